using Quillfen.Game.Economy;
using Quillfen.Engine.Sdk;
using Quillfen.Game.Services.Ads;
using Quillfen.Game.Services.Config;

namespace Quillfen.Game.Tests.Services.Ads;

public class FeatureConfigDefaultTests
{
    private static void WriteConfig(AdsRig rig, bool displayBanner)
    {
        rig.World.Write("Services/Init", """{ "$type": "AdsInitialisationManager" }""");
        rig.World.Write("Services/NoInternet", """{ "$type": "NoInternetConfigViewModel" }""");
        rig.World.Write("Services/Mid", """{ "$type": "MidLevelInterstitialConfigViewModel" }""");
        rig.World.Write("Economy/Premium", """{ "$type": "PremiumCurrencyConfigViewModel" }""");
        rig.World.Write("Services/FC", $$"""
            { "$type": "FeatureConfigManagerSO", "adsInitialisationManager": "Services/Init", "noInternetConfigViewModel": "Services/NoInternet",
              "midLevelInterstitialConfigViewModel": "Services/Mid", "premiumCurrencyConfigViewModel": "Economy/Premium", "adsManager": "Services/Ads",
              "defaultConfig": { "shouldShowingAdsByTimer": true, "interstitialsIntervalTime": 45, "shouldShowAdsAfterLevel": true,
                "minLevelForShowInterstitialAd": 2, "isPremiumCurrencyMode": true, "isTapOnScreenResetTimerInterstitialAds": true },
              "defaultDisplayBanner": {{(displayBanner ? "true" : "false")}} }
            """);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]   // the configuration loads after the SDK was ready, as with the main scene
    [InlineData(true, false)]
    public void The_default_options_are_applied_when_the_publisher_is_ready_even_if_that_moment_has_passed(bool loadedBeforeReady, bool displayBanner)
    {
        using var rig = new AdsRig();
        WriteConfig(rig, displayBanner);
        var publisher = new LocalPublisherSdk(rig.Host, SdkSettings.Parse("""{ "publisher": { "readyDelaySeconds": 0 } }""", rig.Host.Log),
            new SdkJournal("publisher", rig.Host.Log, rig.World.SaveDir));
        rig.Host.Services.Register<IPublisherSdk>(publisher);
        var init = rig.World.Db.Load<AdsInitialisationManager>("Services/Init");
        init.PreInit();
        FeatureConfigManagerSO? config = loadedBeforeReady ? rig.World.Db.Load<FeatureConfigManagerSO>("Services/FC") : null;

        init.Init();
        rig.Frames(3);
        Assert.True(init.AdsReadyRaised);
        rig.Sdk.Calls.Clear();
        config ??= rig.World.Db.Load<FeatureConfigManagerSO>("Services/FC");

        var state = config.CurrentConfigState;
        Assert.Equal((true, 45, true, false, 2, false, true, true, false),
            (state.shouldShowingAdsByTimer, state.interstitialsIntervalTime, state.shouldShowAdsAfterLevel, state.shouldShowInterstitialFromDialogueButton,
             state.minLevelForShowInterstitialAd, state.showNoInternetPopup, state.isPremiumCurrencyMode, state.isTapOnScreenResetTimerInterstitialAds, state.isNoPremiumChoice));
        Assert.True(rig.World.Db.Load<PremiumCurrencyConfigViewModel>("Economy/Premium").isPremiumCurrencyMode.Value);
        Assert.Equal(45, rig.World.Db.Load<MidLevelInterstitialConfigViewModel>("Services/Mid").interstitialsIntervalTime.Value);
        Assert.Equal(displayBanner, rig.Ads.BannerSwitch);

        // The snapshot follows the premium mode between applications too.
        rig.World.Db.Load<PremiumCurrencyConfigViewModel>("Economy/Premium").isPremiumCurrencyMode.Value = false;
        Assert.False(state.isPremiumCurrencyMode);
    }

    [Fact]
    public void Until_the_options_are_applied_no_interstitial_passes()
    {
        using var rig = new AdsRig();
        var empty = new ConfigData();
        rig.Config.shouldShowAdsAfterLevel = empty.shouldShowAdsAfterLevel;
        rig.Config.shouldShowInterstitialFromDialogueButton = empty.shouldShowInterstitialFromDialogueButton;
        rig.Config.shouldShowingAdsByTimer = empty.shouldShowingAdsByTimer;

        foreach (var kind in Enum.GetValues<TypeInterstitialAds>()) Assert.False(rig.Ads.ShouldShowAds(kind));
    }
}
