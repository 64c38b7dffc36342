/*
 * Builds the dialogue screen for UI tests. The constructor writes a one-conversation database to a
 * temporary folder, loads it into a dialogue system on the fixture's host, and connects the screen
 * to view models whose events feed the recording lists. Tests then drive it by stepping frames,
 * pressing scripted keys or calling OpenMenu, and read the lists and the screen's parts. Game time
 * moves only through Frames, which Seconds, Press and OpenMenu also use.
 */
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Engine.Sdk;
using Quillfen.Game.Tests.App.Build;
using Quillfen.Game.Tests.App.Settings;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Services.Analytics;
using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Tests.Narrative.UI;

/// <summary>
/// The dialogue screen over a small database on a headless host: frames of 0.1 s of game time, scripted keys,
/// and records of haptics, analytics, premium selections and the choice stack.
/// </summary>
public sealed class DialogueUiRig : IDisposable
{
    /// <summary>
    /// Seconds of game time per frame. Seconds divides by it, so a change alters how many frames
    /// the tests run.
    /// </summary>
    public const float Step = 0.1f;

    // "Which one?" offers, in order: an ordinary right answer (2), a premium wrong answer (3), a premium answer (5)
    // and an ordinary wrong answer (4). Every line waits for the player.
    public const string Talk = """
        { "actor": "Npc", "conversant": "MainCharacter", "entries": [
          { "id": 0, "links": [1] },
          { "id": 1, "text": "Which one?", "sequence": "Delay(1000)", "links": [2, 3, 5, 4] },
          { "id": 2, "actor": "MainCharacter", "menu": "Plain", "fields": { "isCorrect": true }, "links": [10] },
          { "id": 3, "actor": "MainCharacter", "menu": "Gold wrong", "fields": { "IsPremium": true, "isCorrect": false }, "links": [10] },
          { "id": 5, "actor": "MainCharacter", "menu": "Gold", "fields": { "IsPremium": true }, "links": [11] },
          { "id": 4, "actor": "MainCharacter", "menu": "Wrong", "fields": { "isCorrect": false }, "links": [10] },
          { "id": 10, "text": "Ordinary end.", "sequence": "Delay(1000)", "links": [12] },
          { "id": 11, "text": "Premium end.", "sequence": "Delay(1000)", "links": [12] },
          { "id": 12, "text": "Bye.", "sequence": "Delay(1000)" },
        ] }
        """;

