using Quillfen.Game.Services.Config;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Economy;
using Quillfen.Game.Economy.UI;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Storage;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.Services.Ads;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Services.Ads;

namespace Quillfen.Game.Tests.Economy;

/// <summary>Attribution events the game sent: the name and the values in order.</summary>
public sealed class RecordingAttribution : IAttributionSdk
{
    public List<(string Name, List<KeyValuePair<string, string>> Values)> Events { get; } = [];
    public void SendEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> values) => Events.Add((eventName, [.. values]));
}

/// <summary>
/// The shipped economy content over a temporary save folder, with a main UI flow holding the two shop popups
/// (plain views), recording SDKs, and rewarded videos answered by the test. <see cref="Restart"/> is a new launch
/// over the same saves.
/// </summary>
public sealed class EconomyWorld : IDisposable
{
    private readonly string _saveDir = Path.Combine(Path.GetTempPath(), "storyloom-economy-" + Guid.NewGuid().ToString("N"));

    public TestHost Test { get; private set; } = null!;
    public AssetDatabase Db { get; private set; } = null!;
    public PreferencesStore Prefs { get; private set; } = null!;
    public UiFlow Flow { get; private set; } = null!;
    public RecordingAnalytics Analytics { get; private set; } = null!;
    public RecordingAttribution Attribution { get; private set; } = null!;
    public StorageSO Storage { get; private set; } = null!;
    public InAppPurchasesManagerSO Manager { get; private set; } = null!;
    public InAppPurchaseViewModel ViewModel => Manager.inAppPurchaseViewModel.Value;
    public PricesContainerSO Prices => Manager.pricesContainerSO.Value;
    public DialogueViewModelSO Dialogue => Manager.dialogueViewModelSO.Value;
    public PremiumCurrencyConfigViewModel Mode => Manager.premiumCurrencyConfigViewModel.Value;

    /// <summary>The ad mediation under the real ads manager; a video is on screen as soon as it is asked for.</summary>
    public ScriptedAdSdk Ads { get; private set; } = null!;

    /// <summary>Placements of the rewarded videos asked for, in order.</summary>
    public List<string> VideoRequests => Ads.Calls.Where(c => c.StartsWith("ShowRewardedVideo(", StringComparison.Ordinal))
        .Select(c => c["ShowRewardedVideo(".Length..^1]).ToList();

    private readonly bool _plainShops;

    /// <param name="plainShops">Registers the two shop popups as plain views; false leaves them to the test to build.</param>
    public EconomyWorld(int? premium = null, int? diamonds = null, bool adsRemoved = false, bool premiumMode = false, bool plainShops = true)
    {
        _plainShops = plainShops;
        Directory.CreateDirectory(_saveDir);
        var seed = new PreferencesStore(_saveDir, new Logger());
        if (premium is { } p) seed.SetInt(StorageSO.PremiumCurrencyKey, p);
        if (diamonds is { } d) seed.SetInt(StorageSO.DiamondsKey, d);
        if (adsRemoved) seed.SetString(StorageSO.RemoveAdsKey, bool.TrueString);
        Restart();
        SetPremiumMode(premiumMode);
    }

    public void Restart()
    {
        Test = new TestHost();
        var services = Test.Host.Services;
        services.Register(Test.Host);
        Prefs = services.Register(new PreferencesStore(_saveDir, Test.Host.Log));
        services.Register(new SaveSerializer(_saveDir, Test.Host.Log));
        Analytics = new RecordingAnalytics();
        services.Register<IAnalyticsSdk>(Analytics);
        services.Register<IPublisherSdk>(new RecordingPublisher());
        Attribution = new RecordingAttribution();
        services.Register<IAttributionSdk>(Attribution);
        Ads = new ScriptedAdSdk();
        services.Register<IAdMediationSdk>(Ads);
        services.Register<IReachability>(new LocalReachability(new SdkSettings()));
        Flow = services.Register(UiFlow.Create(Test.Host, "MainUI"));
        Flow.RegisterPopup(AdsManagerSO.NoAdsPopup, new UiView(AdsManagerSO.NoAdsPopup) { ShowDuration = 0f, HideDuration = 0f });
        if (_plainShops)
        {
            foreach (var name in new[] { RemoveAdsPopupManagerSO.RemoveAdsPopupName, RemoveAdsPopupManagerSO.PremiumCurrencyPopupName })
                Flow.RegisterPopup(name, new UiView(name) { ShowDuration = 0f, HideDuration = 0f });
        }
        Db = new AssetDatabase(RepoPaths.Content, Test.Host.Log, services);
        Db.RegisterTypesFrom(typeof(StorageSO).Assembly);
        Storage = Db.Load<StorageSO>("App/StorageSO");
        Manager = Db.Load<InAppPurchasesManagerSO>(Storage.inAppPurchasesManagerSo!);
    }

    public void SetPremiumMode(bool on) => Mode.isPremiumCurrencyMode.Value = on;

    /// <summary>The video on screen runs to its end (paid out) or is closed early; the answer comes within a frame.</summary>
    public void AnswerVideo(bool watched)
    {
        if (watched) Ads.PayOut();
        Ads.CloseRewarded();
        Test.Frames(2);
    }

    /// <summary>The shop popup on screen, or null.</summary>
    public string? OpenShop() =>
        Flow.IsPopupVisible(RemoveAdsPopupManagerSO.PremiumCurrencyPopupName) ? RemoveAdsPopupManagerSO.PremiumCurrencyPopupName
        : Flow.IsPopupVisible(RemoveAdsPopupManagerSO.RemoveAdsPopupName) ? RemoveAdsPopupManagerSO.RemoveAdsPopupName
        : null;

    public EconomyAssets Assets => new()
    {
        InAppPurchaseViewModel = ViewModel,
        InAppPurchasesManager = Manager,
        Prices = Prices,
        RewardForAdsViewModel = Manager.rewardForAdsViewModelSO.Value,
        RewardedViewModel = Manager.rewardedViewModelSO.Value,
    };

    /// <summary>Seconds of frames at 60 a second.</summary>
    public void Seconds(float seconds) => Test.Frames((int)MathF.Round(seconds * 60f));

    public static StoreProduct Product(string id) => new(id, StoreProductType.Consumable, "", "");

    public string SaveDir => _saveDir;

    public void Dispose()
    {
        try { Directory.Delete(_saveDir, recursive: true); }
        catch (IOException) { }
    }
}
