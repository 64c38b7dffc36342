/*
 * Plays the stealth level in the running game: winning, being caught, restarting and steering by
 * drag. Enter starts a run at the chosen story and level and returns it with the level's manager.
 * ReadIntro then steps the bot through the opening conversation until the player becomes active,
 * and the tests go on from there by bot, by standing still or by scripted mouse. Results are read
 * from the manager, the flow's current node and the dialogue system's Lua variables.
 */
using System.Numerics;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Game.Levels.Stealth;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.Stealth;

/// <summary>The night archive in the running game.</summary>
public sealed class StealthLevelTests
{
    private const int Story = 0, Level = 4;

    private static (GameRun Run, StealthLevelManager Manager) Enter()
    {
        var run = new GameRun();
        run.Storage.StoryIndex = Story;
        run.Storage.LevelIndex = Level;
        run.UntilLevelReady();
        return (run, run.Host.Scenes.FindObjectOfType<StealthLevelManager>()!);
    }

    /// <summary>
    /// The bot is stepped only while a conversation is open, so it reads the intro without taking
    /// over once she can move.
    /// </summary>
    private static void ReadIntro(GameRun run, StealthLevelManager m) =>
        run.Until(() =>
        {
            if (Dialogue(run).IsConversationActive) m.AutoplayStep();
            return m.Holder!.player.isActive;
        }, "the intro to end");

    private static void CatchCarelessly(GameRun run, StealthLevelManager m)
    {
        // Set before the first step, so the bot never starts on a careful route. The loop also
        // carries it through the intro, which is why callers need not call ReadIntro first.
        m.carelessBot = true;
        run.Until(() =>
        {
            if (m.AutoplayReady) m.AutoplayStep();
            return m.IsFinished;
        }, "the careless bot to be caught");
    }

    private static DialogueSystem Dialogue(GameRun run) => run.Host.Services.Get<DialogueSystem>();

    [Fact]
    public void The_bot_plans_round_the_cones_and_reaches_the_exit_and_the_closing_scene_hears_she_was_never_caught()
    {
        var (run, m) = Enter();
        using var _ = run;
        // The level counts as ready while its opening conversation is still on, and she must not
        // be able to move until it ends.
        Assert.Equal("Case1_NightArchive", Dialogue(run).ActiveConversation?.Title);
        Assert.False(m.Holder!.player.isActive);

        run.Win();

        Assert.True(m.ReachedExit);
        Assert.False(m.IsCaught);
        Assert.Equal(run.Context.Assets.AppSettings.winNode, run.Flow.CurrentNode);
        Assert.True(Dialogue(run).Lua.GetBool("Case1.ArchiveCrossed"));
        Assert.Equal(0, Dialogue(run).Lua.GetInt("Case1.ArchiveCaught"));
        Assert.All(m.Holder!.guards, g => Assert.Equal(EnemyState.STOP_ALL_ACTIVITIES, g.State));
    }

    /// <summary>
    /// Each count leaves the guards at another point of their rounds, so the bot has to plan from
    /// where they are and not from a known start.
    /// </summary>
    [Theory]
    [InlineData(37)]
    [InlineData(150)]
    [InlineData(290)]
    [InlineData(444)]
    [InlineData(600)]
    public void The_bot_wins_whatever_the_guards_are_doing_when_it_takes_the_stick(int framesStandingStill)
    {
        var (run, m) = Enter();
        using var _ = run;
        // Standing still at the start is safe; the idle-ad timer is the only other clock, so it is off here.
        run.Context.Assets.MidLevelInterstitialConfig.shouldShowingAdsByTimer.Value = false;
        // The intro is read first so that the frames spent standing still are counted in live
        // play.
        ReadIntro(run, m);
        run.Frames(framesStandingStill);
        Assert.False(m.IsCaught);

        run.Win();
        Assert.True(m.ReachedExit);
        Assert.False(m.IsCaught);
    }

    [Fact]
    public void A_bot_walking_straight_at_the_exit_is_caught_once_and_the_level_is_lost()
    {
        var (run, m) = Enter();
        using var _ = run;
        CatchCarelessly(run, m);

        Assert.True(m.IsCaught);
        Assert.False(m.ReachedExit);
        Assert.Equal(run.Context.Assets.AppSettings.looseNode, run.Flow.CurrentNode);
        // Exactly one guard may claim the catch, even if several could see her.
        Assert.Single(m.Holder!.guards, g => g.HasCaught);
        Assert.False(m.Holder.player.isActive);
        Assert.Equal(1, Dialogue(run).Lua.GetInt("Case1.ArchiveCaught"));
    }

