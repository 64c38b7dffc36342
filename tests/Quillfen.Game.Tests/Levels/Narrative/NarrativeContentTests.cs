/*
 * Plays the shipped conversations without a UI and checks them as content: the database validates,
 * the story assets name real conversations, every explored path ends in one outcome, and autoplay
 * finds the win. ConversationWalker joins a DialogueSystem, the integration manager's script
 * functions and a log sink, and its Run drives one conversation to the end while a callback
 * answers the menus. Tests call Run directly or through AllPaths, then read the counters, lines
 * and problems it gathered. The loaded database is shared between walkers. Variables belong to a
 * walker's Lua environment, and Run does not reset them, so a test that needs a known state must
 * set it first.
 */
using Quillfen.Game.App;
using Quillfen.Game.App.Story;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Storage;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;

namespace Quillfen.Game.Tests.Levels.Narrative;

/// <summary>
/// Plays the shipped conversations on the real dialogue system with the game's script functions, no UI: lines are
/// read to their end and menus answered by a chooser.
/// </summary>
public sealed class ConversationWalker
{
    public static readonly string DialogueFolder = Path.Combine(RepoPaths.Content, ContentValidator.DialogueFolder);
    /// <summary>
    /// Loaded on first use and then shared by walkers that are given no database of their own, so a
    /// change made to it in one test would reach the others.
    /// </summary>
    private static readonly Lazy<DialogueDatabase> SharedDatabase = new(() => DialogueDatabase.Load(DialogueFolder));

    /// <summary>
    /// Run does not clear this, so after several runs Problems still covers all of them.
    /// </summary>
    public MemoryLogSink Log { get; } = new();
    public DialogueSystem Dialogue { get; }
    public DialogueIntegrationManager Integration { get; } = new();
    /// <summary>
    /// Counts both a plain win and the opening of the keypad. A path that raised both would give 2
    /// and fail the single-outcome checks.
    /// </summary>
    public int Won { get; private set; }
    public int Failed { get; private set; }
    /// <summary>
    /// Unlike Won and Failed, this is not zeroed by Run and adds up over the walker's life.
    /// </summary>
    public int NameAsked { get; private set; }
    public List<string> Lines { get; } = [];

    /// <summary>Runs when the story asks for the name, as the name screen would.</summary>
    public Action? OnNameAsked { get; set; }

    public static DialogueDatabase Database => SharedDatabase.Value;

    public ConversationWalker(DialogueDatabase? database = null)
    {
        // Nothing adds to this, so the dialogue system reads a clock that stands at zero and the
        // chooser answers timed menus at its leisure.
        double time = 0;
        Dialogue = new DialogueSystem(() => time, new Logger(Log));
        Dialogue.Initialise(database ?? Database);
        // Has to happen before a conversation starts, because the entries' scripts call these
        // functions and the events hooked below are how their results reach the counters.
        Integration.RegisterLuaFunctions(Dialogue.Lua);
        // The game's cut-scene command; what it plays is tested in the running game (Narrative/Cutscenes).
        Dialogue.RegisterCommand(Quillfen.Game.Narrative.Cutscenes.TimelineSequencerCommand.CommandName, _ => null);
        Integration.onLevelWon += () => Won++;
        // The keypad cannot be lost: opening it is the level's win.
        Integration.onPasswordGuessingGameStart += _ => Won++;
        Integration.onLevelFail += () => Failed++;
        Integration.onChangeName += () =>
        {
            NameAsked++;
            OnNameAsked?.Invoke();
        };
        Dialogue.LineShown += s => Lines.Add(s.Text);
    }

