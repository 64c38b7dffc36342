/*
 * Exercises the driving rules directly, with no host or scene. SpeedRamp is stepped by hand with a
 * fixed frame time, CrossRoadRule gives its orders to FakeCar, which only records them, and
 * DriveResult is fed crash and arrival flags one frame at a time. Each test makes its own rule
 * objects, so the outcome depends only on the order of calls inside it.
 */
using Quillfen.Game.Levels.Driving;

namespace Quillfen.Game.Tests.Levels.Driving;

/// <summary>The drive's speed ramps, the crossroad rule and the order of crash and arrival, on plain objects.</summary>
public sealed class DrivingRulesTests
{
    /// <summary>
    /// Steps one ramp until it stops running and returns the final speed with the frames it took.
    /// Start takes the target first and the current speed second. The frame cap keeps a ramp that
    /// never finishes from hanging the test.
    /// </summary>
    private static (float Speed, int Frames) Ramp(float from, float to, float acceleration, float dt = 1f / 60f)
    {
        var ramp = new SpeedRamp();
        ramp.Start(to, from);
        var speed = from;
        var frames = 0;
        while (ramp.IsRunning && frames < 100000)
        {
            ramp.Step(ref speed, acceleration, dt);
            frames++;
        }
        return (speed, frames);
    }

    [Theory]
    [InlineData(0f, 12f, 1f)]
    [InlineData(12f, 6f, 1f)]
    [InlineData(6f, 12f, 2f)]
    [InlineData(10f, 0f, 2f)]
    [InlineData(3f, 9f, 0.5f)]
    public void Every_full_ramp_lasts_one_over_the_acceleration_and_lands_on_its_target(float from, float to, float acceleration)
    {
        var (speed, frames) = Ramp(from, to, acceleration);
        Assert.Equal(to, speed);
        // The length depends on the acceleration alone, not on the speed gap: at 2, both 6 to 12
        // and 10 to 0 take about 30 frames. One frame either way allows for rounding in the summed
        // time steps.
        Assert.InRange(frames, 60f / acceleration - 1, 60f / acceleration + 1);
    }

    [Fact]
    public void Letting_go_mid_ramp_slows_down_from_the_speed_reached()
    {
        var ramp = new SpeedRamp();
        ramp.Start(12f, 6f);
        var speed = 6f;
        for (var i = 0; i < 30; i++) ramp.Step(ref speed, 1f, 1f / 60f);
        // Half of a one-second ramp from 6 to 12 gives 9.
        Assert.Equal(9f, speed, 2);
        ramp.Start(6f, speed);
        Assert.Equal(9f, ramp.StartSpeed, 2);
        ramp.Step(ref speed, 1f, 1f / 60f);
        // The new ramp covers the 3 between 9 and 6 in one second, so its first frame takes off
        // 3/60 and leaves 8.95.
        Assert.Equal(9f - 3f / 60f, speed, 3);
    }

    private sealed class FakeCar(float speed = 10f, float delay = 2f) : ITrafficCar
    {
        public readonly List<(float Target, float Delay)> Orders = [];
        public void SmoothChangeSpeed(float targetSpeed, float delay) => Orders.Add((targetSpeed, delay));
        public float CarSpeed => speed;
        public float AccelerationDelay => delay;
    }

    [Fact]
    public void Traffic_reaching_a_free_crossing_keeps_its_speed()
    {
        var rule = new CrossRoadRule();
        var car = new FakeCar();
        rule.TrafficArrived(car);
        Assert.Empty(car.Orders);
        Assert.Empty(rule.StoppedCars);
    }

    [Fact]
    public void Traffic_waits_while_she_is_on_the_crossing_and_drives_on_at_its_own_speed_after_its_delay_when_she_leaves()
    {
        var rule = new CrossRoadRule();
        var a = new FakeCar(10f, 2f);
        var b = new FakeCar(8f, 1.5f);
        rule.PlayerEntered();
        rule.TrafficArrived(a);
        rule.TrafficArrived(b);
        rule.TrafficArrived(a);
        // A car that is already waiting gets no second stop order, and Stops counts two cars, not
        // three arrivals.
        Assert.Equal([(0f, 0f)], a.Orders);
        Assert.Equal(2, rule.Stops);

        rule.PlayerLeft();
        Assert.Equal([(0f, 0f), (10f, 2f)], a.Orders);
        Assert.Equal([(0f, 0f), (8f, 1.5f)], b.Orders);
        Assert.Empty(rule.StoppedCars);
        // Leaving again (she is already off it) tells nobody anything more.
        rule.PlayerLeft();
        Assert.Equal(2, a.Orders.Count);
    }

    /// <summary>
    /// Each tuple holds one frame's flags, in the order they are passed to Resolve.
    /// </summary>
    public static TheoryData<string, (bool Crash, bool Arrive)[], DriveOutcome> Frames => new()
    {
        { "arriving wins", [(false, false), (false, true)], DriveOutcome.Arrived },
        { "a crash loses", [(true, false)], DriveOutcome.Crashed },
        { "a crash on the last metre, in the arrival's frame, still loses", [(false, false), (true, true)], DriveOutcome.Crashed },
        { "a car hitting hers after the arrival changes nothing", [(false, true), (true, false)], DriveOutcome.Arrived },
        { "a second crash changes nothing", [(true, false), (true, false), (false, true)], DriveOutcome.Crashed },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_drive_has_one_outcome_and_a_crash_is_weighed_first(string what, (bool Crash, bool Arrive)[] frames, DriveOutcome expected)
    {
        var result = new DriveResult();
        // Counts the frames on which Resolve reports an outcome. Only the deciding frame may do
        // so: crash, crash, arrival has to give Crashed, then None twice, while Outcome stays
        // Crashed.
        var decided = 0;
        foreach (var (crash, arrive) in frames)
            if (result.Resolve(crash, arrive) != DriveOutcome.None) decided++;
        Assert.True(expected == result.Outcome, what);
        Assert.Equal(1, decided);
    }
}
