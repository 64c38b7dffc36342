namespace Quillfen.Game.Tests.Economy.Rewards;

public class WinScreenAllocationTests
{
    [Fact]
    public void The_win_screen_with_its_arrow_swinging_allocates_nothing_per_frame()
    {
        using var w = new WinRun();
        w.WinLevel();
        w.Run.Frames(120); // every sector's texts made once
        Assert.True(w.Wheel.IsSwinging);
        Assert.Equal(0, SteadyAllocation.Measure(() => w.Run.Host.Frame(1f / 60f, render: true), 120));
    }

    [Fact]
    public void A_full_screen_ad_counting_down_allocates_nothing_per_frame()
    {
        using var w = new WinRun();
        w.Ads.Settings.DurationSeconds = 100;
        w.Run.Context.Assets.AdsManager.LaunchRV(_ => { }, "Get_more");
        w.Run.Frames(10);
        Assert.NotNull(w.Ads.Current);
        // A window of a little under a second, so the countdown text may change once in it.
        Assert.Equal(0, SteadyAllocation.Measure(() => w.Run.Host.Frame(1f / 60f, render: true), 50, windows: 4));
        w.Ads.Close();
    }
}