    /// <summary>Plays <paramref name="title"/> to its end; the chooser gets each menu and its position on the path.</summary>
    public List<int> Run(string title, Func<DialogueMenu, int, DialogueResponse?> choose)
    {
        // Cleared before StartConversation, so that whatever the start itself raises or shows is
        // kept for this run.
        Won = Failed = 0;
        Lines.Clear();
        var menuSizes = new List<int>();
        Assert.True(Dialogue.StartConversation(title), $"no conversation '{title}'");
        // One step is one line read or one menu answered. The limit turns a conversation that
        // loops forever into a failed assertion below instead of a hung test.
        for (var step = 0; step < 1000 && Dialogue.IsConversationActive; step++)
        {
            if (Dialogue.CurrentMenu is { IsOpen: true } menu)
            {
                // The count of menus answered so far is the depth: 0 for the first menu, 1 for the
                // second.
                var pick = choose(menu, menuSizes.Count);
                Assert.NotNull(pick);
                // Taken before the answer is given, since choosing moves the conversation on from
                // this menu.
                menuSizes.Add(menu.Responses.Count);
                Assert.True(Dialogue.ChooseResponse(pick));
            }
            else
            {
                Assert.NotNull(Dialogue.CurrentSubtitle); // nothing else may hold the conversation up
                Dialogue.Continue();
            }
        }
        Assert.False(Dialogue.IsConversationActive, $"'{title}' did not end");
        return menuSizes;
    }

    /// <summary>Every warning or error the dialogue logged.</summary>
    public IEnumerable<string> Problems => Log.Lines.Where(l => l.Level != LogLevel.Log).Select(l => l.Message);
}

public sealed class NarrativeContentTests
{
    /// <summary>
    /// In story order: the asset test compares this list with the levels as the funnel yields them,
    /// so a new, renamed or moved level must be changed here too.
    /// </summary>
    private static readonly string[] Titles = ["Case1_Arrival", "Case1_Gala", "Case1_Confrontation", "Case2_NewJob", "Case2_Overheard"];

    public static TheoryData<string> Conversations => new(Titles);

    /// <summary>
    /// The same titles grouped by case; the case test picks a group by its index.
    /// </summary>
    private static readonly (string Case, string[] Titles)[] Cases =
    [
        ("Case1", ["Case1_Arrival", "Case1_Gala", "Case1_Confrontation"]),
        ("Case2", ["Case2_NewJob", "Case2_Overheard"]),
    ];

    [Fact]
    public void TheDialogueDatabaseLoadsWithoutAMistake()
    {
        Assert.Empty(DialogueDatabase.Validate(ConversationWalker.DialogueFolder).Select(e => e.Message));
    }

