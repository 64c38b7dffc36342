/*
 * Runs the skin-care level at story 1, level 3 in the whole game and removes blemishes by bot, by
 * pointer and by keyboard. Start brings the level to the point where treatment has begun and the
 * loading screen has gone, and each test then owns and disposes the run it returns. Input tests
 * swap in a ScriptedInput, advance a few frames so that it is played, and compare DefectsLeft with
 * the defectsRemoved flags, which are indexed like the holder's colliders.
 */
using Quillfen.Game.Levels.Shared.FaceMarks;
using System.Numerics;
using Quillfen.Engine.Input;
using Quillfen.Game.Levels.Defects;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.Defects;

/// <summary>The skin-care test panel in the running game.</summary>
public sealed class DefectsLevelTests
{
    private const int Case2 = 1, TestPanel = 3;

    private static (GameRun Run, DefectsLevelManager Manager) Start()
    {
        var run = new GameRun();
        run.Storage.StoryIndex = Case2;
        run.Storage.LevelIndex = TestPanel;
        run.UntilLevelReady();
        var manager = run.Host.Scenes.FindObjectOfType<DefectsLevelManager>()!;
        // Past the intro conversation, read through as the bot does.
        run.Until(() =>
        {
            // The autoplay stops as soon as removal begins; another step could treat a blemish
            // before the test starts.
            if (!manager.IsRemoving) manager.AutoplayStep();
            return manager.IsRemoving;
        }, "the treatment to start");
        // The loading screen covers the level until it has faded out; taps before then land on it.
        run.Until(() => run.Host.Scenes.GetSceneByName("LoadingScene") == null, "the loading screen to go");
        return (run, manager);
    }

    [Fact]
    public void TheBot_TapsEveryBlemishThroughPicking_AndWins()
    {
        var (run, manager) = Start();
        // Start leaves disposal to its caller, hence this using on a discard-like name.
        using var _ = run;
        var total = manager.DefectsLeft;
        Assert.True(total > 0);
        run.Win();
        Assert.Equal(0, manager.DefectsLeft);
        Assert.All(manager.defectsRemoved, Assert.True);
        Assert.True(run.Context.Assets.DialogueIntegration != null);
        Assert.True(run.Host.Services.Get<Engine.Dialogue.DialogueSystem>().Lua.GetBool("Case2.TestPanelSpotless"));
    }

    [Fact]
    public void ARealTapOnABlemish_RemovesIt_AndATapOffTheFaceRemovesNothing()
    {
        var (run, manager) = Start();
        using var _ = run;
        var input = new ScriptedInput();
        run.Host.Input.Source = input;
        var holder = manager.Holder!;
        var cam = run.Host.Rendering.LiveCamera!;

        input.Tap(new Vector2(20f, 20f));
        run.Frames(4);
        // A tap in the corner misses the face, so the count still equals the number of colliders.
        Assert.Equal(holder.defectColliders.Count, manager.DefectsLeft);

        // The last blemish is drawn on top, so no other one can take the tap at its centre.
        var target = holder.defectColliders[^1];
        // Goes from face pixel to world point to screen point, the reverse of the way a tap is
        // resolved. It fails if the camera cannot project the point.
        Assert.True(cam.WorldToScreenPoint(holder.FacePoint(target.Center), out var screen));
        input.Tap(screen);
        run.Frames(4);
        Assert.Equal(holder.defectColliders.Count - 1, manager.DefectsLeft);
        Assert.True(manager.defectsRemoved[^1]);
    }

    [Fact]
    public void NumberKeys_TreatThatBlemish_AndSpaceTheNextOneLeft()
    {
        var (run, manager) = Start();
        using var _ = run;
        var input = new ScriptedInput();
        run.Host.Input.Source = input;
        // Number keys count from 1 and the flags from 0, so key 2 treats index 1.
        input.Press(Key.D2);
        run.Frames(3);
        Assert.True(manager.defectsRemoved[1]);
        input.Press(Key.Space);
        run.Frames(3);
        // Space takes the lowest index still left, here 0, since only index 1 was treated.
        Assert.True(manager.defectsRemoved[0]);
        Assert.Equal(manager.defectsRemoved.Length - 2, manager.DefectsLeft);
    }
}
