/*
 * Checks a countdown that reports whole seconds and its expiry through events. Rig feeds the clock
 * from a time source held in a field, logs its events as strings, and moves time by hand before
 * one Tick, so a test decides exactly how much time a tick sees. Take returns the log and empties
 * it, which splits a test into stages. The last tests use the game's own time, where pausing holds
 * the count, and measure allocation.
 */
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Tests.Core;

public class CountdownClockTests
{
    private sealed class Rig
    {
        public double Now;
        public DateTimeOffset Wall = new(2026, 12, 24, 10, 0, 0, TimeSpan.Zero);
        public CountdownClock Clock { get; }
        public List<string> Events { get; } = [];

        public Rig(bool wall = false)
        {
            Clock = wall ? CountdownClock.OnWallClock(() => Wall) : new CountdownClock(() => Now);
            Clock.SecondChanged += (_, s) => Events.Add(s.ToString());
            Clock.Expired += _ => Events.Add("expired");
        }

        /// <summary>
        /// Moves both time sources, so it serves either kind of clock, and ticks once however large
        /// the step is. A negative value sets the time back.
        /// </summary>
        public void Step(double seconds) { Now += seconds; Wall = Wall.AddSeconds(seconds); Clock.Tick(); }

        public string[] Take() { var t = Events.ToArray(); Events.Clear(); return t; }
    }

    /// <summary>
    /// The number reported is the time left rounded up: after 3.2 seconds 6.8 are left, which shows
    /// as 7, so 9, 8 and 7 have been told.
    /// </summary>
    [Theory]
    [InlineData(0.5, new string[0])]                           // still "10" on a display
    [InlineData(1.0, new[] { "9" })]
    [InlineData(3.2, new[] { "9", "8", "7" })]                 // one per whole second, even in one step
    [InlineData(10.0, new[] { "9", "8", "7", "6", "5", "4", "3", "2", "1", "0", "expired" })]
    [InlineData(500.0, new[] { "9", "8", "7", "6", "5", "4", "3", "2", "1", "0", "expired" })]
    public void TicksOncePerWholeSecondCrossedAndExpiresOnce(double step, string[] expected)
    {
        var rig = new Rig();
        rig.Clock.Reset(10);
        Assert.Equal(["10"], rig.Take());   // a reset shows its start

        rig.Step(step);

        Assert.Equal(expected, rig.Take());
        rig.Step(step);
        if (rig.Clock.IsExpired) Assert.Empty(rig.Take());   // expiry is told once
        Assert.True(rig.Clock.TimeLeft >= 0);
    }

    [Fact]
    public void ExpiresExactlyOnceAndNeverGoesNegative()
    {
        var rig = new Rig();
        rig.Clock.Reset(2);
        rig.Take();

        // Time left goes 1.3, 0.6, then 0: the first step still shows 2, the second tells 1, the
        // third tells 0 and the expiry. The other seven steps must add nothing.
        for (int i = 0; i < 10; i++) rig.Step(0.7);

        Assert.Equal(["1", "0", "expired"], rig.Take());
        Assert.Equal(0, rig.Clock.TimeLeft);
        Assert.True(rig.Clock.IsExpired);
    }

    [Fact]
    public void PauseFreezesTimeLeftAndResumeCarriesOn()
    {
        var rig = new Rig();
        rig.Clock.Reset(5);
        rig.Step(1.5);
        rig.Clock.Pause();

        rig.Step(100);
        // The 100 seconds that passed while paused do not count: 5 - 1.5 leaves 3.5, shown as 4.
        Assert.Equal(3.5, rig.Clock.TimeLeft, 6);
        Assert.Equal(["5", "4"], rig.Take());

        rig.Clock.Resume();
        rig.Step(1);
        Assert.Equal(2.5, rig.Clock.TimeLeft, 6);
        Assert.Equal(["3"], rig.Take());
    }

    /// <summary>
    /// A negative length behaves like zero: one "0", one expiry, and TimeLeft has nothing to count.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void ResetToNothingExpiresAtOnce(double seconds)
    {
        var rig = new Rig();

        rig.Clock.Reset(seconds);
        rig.Step(1);

        Assert.Equal(["0", "expired"], rig.Take());
    }

    [Fact]
    public void ResettingFromAHandlerStartsAFreshCountdown()
    {
        var rig = new Rig();
        rig.Clock.Reset(3);
        bool again = true;
        // The flag lets the handler reset only once; without it the new count would be reset again
        // on reaching 1. Rig's own handler was added first, so it logs "1" before the reset logs
        // "2".
        rig.Clock.SecondChanged += (c, s) => { if (s == 1 && again) { again = false; c.Reset(2); } };
        rig.Take();

        rig.Step(10);

        Assert.Equal(["2", "1", "2"], rig.Take());   // the reset's own notification, nothing left over from the old count
        rig.Step(10);
        Assert.Equal(["1", "0", "expired"], rig.Take());
    }

    [Theory]
    [InlineData(-3600)]       // an hour back
    [InlineData(-86400 * 3)]  // days back
    public void AWallClockSetBackNeverLengthensTheWait(double jump)
    {
        var rig = new Rig(wall: true);
        rig.Clock.Reset(8 * 3600);
        rig.Step(3600);           // 7 h left

        rig.Step(jump);

        // The backward jump leaves the 7 hours as they were, and counting goes on from the new
        // time, so 7 more hours end it.
        Assert.Equal(7 * 3600, rig.Clock.TimeLeft, 3);
        rig.Step(7 * 3600);
        Assert.True(rig.Clock.IsExpired);
    }

    [Fact]
    public void AWallClockDaysAheadExpiresOnceWithOneTick()
    {
        var rig = new Rig(wall: true);
        rig.Clock.Reset(8 * 3600);
        rig.Take();

        // Four days go far past the 8 hours in one tick. The later step of another day must not
        // repeat the expiry.
        rig.Step(86400 * 4);
        rig.Step(86400);

        Assert.Equal(["0", "expired"], rig.Take());   // a jump folds thousands of seconds into one notification
        Assert.Equal(0, rig.Clock.TimeLeft);
    }

    [Fact]
    public void OnGameTimeAPausedGameHoldsTheCount()
    {
        var game = new TestGame();
        var clock = CountdownClock.OnGameTime(game.Host);
        game.Create("Timer").AddComponent<CountdownTicker>().Clock = clock;
        clock.Reset(2);

        game.Host.Time.Pause("Popup");
        // 180 frames are three seconds, longer than the two-second count, so it would have expired
        // here if the pause did not hold it.
        game.Step(180);
        Assert.Equal(2, clock.TimeLeft, 3);

        game.Host.Time.Resume("Popup");
        game.Step(180);
        Assert.True(clock.IsExpired);
    }

    [Fact]
    public void TickingAllocatesNothing()
    {
        double now = 0;
        var clock = new CountdownClock(() => now);
        int seen = 0;
        clock.SecondChanged += (_, s) => seen = s;
        clock.Reset(1e6);

        // 600 ticks of 1/60 second cover ten seconds, so the measured stretch includes
        // SecondChanged calls as well as plain ticks. The long count keeps it from expiring.
        long bytes = SteadyAllocation.Measure(() => { now += 1.0 / 60; clock.Tick(); }, 600);

        Assert.Equal(0, bytes);
        Assert.True(seen > 0);
    }
}
