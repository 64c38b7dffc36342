using Quillfen.Game.Levels.Energy;

namespace Quillfen.Game.Tests.Levels.Energy;

public sealed class EnergyRulesTests
{
    private static readonly DateTimeOffset Restore = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);

    // Now as seconds from the restore time; the configured wait is 1800 s.
    [Theory]
    [InlineData(-600, 1800, 600)]        // ten minutes to go
    [InlineData(0, 1800, 0)]             // exactly at the restore time
    [InlineData(3 * 86400, 1800, 0)]     // the clock jumped forward by days: restored, never negative
    [InlineData(-30 * 86400, 1800, 1800)] // the clock set back a month: the wait is the configured one, not endless
    [InlineData(-600, 0, 0)]             // no wait configured
    public void TheSecondsLeft_AreClampedBetweenNothingAndTheConfiguredWait(int nowFromRestore, int wait, double left) =>
        Assert.Equal(left, EnergyWait.SecondsLeft(Restore, Restore.AddSeconds(nowFromRestore), wait));

    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3599, "00:59:59")]
    [InlineData(3600 + 61, "01:01:01")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400 + 2 * 3600 + 5, "02:00:05")] // whole days are not shown
    public void TheCountdown_ReadsHoursMinutesAndSecondsWithinTheDay(int seconds, string shown) =>
        Assert.Equal(shown, EnergyWait.Format(seconds));
}
