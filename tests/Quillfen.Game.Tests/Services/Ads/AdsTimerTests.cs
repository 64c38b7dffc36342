using Quillfen.Game.Services.Config;
using Quillfen.Game.Services.Ads;

namespace Quillfen.Game.Tests.Services.Ads;

public class AdsTimerTests
{
    private const float Dt = 0.5f;

    private static (AdsRig Rig, AdsTimerManager Timer, MidLevelInterstitialConfigViewModel Config) Make(int interval = 30, bool touchReset = true)
    {
        var rig = new AdsRig();
        var config = rig.World.Db.Adopt(new MidLevelInterstitialConfigViewModel(), "Test/MidLevel");
        config.interstitialsIntervalTime.Value = interval;
        config.isTapOnScreenResetTimerInterstitialAds.Value = touchReset;
        // Stepped by hand with fixed deltas, so it is built disabled and never runs on the host's frames.
        var timer = rig.World.Test.Create("Timer").AddComponent(new AdsTimerManager { adsConfigViewModel = config, adsManager = rig.Ads, Enabled = false });
        return (rig, timer, config);
    }

    /// <summary>Plays <paramref name="seconds"/> of game time, touching at the given whole seconds; closes each ad as it shows.</summary>
    private static List<float> Play(AdsRig rig, AdsTimerManager timer, float seconds, Func<float, bool> touchAt)
    {
        var fired = new List<float>();
        for (var t = 0f; t < seconds; t += Dt)
        {
            var before = rig.Sdk.CountStarting("ShowInterstitial");
            timer.Step(Dt, touchAt(t));
            if (rig.Sdk.CountStarting("ShowInterstitial") == before) continue;
            fired.Add(t);
            rig.Sdk.CloseInterstitial();
        }
        return fired;
    }

    [Theory]
    [InlineData(29f, true, 0)]    // a touch every 29 s keeps it from ever firing
    [InlineData(29f, false, 4)]   // unless touches do not count
    [InlineData(1000f, true, 4)]  // no touch: every 30 s (and the frame it restarts on)
    public void The_idle_timer_fires_only_after_a_whole_period_without_a_touch(float touchEvery, bool touchReset, int expectedAds)
    {
        var (rig, timer, _) = Make(touchReset: touchReset);
        using var _ = rig;

        var fired = Play(rig, timer, 130f, t => t > 0f && t % touchEvery == 0f);

        Assert.Equal(expectedAds, fired.Count);
        if (expectedAds > 0) Assert.InRange(fired[0], 29.5f, 30.5f);
    }

    [Fact]
    public void The_timer_stands_still_where_timer_ads_are_not_allowed_and_while_switched_off()
    {
        var (rig, timer, config) = Make();
        using var _ = rig;
        rig.Config.minLevelForShowInterstitialAd = 10; // this level is too early
        Assert.Empty(Play(rig, timer, 100f, _ => false));

        rig.Config.minLevelForShowInterstitialAd = 0;
        config.shouldShowingAdsByTimer.Value = false;
        Assert.Empty(Play(rig, timer, 100f, _ => false));
    }

    [Fact]
    public void A_period_of_zero_does_not_ask_for_an_ad_every_frame()
    {
        var (rig, timer, _) = Make(interval: 0);
        using var _ = rig;
        var fired = Play(rig, timer, 10f, _ => false);
        Assert.NotEmpty(fired);
        for (var i = 1; i < fired.Count; i++) Assert.True(fired[i] - fired[i - 1] >= AdsTimerManager.MinimumIntervalSeconds);
    }

    [Theory]
    [InlineData(true, 0)]    // walking by the arrow keys counts as playing
    [InlineData(false, 1)]   // nobody at the keys or the screen: the idle ad comes
    public void A_key_held_counts_as_a_touch_for_the_idle_timer(bool holdKey, int expectedAds)
    {
        var (rig, timer, _) = Make();
        using var _ = rig;
        timer.Enabled = true;
        rig.World.Test.Host.Input.Current.Keys[(int)Quillfen.Engine.Input.Key.Right] = holdKey;
        var shown = 0;
        for (var i = 0; i < 60 * 35; i++)
        {
            var before = rig.Sdk.CountStarting("ShowInterstitial");
            rig.World.Test.Frames(1);
            if (rig.Sdk.CountStarting("ShowInterstitial") == before) continue;
            shown++;
            rig.Sdk.CloseInterstitial();
        }
        Assert.Equal(expectedAds, shown);
    }
}
