/*
 * Checks LocalAdMediationSdk, which plays rewarded videos, interstitials and banners without a
 * real ad network. Ads builds one from JSON knobs, adds it to the host so that stepping the game
 * moves it on, and notes its events in _events. Tests then call it, step a number of frames and
 * compare that list, which shows both the order of events and that none came early. Sixty steps
 * make about one second, so the 2 second ad takes 120 steps and the 0.5 second load takes 30.
 */
using System.Text.Json;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Sdk;

public sealed class AdStandInTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets a folder of its own and no
    /// journal lines from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillfen-ads-" + Guid.NewGuid().ToString("N"));
    private readonly TestGame _game = new();
    private readonly List<string> _events = [];

    public void Dispose()
    {
        // Delete throws on a folder that does not exist, and a test may end without having made
        // one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A stand-in with the given "ads" knobs (JSON members), stepped by the host, its events written down.</summary>
    private LocalAdMediationSdk Ads(string knobs = "")
    {
        // With two dollar signs, single braces are plain JSON and double ones insert a value. The
        // comma is added only when there are knobs, since a trailing one would not be valid JSON:
        // "fill": 0 becomes , "fill": 0 after loadSeconds.
        var settings = SdkSettings.Parse($$"""{ "ads": { "durationSeconds": 2, "loadSeconds": 0.5 {{(knobs.Length > 0 ? "," + knobs : "")}} } }""", new Logger());
        var ads = new LocalAdMediationSdk(_game.Host, settings, new SdkJournal("ads", _game.Host.Log, _dir));
        _game.Host.AddSystem(ads);
        ads.RewardedVideoPaidOut += () => _events.Add("PaidOut");
        ads.RewardedVideoClosed += () => _events.Add("RewardedClosed");
        ads.RewardedVideoFailedToShow += () => _events.Add("RewardedFailedToShow");
        ads.InterstitialFailedToLoad += () => _events.Add("InterstitialFailedToLoad");
        ads.InterstitialFailedToShow += () => _events.Add("InterstitialFailedToShow");
        ads.InterstitialClosed += () => _events.Add("InterstitialClosed");
        return ads;
    }

    [Fact]
    public void A_rewarded_video_counts_down_in_real_time_pays_out_at_zero_and_closes_on_a_later_frame()
    {
        var ads = Ads();
        _game.Host.Time.Pause("Ads"); // the game freezes; the ad's clock does not

        ads.ShowRewardedVideo("End_Level_Winnings");
        var ad = ads.Current!;
        Assert.Equal(AdKind.RewardedVideo, ad.Kind);
        Assert.Equal("End_Level_Winnings", ad.Placement);
        // A rewarded video can be closed from the start, at the cost of the payout; an
        // interstitial cannot.
        Assert.True(ad.CanClose);
        _game.Step(60);
        Assert.Empty(_events);
        Assert.InRange(ad.Remaining, 0.9f, 1.1f);
        // 121 steps in all, one more than the 120 the ad lasts, so rounding in the summed time
        // cannot leave it just short.
        _game.Step(61);
        Assert.Equal(["PaidOut"], _events);
        Assert.True(ad.PaidOut);

        // Close clears Current at once, but the closed event waits for the next step, so a handler
        // never runs inside the caller's own call.
        Assert.True(ads.Close());
        Assert.Null(ads.Current);
        Assert.Equal(["PaidOut"], _events); // not from inside the close
        _game.Step();
        Assert.Equal(["PaidOut", "RewardedClosed"], _events);
        Assert.Contains(File.ReadAllLines(Path.Combine(_dir, "ads.jsonl")),
            l => JsonDocument.Parse(l).RootElement.GetProperty("call").GetString() == "ShowRewardedVideo");
    }

    [Fact]
    public void A_rewarded_video_closed_early_pays_nothing_and_an_interstitial_cannot_be_closed_before_its_countdown()
    {
        var ads = Ads();
        ads.ShowRewardedVideo("Get_more");
        _game.Step(30);
        Assert.True(ads.Close());
        // Runs well past the 120 steps the ad would have lasted, so a payout that was only delayed
        // would show up here.
        _game.Step(200);
        Assert.Equal(["RewardedClosed"], _events);

        _events.Clear();
        ads.LoadInterstitial();
        _game.Step(31);
        Assert.True(ads.IsInterstitialReady);
        ads.ShowInterstitial("AFTER_LEVEL");
        // Showing uses up the loaded ad; another needs a new load.
        Assert.False(ads.IsInterstitialReady);
        Assert.False(ads.Close());
        _game.Step(121);
        Assert.True(ads.Current!.CanClose);
        Assert.True(ads.Close());
        _game.Step();
        Assert.Equal(["InterstitialClosed"], _events);
    }

    /// <summary>
    /// A fill of 0 leaves neither kind of ad, while loadFailRate touches only the interstitial's
    /// load. A null event means that the load succeeds and nothing is reported.
    /// </summary>
    [Theory]
    [InlineData("\"fill\": 0", false, "InterstitialFailedToLoad")]
    [InlineData("\"loadFailRate\": 1", true, "InterstitialFailedToLoad")]
    [InlineData("\"fill\": 1", true, null)]
    public void Fill_and_load_failures_decide_what_a_load_brings(string knobs, bool rewardedOnHand, string? loadEvent)
    {
        var ads = Ads(knobs);
        Assert.Equal(rewardedOnHand, ads.IsRewardedVideoAvailable);
        Assert.Equal(rewardedOnHand, ads.IsRewardedVideoAvailable); // asked twice, one answer

        ads.LoadInterstitial();
        // 25 steps are about 0.42 seconds, short of the 0.5 second load; the 10 after them bring
        // it to about 0.58.
        _game.Step(25);
        Assert.Empty(_events);
        _game.Step(10);
        Assert.Equal(loadEvent == null, ads.IsInterstitialReady);
        Assert.Equal(loadEvent == null ? [] : new[] { loadEvent }, _events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_that_fails_puts_nothing_on_screen_and_says_so_next_frame(bool rewarded)
    {
        var ads = Ads("\"showFailRate\": 1");
        // Loaded first, so that the interstitial fails because of showFailRate and not because
        // there was nothing to show.
        ads.LoadInterstitial();
        _game.Step(40);

        if (rewarded) ads.ShowRewardedVideo("Get_more");
        else ads.ShowInterstitial("DIALOG_BUTTON");

        Assert.Null(ads.Current);
        Assert.Empty(_events);
        _game.Step();
        Assert.Equal([rewarded ? "RewardedFailedToShow" : "InterstitialFailedToShow"], _events);
    }

    [Fact]
    public void Showing_an_interstitial_that_is_not_loaded_fails()
    {
        var ads = Ads();
        ads.ShowInterstitial("AFTER_LEVEL");
        _game.Step();
        Assert.Equal(["InterstitialFailedToShow"], _events);
        Assert.Null(ads.Current);
    }

    [Fact]
    public void The_banner_shows_once_loaded_and_a_hide_outlasts_destroy_and_reload()
    {
        var ads = Ads();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        Assert.False(ads.BannerVisible);
        _game.Step();
        Assert.True(ads.BannerVisible);

        // The hide is remembered apart from the banner itself: destroying and loading again does
        // not undo it, only DisplayBanner does.
        ads.HideBanner();
        ads.DestroyBanner();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
        _game.Step();
        Assert.False(ads.BannerVisible);
        // The banner is already loaded by now, so it shows at once, without a step.
        ads.DisplayBanner();
        Assert.True(ads.BannerVisible);
        ads.DestroyBanner();
        Assert.False(ads.BannerVisible);
    }

    [Fact]
    public void RegisterAll_puts_the_ad_stand_in_on_the_services_and_steps_it()
    {
        var game = new TestGame();
        LocalSdks.RegisterAll(game.Host, _dir, _dir);
        var ads = game.Host.Services.Get<LocalAdMediationSdk>();
        // All three lookups must give one instance. If callers got a different object from the one
        // the host steps, the ads they show would never count down.
        Assert.Same(ads, game.Host.Services.Get<IAdMediationSdk>());
        Assert.Same(ads, game.Host.GetSystem<LocalAdMediationSdk>());
    }
}
