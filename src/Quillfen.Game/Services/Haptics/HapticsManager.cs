using System.Text.Json.Serialization;
using Quillfen.Game.App.Storage;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Sdk;

namespace Quillfen.Game.Services.Haptics;

/// <summary>
/// The game's one haptics service: each operation plays one named haptic through the haptics package. Nothing
/// plays on a device without haptics, or while the player's vibration switch is off.
/// </summary>
public sealed class HapticsManager : ScriptableAsset
{
    public const string NotSupportedLine = "Haptics not supported!";

    public HapticPreset narrativeAnswerHaptic = HapticPreset.Selection;
    public HapticPreset examRightAnswerHaptic = HapticPreset.Success;
    public float examWrongAnswerIntensity = 0.8f;
    public float examWrongAnswerSharpness = 0.7f;
    public float examWrongAnswerDuration = 0.35f;
    public HapticPreset greenZoneHaptic = HapticPreset.Success;
    public HapticPreset yellowZoneHaptic = HapticPreset.LightImpact;
    public float redZoneIntensity = 1f;
    public float redZoneSharpness = 0.9f;
    public float redZoneDuration = 0.3f;
    public HapticPreset dressingSelectionHaptic = HapticPreset.SoftImpact;
    public float winscreenCurrencyCollectionIntensity = 0.4f;
    public float winscreenCurrencyCollectionSharpness = 0.3f;
    public float winscreenCurrencyCollectionDuration = 1.2f;
    [JsonIgnore] public string platform = "Android";

    /// <summary>Whose vibration switch silences every haptic; without it haptics always play.</summary>
    public AssetRef<StorageSO>? storage;

    private IHapticsSdk? _sdk;
    private bool _supported;

    protected override void OnEnable()
    {
        _sdk = Services.TryGet<IHapticsSdk>();
        _supported = _sdk?.IsSupported == true;
        if (!_supported) Log.Log(NotSupportedLine);
        if (_sdk?.IsIOS == true) platform = "iOS";
        if (platform == "iOS") _sdk?.InitializeIOS();
    }

    protected override void OnDisable()
    {
        if (platform == "iOS") _sdk?.ReleaseIOS();
    }

    // Null when nothing may play: no haptics on the device, or vibration switched off.
    private IHapticsSdk? Player => _supported && (storage == null || storage.Value.Vibration) ? _sdk : null;

    public void PlayNarrativeHaptic() => Player?.Play(narrativeAnswerHaptic);

    public void PlayOnExamAnswerHaptic(bool isCorrect)
    {
        if (isCorrect) Player?.Play(examRightAnswerHaptic);
        else Player?.PlayContinuous(examWrongAnswerIntensity, examWrongAnswerSharpness, examWrongAnswerDuration, HapticPreset.None);
    }

    /// <summary>A timed hit's zone; each level maps its own result onto one (Levels/Dance/DanceHaptics.cs).</summary>
    public void PlayZone(HapticZone zone)
    {
        switch (zone)
        {
            case HapticZone.Green: Player?.Play(greenZoneHaptic); break;
            case HapticZone.Yellow: Player?.Play(yellowZoneHaptic); break;
            case HapticZone.Red: PlayRedZone(); break;
        }
    }

    public void PlayDressingHaptic() => Player?.Play(dressingSelectionHaptic);

    public void PlayWinscreenCurrencyHaptic() =>
        Player?.PlayContinuous(winscreenCurrencyCollectionIntensity, winscreenCurrencyCollectionSharpness, winscreenCurrencyCollectionDuration, HapticPreset.None);

    public void PlaySuccessHaptic() => Player?.Play(HapticPreset.Success);
    public void PlayWarningHaptic() => Player?.Play(HapticPreset.Warning);
    public void PlayFailureHaptic() => Player?.Play(HapticPreset.Failure);
    public void PlayLightImpactHaptic() => Player?.Play(HapticPreset.LightImpact);
    public void PlayMediumImpactHaptic() => Player?.Play(HapticPreset.MediumImpact);
    public void PlayHeavyImpactHaptic() => Player?.Play(HapticPreset.HeavyImpact);
    public void PlayRigidImpactHaptic() => Player?.Play(HapticPreset.RigidImpact);
    public void PlaySoftImpactHaptic() => Player?.Play(HapticPreset.SoftImpact);

    /// <summary>Stops a running continuous haptic; stopping is never silenced.</summary>
    public void StopContinuousHaptic()
    {
        if (_supported) _sdk?.StopContinuous();
    }

    private void PlayRedZone() => Player?.PlayContinuous(redZoneIntensity, redZoneSharpness, redZoneDuration, HapticPreset.None);
}
