using Quillfen.Game.App.Storage;
using Quillfen.Game.Tests.App.Build;
using Quillfen.Game.Tests.App.Settings;
using Quillfen.Game.Levels.Dance;
using Quillfen.Game.Levels.WeightLoss;
using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Tests.Services;

public sealed class HapticsTests : IDisposable
{
    private readonly GameFixture _f = new();
    private readonly RecordingHaptics _sdk = new();

    public void Dispose() => _f.Dispose();

    private HapticsManager Create(bool vibration = true, bool withStorage = true)
    {
        _f.Host.Services.Register<Quillfen.Engine.Sdk.IHapticsSdk>(_sdk);
        StorageSO? storage = null;
        if (withStorage)
        {
            storage = _f.Storage();
            storage.Vibration = vibration;
        }
        var manager = _f.Assets.Adopt(new HapticsManager
        {
            narrativeAnswerHaptic = Quillfen.Engine.Sdk.HapticPreset.Selection,
            examRightAnswerHaptic = Quillfen.Engine.Sdk.HapticPreset.Success,
            examWrongAnswerIntensity = 0.5f, examWrongAnswerSharpness = 0.25f, examWrongAnswerDuration = 0.75f,
            greenZoneHaptic = Quillfen.Engine.Sdk.HapticPreset.HeavyImpact,
            yellowZoneHaptic = Quillfen.Engine.Sdk.HapticPreset.LightImpact,
            redZoneIntensity = 1f, redZoneSharpness = 0.5f, redZoneDuration = 0.25f,
            dressingSelectionHaptic = Quillfen.Engine.Sdk.HapticPreset.SoftImpact,
            winscreenCurrencyCollectionIntensity = 0.25f, winscreenCurrencyCollectionSharpness = 0.5f, winscreenCurrencyCollectionDuration = 2f,
            storage = storage == null ? null : new(storage),
        }, "Services/HapticsManager");
        _sdk.Calls.Clear();
        return manager;
    }

    public static TheoryData<string, string?> Operations() => new()
    {
        { "Narrative", "Play(Selection)" },
        { "ExamRight", "Play(Success)" },
        { "ExamWrong", "PlayContinuous(0.5, 0.25, 0.75, None)" },
        { "Dance:PerfectDanceMove", "Play(HeavyImpact)" },
        { "Dance:AcceptableDanceMove", "Play(LightImpact)" },
        { "Dance:FailedDanceMove", "PlayContinuous(1, 0.5, 0.25, None)" },
        { "Dance:Win", null },
        { "Weight:Perfect", "Play(HeavyImpact)" },
        { "Weight:Good", "Play(LightImpact)" },
        { "Weight:Bad", "PlayContinuous(1, 0.5, 0.25, None)" },
        { "Dressing", "Play(SoftImpact)" },
        { "Winscreen", "PlayContinuous(0.25, 0.5, 2, None)" },
        { "Success", "Play(Success)" },
        { "Warning", "Play(Warning)" },
        { "Failure", "Play(Failure)" },
        { "LightImpact", "Play(LightImpact)" },
        { "MediumImpact", "Play(MediumImpact)" },
        { "HeavyImpact", "Play(HeavyImpact)" },
        { "RigidImpact", "Play(RigidImpact)" },
        { "SoftImpact", "Play(SoftImpact)" },
        { "StopContinuous", "StopContinuous" },
    };

    private static void Run(HapticsManager m, string operation)
    {
        switch (operation.Split(':'))
        {
            case ["Narrative"]: m.PlayNarrativeHaptic(); break;
            case ["ExamRight"]: m.PlayOnExamAnswerHaptic(true); break;
            case ["ExamWrong"]: m.PlayOnExamAnswerHaptic(false); break;
            case ["Dance", var s]: m.PlayZoneHaptic(Enum.Parse<DanceStates>(s)); break;
            case ["Weight", var s]: m.PlayWeightZoneHaptic(Enum.Parse<WeightLossSegmentStates>(s)); break;
            case ["Dressing"]: m.PlayDressingHaptic(); break;
            case ["Winscreen"]: m.PlayWinscreenCurrencyHaptic(); break;
            case ["Success"]: m.PlaySuccessHaptic(); break;
            case ["Warning"]: m.PlayWarningHaptic(); break;
            case ["Failure"]: m.PlayFailureHaptic(); break;
            case ["LightImpact"]: m.PlayLightImpactHaptic(); break;
            case ["MediumImpact"]: m.PlayMediumImpactHaptic(); break;
            case ["HeavyImpact"]: m.PlayHeavyImpactHaptic(); break;
            case ["RigidImpact"]: m.PlayRigidImpactHaptic(); break;
            case ["SoftImpact"]: m.PlaySoftImpactHaptic(); break;
            case ["StopContinuous"]: m.StopContinuousHaptic(); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachOperation_MakesItsOneCall(string operation, string? expected)
    {
        var manager = Create();
        Run(manager, operation);
        Assert.Equal(expected == null ? [] : [expected], _sdk.Calls);
        Assert.False(_f.Logged(HapticsManager.NotSupportedLine));
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void WithVibrationOff_NothingPlays(string operation, string? expected)
    {
        var manager = Create(vibration: false);
        Run(manager, operation);
        // Stopping a haptic is still passed on; nothing starts.
        Assert.Equal(expected == "StopContinuous" ? ["StopContinuous"] : [], _sdk.Calls);
    }

    [Fact]
    public void TheSwitchIsReadAtEachCall()
    {
        var manager = Create(vibration: false);
        var storage = _f.Assets.Load<StorageSO>("App/StorageSO");
        manager.PlaySuccessHaptic();
        storage.Vibration = true;
        manager.PlaySuccessHaptic();
        Assert.Equal(["Play(Success)"], _sdk.Calls);
    }

    [Fact]
    public void ADeviceWithoutHaptics_LogsOnceAtCreationAndPlaysNothing()
    {
        _sdk.IsSupported = false;
        var manager = Create();
        foreach (var op in Operations()) Run(manager, (string)op[0]);
        Assert.Empty(_sdk.Calls);
        Assert.Equal(1, _f.CountLogged("Haptics not supported!"));
    }

    [Theory]
    [InlineData(false, "Android", new string[0])]
    [InlineData(true, "iOS", new[] { "InitializeIOS", "ReleaseIOS" })]
    public void OnIOS_TheIOSHapticsAreInitialisedAndReleased(bool isIOS, string platform, string[] calls)
    {
        _sdk.IsIOS = isIOS;
        _f.Host.Services.Register<Quillfen.Engine.Sdk.IHapticsSdk>(_sdk);
        var manager = _f.Assets.Adopt(new HapticsManager(), "Services/HapticsManager");
        Assert.Equal(platform, manager.platform);
        _f.Assets.Release(manager);
        Assert.Equal(calls, _sdk.Calls);
    }

    [Fact]
    public void TheShippedAsset_LoadsWithTheVibrationSwitchWired()
    {
        _f.Host.Services.Register<Quillfen.Engine.Sdk.IHapticsSdk>(_sdk);
        var assets = new Quillfen.Engine.Assets.AssetDatabase(RepoPaths.Content, _f.Host.Log, _f.Host.Services);
        assets.RegisterTypesFrom(typeof(HapticsManager).Assembly);
        var manager = assets.Load<HapticsManager>("Services/HapticsManager");
        Assert.NotNull(manager.storage);
    }
}
