/*
 * Plays a two-second timeline with one animator track against an AnimatorController built in code,
 * then reads the animator's state on either side of the trigger. DirectorRig runs the timeline,
 * and TestRig supplies the body that the track's "Rig" binding has to find in the same game.
 */
using Quillfen.Engine.Animation;
using Quillfen.Engine.Tests.Animation;
using Quillfen.Engine.Timeline;

namespace Quillfen.Engine.Tests.Timeline;

public class AnimatorTrackTests
{
    // The engine's own animator answers an animator track: the trigger fired at 1 s takes the transition.
    [Theory]
    [InlineData(0.9, "Idle")]
    [InlineData(1.1, "Wave")]
    public void AnAnimatorTrackDrivesTheEnginesAnimator(double seconds, string expected)
    {
        var rig = new DirectorRig("""
            { "$type": "TimelineAsset", "duration": 2, "tracks": [
                { "track": "animator", "binding": "Rig", "triggers": [ { "time": 1, "name": "Wave" } ] },
            ] }
            """);
        var body = new TestRig(rig.Game);
        var controller = new AnimatorController("Cast").AddTrigger("Wave");
        var idle = controller.AddState("Idle", TestRig.HipsAt("idle", 0f));
        var wave = controller.AddState("Wave", TestRig.HipsAt("wave", 1f));
        idle.AddTransition(wave, 0f).When("Wave");
        var animator = body.AddAnimator(controller);

        rig.Director.Play();
        rig.Run(seconds);
        // About a sixtieth of a second, so the 0.9 s case ends near 0.917 s, still short of the
        // trigger.
        rig.Game.Step(1);

        Assert.Equal(expected, animator.CurrentStateName);
        Assert.Empty(rig.Game.Warnings);
    }
}
