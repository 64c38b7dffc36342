/*
 * Gives scene-building code one place to get shared assets, so components wired from the same
 * instance get the same objects. A property checks its private field; if that is null it loads the
 * asset from Database by a fixed path, stores it and returns it, and later reads return the stored
 * reference. The constructor loads nothing, so the properties can be read in any order, but the
 * first read of one pays for its load. The cache belongs to the GameAssets instance, and nothing
 * here clears a field or reloads an asset.
 */
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.App.Build;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Settings;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.Game.App.Events;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.Game.Economy;
using Quillfen.Game.Economy.Rewards;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Engine.Assets;
using Quillfen.Game.Services.Ads;
using Quillfen.Game.Services.Analytics;
using Quillfen.Game.Services.Config;
using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.App;

/// <summary>
/// The shared configuration assets every scene wires its components to, each loaded once from content on first
/// use and then handed out by reference.
/// </summary>
public sealed class GameAssets(AssetDatabase assets)
{
    /// <summary>
    /// Public so that callers can also load assets that have no property here. The properties below
    /// read it instead of the constructor parameter, which keeps the parameter from being captured
    /// as a second hidden field.
    /// </summary>
    public AssetDatabase Database { get; } = assets;

    /// <summary>
    /// Null means not loaded yet. Only the matching property writes a field, so code in this class
    /// should go through the property: reading the field directly could see null.
    /// </summary>
    private StorageSO? _storage;
    private LevelsFunnelManager? _funnel;
    private AppSettingsSO? _settings;
    private MainViewModelSO? _mainViewModel;
    private MainSceneLoadingUIViewModel? _loading;
    /// <summary>
    /// This field and the next share a type, so the compiler would not notice if both properties
    /// used one of them. The property read second would then hand out the channel the first had
    /// loaded.
    /// </summary>
    private VoidEventChannelSO? _firstScreenUnload;
    private VoidEventChannelSO? _levelWon;
    private AnalyticsManager? _analytics;
    private AnalyticsViewModel? _analyticsViewModel;
    private SettingsViewModel? _settingsViewModel;
    private HapticsManager? _haptics;
    private WhiteLabelManager? _whiteLabel;
    private OutfitCategoriesSO? _outfitCategories;
    private ClothesGroupConfigSO? _clothesGroupConfig;
    private DialogueIntegrationManager? _dialogueIntegration;
    private NarrativeViewModelSO? _narrativeViewModel;
    private AdsManagerSO? _adsManager;
    private FeatureConfigManagerSO? _featureConfig;
    private MidLevelInterstitialConfigViewModel? _midLevelInterstitialConfig;
    private RewardedViewModelSO? _rewardedViewModel;
    private RewardForAdsViewModelSO? _rewardForAdsViewModel;
    private InAppPurchaseViewModel? _inAppPurchaseViewModel;
    private InAppPurchasesManagerSO? _inAppPurchasesManager;
    private RemoveAdsPopupManagerSO? _removeAdsPopupManager;
    private PremiumCurrencyConfigViewModel? _premiumCurrencyConfig;
    private PricesContainerSO? _prices;
    private DressingViewModelSO? _dressingViewModel;
    private CharacterCustomizationViewModelSO? _customizationViewModel;
    private NoInternetConfigViewModel? _noInternetConfig;
    private LevelRewardManager? _levelRewards;

