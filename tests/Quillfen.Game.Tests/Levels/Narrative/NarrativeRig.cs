using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Story;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.App.Build;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Services.Analytics;

namespace Quillfen.Game.Tests.Levels.Narrative;

/// <summary>
/// A "Narrative" scene over a small dialogue database: the fixture's conversation "Fixture" (two menus, then a
/// win) and "Other", the main UI flow with the level nodes, and recording stand-ins for the publisher.
/// <see cref="Load"/> loads the scene the way the app does, so enable, scene-loaded and first run come in order.
/// </summary>
public sealed class NarrativeRig : IDisposable
{
    public const string Conversation = "Fixture";

    // 0 -> 1 line -> menu A (2 | 3) -> 4 line -> menu B (5 | 6) -> 7 win; 6 fails.
    private const string FixtureConversation = """
        {
          "actor": "Guide", "conversant": "MainCharacter",
          "entries": [
            { "id": 0, "links": [1] },
            { "id": 1, "text": "Hello.", "links": [2, 3] },
            { "id": 2, "actor": "MainCharacter", "menu": "A1", "links": [4] },
            { "id": 3, "actor": "MainCharacter", "menu": "A2", "links": [4] },
            { "id": 4, "text": "Pick again.", "links": [5, 6] },
            { "id": 5, "actor": "MainCharacter", "menu": "B1", "links": [7] },
            { "id": 6, "actor": "MainCharacter", "menu": "B2", "links": [8] },
            { "id": 7, "script": "LevelWon()" },
            { "id": 8, "script": "LevelFail()" },
          ],
        }
        """;

    public GameFixture F { get; } = new();
    public NarrativeLevelSO Level { get; }
    public UiFlow Flow { get; }
    public DialogueSystem Dialogue { get; }
    public DialogueIntegrationManager Integration { get; }
    public NarrativeViewModelSO ViewModel { get; }
    public DialogueViewModelSO DialogueViewModel { get; }
    public AppSettingsSO Settings { get; }
    public MainSceneLoadingUIViewModel Loading { get; }
    public VoidEventChannelSO WonChannel { get; }
    /// <summary>Where the heroine's clothes come from: folders "Outfits", "MakeUps", "HairColors", "Categories" (empty until a test writes them).</summary>
    public ClothesGroupConfigSO Clothes { get; }
    public RecordingPublisher Publisher { get; } = new();
    public List<string> Nodes { get; } = [];
    public List<string> Started { get; } = [];
    public int CoverHidden { get; private set; }
    /// <summary>How many conversations had started when the scene-loaded step was over.</summary>
    public int StartsWhenSceneLoaded { get; private set; } = -1;
    public NarrativeLevelManager? Manager { get; private set; }

    /// <summary>Replaces the built-in level content (the room and the cast).</summary>
    public Func<Transform, NarrativeLevelSO, NarrativeLevelHolder>? Content { get; set; }
    /// <summary>Set on the built-in holder before the manager sees it.</summary>
    public bool StartOnFirstRun { get; set; }
    public Func<bool>? NoPremiumChoiceFlag { get; set; }