    [Fact]
    public void EveryNarrativeLevelOfBothCases_PlaysAConversationOfTheDatabase_InAKnownRoomWithKnownCast()
    {
        // A fresh folder for each run, so the preferences and save services neither read nor
        // overwrite files of a real game or of another test.
        var saves = Path.Combine(Path.GetTempPath(), "storyloom-narrative-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Logger(new MemoryLogSink());
            var services = new ServiceRegistry();
            services.Register(new PreferencesStore(saves, log));
            services.Register(new SaveSerializer(saves, log));
            var assets = new AssetDatabase(RepoPaths.Content, log, services);
            // Types from both the engine and the game assembly are registered before the first
            // Load, which has to turn asset files into objects of those types.
            assets.RegisterTypesFrom(typeof(Quillfen.Engine.Assets.AssetDatabase).Assembly);
            assets.RegisterTypesFrom(typeof(NarrativeLevelSO).Assembly);
            var funnel = assets.Load<LevelsFunnelManager>("App/LevelsFunnelManager");
            var levels = new List<NarrativeLevelSO>();
            // Keeps the funnel's order of stories and each story's order of levels, and drops
            // levels of other kinds.
            foreach (var path in funnel.GetStoryPaths)
                levels.AddRange(assets.Load<StorySO>(path).levelsOrdered.Select(l => l.Value).OfType<NarrativeLevelSO>());

            Assert.Equal(Titles, levels.Select(l => l.conversationName));
            var db = ConversationWalker.Database;
            foreach (var level in levels)
            {
                var conversation = db.GetConversation(level.conversationName);
                Assert.NotNull(conversation);
                // Both bounds count as inside the range.
                Assert.InRange(conversation.Entries.Count, 25, 45);
                Assert.True(Menus(conversation).Count() >= 2, $"{level.conversationName} needs two menus");
                Assert.Contains(level.roomStyle, NarrativeRoom.Styles);
                Assert.InRange(level.cast.Count, 1, NarrativeLevelContent.MaxCast);
                // The pattern fails for an unknown id as well as for a player actor, so a cast
                // member passes only as an existing non-player actor.
                Assert.All(level.cast, id => Assert.False(db.GetActor(id) is not { IsPlayer: false }, $"{level.conversationName}: no actor '{id}'"));
                // The ids must come back complete and in the same order, so a member dropped or
                // moved by CastOf shows up here.
                Assert.Equal(level.cast, NarrativeLevelContent.CastOf(level, db).Select(a => a.Id));
            }
        }
        finally
        {
            // The folder may never have been created, and Directory.Delete throws on a missing
            // one.
            if (Directory.Exists(saves)) Directory.Delete(saves, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Conversations))]
    public void TheAutoplayPath_WinsEveryLevel_AndNeverFails(string title)
    {
        var walker = new ConversationWalker();
        var menus = walker.Run(title, (menu, _) => NarrativeAutoplay.PickWinningResponse(menu));
        Assert.Equal(1, walker.Won);
        Assert.Equal(0, walker.Failed);
        Assert.True(menus.Count >= 2);
        Assert.Empty(walker.Problems);
    }

