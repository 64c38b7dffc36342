using Quillfen.Game.App.Storage;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;

namespace Quillfen.Game.App.Settings;

/// <summary>Applies the sound and vibration switches and keeps them in player storage.</summary>
public sealed class SettingsManager : Component
{
    public SettingsViewModel settingsViewModel = null!;
    public StorageSO storage = null!;

    protected override void OnEnable()
    {
        settingsViewModel.IsSoundEnabled.Bind(this, ScheduleSound);
        settingsViewModel.IsVibrationEnabled.Bind(this, ScheduleVibration);
        this.Bind(() => settingsViewModel.OnPrivacyPolicyButtonPress += StartPrivacyPolicy, () => settingsViewModel.OnPrivacyPolicyButtonPress -= StartPrivacyPolicy);
    }


    protected override void Start()
    {
        SetSound(storage.Sound);
        SetVibration(storage.Vibration);
    }

    public void SetSound(bool isEnable)
    {
        settingsViewModel.IsSoundEnabled.Value = isEnable;
        Host.Audio.MasterVolume = isEnable ? 1f : 0f;
    }

    public void SetVibration(bool isEnable)
    {
        settingsViewModel.IsVibrationEnabled.Value = isEnable;
        Host.Services.TryGet<IHapticsSdk>()?.StopAll(isEnable);
    }

    // The equality test ends the loop SetSound starts by assigning the observable again, and keeps a value
    // the player did not change from being written.
    public void ScheduleSound(bool isEnable)
    {
        if (storage.Sound == isEnable) return;
        storage.Sound = isEnable;
        SetSound(isEnable);
    }

    public void ScheduleVibration(bool isEnable)
    {
        if (storage.Vibration == isEnable) return;
        storage.Vibration = isEnable;
        SetVibration(isEnable);
    }

    public void StartPrivacyPolicy()
    {
        var publisher = Host.Services.TryGet<IPublisherSdk>();
        if (publisher == null)
        {
            Host.Log.Warning("Settings: no publisher SDK to show the privacy page");
            return;
        }
        publisher.ShowPrivacyPage();
    }
}