    public NarrativeRig(NarrativeLevelSO? level = null)
    {
        var host = F.Host;
        F.WriteContent("Dialogue/Actors.json", """
            { "actors": [ { "id": "MainCharacter", "isPlayer": true }, { "id": "Guide", "fields": { "Top": "#FF0000" } }, { "id": "Extra" } ] }
            """);
        F.WriteContent($"Dialogue/Conversations/{Conversation}.json", FixtureConversation);
        F.WriteContent("Dialogue/Conversations/Other.json", """
            { "actor": "Guide", "entries": [ { "id": 0, "links": [1] }, { "id": 1, "text": "Elsewhere." }, { "id": 2, "text": "Also elsewhere." } ] }
            """);
        Dialogue = new DialogueSystem(() => host.Time.Time, host.Log);
        Dialogue.Initialise(DialogueDatabase.Load(Path.Combine(F.ContentDir, "Dialogue"), host.Log));
        // Each start as "title#entry", the entry being the first one that plays.
        var awaitingFirst = false;
        Dialogue.ConversationStarted += _ => awaitingFirst = true;
        Dialogue.EntryPlayed += e =>
        {
            if (!awaitingFirst) return;
            awaitingFirst = false;
            Started.Add($"{e.Conversation.Title}#{e.Id}");
        };

        host.Services.Register<IPublisherSdk>(Publisher);
        host.Services.Register<IAnalyticsSdk>(new RecordingAnalytics());
        Flow = UiFlow.Create(host, "MainUI", 1000);
        host.Services.Register(Flow);
        host.Services.Register(LevelKinds.Create());
        Settings = F.Assets.Adopt(new AppSettingsSO(), "App/AppSettingsSO");
        foreach (var node in new[] { Settings.gameNode, Settings.winNode, Settings.looseNode, Settings.passwordGuessingNode, NarrativeLevelManager.SecondPasswordNode })
            Flow.AddNode(node);
        Flow.NodeEntered += Nodes.Add;

        Level = F.Assets.Adopt(level ?? new NarrativeLevelSO { conversationName = Conversation, levelName = "Fixture level" }, "Levels/Narrative");
        var storage = F.Storage();
        var story = F.Assets.Adopt(new StorySO { startAnalyticsLevelId = 4, levelsOrdered = [new(Level)] }, "Stories/Story0");
        var funnel = F.Assets.Adopt(new LevelsFunnelManager { storage = new(storage), levels = story }, "App/LevelsFunnelManager");
        var analyticsViewModel = F.Assets.Adopt(new AnalyticsViewModel(), "Services/AnalyticsViewModel");
        var analytics = F.Assets.Adopt(new AnalyticsManager { analyticsViewModel = new(analyticsViewModel), levelFunnel = new(funnel) }, "Services/AnalyticsManager");
        Loading = F.Assets.Adopt(new MainSceneLoadingUIViewModel(), "App/LoadingUIViewModel");
        Loading.OnSceneLoaded += () => CoverHidden++;
        WonChannel = F.Assets.Adopt(new VoidEventChannelSO(), "Events/OnLevelWonChannel");
        Integration = F.Assets.Adopt(new DialogueIntegrationManager(), "Narrative/DialogueIntegrationManager");
        Integration.RegisterLuaFunctions(Dialogue.Lua);
        ViewModel = F.Assets.Adopt(new NarrativeViewModelSO(), "Narrative/NarrativeViewModelSO");
        DialogueViewModel = F.Assets.Adopt(new DialogueViewModelSO(), "Narrative/DialogueViewModelSO");

        Clothes = F.Assets.Adopt(new ClothesGroupConfigSO
        {
            outfitsPaths = ["Outfits"], makeUpsPaths = ["MakeUps"], hairColorsPaths = ["HairColors"], categoriesPath = "Categories",
        }, "Customizer/ClothesGroupConfig");
        var wiring = new NarrativeSceneWiring(Integration, ViewModel, funnel, storage, Settings, analytics, Loading, Dialogue,
            DialogueViewModel, WonChannel, F.Assets, Clothes);
        host.Scenes.Register(NarrativeScene.SceneName, scene =>
        {
            var manager = NarrativeScene.Build(scene, wiring);
            manager.isNoPremiumChoice = NoPremiumChoiceFlag;
            var builtIn = manager.levelPrefab;
            manager.levelPrefab = (parent, lvl) =>
            {
                var holder = (Content ?? builtIn)(parent, lvl);
                holder.shouldStartConversationOnStart = StartOnFirstRun;
                return holder;
            };
            // Heard right after the manager's own scene-loaded step, before anything's first run.
            void AfterManager(Scene s, LoadSceneMode _)
            {
                if (s != scene) return;
                StartsWhenSceneLoaded = Started.Count;
                host.Scenes.SceneLoaded -= AfterManager;
            }
            host.Scenes.SceneLoaded += AfterManager;
        });
    }

    /// <summary>Loads the scene: enable, scene-loaded and the first run all happen in the frame that activates it.</summary>
    public NarrativeLevelManager Load()
    {
        F.Host.Scenes.LoadSceneAsync(NarrativeScene.SceneName);
        F.Test.Frames(2);
        Manager = F.Host.Scenes.FindObjectOfType<NarrativeLevelManager>()!;
        return Manager;
    }

    /// <summary>Takes the response whose menu text is <paramref name="text"/>, recording it as the response buttons do.</summary>
    public void Choose(string text)
    {
        var menu = Dialogue.CurrentMenu ?? throw new InvalidOperationException("no menu is open");
        var response = menu.Responses.Single(r => r.Text == text);
        Integration.lastSelectedChoicesNodeId.Push(DialogueChoice.Of(response.Destination));
        while (Integration.lastSelectedChoicesNodeId.Count > 2)
        {
            // The buttons keep the first choice at the bottom and the latest on top.
            var top = Integration.lastSelectedChoicesNodeId.Pop();
            Integration.lastSelectedChoicesNodeId.Pop();
            Integration.lastSelectedChoicesNodeId.Push(top);
        }
        Assert.True(Dialogue.ChooseResponse(response));
    }

    /// <summary>Reads lines to their end until a menu opens or the conversation ends.</summary>
    public void ReadOn()
    {
        for (var i = 0; i < 100 && Dialogue.IsConversationActive && Dialogue.CurrentMenu == null; i++) Dialogue.Continue();
    }

    public void Dispose() => F.Dispose();


}
