/*
 * Checks the runner's scoring and steering rules without a scene or a host. RunnerScore is fed
 * pick-ups through Add and read back as followers, gait and camera steps. RunnerSteering takes
 * drags, falls and a lock, and the caller passes the time in, so the tests choose exact moments.
 * Each test builds its own objects, and the order of calls within it is what is being tested.
 */
using Quillfen.Game.Levels.Runner;

namespace Quillfen.Game.Tests.Levels.Runner;

/// <summary>The runner's point table, gait steps and steering, on plain objects.</summary>
public sealed class RunnerRulesTests
{
    /// <summary>
    /// Gait thresholds are compared with points, camera thresholds with followers. In the fourth
    /// row 30 points make 30 / 10 = 3 followers and pass gait thresholds 10 and 25, yet each list
    /// moves one step; the extra point then brings the second step of both. The sixth row shows the
    /// difference: 10 points reach the gait threshold, but with no followers the camera threshold
    /// of 1 is not met.
    /// </summary>
    public static TheoryData<string, int, int[], int[], int[], int, int, int> Pickups => new()
    {
        // what, points per follower, gait thresholds, camera thresholds, pick-ups, then followers, gait steps, camera steps
        { "the first follower joins at the second 5-point pick-up", 10, [10, 25, 45], [1, 2], [5, 5], 1, 1, 1 },
        { "one pick-up below every threshold changes nothing", 10, [10, 25, 45], [1, 2], [5], 0, 0, 0 },
        { "a pick-up past two gait thresholds takes one step now", 10, [10, 25, 45], [1, 2, 3], [30], 3, 1, 1 },
        { "the next step comes with a later pick-up", 10, [10, 25, 45], [1, 2, 3], [30, 1], 3, 2, 2 },
        { "past the end of both lists nothing more steps up", 10, [10], [1], [20, 20, 20], 6, 1, 1 },
        { "no points per follower: nobody follows, gait still steps", 0, [10], [1], [10], 0, 1, 0 },
        { "empty lists never step", 10, [], [], [50, 50], 10, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Points_buy_followers_and_step_up_her_gait_and_the_camera_one_step_a_pick_up(
        string what, int perFollower, int[] gait, int[] camera, int[] pickups, int followers, int gaitSteps, int cameraSteps)
    {
        var score = new RunnerScore(perFollower, gait, camera);
        foreach (var p in pickups) score.Add(p);
        // Comparing all three as one tuple lets a failure report every value together with the
        // row's description.
        Assert.True((followers, gaitSteps, cameraSteps) == (score.Followers, score.GaitIndex, score.CameraSteps),
            $"{what}: got {score.Followers} followers, gait {score.GaitIndex}, camera {score.CameraSteps}");
    }

    [Fact]
    public void Each_gait_step_is_the_next_walk_up_to_the_most_confident()
    {
        // Totals run 5, 10, 15, 20, 25. The fourth threshold, 20, has no further walk to give, so
        // the gait has to hold at VeryPopular.
        var score = new RunnerScore(10, [5, 10, 15, 20], []);
        var seen = new List<CurrentWalkState>();
        for (var i = 0; i < 5; i++)
        {
            score.Add(5);
            seen.Add(score.Gait);
        }
        Assert.Equal([CurrentWalkState.Baseline, CurrentWalkState.Popular, CurrentWalkState.VeryPopular, CurrentWalkState.VeryPopular, CurrentWalkState.VeryPopular], seen);
    }

    [Theory]
    [InlineData(0f, 3f, 1.5f, MovementState.RotatingRight)]
    [InlineData(1.8f, 1f, 2f, MovementState.RotatingRight)]      // past the right edge: clamped there
    [InlineData(-1.9f, -2f, -2f, MovementState.RotatingLeft)]    // past the left edge
    [InlineData(0.5f, 0.05f, 0.525f, MovementState.ResettingRotation)] // too small to turn her, still moves her
    public void A_drag_moves_her_sideways_within_the_path_and_turns_her_towards_it(float start, float dx, float offset, MovementState state)
    {
        var s = new RunnerSteering();
        // Dividing by the sensitivity cancels the scaling in Drag, so this first drag puts her
        // exactly at start. Releasing ends it before the drag under test: from 1.8, a drag of 1
        // adds 0.5 and the 2.3 is held at 2.
        if (start != 0f) { s.Drag(start / s.sensitivity); s.Release(); }
        s.Drag(dx);
        Assert.Equal(offset, s.Offset, 3);
        Assert.Equal(state, s.State);
    }

    [Fact]
    public void The_lean_eases_towards_its_side_and_back_by_the_same_share_whatever_the_frame_rate()
    {
        var at60 = new RunnerSteering();
        var at30 = new RunnerSteering();
        at60.Drag(1f);
        at30.Drag(1f);
        // StepYaw takes time in 60ths of a second, so both loops cover one second. The share has
        // to compound: at 5 % a step, 0.95^60 leaves about 4.6 % of the lean to go, while 30 plain
        // steps of 10 % would leave 4.2 % and fail the comparison.
        for (var i = 0; i < 60; i++) at60.StepYaw(1f);
        for (var i = 0; i < 30; i++) at30.StepYaw(2f);
        Assert.Equal(at60.Yaw, at30.Yaw, 3);
        Assert.InRange(at60.Yaw, 0.9f * 30f, 30f);

        at60.Release();
        at60.StepYaw(1f);
        // 5 % of the way back to straight in one 60th of a second.
        Assert.Equal(at30.Yaw * 0.95f, at60.Yaw, 3);
    }

    [Fact]
    public void A_second_trip_during_a_fall_extends_it_and_she_gets_up_once()
    {
        var s = new RunnerSteering();
        Assert.True(s.Fall(0, 1.2));
        // The second argument is the time the fall ends, not its length. False means she was
        // already down, so a caller can count the trip once; the end still moves from 1.2 to 2.0,
        // which is why the tick at 1.5 does not raise her.
        Assert.False(s.Fall(0.8, 2.0));
        s.Drag(1f);
        Assert.Equal(0f, s.Offset);
        Assert.False(s.Tick(1.5));
        Assert.True(s.Tick(2.0));
        Assert.False(s.Tick(2.1));
        Assert.Equal(MovementState.ResettingRotation, s.State);
    }

    [Fact]
    public void A_fall_that_ends_after_the_level_is_over_leaves_her_locked()
    {
        var s = new RunnerSteering();
        s.Fall(0, 1.2);
        s.Lock();
        // The fall's end has passed, but the lock outranks it: Tick reports no getting up, and
        // later drags and falls are refused as well.
        Assert.False(s.Tick(2));
        s.Drag(1f);
        Assert.Equal(MovementState.MovementLocked, s.State);
        Assert.False(s.Fall(3, 4));
    }
}
