/*
 * Assembles a small, working story scene for tests. The constructor keeps the conversations and
 * calls Launch, which writes the dialogue files, creates the services and assets, loads the
 * database, adds the script and persistence components, and opens the "Game" node. Relaunch runs
 * the same path again over the existing fixture and replaces the objects behind most of the
 * properties, so a test must read them afresh afterwards. Spoken lines and menus collect in Lines
 * until a relaunch clears them.
 */
using System.Text.Json;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Storage;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.App.Build;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Narrative.Variables;

namespace Quillfen.Game.Tests.Narrative;

/// <summary>
/// What the main scene holds for the story: a dialogue system over a small database, the integration asset with
/// its script functions, the variable persistence, and the name-entry screen. <see cref="Relaunch"/> is a
/// restart over the same save folder, with the dialogue initialised before the scene, as at boot.
/// </summary>
public sealed class NarrativeRig : IDisposable
{
    /// <summary>
    /// Ids and display names differ on purpose of the checks: a line by Barista is recorded under
    /// "Sam". MainCharacter and ChoiceText are separate actors that start with the same name.
    /// </summary>
    public const string Actors = """
        { "actors": [
            { "id": "Barista", "name": "Sam" },
            { "id": "MainCharacter", "name": "Heroine", "isPlayer": true },
            { "id": "ChoiceText", "name": "Heroine", "isPlayer": true },
        ] }
        """;

    /// <summary>
    /// Starting values for the store. Tests rely on Story.flag being false here to tell a written
    /// value from an untouched one.
    /// </summary>
    public const string Variables = """
        { "variables": { "Story.flag": false, "Story.count": 0, "Story.text": "", "x": 1 } }
        """;

    /// <summary>
    /// Kept so that Relaunch can write the same conversations again.
    /// </summary>
    private readonly (string Title, string Json)[] _conversations;

    public NarrativeRig(params (string Title, string Json)[] conversations)
    {
        _conversations = conversations;
        Launch();
    }

    /// <summary>
    /// Created by its initialiser, before the constructor body runs, because Launch needs it from
    /// its first step. It is the one object that lasts across Relaunch.
    /// </summary>
    public GameFixture F { get; } = new();
    public GameHost Host => F.Host;
    public RecordingAnalytics Analytics { get; private set; } = null!;
    public DialogueSystem Dialogue { get; private set; } = null!;
    public DialogueIntegrationManager Manager { get; private set; } = null!;
    public StorageSO Storage { get; private set; } = null!;
    public MainViewModelSO MainViewModel { get; private set; } = null!;
    public UiFlow Flow { get; private set; } = null!;
    public DialoguePersistentDataManager Persistence { get; private set; } = null!;
    public ActorNameController NameScreen { get; private set; } = null!;
    public DialogueIntegrationLua Functions { get; private set; } = null!;
    /// <summary>
    /// Lines are stored as "Speaker: text" and menus as "menu A|B", in the order shown.
    /// </summary>
    public List<string> Lines { get; } = [];

    public string DialogueDir => Path.Combine(F.ContentDir, "Dialogue");

    /// <summary>
    /// A deferred query: each enumeration reads the log again, so it includes errors logged after
    /// the property was fetched.
    /// </summary>
    public IEnumerable<string> Errors => F.Test.LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => F.Test.LogLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    public void Relaunch()
    {
        // The restart precedes Launch because Launch registers its services and systems on the
        // fixture's current host.
        F.Restart();
        Lines.Clear();
        Launch();
    }

    public void Frames(int n = 1) => F.Test.Frames(n);

    /// <summary>The actor's display name as lines and choices show it now.</summary>
    public string Shown(string actor) => Dialogue.Lua.GetDisplayName(actor);

    /// <summary>A conversation whose start plays one silent entry running <paramref name="script"/>.</summary>
    public static (string Title, string Json) Script(string title, string script) =>
        (title, $$"""{ "actor": "Barista", "entries": [ { "id": 0, "links": [1] }, { "id": 1, "script": {{JsonSerializer.Serialize(script)}} } ] }""");

    public void Dispose() => F.Dispose();

    private void Launch()
    {
        // Must precede the Load call below, which reads these files from disk.
        WriteDialogue();
        Analytics = new RecordingAnalytics();
        Host.Services.Register<IAnalyticsSdk>(Analytics);
        Storage = F.Storage();
        MainViewModel = F.Assets.Adopt(new MainViewModelSO(), "App/MainViewModelSO");
        Manager = F.Assets.Adopt(new DialogueIntegrationManager(), "Narrative/DialogueIntegrationManager");
        Flow = Host.Services.Register(UiFlow.Create(Host, "MainUI"));
        Flow.AddNode("Game");
        Flow.AddNode("ChangeName", NameEntryScreen.ViewName);

        Dialogue = Host.Services.Register(new DialogueSystem(() => Host.Time.Time, Host.Log, new DialogueSettings { DefaultSequence = "" }));
        Host.AddSystem(Dialogue);
        // Attached before any conversation can start, so the first line or menu of a test is
        // recorded too.
        Dialogue.LineShown += s => Lines.Add($"{s.SpeakerName}: {s.Text}");
        Dialogue.MenuShown += m => Lines.Add("menu " + string.Join("|", m.Responses.Select(r => r.Text)));
        // The database is in place before the components below are added, since they are handed
        // this dialogue system and work on its functions and variables.
        Dialogue.Initialise(DialogueDatabase.Load(DialogueDir, Host.Log));

        var main = F.Test.Create("Dialogue");
        Functions = main.AddComponent(new DialogueIntegrationLua { dialogueSystemController = Dialogue, dialogueIntegrationManager = Manager });
        main.AddComponent(new ChangeActorNameLua { dialogueSystemController = Dialogue });
        Persistence = main.AddComponent(new DialoguePersistentDataManager
        {
            dialogueSystemController = Dialogue, storage = Storage, dialogueIntegrationManager = Manager, mainViewModel = MainViewModel,
        });
        NameScreen = NameEntryScreen.Build(F.Test.Scene, Flow, MainViewModel, Storage);
        Flow.SendEvent("Game");
        Frames();
    }

    private void WriteDialogue()
    {
        F.WriteContent("Dialogue/Actors.json", Actors);
        F.WriteContent("Dialogue/Variables.json", Variables);
        // The JSON carries no title, so the file name supplies the one that StartConversation
        // looks up: "Run" is stored as Run.json.
        foreach (var (title, json) in _conversations) F.WriteContent($"Dialogue/Conversations/{title}.json", json);
    }
}