    /// <summary>
    /// The assignment happens after Load returns, so a Load that throws leaves the field null and
    /// the next read tries again.
    /// </summary>
    public StorageSO Storage => _storage ??= Database.Load<StorageSO>("App/StorageSO");
    public LevelsFunnelManager LevelsFunnel => _funnel ??= Database.Load<LevelsFunnelManager>("App/LevelsFunnelManager");
    public AppSettingsSO AppSettings => _settings ??= Database.Load<AppSettingsSO>("App/AppSettingsSO");
    public MainViewModelSO MainViewModel => _mainViewModel ??= Database.Load<MainViewModelSO>("App/MainViewModelSO");
    /// <summary>
    /// The path is a LoadingScene constant, as it is for FirstScreenUnload and NoInternetConfig.
    /// LoadingScene.Build loads those two by the same constants, so a renamed asset needs its path
    /// changed in one place.
    /// </summary>
    public MainSceneLoadingUIViewModel Loading => _loading ??= Database.Load<MainSceneLoadingUIViewModel>(LoadingScene.LoadingUIViewModelPath);
    public VoidEventChannelSO FirstScreenUnload => _firstScreenUnload ??= Database.Load<VoidEventChannelSO>(LoadingScene.FirstScreenUnloadPath);
    /// <summary>
    /// FirstScreenUnload is also a VoidEventChannelSO, so the path alone decides which channel this
    /// is; the path of another such channel would compile just as well.
    /// </summary>
    public VoidEventChannelSO OnLevelWonChannel => _levelWon ??= Database.Load<VoidEventChannelSO>("Events/OnLevelWonChannel");
    public AnalyticsManager Analytics => _analytics ??= Database.Load<AnalyticsManager>("Services/AnalyticsManager");
    /// <summary>
    /// The property carries the name of its type, which C# allows: between the angle brackets the
    /// name means the type. AnalyticsViewModel and InAppPurchaseViewModel do the same.
    /// </summary>
    public SettingsViewModel SettingsViewModel => _settingsViewModel ??= Database.Load<SettingsViewModel>("App/SettingsViewModel");
    public HapticsManager Haptics => _haptics ??= Database.Load<HapticsManager>("Services/HapticsManager");
    public WhiteLabelManager WhiteLabel => _whiteLabel ??= Database.Load<WhiteLabelManager>("BuildParameters/WhiteLabelManager");
    public OutfitCategoriesSO OutfitCategories => _outfitCategories ??= Database.Load<OutfitCategoriesSO>("Customizer/OutfitCategories");
    /// <summary>
    /// HeroineRigAssets.Create reads this and Storage, so building the first rig may trigger both
    /// loads.
    /// </summary>
    public ClothesGroupConfigSO ClothesGroupConfig => _clothesGroupConfig ??= Database.Load<ClothesGroupConfigSO>("Customizer/ClothesGroupConfig");
    public DialogueIntegrationManager DialogueIntegration => _dialogueIntegration ??= Database.Load<DialogueIntegrationManager>("Narrative/DialogueIntegrationManager");
    public NarrativeViewModelSO NarrativeViewModel => _narrativeViewModel ??= Database.Load<NarrativeViewModelSO>("Narrative/NarrativeViewModelSO");
    public AdsManagerSO AdsManager => _adsManager ??= Database.Load<AdsManagerSO>("Services/AdsManagerSO");
    public FeatureConfigManagerSO FeatureConfig => _featureConfig ??= Database.Load<FeatureConfigManagerSO>("Services/FeatureConfigManagerSO");
    public MidLevelInterstitialConfigViewModel MidLevelInterstitialConfig => _midLevelInterstitialConfig ??= Database.Load<MidLevelInterstitialConfigViewModel>("Services/MidLevelInterstitialConfigViewModel");
    public DressingViewModelSO DressingViewModel => _dressingViewModel ??= Database.Load<DressingViewModelSO>("Customizer/ViewModels/DressingViewModelSO");
    public CharacterCustomizationViewModelSO CustomizationViewModel => _customizationViewModel ??= Database.Load<CharacterCustomizationViewModelSO>("Customizer/ViewModels/CharacterCustomizationViewModelSO");
    public LevelRewardManager LevelRewards => _levelRewards ??= Database.Load<LevelRewardManager>("Economy/LevelRewardManager");
    public NoInternetConfigViewModel NoInternetConfig => _noInternetConfig ??= Database.Load<NoInternetConfigViewModel>(LoadingScene.NoInternetConfigViewModelPath);
    public AnalyticsViewModel AnalyticsViewModel => _analyticsViewModel ??= Database.Load<AnalyticsViewModel>("Services/AnalyticsViewModel");
    public RewardedViewModelSO RewardedViewModel => _rewardedViewModel ??= Database.Load<RewardedViewModelSO>("Economy/RewardedViewModelSO");
    public RewardForAdsViewModelSO RewardForAdsViewModel => _rewardForAdsViewModel ??= Database.Load<RewardForAdsViewModelSO>("Economy/RewardForAdsViewModelSO");
    public InAppPurchaseViewModel InAppPurchaseViewModel => _inAppPurchaseViewModel ??= Database.Load<InAppPurchaseViewModel>("Economy/InAppPurchaseViewModel");
    public InAppPurchasesManagerSO InAppPurchasesManager => _inAppPurchasesManager ??= Database.Load<InAppPurchasesManagerSO>("Economy/InAppPurchasesManagerSO");
    public RemoveAdsPopupManagerSO RemoveAdsPopupManager => _removeAdsPopupManager ??= Database.Load<RemoveAdsPopupManagerSO>("Economy/RemoveAdsPopupManagerSO");
    public PremiumCurrencyConfigViewModel PremiumCurrencyConfig => _premiumCurrencyConfig ??= Database.Load<PremiumCurrencyConfigViewModel>("Economy/PremiumCurrencyConfigViewModel");
    /// <summary>
    /// A new asset needs a nullable field and a property pairing it with its path, as here. The
    /// order of declarations has no effect, since nothing loads until a property is read.
    /// </summary>
    public PricesContainerSO Prices => _prices ??= Database.Load<PricesContainerSO>("Economy/PricesContainerSO");
}
