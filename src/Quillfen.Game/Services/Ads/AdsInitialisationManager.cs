using System.Text.Json.Serialization;
using Quillfen.Game.App.Build;
using Quillfen.Game.App.Storage;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Storage;
using Quillfen.Game.Services.Config;

namespace Quillfen.Game.Services.Ads;

/// <summary>Starts the publisher SDK, tells the game when it is ready and preloads the ads.</summary>
public sealed class AdsInitialisationManager : ScriptableAsset, IAdsStartup
{
    /// <summary>Raised once, when the publisher SDK reports ready.</summary>
    public event Action OnAdsReady = static () => { };

    public AssetRef<BuildParametersManager>? buildParametersManager;

    private IPublisherSdk? _sdk;
    private PreferencesStore? _prefs;

    private IPublisherSdk Sdk => _sdk ??= Services.Get<IPublisherSdk>();

    /// <summary>The publisher SDK's ready flag.</summary>
    public bool IsAdsInitialized => Sdk.IsReady;

    /// <summary>
    /// True once <see cref="OnAdsReady"/> has been raised: assets enabled after that moment (the feature
    /// configuration, with the main scene) act on it at once instead of waiting for an event that is over.
    /// </summary>
    [JsonIgnore] public bool AdsReadyRaised { get; private set; }

    /// <summary>The ad-removal purchase, read from and written to the preferences ("REMOVE_ADS") each time.</summary>
    public bool RemoveAdsItemBought
    {
        // Read live: the store may have sold ad removal since this asset was enabled.
        get => _prefs != null && bool.TryParse(_prefs.GetString(StorageSO.RemoveAdsKey), out var bought) && bought;
        set => _prefs?.SetString(StorageSO.RemoveAdsKey, value.ToString());
    }

    protected override void OnEnable() => _prefs = Services.TryGet<PreferencesStore>();

    /// <summary>Listens for the SDK's ready event; the loading screen calls it when it is created.</summary>
    public void PreInit()
    {
        // Twice must not mean two readiness callbacks.
        Sdk.Ready -= OnPublisherSdkReady;
        Sdk.Ready += OnPublisherSdkReady;
    }

    /// <summary>Starts the SDK's initialisation; the loading screen calls it when it starts.</summary>
    public void Init() => Sdk.Initialize();

    /// <summary>Preloads an interstitial and the bottom banner, unless ad removal was bought.</summary>
    public void LoadAds()
    {
        if (RemoveAdsItemBought || Services.TryGet<IAdMediationSdk>() is not { } ads) return;
        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Smart, BannerPosition.Bottom);
    }

    /// <summary>The publisher's test line, a warning on every launch that asks nothing of anyone: the log file keeps it.</summary>
    public const string TestWarning = "Testing analytics event v.1_";

    private void OnPublisherSdkReady()
    {
        Sdk.Ready -= OnPublisherSdkReady;
        AdsReadyRaised = true;
        OnAdsReady();
        LoadAds();
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, TestWarning + "{0}",
            buildParametersManager?.Value.Parameters.buildVersion ?? 0));
    }
}
