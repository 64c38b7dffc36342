/*
 * Drives the game through GameRun: a test seeds Storage, waits for the level, ends it with Win or
 * Lose, then presses buttons through MainViewModel or a widget. Seeding has to come before the
 * first UntilLevelReady, which brings up the level that Storage names. Waits are on conditions, so
 * tests do not depend on how many frames a switch takes. Results are read from the story and level
 * indices, the flow's current node and the loaded level scenes. Tests about relaunching give two
 * runs the same data folder and dispose the first before starting the second.
 */
using Quillfen.Engine.UI;
using Quillfen.Game.App.Loading;
using Quillfen.Game.Levels;

namespace Quillfen.Game.Tests.App;

/// <summary>The story flow end to end: boot, level switches, restarts, story changes and the story end.</summary>
public class AppFlowTests
{
    [Fact]
    public void Boot_lands_in_the_stored_level_with_one_level_scene_and_the_loading_screen_gone()
    {
        using var run = new GameRun();
        run.UntilLevelReady();
        // The level can be ready while the loading scene is still up, so its departure is awaited
        // separately.
        run.Until(() => !run.Host.Scenes.IsLoaded(LoadingScene.SceneName), "the loading scene to leave");

        Assert.Equal(["Narrative"], run.LoadedLevelScenes);
        Assert.Equal((0, 0), (run.Storage.StoryIndex, run.Storage.LevelIndex));
        Assert.Equal("Game", run.Flow.CurrentNode);
    }