    private readonly GameFixture _f = new();
    /// <summary>
    /// The random part gives each rig its own folder, so tests running in parallel do not overwrite
    /// each other's files.
    /// </summary>
    private readonly string _dialogueDir = Path.Combine(Path.GetTempPath(), "quillfen-dlg-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// With no conversation given, the branching Talk above is used. The typing rate of 40
    /// characters per second comes to 4 characters per frame at the 0.1 s step.
    /// </summary>
    public DialogueUiRig(string? conversation = null, DialogueSettings? settings = null, float charactersPerSecond = 40f)
    {
        // Creates the parent folder as well, which the file writes below need to exist.
        Directory.CreateDirectory(Path.Combine(_dialogueDir, "Conversations"));
        File.WriteAllText(Path.Combine(_dialogueDir, "Actors.json"), """
            { "actors": [
              { "id": "Npc", "name": "Nina" },
              { "id": "MainCharacter", "name": "Heroine", "isPlayer": true, "fields": { "Display Name": "Maria" } },
            ] }
            """);
        File.WriteAllText(Path.Combine(_dialogueDir, "Variables.json"), """{ "variables": {} }""");
        // Saved as Talk.json whatever its content, so a custom conversation is also started under
        // the title "Talk".
        File.WriteAllText(Path.Combine(_dialogueDir, "Conversations", "Talk.json"), conversation ?? Talk);

        var host = _f.Host;
        // Input, like the recorders and lists, comes from a property initialiser and so already
        // exists when the constructor body runs.
        host.Input.Source = Input;
        host.Services.Register<IHapticsSdk>(Haptics);
        // The clock is read through a delegate at each use, so sequence delays follow the host's
        // time and not the wall clock.
        Dialogue = new DialogueSystem(() => host.Time.Time, host.Log, settings ?? new DialogueSettings());
        host.AddSystem(Dialogue);
        Dialogue.Initialise(DialogueDatabase.Load(_dialogueDir, host.Log));

        DialogueViewModel = _f.Assets.Adopt(new DialogueViewModelSO(), DialogueScreen.ViewModelPath);
        NarrativeViewModel = _f.Assets.Adopt(new NarrativeViewModelSO(), "Narrative/NarrativeViewModelSO");
        Integration = _f.Assets.Adopt(new DialogueIntegrationManager(), "Narrative/DialogueIntegrationManager");
        Analytics = _f.Assets.Adopt(new AnalyticsViewModel(), "Services/AnalyticsViewModel");
        HapticsManager = _f.Assets.Adopt(new HapticsManager(), "Services/HapticsManager");
        // The recorders are attached before the screen is built and its first frame runs, so they
        // miss nothing raised during setup.
        Analytics.OnNewDesignEventWithLevelNumber += e => DesignEvents.Add(e);
        DialogueViewModel.OnPremiumSelected += id => Selected.Add(id);

        Screen = DialogueScreen.Build(_f.Test.Scene, Dialogue, new DialogueScreenAssets
        {
            DialogueViewModel = DialogueViewModel,
            NarrativeViewModel = NarrativeViewModel,
            DialogueIntegration = Integration,
            Haptics = HapticsManager,
            Analytics = Analytics,
            Settings = new DialogueUISettingsSO { charactersPerSecond = charactersPerSecond },
            IsPremiumCurrencyMode = () => CurrencyMode,
            OnPremiumItemShown = shown => PremiumShown.Add(shown),
        });
        // Settles the screen with one frame, then drops the haptics recorded during setup, so that
        // a test counts only what it caused itself.
        Frames(1);
        Haptics.Calls.Clear();
    }

    public GameFixture Fixture => _f;
    public ScriptedInput Input { get; } = new();
    public RecordingHaptics Haptics { get; } = new();
    public DialogueSystem Dialogue { get; }
    public DialogueViewModelSO DialogueViewModel { get; }
    public NarrativeViewModelSO NarrativeViewModel { get; }
    public DialogueIntegrationManager Integration { get; }
    public AnalyticsViewModel Analytics { get; }
    public HapticsManager HapticsManager { get; }
    public DialogueScreen Screen { get; }
    /// <summary>
    /// Read through a delegate, so a test can change it after the screen is built. It starts as
    /// false.
    /// </summary>
    public bool CurrencyMode { get; set; }
    public List<string> DesignEvents { get; } = [];
    public List<int> Selected { get; } = [];
    public List<bool> PremiumShown { get; } = [];

    public NarrativeUIPanel Menu => Screen.ResponseMenu;
    public ProgressorTimer Timer => Menu.Timer!;
    /// <summary>
    /// Gives -1 when no entry is current, a value that no entry in Talk uses as its id.
    /// </summary>
    public int CurrentEntry => Dialogue.CurrentEntry?.Id ?? -1;
    /// <summary>
    /// The stack enumerates newest first, so it is reversed into the order of choosing: picking 2
    /// and then 5 reads as 2, 5. Conversation titles are dropped.
    /// </summary>
    public int[] Recorded => Integration.lastSelectedChoicesNodeId.Reverse().Select(c => c.entryId).ToArray();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) _f.Host.Frame(Step, render: false);
    }

    /// <summary>
    /// Rounds to the nearest frame so that float error in the division cannot lose one. Seconds(1f)
    /// runs 10 frames, and Seconds(0.04f) runs none.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    /// <summary>Plays "Talk" up to its menu: the line is completed and continued through the card.</summary>
    public void OpenMenu()
    {
        Assert.True(Dialogue.StartConversation("Talk"));
        Frames(1);
        // Pressed twice because the first press completes the line that is still being typed and
        // the second continues to the menu.
        Screen.Subtitle.OnContinuePressed();
        Screen.Subtitle.OnContinuePressed();
        Frames(1);
        Assert.NotNull(Menu.Menu);
    }

    /// <summary>
    /// Throws unless exactly one button carries the text. Buttons without a response are passed
    /// over by the null check.
    /// </summary>
    public DialogueButton Button(string text) => Menu.Buttons.Single(b => b.response?.Text == text);

    public void Press(Key key)
    {
        // The two frames that follow also advance game time by 0.2 s, which counts towards delays
        // and timers under test.
        Input.Press(key);
        Frames(2);
    }

    public void Dispose()
    {
        // The fixture goes first, so the host is shut down before its dialogue files are removed.
        // The check is there because Delete throws on a missing folder.
        _f.Dispose();
        if (Directory.Exists(_dialogueDir)) Directory.Delete(_dialogueDir, recursive: true);
    }
}
