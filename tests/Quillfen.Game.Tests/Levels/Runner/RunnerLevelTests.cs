/*
 * Plays the runner level inside a whole running game and checks how it ends. StartHarbour starts a
 * GameRun at the story and level set in storage, waits for the level to be ready and hands back
 * both the run and its manager. The tests then advance frames through the run and read the results
 * off the manager, its score and the flow's current node. Each test disposes its own run, so none
 * of them share state.
 */
using System.Numerics;
using Quillfen.Engine.Input;
using Quillfen.Game.Levels.Runner;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.Runner;

/// <summary>The harbour chase in the running game: its bot wins it through its own input; a runner who never steers falls out of it.</summary>
public sealed class RunnerLevelTests
{
    private const int HarbourStory = 0, HarbourLevel = 6;

    private static (GameRun Run, RunnerLevelManager Level) StartHarbour(ScriptedInput? input = null)
    {
        var run = new GameRun();
        // The script must replace the input source before the level loads, so that no other input
        // reaches the run.
        if (input != null) run.Host.Input.Source = input;
        run.Storage.StoryIndex = HarbourStory;
        run.Storage.LevelIndex = HarbourLevel;
        run.UntilLevelReady();
        var level = run.Host.Scenes.FindObjectOfType<RunnerLevelManager>()!;
        return (run, level);
    }

    [Fact]
    public void The_bot_steers_round_the_crates_to_the_pick_ups_and_wins_with_a_crowd_behind_her()
    {
        var (run, level) = StartHarbour();
        using var _ = run;
        // Read before the run starts, because coins pay into storage during play and not at the
        // end.
        var diamonds = run.Storage.Diamonds;
        run.Win();
        run.Until(() => run.Flow.CurrentNode == "Win", "the win screen");

        Assert.Equal(0, level.player.Falls);
        Assert.True(level.Score.Points >= 45, $"points {level.Score.Points}");
        Assert.Equal(CurrentWalkState.VeryPopular, level.Score.Gait);
        Assert.True(level.Course!.followers.Count(f => f.shouldFollow) >= 4);
        Assert.True(run.Storage.Diamonds > diamonds, "coins pay diamonds as they are picked up");
    }

    [Fact]
    public void A_runner_who_never_steers_trips_over_three_crates_and_loses()
    {
        var input = new ScriptedInput();
        var (run, level) = StartHarbour(input);
        using var _ = run;
        // Reads the opening conversation through, then taps once and lets her walk straight on.
        run.Until(() =>
        {
            // This condition is polled over and over, so the IsIdle check keeps a second tap from
            // being queued while the first is still playing.
            if (level.IsWaitingToStart && input.IsIdle) input.KeyDown(Key.Space).Wait(2).KeyUp(Key.Space);
            else if (!level.IsRunning && !level.IsWaitingToStart) level.AutoplayStep();
            return level.IsRunning;
        }, "the run to start");
        run.Until(() => level.IsFinished, "the run to end", 60 * 60);

        Assert.Equal(3, level.player.Falls);
        run.Until(() => run.Flow.CurrentNode == "Loose", "the lose screen");
    }

    [Fact]
    public void A_steady_frame_of_the_run_with_followers_allocates_nothing()
    {
        var (run, level) = StartHarbour();
        using var _ = run;
        void Step()
        {
            if (level.AutoplayReady) level.AutoplayStep();
            run.Host.Frame(1f / 60f);
        }
        run.Until(() =>
        {
            Step();
            return level.Course!.followers.Count(f => f.shouldFollow) >= 2;
        }, "followers to join");
        // These frames run unmeasured, so one-off allocations from the followers joining stay out
        // of the count below.
        for (var i = 0; i < 120; i++) Step();
        Assert.True(level.IsRunning);
        Assert.Equal(0, SteadyAllocation.Measure(Step, 60));
    }
}