    /// <summary>
    /// Columns are a label, story and level before the win, story and level after it, and the scene
    /// expected next. Indices count from zero. "StoryEnd" is a flow node and not a scene; it goes
    /// with level 9, one past the last level of the last story.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string> Transitions => new()
    {
        // where the player is, and where continuing after a win takes her
        { "mid-story", 0, 2, 0, 3, "LockPicking" },
        // (the last level of case 1 is the case switch, never won: Levels/CaseSwitch tests its hand-over)
        { "the level before the case switch", 0, 7, 0, 8, "CaseSwitch" },
        { "last level of the last story", 1, 8, 1, 9, "StoryEnd" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Continuing_after_a_win_moves_on(string where, int story, int level, int nextStory, int nextLevel, string expected)
    {
        using var run = new GameRun();
        run.Storage.StoryIndex = story;
        run.Storage.LevelIndex = level;
        run.UntilLevelReady().Win();
        // The last level is the energy wait, which has no win screen: its next button moves on by itself.
        if (run.Host.Scenes.FindObjectOfType<Quillfen.Game.Levels.Energy.EnergyLevelManager>() == null)
        {
            run.Until(() => run.Flow.CurrentNode == "Win", "the win screen");
            run.MainViewModel.OnNextLevelTrigger();
        }
        // The story end loads no level scene, so there is no level to wait for and the flow node
        // is awaited instead.
        if (expected == "StoryEnd") run.Until(() => run.Flow.CurrentNode == "StoryEnd", "the story end");
        else run.UntilLevelReady();

        // The label is passed as the message, so a failure names the row.
        Assert.True((nextStory, nextLevel) == (run.Storage.StoryIndex, run.Storage.LevelIndex), where);
        Assert.Equal(expected == "StoryEnd" ? [] : [expected], run.LoadedLevelScenes);
        // The list above shows only the final state. This peak count catches two level scenes that
        // overlap during the switch.
        Assert.Equal(1, run.MaxLevelScenes);
    }

    [Fact]
    public void A_new_story_at_its_first_level_takes_that_case_default_look()
    {
        using var run = new GameRun();
        run.Storage.StoryIndex = 0;
        run.Storage.LevelIndex = 8;
        run.UntilLevelReady().Win();
        // Still the first case's look after the win, which proves that the change checked below
        // comes from the move to the next story and not from winning.
        Assert.Equal(run.Storage.DefaultMakeUpFor(0)?.elementGuid, run.Storage.MakeUpGuid);
        run.MainViewModel.OnNextLevelTrigger();
        run.UntilLevelReady();

        Assert.Equal(run.Storage.DefaultMakeUpFor(1)?.elementGuid, run.Storage.MakeUpGuid);
        Assert.Equal(run.Storage.DefaultHairColorFor(1)?.elementGuid, run.Storage.HairColorGuid);
    }

    [Fact]
    public void Restarting_a_failed_level_keeps_it_and_reports_once()
    {
        using var run = new GameRun();
        run.Storage.LevelIndex = 4;
        run.UntilLevelReady().Lose();
        // The flow spells this node "Loose", and the comparison needs that exact text.
        run.Until(() => run.Flow.CurrentNode == "Loose", "the lose screen");

        run.MainViewModel.OnRestartButtonClick();
        run.MainViewModel.OnRestartButtonClick(); // a second tap during the switch is ignored
        run.UntilLevelReady();

        Assert.Equal(4, run.Storage.LevelIndex);
        Assert.Equal(["Stealth"], run.LoadedLevelScenes);
        Assert.Single(run.Analytics.Calls, "FailRestart");
        Assert.Contains(run.LogLines.Lines, l => l.Message == "unloadRestart");
    }

    [Fact]
    public void A_second_next_level_request_during_a_switch_skips_nothing()
    {
        using var run = new GameRun();
        run.UntilLevelReady().Win();
        run.MainViewModel.OnNextLevelTrigger();
        // No frame runs between the two calls, so the second one arrives while the first switch is
        // under way. If it counted, the level index would end at 2.
        run.MainViewModel.OnNextLevelTrigger();
        run.UntilLevelReady();
        // Leaves time for a delayed second switch to show itself before the checks.
        run.Frames(30);

        Assert.Equal(1, run.Storage.LevelIndex);
        Assert.Equal(1, run.MaxLevelScenes);
    }

    [Fact]
    public void Name_entry_opens_after_its_question_is_read_and_pauses_the_game_until_a_name_is_chosen()
    {
        using var run = new GameRun();
        run.UntilLevelReady();
        var dialogue = run.Host.Services.Get<Quillfen.Engine.Dialogue.DialogueSystem>();
        // Tap through the first case's opening lines up to Dotty's question.
        run.Until(() =>
        {
            if (dialogue.CurrentSubtitle?.Entry.Id == 4) return true;
            if (dialogue.CurrentSubtitle != null) dialogue.Continue();
            return false;
        }, "Dotty asking for a name");
        // Showing the question must not open name entry by itself; only the Continue below does.
        run.Frames(30);
        Assert.Equal("Game", run.Flow.CurrentNode);

        dialogue.Continue();
        run.Frames();
        Assert.Equal(("ChangeName", 0f), (run.Flow.CurrentNode, run.Host.Time.TimeScale));
        Assert.Null(dialogue.CurrentSubtitle);

        run.MainViewModel.NameSelected("Ada");
        run.Frames(2);
        Assert.Equal(("Game", 1f), (run.Flow.CurrentNode, run.Host.Time.TimeScale));
        // The chosen name has to be in place before the next line is built, as that line opens
        // with it.
        Assert.StartsWith("Ada!", dialogue.CurrentSubtitle?.Text);
    }

    [Fact]
    public void After_the_last_case_a_relaunch_shows_the_story_end_again_and_a_replayed_level_pays_nothing()
    {
        // A random folder name keeps this run's save apart from those of other tests.
        var data = Path.Combine(Path.GetTempPath(), "storyloom-end-" + Guid.NewGuid().ToString("N"));
        try
        {
            int diamonds;
            using (var first = new GameRun(data))
            {
                first.Storage.StoryIndex = 1;
                first.Storage.LevelIndex = 8;
                first.Storage.HighestPaidLevel = 0;
                first.UntilLevelReady().Win();
                first.MainViewModel.OnNextLevelTrigger();
                first.Until(() => first.Flow.CurrentNode == "StoryEnd", "the story end");
                // Read once the story end is reached, so the last win's reward is already in the
                // balance that the relaunch must restore.
                diamonds = first.Storage.Diamonds;
            }
            // Being declared inside the try, this run is disposed before the finally block deletes
            // its folder.
            using var again = new GameRun(data);
            // Early in the launch the flow may not be registered yet. TryGet then yields null, the
            // comparison is false and the wait simply goes on.
            again.Until(() => again.Host.Services.TryGet<UiFlow>()?.CurrentNode == "StoryEnd" && !again.Host.Scenes.IsLoaded("LoadingScene"), "the story end after a relaunch");
            // Shows that the story end is where the game rests and not a node it passes through on
            // the way to a level.
            again.Frames(120);
            Assert.Equal("StoryEnd", again.Flow.CurrentNode);
            Assert.Empty(again.LoadedLevelScenes);
            Assert.Equal(diamonds, again.Storage.Diamonds);

            // Case 1 replayed from the story end: its first level was paid for long ago.
            again.MainViewModel.OnStoryButtonClick(0);
            again.UntilLevelReady().Win();
            again.Until(() => again.Flow.CurrentNode == "Win", "the win screen");
            again.MainViewModel.OnNextLevelTrigger();
            again.UntilLevelReady();
            // Checked only after the next level has loaded, so a payout made during the switch
            // would be seen too.
            Assert.Equal(diamonds, again.Storage.Diamonds);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_story_button_on_the_story_end_starts_that_case_from_its_first_level()
    {
        using var run = new GameRun();
        run.Storage.StoryIndex = 1;
        run.Storage.LevelIndex = 8;
        run.UntilLevelReady().Win();
        run.MainViewModel.OnNextLevelTrigger();
        run.Until(() => run.Flow.CurrentNode == "StoryEnd", "the story end");

        // The argument is a zero-based story index: 0 picks case 1 although Storage still points
        // at story 1.
        run.MainViewModel.OnStoryButtonClick(0);
        run.UntilLevelReady();

        Assert.Equal((0, 0), (run.Storage.StoryIndex, run.Storage.LevelIndex));
        Assert.Equal(["Narrative"], run.LoadedLevelScenes);
    }

    [Fact]
    public void Autoplay_plays_the_whole_campaign_and_a_second_launch_resumes_where_it_stopped()
    {
        var folder = Path.Combine(Path.GetTempPath(), "storyloom-resume-" + Guid.NewGuid().ToString("N"));
        // A set, because the campaign may load the same scene more than once and only coverage
        // matters.
        var visited = new HashSet<string>();
        using (var first = new GameRun(folder, autoplay: true))
        {
            first.Host.Scenes.SceneLoaded += (scene, _) => visited.Add(scene.Name);
            first.Until(() => first.Context.AutoplayFinished, "autoplay to reach the story end", 60 * 60 * 20);
            Assert.Equal(1, first.MaxLevelScenes);
            Assert.DoesNotContain(first.LogLines.Lines, l => l.Level == Engine.Core.LogLevel.Error);
        }
        var kinds = LevelKinds.Create();
        // Scenes that are not levels, such as the loading scene, are filtered out first. Both
        // sides are sorted because a set has no dependable order. A level kind the campaign never
        // reaches makes the lists differ.
        Assert.Equal(kinds.All.Select(l => l.Scene).Order(), visited.Where(kinds.IsLevelScene).Order());

        // Every case is solved: a second launch opens on the story end, with no level to replay.
        using var second = new GameRun(folder);
        second.Until(() => second.Host.Services.TryGet<UiFlow>()?.CurrentNode == "StoryEnd", "the story end");
        Assert.Equal((1, 9), (second.Storage.StoryIndex, second.Storage.LevelIndex));
        Assert.Empty(second.LoadedLevelScenes);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void What_the_story_learnt_in_a_level_survives_a_restart_once_the_player_continues()
    {
        var folder = Path.Combine(Path.GetTempPath(), "storyloom-vars-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new GameRun(folder))
            {
                first.UntilLevelReady();
                var lua = first.Host.Services.Get<Engine.Dialogue.DialogueSystem>().Lua;
                // Set before the win and never saved by the test itself, so it must reach the disk
                // through the normal flow of winning and continuing.
                lua.SetVariable("Case1.BroughtBiscuits", true);
                first.Win();
                first.Until(() => first.Flow.CurrentNode == "Win", "the win screen");
                first.Frames(30);
                // Presses the real button and checks that the click was taken, so a button that
                // cannot be clicked fails here and not later as a timeout.
                Assert.True(Flow(first).Find<Engine.UI.Button>("Continue")!.Click());
                first.UntilLevelReady();
            }
            using var second = new GameRun(folder);
            second.UntilLevelReady();
            Assert.Equal(1, second.Storage.LevelIndex);
            // This run shares nothing with the first but the folder, so the value can only have
            // come from the save.
            Assert.True(second.Host.Services.Get<Engine.Dialogue.DialogueSystem>().Lua.GetBool("Case1.BroughtBiscuits"));
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_game_waiting_on_a_line_allocates_nothing_per_frame()
    {
        using var run = new GameRun();
        run.UntilLevelReady();
        // Lets one-time allocations from loading and first calls pass, so that only the steady
        // state is measured.
        run.Frames(120);
        Assert.Equal(0, SteadyAllocation.Measure(() => run.Host.Frame(1f / 60f, render: true), 120));
        // Confirms that the game was still in its first level while measured, and had not moved
        // on.
        Assert.Equal("Narrative", run.LoadedLevelScenes.Single());
    }

    private static Engine.UI.Widget Flow(GameRun run) => run.Flow.ViewLayer;
}
