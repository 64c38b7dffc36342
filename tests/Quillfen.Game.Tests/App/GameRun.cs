using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.App;
using Quillfen.Game.App.Autoplay;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Main;
using Quillfen.Game.App.Storage;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Levels;
using Quillfen.Game.Levels.Placeholder;
using Quillfen.Game.Levels.CaseSwitch;

namespace Quillfen.Game.Tests.App;

/// <summary>
/// The whole game booted headless on the shipped content and a temporary save folder. Each instance is one
/// launch; pass the same folder to a second one to play "after a restart".
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly bool _ownsFolder;

    public GameRun(string? dataDir = null, bool autoplay = false, string? contentRoot = null)
    {
        _ownsFolder = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "storyloom-run-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new Logger(LogLines));
        Context = GameBoot.Configure(Host, new LaunchOptions { Headless = true, Autoplay = autoplay }, contentRoot ?? ContentRoot, DataDir);
        Host.Services.Register<IAnalyticsSdk>(Analytics);
        WallClock = new MovableUnixClock(Host);
        Host.Services.Register(new Quillfen.Game.App.Storage.WaitClock(WallClock));
        // Autoplay waits out the energy level on the wall clock; the test moves that clock on instead of sleeping.
        if (autoplay)
            Host.Scenes.SceneLoaded += (scene, _) =>
            {
                if (scene.Name == "Energy") WallClock.Offset += Storage.secondsUntilEnergyRestore + 1;
            };
        Host.Scenes.SceneLoaded += (_, _) => MaxLevelScenes = Math.Max(MaxLevelScenes, LoadedLevelScenes.Count);
    }

    public static string ContentRoot => RepoPaths.Content;

    public string DataDir { get; }
    public MemoryLogSink LogLines { get; } = new();
    public GameHost Host { get; }
    public GameContext Context { get; }
    public RecordingAnalytics Analytics { get; } = new();
    /// <summary>The most level scenes ever loaded at once.</summary>
    public int MaxLevelScenes { get; private set; }

    public StorageSO Storage => Context.Assets.Storage;
    /// <summary>The wall clock the run reads: the run's own time plus an offset a test moves.</summary>
    public MovableUnixClock WallClock { get; }
    public MainViewModelSO MainViewModel => Context.Assets.MainViewModel;
    public UiFlow Flow => Host.Services.Get<UiFlow>();
    public AppController Controller => Host.Scenes.FindObjectOfType<AppController>()!;

    public List<string> LoadedLevelScenes =>
        Host.Scenes.LoadedScenes.Where(s => Kinds.IsLevelScene(s.Name)).Select(s => s.Name).ToList();

    public LevelKindRegistry Kinds => Host.Services.Get<LevelKindRegistry>();

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Host.Frame(1f / 60f, render: false);
    }

    /// <summary>Steps until the condition holds; fails the test after a generous budget of simulated time.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 60 * 120)
    {
        if (!Host.RunUntil(condition, maxFrames)) throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}; node {Flow.CurrentNode}");
    }

    /// <summary>Boots through the loading screen until a level is playing and the switch is over.</summary>
    public GameRun UntilLevelReady()
    {
        Until(() => Host.Services.TryGet<UiFlow>() != null
                    && Host.Scenes.FindObjectOfType<IAutoplayLevel>() is { AutoplayReady: true }
                    && !Controller.IsSwitching, "a level to be ready");
        return this;
    }

    /// <summary>Ends the live level the way its own outcome path does: a stand-in's buttons, or the story's verdict.</summary>
    public void Win()
    {
        if (Host.Scenes.FindObjectOfType<PlaceholderLevelManager>() is { } placeholder) placeholder.Win();
        else if (Host.Scenes.FindObjectOfType<NarrativeLevelManager>() != null) Context.Assets.DialogueIntegration.LevelWon();
        // The case switch is never won: it is watched (or skipped) and hands over to the next case by itself.
        else if (Host.Scenes.FindObjectOfType<CaseSwitchManager>() is { } caseSwitch) caseSwitch.Skip();
        else
        {
            // A mini-game is won the way a player wins it: its own bot, through its own input.
            var level = Host.Scenes.FindObjectOfType<LevelController>()!;
            // The energy wait is waited out on the wall clock, moved on rather than slept through.
            if (level is Quillfen.Game.Levels.Energy.EnergyLevelManager) WallClock.Offset += Storage.secondsUntilEnergyRestore + 1;
            Until(() =>
            {
                if (!DismissOverlays() && level.AutoplayReady) level.AutoplayStep();
                return level.IsFinished || level is Quillfen.Game.Levels.Energy.EnergyLevelManager { HasMovedOn: true };
            }, $"{level.GetType().Name} to be won by its bot");
        }
    }

    /// <summary>
    /// Closes, as a player would once it may be, an ad or a shop that came up over the level. True while one is up.
    /// </summary>
    public bool DismissOverlays()
    {
        if (Host.Scenes.FindObjectOfType<Quillfen.Game.Services.Ads.UI.AdOverlayController>() is { OverlayVisible: true } ads)
        {
            ads.CloseButton.Click();
            return true;
        }
        return CloseShop();
    }

    private bool CloseShop()
    {
        foreach (var name in (string[])[Quillfen.Game.Economy.RemoveAdsPopupManagerSO.RemoveAdsPopupName, Quillfen.Game.Economy.RemoveAdsPopupManagerSO.PremiumCurrencyPopupName])
        {
            if (!Flow.IsPopupVisible(name)) continue;
            if (Flow.GetPopup(name) is { IsAnimating: false }) Flow.HidePopup(name);
            return true;
        }
        return false;
    }

    public void Lose()
    {
        if (Host.Scenes.FindObjectOfType<PlaceholderLevelManager>() is { } placeholder) placeholder.Lose();
        else if (Host.Scenes.FindObjectOfType<NarrativeLevelManager>() != null) Context.Assets.DialogueIntegration.LevelFail();
        else if (Host.Scenes.FindObjectOfType<Quillfen.Game.Levels.Stealth.StealthLevelManager>() is { } stealth)
        {
            // Lost the way a careless player loses it: straight at the exit, into the guards' sight.
            stealth.carelessBot = true;
            Until(() =>
            {
                if (stealth.AutoplayReady) stealth.AutoplayStep();
                return stealth.IsFinished;
            }, "the careless stealth bot to be caught");
        }
        else throw new NotSupportedException($"{Host.Scenes.FindObjectOfType<LevelController>()?.GetType().Name} is lost through its own test");
    }

    public void Dispose()
    {
        if (_ownsFolder && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}

/// <summary>A wall clock on the run's fixed-step time that a test moves forward or back by <see cref="Offset"/> seconds.</summary>
public sealed class MovableUnixClock(GameHost host) : Quillfen.Game.App.Storage.IUnixClock
{
    private readonly long _start = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    public long Offset { get; set; }
    public long UnixSeconds => _start + (long)host.Time.RealTime + Offset;
}
