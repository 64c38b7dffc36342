using System.Numerics;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.Dressing;

/// <summary>The whole game started at a wardrobe level from a save placed there, with scripted input.</summary>
public sealed class WardrobeRun : IDisposable
{
    public const int DressingLevel = 1; // Case 1
    public const int MakeUpLevel = 1;   // Case 2

    private readonly string _dataDir;
    private readonly bool _ownsFolder;

    public WardrobeRun(int story, int level, int diamonds = 200, int premium = 0, string? dataDir = null, bool writePrefs = true, Action<WardrobeRun>? beforeLevel = null)
    {
        _ownsFolder = dataDir == null;
        _dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "storyloom-wardrobe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        if (writePrefs)
            File.WriteAllText(Path.Combine(_dataDir, "prefs.json"),
                $$"""{"{{StorageSO.StoryIndexKey}}":{{story}},"{{StorageSO.LevelIndexKey}}":{{level}},"{{StorageSO.DiamondsKey}}":{{diamonds}},"{{StorageSO.PremiumCurrencyKey}}":{{premium}},"{{StorageSO.PlayerNameKey}}":"Maria"}""");
        Run = new GameRun(_dataDir);
        beforeLevel?.Invoke(this);
        Run.UntilLevelReady();
        Run.Host.Input.Source = Input;
    }

    public GameRun Run { get; }
    public string DataDir => _dataDir;
    public ScriptedInput Input { get; } = new();
    public DialogueSystem Dialogue => Run.Host.Services.Get<DialogueSystem>();

    /// <summary>Reads the intro to its end, a line a frame, as a player tapping through it.</summary>
    public void ThroughIntro(Func<bool> uiStarted)
    {
        Run.Until(() => { NarrativeAutoplay.Step(Dialogue); return uiStarted(); }, "the wardrobe after the intro");
        // The loading screen fades out over the first frames; a tap meanwhile lands on it.
        var ui = Run.Host.GetSystem<UiSystem>()!;
        Run.Until(() => ui.Raycast(new Vector2(540f, 1500f)) is { } hit && !OnLoadingScreen(hit), "the loading screen to go");
        Run.Frames(3);
    }

    /// <summary>A real tap at the centre of <paramref name="w"/>, through the pointer, then the frames it takes.</summary>
    public void Tap(Widget w)
    {
        var ui = Run.Host.GetSystem<UiSystem>()!;
        var r = ui.Scaler.CanvasToScreen(w.VisualRect);
        Input.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        Frames(3);
    }

    public void Press(Key key)
    {
        Input.Press(key);
        Frames(3);
    }

    public void Frames(int n) => Run.Frames(n);

    private static bool OnLoadingScreen(Widget w)
    {
        for (var x = w; x != null; x = x.Parent)
            if (x.Name.StartsWith("Loading", StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        Run.Dispose();
        if (_ownsFolder && Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }
}
