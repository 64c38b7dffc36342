/*
 * Covers the ad command-line flags and the text an ad overlay shows to players. The flag tests go
 * through LaunchOptions.Parse, which returns either options or an error, and then through
 * ApplyAdKnobs, which copies the given flags over the settings. The overlay tests call the title
 * function directly with placements the game uses.
 */
using Quillfen.Game.App;
using Quillfen.Engine.Sdk;

namespace Quillfen.Game.Tests.Services.Ads;

public class AdFlagsTests
{
    [Theory]
    [InlineData("--ad-fill", "0", true)]
    [InlineData("--ad-fill", "1", true)]
    [InlineData("--ad-fill", "0.25", true)]
    [InlineData("--ad-fill", "1.5", false)]
    [InlineData("--ad-fill", "-0.1", false)]
    [InlineData("--ad-fill", "NaN", false)]
    [InlineData("--ad-load-fail", "0,5", false)] // the invariant decimal point only
    [InlineData("--ad-show-fail", "1", true)]
    [InlineData("--ad-seconds", "0", true)]
    [InlineData("--ad-seconds", "12.5", true)]
    [InlineData("--ad-seconds", "-1", false)]
    [InlineData("--ad-seconds", "99999", false)]
    public void Ad_flags_take_a_chance_or_a_number_of_seconds_and_refuse_anything_else(string flag, string value, bool valid)
    {
        // Null options mean the launch was refused; the error must then name the flag at fault.
        var (options, error) = LaunchOptions.Parse([flag, value]);
        Assert.Equal(valid, options != null);
        if (!valid) Assert.Contains(flag, error);
    }

    [Fact]
    public void A_flag_without_its_value_is_an_error_not_a_crash()
    {
        // The next flag must not be swallowed as the missing value.
        var (options, error) = LaunchOptions.Parse(["--ad-fill", "--headless"]);
        Assert.Null(options);
        Assert.Contains("--ad-fill", error);
    }

    [Fact]
    public void The_flags_given_override_the_settings_file_and_the_others_keep_its_values()
    {
        var settings = new AdsSdkSettings { Fill = 0.9, LoadFailRate = 0.2, ShowFailRate = 0.1, DurationSeconds = 5 };
        // A fill of 0 is a given value, not an absent one: 0.9 becomes 0, while the two fail
        // rates, which have no flag here, stay at 0.2 and 0.1.
        var (options, _) = LaunchOptions.Parse(["--ad-fill", "0", "--ad-seconds", "2"]);

        options!.ApplyAdKnobs(settings);

        Assert.Equal((0.0, 0.2, 0.1, 2.0), (settings.Fill, settings.LoadFailRate, settings.ShowFailRate, settings.DurationSeconds));
    }
}

public sealed class AdOverlayTextTests
{
    public static TheoryData<Quillfen.Engine.Sdk.AdKind, string> Shown => new()
    {
        { Quillfen.Engine.Sdk.AdKind.RewardedVideo, Quillfen.Game.Economy.Rewards.LevelRewardManager.WinScreenPlacement },
        { Quillfen.Engine.Sdk.AdKind.RewardedVideo, "Narrative_VIP_Choice" },
        { Quillfen.Engine.Sdk.AdKind.RewardedVideo, "VIP_Premium" },
        { Quillfen.Engine.Sdk.AdKind.Interstitial, nameof(Quillfen.Game.Services.Ads.TypeInterstitialAds.AFTER_LEVEL) },
        { Quillfen.Engine.Sdk.AdKind.Interstitial, nameof(Quillfen.Game.Services.Ads.TypeInterstitialAds.ADS_BY_TIMER) },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void An_ad_on_screen_never_shows_its_placement_name(Quillfen.Engine.Sdk.AdKind kind, string placement)
    {
        var title = Quillfen.Game.Services.Ads.UI.AdOverlayController.PlayerTitle(kind, placement);
        // Ignoring case also catches a placement that was merely recased for display.
        Assert.DoesNotContain(placement, title, StringComparison.OrdinalIgnoreCase);
        // An underscore would betray part of an internal name even when the whole placement is not
        // there.
        Assert.DoesNotContain("_", title, StringComparison.Ordinal);
    }
}
