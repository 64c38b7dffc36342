/*
 * Runs the lock-picking level, story 0 and level 3, in the whole game from its intro conversation
 * to the win screen. Enter starts the run and hands it to the test, which must dispose it. Tests
 * that pick by hand call ReadIntro first, because picking starts only from the prompt that follows
 * the conversation. The last two tests measure allocated bytes and therefore play the same actions
 * beforehand, so that one-time costs are already paid.
 */
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Game.Levels.LockPick;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.LockPick;

/// <summary>The storage-room lock in the running game.</summary>
public sealed class LockPickLevelTests
{
    private const int Story = 0, Level = 3;

    private static (GameRun Run, LockPickLevelManager Manager) Enter()
    {
        var run = new GameRun();
        run.Storage.StoryIndex = Story;
        run.Storage.LevelIndex = Level;
        run.UntilLevelReady();
        return (run, run.Host.Scenes.FindObjectOfType<LockPickLevelManager>()!);
    }

    private static DialogueSystem Dialogue(GameRun run) => run.Host.Services.Get<DialogueSystem>();

    private static void ReadIntro(GameRun run, LockPickLevelManager m) =>
        run.Until(() =>
        {
            // The bot is stepped only during the conversation. A step at the prompt would start
            // the picking, which is left to the test.
            if (Dialogue(run).IsConversationActive) m.AutoplayStep();
            return m.levelHolder!.tapToStartGame!.Visible;
        }, "the intro to end and the prompt to show");

    [Fact]
    public void The_intro_plays_first_then_the_bot_opens_the_lock_and_the_closing_scene_hears_a_clean_pick()
    {
        var (run, m) = Enter();
        using var _ = run;
        Assert.Equal("Case1_StorageRoom", Dialogue(run).ActiveConversation?.Title);
        Assert.False(m.uiController!.inPutButton.Visible);

        run.Win();

        Assert.Equal(run.Context.Assets.AppSettings.winNode, run.Flow.CurrentNode);
        Assert.True(m.levelHolder!.LockPickController.IsOpen);
        Assert.True(Dialogue(run).Lua.GetBool("Case1.StoragePicked"));
        // The bot presses only on the notch, so the count the closing scene can read stays at
        // zero.
        Assert.Equal(0, Dialogue(run).Lua.GetInt("Case1.StorageSlips"));
        Assert.DoesNotContain(run.LogLines.Lines, l => l.Level == Quillfen.Engine.Core.LogLevel.Error);
    }

    [Fact]
    public void Space_starts_and_picks_a_held_key_counts_once_and_a_press_off_the_notch_only_throws_the_lock_back()
    {
        var (run, m) = Enter();
        using var _ = run;
        var input = new ScriptedInput();
        run.Host.Input.Source = input;
        ReadIntro(run, m);
        run.Frames(30);
        // This first Space only dismisses the prompt and starts the ring; it must not count as a
        // pick.
        input.Press(Key.Space);
        run.Frames(3);
        var lockController = m.levelHolder!.LockPickController;
        Assert.True(m.uiController!.inPutButton.Visible);
        Assert.False(lockController.rotators[0].isStopped);

        // Wait for the pin to be well away from its notch, then hold Space down for a while.
        run.Until(() => lockController.rotators[0].Angle is > 90f and < 270f, "the pin away from the notch");
        input.KeyDown(Key.Space);
        run.Frames(30);
        input.KeyUp(Key.Space);
        run.Frames(2);

        // The key was down for 30 frames but makes one miss, since only the moment of pressing
        // counts.
        Assert.Equal(1, lockController.MissCount);
        Assert.False(m.IsFinished);
        Assert.Equal(run.Context.Assets.AppSettings.gameNode, run.Flow.CurrentNode);
    }

    [Fact]
    public void A_steady_frame_of_picking_allocates_nothing()
    {
        var (run, m) = Enter();
        using var _ = run;
        ReadIntro(run, m);
        // One bot step at the prompt starts the picking; the 120 frames after it warm up the path
        // being measured.
        m.AutoplayStep();
        run.Frames(120);
        Assert.Equal(0, SteadyAllocation.Measure(() => run.Host.Frame(1f / 60f, render: true), 90));
    }

    [Fact]
    public void Once_warm_a_good_press_a_bad_press_and_the_frames_after_them_allocate_nothing()
    {
        var (run, m) = Enter();
        using var _ = run;
        ReadIntro(run, m);
        run.Frames(30);
        m.uiController!.startGameButton.Click();
        var lk = m.levelHolder!.LockPickController;
        // Presses are ignored while the latch rises or the lock resets, so a click at such a time
        // would measure nothing.
        bool Ready() => !lk.isLatchAnimating && !lk.IsResetting;
        void Hit() { run.Until(() => Ready() && lk.rotators[lk.currentRotatorIndex].isPickInRange, "the pin on its notch"); m.uiController.inPutButton.Click(); }
        void Miss() { run.Until(() => Ready() && !lk.rotators[lk.currentRotatorIndex].isPickInRange, "the pin off its notch"); m.uiController.inPutButton.Click(); }
        // Each round solves the first ring and misses on the next, which puts the lock back to the
        // first ring. The lock therefore never opens, and every round starts alike; the 40 and 300
        // frames let the latch rise and the rings wind back.
        for (var k = 0; k < 2; k++) { Hit(); run.Frames(40); Miss(); run.Frames(300); }

        // The counter covers this thread only. The delegate passed in is created before the first
        // reading, so it is not counted.
        long Bytes(Action a) { var b = GC.GetAllocatedBytesForCurrentThread(); a(); return GC.GetAllocatedBytesForCurrentThread() - b; }
        // The least of a few rounds, so a method the runtime recompiles mid-test does not count as the lock's.
        long hit = long.MaxValue, miss = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            // Waiting happens outside Bytes, because Until and its lambda may allocate on their
            // own account.
            run.Until(() => Ready() && lk.rotators[lk.currentRotatorIndex].isPickInRange, "the pin on its notch");
            hit = Math.Min(hit, Bytes(() => { m.uiController.inPutButton.Click(); run.Frames(40); }));
            run.Until(() => Ready() && !lk.rotators[lk.currentRotatorIndex].isPickInRange, "the pin off its notch");
            miss = Math.Min(miss, Bytes(() => { m.uiController.inPutButton.Click(); run.Frames(300); }));
        }
        Assert.Equal((0L, 0L), (hit, miss));
    }
}