    [Fact]
    public void A_restart_after_being_caught_puts_every_guard_and_her_back_at_the_start()
    {
        var (run, m) = Enter();
        using var _ = run;
        CatchCarelessly(run, m);

        run.MainViewModel.OnRestartButtonClick();
        // The old manager may still be found just after the click, so the wait asks for one that
        // is ready and is not m. Without the second condition it could end at once on the level
        // being left.
        run.Until(() => run.Host.Scenes.FindObjectOfType<StealthLevelManager>() is { IsReady: true } again && again != m, "the level to come back");
        var fresh = run.Host.Scenes.FindObjectOfType<StealthLevelManager>()!;
        Assert.False(fresh.IsCaught);
        Assert.Equal(NightArchive.HeroineStart, fresh.Holder!.player.Transform.Position);
        for (var i = 0; i < NightArchive.Guards.Length; i++)
        {
            var g = fresh.Holder.guards[i];
            // Her position is compared exactly because she waits for input, while the guards get a
            // small margin for any movement since the level came up.
            Assert.True(System.Numerics.Vector3.Distance(NightArchive.Guards[i].Start, g.Transform.Position) < 0.1f, $"{g.GameObject.Name} at {g.Transform.Position}");
            Assert.False(g.HasCaught);
        }
        // The cast remembers the catch.
        Assert.Equal(1, Dialogue(run).Lua.GetInt("Case1.ArchiveCaught"));
    }

    [Fact]
    public void A_steady_frame_with_the_bot_sneaking_allocates_nothing()
    {
        var (run, m) = Enter();
        using var _ = run;
        ReadIntro(run, m);
        // Settles the level with the bot already moving before anything is measured. Rendering is
        // on here and in the measured step, so drawing is held to zero allocations too.
        for (var i = 0; i < 120; i++) { m.AutoplayStep(); run.Host.Frame(1f / 60f, render: true); }
        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            m.AutoplayStep();
            run.Host.Frame(1f / 60f, render: true);
        }, 60));
    }

    /// <summary>
    /// How a drag ends: the button comes up, or the pointer leaves the window with the button still
    /// down.
    /// </summary>
    public enum Let { Release, LeaveWindow }

    [Theory]
    [InlineData(0f, -120f, Let.Release)]    // drag up the screen
    [InlineData(120f, 0f, Let.Release)]     // drag right
    [InlineData(-120f, 0f, Let.LeaveWindow)]
    [InlineData(0f, 120f, Let.LeaveWindow)]
    public void A_drag_walks_her_the_way_it_points_on_screen_and_letting_go_or_leaving_the_window_stops_her(float dx, float dy, Let let)
    {
        var (run, m) = Enter();
        using var _ = run;
        run.Context.Assets.MidLevelInterstitialConfig.shouldShowingAdsByTimer.Value = false;
        ReadIntro(run, m);
        run.Frames(20);
        // The scripted mouse takes over only after the intro, and the bot is not stepped again, so
        // the drag alone moves her.
        var input = new ScriptedInput();
        run.Host.Input.Source = input;
        input.SetScreenSize(new Vector2(540f, 960f));
        var her = m.Holder!.player.Transform;
        var cams = new List<Camera>();
        run.Host.Scenes.GetSceneByName("Stealth")!.FindComponents(cams);
        var cam = cams[0];
        // Far enough from every edge that a drag of 120 in any of the four directions stays inside
        // the 540 by 960 window.
        var origin = new Vector2(270f, 700f);
        input.MouseDown(origin).MoveMouse(origin + new Vector2(dx, dy));
        // Gives the drag a few frames to take hold before her starting spot is recorded.
        run.Frames(3);
        var before = her.Position;
        run.Frames(12);
        Assert.True(cam.WorldToScreenPoint(her.Position, out var screenAfter));
        // The camera trails her, so compare where she went in the world, seen from the camera's frame.
        Assert.True(cam.WorldToScreenPoint(before, out var oldSpotNow));
        var moved = screenAfter - oldSpotNow;
        // The dot product of two unit vectors is the cosine of the angle between them, so above
        // 0.9 means within about 26 degrees of the drag. Screen y grows downwards, so a dy of -120
        // points up.
        Assert.True(Vector2.Dot(Vector2.Normalize(moved), Vector2.Normalize(new Vector2(dx, dy))) > 0.9f, $"dragged {dx},{dy}, she went {moved} on screen");
        Assert.True(m.Holder.stick.IsPressed);

        // An x of -40 lies left of the window. No button release is sent in that case, so the
        // stick has to let go because of the pointer's position alone.
        if (let == Let.Release) input.MouseUp();
        else input.MoveMouse(new Vector2(-40f, 700f));
        // Allows two frames for the release to reach her. After that her position must stay
        // exactly equal, which rules out any sliding on.
        run.Frames(2);
        var stopped = her.Position;
        run.Frames(20);
        Assert.Equal(stopped, her.Position);
        Assert.False(m.Holder.stick.IsPressed);
    }
}