    // Earlier levels leave their variables behind: play each level after each of these.
    public static TheoryData<string, string> EveryPathCases()
    {
        // Five titles times three presets give 15 rows.
        var data = new TheoryData<string, string>();
        foreach (var title in Titles)
            foreach (var preset in new[] { "defaults", "chemistry", "marketing" })
                data.Add(title, preset);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryPathCases))]
    public void EveryPathThroughALevel_EndsInExactlyOneOutcome_WithShortLines(string title, string preset)
    {
        // One walker plays all the paths, so its log gathers the problems of every path for the
        // check at the end.
        var walker = new ConversationWalker();
        var outcomes = new List<string>();
        // AllPaths is lazy and the next step of the loop overwrites the counters and lines, so
        // each path has to be judged inside the loop.
        foreach (var path in AllPaths(walker, title, () => Apply(walker.Dialogue.Lua, preset)))
        {
            // A sum of 1 rules out a path with no outcome, one with both, and one that reports the
            // same outcome twice.
            Assert.True(walker.Won + walker.Failed == 1, $"{title} [{string.Join(",", path)}]: won {walker.Won}, failed {walker.Failed}");
            outcomes.Add(walker.Won == 1 ? "won" : "failed");
            Assert.All(walker.Lines, line => Assert.True(line.Length <= 90, $"too long for a phone: {line}"));
        }
        Assert.Contains("won", outcomes);
        Assert.Empty(walker.Problems);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EachCase_HasATimedChoice_APaidChoiceWithAFreeOne_AndAWayToLose(int caseIndex)
    {
        var (_, titles) = Cases[caseIndex];
        var db = ConversationWalker.Database;
        var menus = titles.SelectMany(t => Menus(db.GetConversation(t)!)).ToList();

        // Timed: the entry before the menu starts the timer, and its answers say which is right.
        Assert.Contains(menus, m => m.From.UserScript.Contains("TimerStart(8)")
            && m.Answers.All(a => !a.GetField(NarrativeAutoplay.IsCorrectField).IsNone)
            && m.Answers.Any(a => a.GetBool(NarrativeAutoplay.IsCorrectField)) && m.Answers.Any(a => !a.GetBool(NarrativeAutoplay.IsCorrectField)));
        Assert.Contains(menus, m => m.Answers.Any(a => a.GetBool(NarrativeAutoplay.IsPremiumField)) && m.Answers.Any(a => !a.GetBool(NarrativeAutoplay.IsPremiumField)));
        // Each menu needs at least one answer that is not premium, so a player who does not pay
        // can still go on.
        Assert.All(menus, m => Assert.Contains(m.Answers, a => !a.GetBool(NarrativeAutoplay.IsPremiumField)));

        var walker = new ConversationWalker();
        // Summed over all paths of all the case's levels: one losing path in one level is enough.
        var failed = 0;
        foreach (var title in titles)
            foreach (var _ in AllPaths(walker, title, () => walker.Dialogue.Lua.ResetToDefaults()))
                failed += walker.Failed;
        Assert.True(failed > 0, $"{Cases[caseIndex].Case} has no way to lose");
    }

    [Fact]
    public void TheFirstLevelAsksForTheName_AndItsLaterLinesUseIt()
    {
        var walker = new ConversationWalker();
        // Set after construction because the lambda needs the walker; the handler looks the
        // property up only when the name is asked for.
        walker.OnNameAsked = () => walker.Dialogue.Lua.SetActorField("MainCharacter", DialogueDatabase.DisplayNameField, "Ada");
        walker.Run("Case1_Arrival", (menu, _) => NarrativeAutoplay.PickWinningResponse(menu));

        Assert.Equal(1, walker.NameAsked);
        Assert.Contains(walker.Lines, l => l.StartsWith("Ada!"));
        Assert.True(walker.Lines.Count(l => l.Contains("Ada")) >= 2);
        // Covers the lines before the question too, so the default name may not appear anywhere on
        // this path.
        Assert.DoesNotContain(walker.Lines, l => l.Contains("Miss Detective"));
    }

    [Fact]
    public void AVariableSetEarly_ChangesALaterLevel()
    {
        // Each call uses a new walker, so the two transcripts can differ only through the variable
        // set here.
        string Confrontation(bool trusted)
        {
            var walker = new ConversationWalker();
            walker.Dialogue.Lua.SetVariable("Case1.TrustedHeir", trusted);
            walker.Run("Case1_Confrontation", (menu, _) => NarrativeAutoplay.PickWinningResponse(menu));
            return string.Join("\n", walker.Lines);
        }
        Assert.Contains("Vance's letter", Confrontation(true));
        Assert.Contains("Vance's receipt", Confrontation(false));

        // The other half of the link: the winning path through the gala must itself set the
        // variable that the confrontation reads.
        var gala = new ConversationWalker();
        gala.Run("Case1_Gala", (menu, _) => NarrativeAutoplay.PickWinningResponse(menu));
        Assert.True(gala.Dialogue.Lua.GetBool("Case1.TrustedHeir"));
    }

    // Codes per answer: p paid, + correct, - wrong, . neither; the expected pick's index, -1 for none.
    [Theory]
    [InlineData("..", 0)]
    [InlineData("-+", 1)]
    [InlineData("p+,+", 1)]
    [InlineData("p+,-,.", 2)]
    [InlineData("-,.", 1)]
    [InlineData("p.,.", 1)]
    [InlineData("-,p.", -1)]
    [InlineData("+,.", 0)]
    public void AutoplayTakesTheFirstFreeCorrectAnswer_ElseTheFirstFreeOneNotMarkedWrong(string answers, int expected)
    {
        // Without a comma each character is an answer, so "-+" is a wrong one and a correct one;
        // with commas each piece is an answer, so "p+,+" is a paid correct one and a free correct
        // one.
        var codes = answers.Contains(',') ? answers.Split(',') : answers.Select(c => c.ToString()).ToArray();
        var folder = Path.Combine(Path.GetTempPath(), "storyloom-pick-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Conversations"));
            File.WriteAllText(Path.Combine(folder, "Actors.json"), """{ "actors": [ { "id": "P", "isPlayer": true }, { "id": "N" } ] }""");
            // Entries 0 and 1 are the start and the prompt, so answer i gets id i + 2: two answers
            // become entries 2 and 3. A "." adds no field, which leaves isCorrect absent rather
            // than false.
            var entries = codes.Select((code, i) =>
            {
                var fields = new List<string>();
                if (code.Contains('p')) fields.Add("\"IsPremium\": true");
                if (code.Contains('+')) fields.Add("\"isCorrect\": true");
                if (code.Contains('-')) fields.Add("\"isCorrect\": false");
                return $$"""{ "id": {{i + 2}}, "actor": "P", "menu": "answer {{i}}", "fields": { {{string.Join(", ", fields)}} } }""";
            });
            var links = string.Join(", ", codes.Select((_, i) => i + 2));
            File.WriteAllText(Path.Combine(folder, "Conversations", "Pick.json"), $$"""
                { "actor": "N", "entries": [ { "id": 0, "links": [1] }, { "id": 1, "text": "Choose.", "links": [{{links}}] }, {{string.Join(", ", entries)}} ] }
                """);
            var walker = new ConversationWalker(DialogueDatabase.Load(folder));
            walker.Dialogue.StartConversation("Pick");
            // Reads past "Choose." so that the menu is open when autoplay is asked.
            walker.Dialogue.Continue();
            var pick = NarrativeAutoplay.PickWinningResponse(walker.Dialogue.CurrentMenu!);
            Assert.Equal(expected, pick?.Index ?? -1);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Built from the links in the data, not from a running conversation, so it sees answers
    /// whatever the variables hold.
    /// </summary>
    private sealed record Menu(DialogueEntry From, List<DialogueEntry> Answers);

    /// <summary>Entries whose links offer two or more player answers.</summary>
    private static IEnumerable<Menu> Menus(Conversation conversation) =>
        conversation.Entries
            .Select(e => new Menu(e, e.Links.Select(l => l.Target).Where(t => t.IsPlayer && t.MenuText.Length > 0).ToList()))
            .Where(m => m.Answers.Count >= 2);

    /// <summary>Plays every path through the conversation, each from <paramref name="reset"/>; yields each path's answers.</summary>
    private static IEnumerable<List<int>> AllPaths(ConversationWalker walker, string title, Action reset)
    {
        // Each list is a prefix of forced answers; past it the run takes answer 0. With two menus
        // of two answers, [] plays 0,0 and pushes [1] and [0,1]; [0,1] plays as it stands; [1]
        // plays 1,0 and pushes [1,1]. That makes four runs, none repeated, because only depths
        // past the prefix branch.
        var pending = new Stack<List<int>>();
        pending.Push([]);
        while (pending.Count > 0)
        {
            var prefix = pending.Pop();
            // A prefix replays correctly only if its menus offer the same answers as when it was
            // found, so each run must start from the same variables.
            reset();
            var taken = new List<int>();
            var sizes = walker.Run(title, (menu, depth) =>
            {
                var index = depth < prefix.Count ? prefix[depth] : 0;
                taken.Add(index);
                return menu.Responses[index];
            });
            // Every other answer past the prefix is a path still to play.
            for (var depth = prefix.Count; depth < sizes.Count; depth++)
                for (var alt = 1; alt < sizes[depth]; alt++)
                    pending.Push([.. taken.Take(depth), alt]);
            yield return taken;
        }
    }

    /// <summary>
    /// The preset's name doubles as the cover story's value. Other presets than "defaults" also
    /// turn every boolean variable on, while the rest keep their defaults.
    /// </summary>
    private static void Apply(LuaEnvironment lua, string preset)
    {
        lua.ResetToDefaults();
        if (preset == "defaults") return;
        foreach (var v in ConversationWalker.Database.Variables)
            if (v.Default.Type == DialogueValueType.Bool) lua.SetVariable(v.Name, true);
        lua.SetVariable("Case2.CoverStory", preset);
    }
}
