/*
 * Checks the trailing camera and the damping functions against values worked out by hand. The
 * camera tests set up a target and a CameraFollow, step the game and compare the resulting pose,
 * either after one frame or once it has settled. The damping tests call the functions directly
 * with a 1/60 second step, passing the same velocity variable by reference from call to call,
 * since it carries the motion between steps.
 */
using System.Numerics;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Cameras;

public class CameraFollowTests
{
    private sealed class Body : IVelocitySource
    {
        public Vector3 Velocity { get; set; }
    }

    [Theory]
    [InlineData(20f, 0f, 0f, 20f)]     // a body at rest: exactly the distance
    [InlineData(20f, 3f, 2f, 26f)]     // moving: widened by speed times the multiplier
    [InlineData(250f, 0f, 0f, 250f)]   // far beyond 180: no wrapping
    public void The_trailing_distance_settles(float distance, float speed, float multiplier, float expected)
    {
        var game = new TestGame();
        var target = game.Create("Runner").Transform;
        target.LocalPosition = new Vector3(1f, 0.5f, 30f);
        var follow = game.Create("Camera").AddComponent<CameraFollow>();
        follow.Target = target;
        follow.Distance = distance;
        follow.Height = 5f;
        follow.XOffset = 0.5f;
        follow.LookAtHeight = 1f;
        follow.DistanceSnapTime = 0.3f;
        follow.DistanceMultiplier = multiplier;
        follow.ParentBody = new Body { Velocity = new Vector3(0f, 0f, speed) };
        // Ten seconds of frames, over thirty times the snap time, so the distance has settled
        // before it is checked.
        game.Step(600);

        Assert.Equal(expected, follow.UsedDistance, 2);
        var at = follow.Transform.Position;
        // The camera trails on the lower Z side: with speed 3 and multiplier 2 the distance is 20
        // + 3 * 2 = 26, which puts it at Z = 4.
        Assert.Equal(30f - expected, at.Z, 2);
        Assert.Equal(1.5f, at.X, 4);
        Assert.Equal(5.5f, at.Y, 2);
        // Looking at the target's position raised by the look-at height.
        var toTarget = Vector3.Normalize(new Vector3(1f, 1.5f, 30f) - at);
        Assert.True(Vector3.Dot(follow.Transform.Forward, toTarget) > 0.9999f);
    }

    [Fact]
    public void Height_eases_towards_the_target()
    {
        var game = new TestGame();
        var target = game.Create("Runner").Transform;
        var follow = game.Create("Camera").AddComponent<CameraFollow>();
        follow.Target = target;
        follow.HeightDamping = 2f;
        game.Step(1);
        var first = follow.Transform.Position.Y;
        // One frame: a 2/60 step of the way from 0 to 5.
        Assert.Equal(5f * 2f / 60f, first, 4);
        target.LocalPosition = new Vector3(0f, 10f, 0f);
        game.Step(1);
        // The goal is now the target's 10 plus the height of 5, so the camera must rise from its
        // first place without passing 15.
        Assert.InRange(follow.Transform.Position.Y, first, 15f);
    }

    /// <summary>
    /// The result is not wrapped back into a range: from 170 to -170 the short way is +20, ending
    /// at 190, and from 10 to 350 it is -20, ending at -10.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 190f)]  // the short way round crosses 180
    [InlineData(10f, 350f, -10f)]
    [InlineData(0f, 90f, 90f)]
    public void Angle_damping_goes_the_short_way(float from, float to, float settled)
    {
        var v = 0f;
        var x = from;
        for (var i = 0; i < 600; i++) x = Damping.SmoothDampAngle(x, to, ref v, 0.2f, 1f / 60f);
        Assert.Equal(settled, x, 2);
    }

    [Fact]
    public void Damping_never_overshoots_and_holds_on_a_zero_step()
    {
        var v = 0f;
        var x = 0f;
        for (var i = 0; i < 120; i++)
        {
            x = Damping.SmoothDamp(x, 10f, ref v, 0.1f, 1f / 60f);
            Assert.True(x <= 10f);
        }
        Assert.Equal(10f, x, 3);
        // With no time passed the value must come back exactly, even though the target has jumped
        // from 10 to 0.
        Assert.Equal(x, Damping.SmoothDamp(x, 0f, ref v, 0.1f, 0f));
    }
}
