/*
 * Drives a car along a spline route on a bare test host and checks where the camera rig puts its
 * eye. Rig builds the route, the car with its follower and the camera; the tests then step the
 * host frame by frame and read positions back. The angle test takes its shapes from Routes and
 * passes no crossings, so nothing lifts the camera there. The height test uses a straight route
 * with one crossing halfway.
 */
using System.Numerics;
using Quillfen.Engine.Splines;
using Quillfen.Game.Levels.Driving;

namespace Quillfen.Game.Tests.Levels.Driving;

/// <summary>The chase camera stays behind her car in the route's frame, round a bend too, and rises near a crossing.</summary>
public sealed class DrivingCameraTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new();
        public readonly SplineFollower Follower;
        public readonly DrivingCameraRig Camera;

        public Rig(Vector3[] route, float[] crossings)
        {
            var path = Host.Create("route").AddComponent(new SplinePath { Spline = new Spline(route) });
            var carGo = Host.Create("car");
            // Clamp stops the car at the route's end, so Percent settles there instead of wrapping
            // to the start.
            Follower = carGo.AddComponent(new SplineFollower { Path = path, WrapMode = SplineWrapMode.Clamp, FollowSpeed = 9f });
            var car = carGo.AddComponent(new DrivingCar { follower = Follower });
            Camera = Host.Create("rig").AddComponent(new DrivingCameraRig
            {
                car = car, eye = Host.Create("eye").Transform, aim = Host.Create("aim").Transform, crossings = crossings,
            });
        }

        /// <summary>Degrees between where the camera looks from (eye to car, on the ground) and the route's heading at her car.</summary>
        public float AngleBehind()
        {
            // Zeroing Y on both vectors keeps the camera's height out of the angle: 0 is straight
            // behind her, 90 is beside her and 180 is in front.
            var toCar = Follower.Transform.Position - Camera.eye.Position;
            toCar.Y = 0f;
            var forward = Follower.Result.Forward;
            forward.Y = 0f;
            var cos = Vector3.Dot(Vector3.Normalize(toCar), Vector3.Normalize(forward));
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN.
            return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
        }
    }

    public static TheoryData<string, Vector3[]> Routes => new()
    {
        { "straight north", [new(0f, 0f, 40f), new(0f, 0f, -60f)] },
        { "a right-angle bend to the east, like the town's last one", [new(0f, 0f, 40f), new(0f, 0f, -20f), new(4f, 0f, -32f), new(16f, 0f, -38f), new(60f, 0f, -40f)] },
        { "an S bend", [new(0f, 0f, 40f), new(0f, 0f, 10f), new(-20f, 0f, -10f), new(-20f, 0f, -40f), new(0f, 0f, -60f), new(0f, 0f, -90f)] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_camera_stays_behind_her_car_along_the_route_round_every_bend(string what, Vector3[] route)
    {
        var rig = new Rig(route, []);
        var worst = 0f;
        // The cap, 40 seconds at 60 frames a second, ends the loop if the car stalls, so the
        // Percent check fails instead of the test hanging.
        for (var i = 0; i < 60 * 40 && rig.Follower.Percent < 0.999; i++)
        {
            rig.Host.Frames();
            worst = MathF.Max(worst, rig.AngleBehind());
        }
        Assert.True(rig.Follower.Percent > 0.99, $"{what}: the car got to the end");
        // Easing lets it lag into a bend, never swing round to the side.
        Assert.True(worst < 35f, $"{what}: the camera was {worst:0} degrees off behind her");
        Assert.True(rig.Camera.eye.Position.Y > rig.Follower.Transform.Position.Y + rig.Camera.height * 0.9f, $"{what}: above her");
    }

    [Fact]
    public void Near_a_crossing_the_camera_rises_and_comes_back_down_past_it()
    {
        var rig = new Rig([new(0f, 0f, 100f), new(0f, 0f, -100f)], [100f]);
        float Height() => rig.Camera.eye.Position.Y;
        rig.Host.Frames(10);
        var far = Height();
        // 9 m/s: the crossing's centre is 100 m on, about 11 s in.
        while (rig.Follower.Percent * 200f < 100f) rig.Host.Frames();
        // Percent times the 200 m route is the distance driven, so the loop stopped her at 100 m,
        // on the crossing.
        var over = Height();
        // Four more seconds at 9 m/s put her about 36 m past it.
        rig.Host.Frames(60 * 4);
        var past = Height();
        Assert.True(over > far + rig.Camera.crossingRise * 0.8f, $"over the crossing {over:0.0}, away {far:0.0}");
        Assert.True(past < far + 0.5f, $"past it {past:0.0}");
    }
}
