/*
 * Drives spline followers through a test game and checks where they end up, which way they face
 * and which events they raise. Most tests build a path and a walker with Make, set the follower's
 * properties, then step the game or call Move and compare the transform with values worked out by
 * hand. The first step places the follower at StartPercent, so tests that call Move directly step
 * once beforehand. The default path is straight and ten units long, which makes a percent easy to
 * turn into a position. The last test checks that steady movement of many followers allocates no
 * memory.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Splines;
using Quillfen.Engine.Tests.Core;
using static Quillfen.Engine.Tests.Splines.SplineTests;

namespace Quillfen.Engine.Tests.Splines;

public class SplineFollowerTests
{
    // Ten units straight ahead (-Z): percent is distance / 10 and right is +X.
    private static readonly Vector3[] Straight = [new(0, 0, 0), new(0, 0, -5), new(0, 0, -10)];

    /// <summary>
    /// Without arguments the path is the straight ten-unit one, open. The game is returned as well
    /// because nothing moves until it is stepped.
    /// </summary>
    private static (TestGame Game, SplinePath Path, SplineFollower Follower) Make(Vector3[]? points = null, bool closed = false)
    {
        var game = new TestGame();
        var path = game.Create("path").AddComponent<SplinePath>();
        path.Spline = new Spline(points ?? Straight, closed);
        var follower = game.Create("walker").AddComponent<SplineFollower>();
        follower.Path = path;
        return (game, path, follower);
    }

    /// <summary>
    /// Sixty frames make one second of game time: a speed of 2 covers 2 of 10 units, which is 0.2,
    /// and 30 frames cover half of that.
    /// </summary>
    [Theory]
    [InlineData(2f, 60, 0.2)]
    [InlineData(2f, 30, 0.1)]
    [InlineData(0f, 60, 0.0)]
    [InlineData(20f, 60, 1.0)]   // clamped at the end
    [InlineData(-2f, 60, 0.0)]   // backward from the start stays there
    public void Speed_moves_the_follower_by_game_time(float speed, int frames, double percent)
    {
        var (game, _, f) = Make();
        f.FollowSpeed = speed;
        game.Step(frames); // the first frame places it (Start) and moves it
        Assert.Equal(percent, f.GetPercent(), 3);
        Assert.Equal(percent, f.Result.Percent, 3);
        Assert.Equal(-10f * (float)percent, f.Transform.Position.Z, 2);
    }

    [Fact]
    public void Speed_changes_at_run_time_and_game_time_pauses_it()
    {
        var (game, _, f) = Make();
        f.FollowSpeed = 3f;
        game.Step(30);
        // Half a second at speed 3 is 1.5 units, or 0.15.
        Assert.Equal(0.15, f.Percent, 3);
        f.FollowSpeed = 0f;
        game.Step(30);
        Assert.Equal(0.15, f.Percent, 3);
        f.FollowSpeed = 6f;
        game.Host.Time.Pause("Menu");
        game.Step(30);
        Assert.Equal(0.15, f.Percent, 3);
        game.Host.Time.Resume("Menu");
        game.Step(30);
        // The paused half second adds nothing. Only the last 30 frames at speed 6 count: 3 units,
        // or 0.3 on top of 0.15.
        Assert.Equal(0.45, f.Percent, 2);
    }

    [Fact]
    public void Not_following_leaves_the_object_alone()
    {
        var (game, _, f) = Make();
        f.FollowSpeed = 5f;
        game.Step(13);
        var percent = f.Percent;
        f.Follow = false;
        f.Transform.Position = new Vector3(7, 7, 7); // physics took it over
        game.Step(10);
        // Exact equality is intended: with Follow off neither the percent nor the transform may be
        // touched, so there is no rounding to allow for.
        Assert.Equal(percent, f.Percent);
        Assert.Equal(new Vector3(7, 7, 7), f.Transform.Position);
    }

    /// <summary>
    /// In the last row, halfway along a path turned by 90 degrees is (-5, 0, 0), and a side offset
    /// of 1 goes along the path's right, now -Z, giving (-5, 0, -1).
    /// </summary>
    [Theory]
    [InlineData(0.5, 1f, 0f, 0f, 1f, 0f, -5f)]
    [InlineData(0.5, -1.5f, 0.5f, 0f, -1.5f, 0.5f, -5f)]
    [InlineData(0.0, 0f, 0f, 90f, 0f, 0f, 0f)]   // path turned to face -X: forward -X, right -Z
    [InlineData(0.5, 1f, 0f, 90f, -5f, 0f, -1f)]
    public void Offsets_are_in_the_paths_frame_and_the_path_object_places_the_path(double start, float side, float up, float pathYaw, float x, float y, float z)
    {
        var (game, path, f) = Make();
        path.Transform.LocalEulerAngles = new Vector3(0, pathYaw, 0);
        f.StartPercent = start;
        f.MotionOffset = new Vector2(side, up);
        game.Step();
        AssertNear(new Vector3(x, y, z), f.Transform.Position, 1e-4f);
        AssertNear(f.Result.Forward, f.Transform.Forward, 1e-4f);
        AssertNear(new Vector3(x, y, z), f.OffsetPosition, 1e-4f);
    }

    [Fact]
    public void Rotation_offset_turns_within_the_path_frame()
    {
        var (game, path, f) = Make();
        path.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // path runs along -X
        f.RotationOffset = new Vector3(0, 30, 0);
        game.Step();
        // A yaw of 30 on top of the path's heading: the same turn as 120 on a bare object.
        AssertNear(Vector3.Transform(-Vector3.UnitZ, Transform.FromEuler(new Vector3(0, 120, 0))), f.Transform.Forward, 1e-4f);
        // Follow is off during the next step, so the cleared offset must show on the transform
        // without the follower moving.
        f.RotationOffset = Vector3.Zero;
        f.Follow = false;
        game.Step();
        AssertNear(-Vector3.UnitX, f.Transform.Forward, 1e-4f);
    }

    /// <summary>
    /// Starting at 0.95, ten frames at speed 6 travel one unit: half a unit to the end and half a
    /// unit back, which leaves the follower at 0.95 again but heading backward.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, -1f)]  // the path's forward is -Z
    [InlineData(true, 1f, 1f)]
    [InlineData(true, -1f, 1f)]   // a negative speed is going back too
    public void Going_back_faces_the_way_of_travel_only_when_asked(bool faceTravel, float speedSign, float expectedZ)
    {
        var (game, _, f) = Make();
        f.FaceTravelDirection = faceTravel;
        f.WrapMode = SplineWrapMode.PingPong;
        f.StartPercent = 0.95;
        f.FollowSpeed = 6f * speedSign;
        game.Step(10); // forward runs into the end and turns round; backward just goes back
        // Direction records the ping-pong bounce, not the sign of the speed. With a negative speed
        // it stays Forward although the follower moves back, so facing has to take both into
        // account.
        Assert.Equal(speedSign > 0 ? SplineDirection.Backward : SplineDirection.Forward, f.Direction);
        Assert.Equal(expectedZ, f.Transform.Forward.Z, 4);
    }

    [Fact]
    public void A_moved_path_projects_world_points_onto_itself()
    {
        var (game, path, _) = Make();
        path.Transform.Position = new Vector3(5, 1, 0);
        path.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // runs from (5,1,0) along -X
        // The turned path runs from x = 5 to x = -5 at y = 1, z = 0. The nearest point to (0, 4,
        // 2) is therefore (0, 1, 0), five units along, and the gap is the root of 3² + 2², which
        // is √13.
        var hit = path.Project(new Vector3(0, 4, 2));
        AssertNear(new Vector3(0, 1, 0), hit.Sample.Position, 1e-3f);
        Assert.Equal(0.5, hit.Percent, 3);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(MathF.Sqrt(13f), hit.DistanceToPoint, 3);
        _ = game;
    }

    [Fact]
    public void Moving_along_a_curve_travels_the_distance_asked()
    {
        // The control points are unevenly spaced, so a follower that advanced by curve parameter
        // would cover the wrong distance.
        var (game, path, f) = Make([new(0, 0, 0), new(0.5f, 0, -0.2f), new(6, 0, -1), new(7, 0, -9)]);
        path.Transform.LocalScale = new Vector3(2f); // world units, not the spline's
        f.FollowSpeed = 3f;
        game.Step(60);
        Assert.Equal(3f, f.Result.Distance, 2);
        // One second at speed 3 is 3 world units. The path's Length must include the scale of 2,
        // or the percent would come out twice as large.
        Assert.Equal(3 / path.Length, f.Percent, 3);
    }

    // Triggers at 0.25 "a", 0.5 "b", 0.75 "c" on the 10-unit path; each step is a Move of that many units.
    public static TheoryData<SplineWrapMode, double, float[], string> Passes => new()
    {
        { SplineWrapMode.Clamp, 0, [3, 3, 10, 1], "a b c end" },
        { SplineWrapMode.Clamp, 0, [8], "a b c" },                          // one step over three triggers
        { SplineWrapMode.Clamp, 0, [2.5f, 2.5f, 0.1f], "a b" },              // landing on a trigger fires it once
        { SplineWrapMode.Clamp, 0, [10, 5, -5, 5], "a b c end c b c end" },  // back onto b counts; leaving it does not
        { SplineWrapMode.Clamp, 1, [-6, -10], "c b a start" },              // backwards, highest first
        { SplineWrapMode.Loop, 0.6, [7], "c end a" },                        // a lap wrap
        { SplineWrapMode.Loop, 0, [25], "a b c end a b c end a b" },          // two and a half laps in one step
        { SplineWrapMode.Loop, 0.1, [-4], "start c" },                       // wrapping backwards
        { SplineWrapMode.PingPong, 0.6, [6, 6], "c end c b a" },             // bounce; the next step keeps going back
        { SplineWrapMode.PingPong, 0.9, [10, 10], "end c b a start a b c" },
    };

    /// <summary>
    /// In the row 10, 5, -5, 5 the first step logs a b c end and the second only pushes against the
    /// end. The third goes back over c and lands on b, and the last leaves b silently and logs c
    /// end. In the first ping-pong row the follower goes 4 units to the end and 2 back to 0.8, so
    /// the next positive 6 carries it down to 0.2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Passes))]
    public void Triggers_fire_once_per_pass_in_the_order_passed(SplineWrapMode wrap, double start, float[] steps, string expected)
    {
        var (game, _, f) = Make();
        var log = new List<string>();
        f.WrapMode = wrap;
        f.StartPercent = start;
        foreach (var (p, name) in new[] { (0.5, "b"), (0.25, "a"), (0.75, "c") }) // added out of order
            f.AddTrigger(p, _ => log.Add(name), name);
        // Wrapping or bouncing must still report the exact end percent, 1 or 0, and not the place
        // where the step finally stops.
        f.OnEndReached += p => { Assert.Equal(1, p); log.Add("end"); };
        f.OnBeginningReached += p => { Assert.Equal(0, p); log.Add("start"); };
        // Places the follower at StartPercent; the moves below then run at once, with no frames in
        // between.
        game.Step();
        foreach (var s in steps) f.Move(s);
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void Clamped_end_is_reported_once_with_its_percent_however_long_it_keeps_pushing()
    {
        var (game, _, f) = Make();
        var ends = new List<double>();
        f.OnEndReached += ends.Add;
        f.FollowSpeed = 4f;
        // Four seconds at speed 4 ask for 16 units of a 10-unit path, so the follower keeps
        // pressing on the end for about a second and a half after it arrives.
        game.Step(240);
        Assert.Equal([1.0], ends);
        Assert.Equal(1, f.Percent);
        AssertNear(new Vector3(0, 0, -10), f.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Triggers_see_the_follower_at_or_past_their_percent_and_can_be_switched_off()
    {
        var (game, _, f) = Make();
        var seen = new List<double>();
        // The callback runs after the move is applied: Move(5) crosses 0.4 and the trigger sees
        // 0.5, not 0.4.
        var t = f.AddTrigger(0.4, x => seen.Add(x.Percent));
        game.Step();
        f.Move(5);
        t.Enabled = false;
        f.Move(-5);
        t.Enabled = true;
        // The trigger is enabled again before it is removed, so the silence of the last pass can
        // only be due to the removal.
        f.RemoveTrigger(t);
        f.Move(5);
        Assert.Equal([0.5], seen);
    }

    [Fact]
    public void SetPercent_jumps_without_events_and_the_sample_index_follows()
    {
        var (game, path, f) = Make();
        var fired = 0;
        f.AddTrigger(0.5, _ => fired++);
        f.OnEndReached += _ => fired++;
        game.Step();
        // The jump passes the trigger at 0.5 and lands on the end, yet neither may fire; only
        // travel raises events.
        f.SetPercent(1);
        Assert.Equal(0, fired);
        Assert.Equal(path.SampleCount - 1, f.GetSampleIndex());
        f.SetPercent(0.5);
        Assert.Equal((path.SampleCount - 1) / 2, f.GetSampleIndex());
        f.MotionOffset = new Vector2(1, 0);
        // Sample positions include the motion offset: the middle sample at (0, 0, -5) moves one
        // unit to the right, to (1, 0, -5).
        AssertNear(new Vector3(1, 0, -5), f.GetSamplePosition(f.GetSampleIndex()), 1e-4f);
    }

    [Fact]
    public void A_follower_on_a_degenerate_path_or_none_stays_put()
    {
        // Two equal points give a path of zero length, where any step would overshoot the end. The
        // follower must sit on the point without reporting an end or producing NaN from a division
        // by the length.
        var (game, path, f) = Make([new(2, 0, 2), new(2, 0, 2)]);
        var ends = 0;
        f.OnEndReached += _ => ends++;
        f.FollowSpeed = 5f;
        game.Step(10);
        AssertNear(new Vector3(2, 0, 2), f.Transform.Position, 1e-5f);
        f.Path = null;
        // Both a direct Move and ordinary frames have to cope with a missing path.
        f.Move(3);
        game.Step(3);
        Assert.Equal(0, ends);
        Assert.Empty(game.Errors);
        _ = path;
    }

    [Fact]
    public void Followers_moving_round_a_loop_allocate_nothing()
    {
        var (game, path, first) = Make(
            [new(0, 0, 0), new(8, 0, -1), new(10, 0, -9), new(2, 1, -12), new(-4, 0, -6)], closed: true);
        var passes = 0;
        var followers = new List<SplineFollower> { first };
        for (var i = 1; i < 24; i++) followers.Add(game.Create($"car{i}").AddComponent<SplineFollower>());
        for (var i = 0; i < followers.Count; i++)
        {
            var f = followers[i];
            f.Path = path;
            // Mixes wrap modes, speeds, start points and offsets, so that laps, bounces and
            // triggers all occur while memory is measured.
            f.WrapMode = i % 3 == 0 ? SplineWrapMode.PingPong : SplineWrapMode.Loop;
            f.StartPercent = i / (double)followers.Count;
            f.FollowSpeed = 4f + i;
            f.MotionOffset = new Vector2(i % 2 == 0 ? 1f : -1f, 0.2f);
            f.RotationOffset = new Vector3(0, i, 0);
            f.AddTrigger(0.5, _ => passes++);
            f.OnEndReached += _ => passes++;
        }
        // Warms up first, so that one-off work such as Start and compiling the methods falls
        // outside the measured windows.
        game.Step(120);
        var bytes = SteadyAllocation.Measure(() => game.Step(), 200);
        Assert.Equal(0, bytes);
        // Shows that triggers and end events did fire during the run; with no callbacks the zero
        // above would prove much less.
        Assert.True(passes > 0);
    }
}
