/*
 * Sets up a dressing screen for tests: outfits and categories on disk, the view models, prices,
 * storage and purchase manager that cards use, and a female character with a save manager. Content
 * is written once in the constructor, while Launch builds the objects that live in a host and runs
 * again after each Relaunch. A test normally calls StartCharacter and then makes single cards or a
 * whole selection view from the game's templates. Every property set by Launch points to a new
 * object after Relaunch, so references taken earlier belong to the previous run.
 */
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Storage;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Save;
using Quillfen.CharacterCustomization.UI;
using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.Game.Economy;
using Quillfen.Engine.Assets;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.App.Build;
using Quillfen.Game.Levels.Dressing;
using Quillfen.Game.Services.Config;

namespace Quillfen.Game.Tests.Customizer.UI;

/// <summary>
/// A small wardrobe on disk and a character wearing it, with the view models a card reads. Categories sort
/// Dress (60) before Tops (50) before Shoes (40); "Make-up" is a hidden category with one element.
/// <see cref="Relaunch"/> starts a new host over the same folders, as the next run of the game would.
/// </summary>
public sealed class CardRig : IDisposable
{
    public const string Outfits = "Wardrobe/Outfits";
    public const string Categories = "Wardrobe/Categories";

    // name, category, locked, premium, invisible, price, alternative price, sorting order
    private static readonly (string Name, string Category, bool Locked, bool Premium, bool Invisible, int Price, int Alt, int Order)[] Elements =
    [
        ("Tee", "Tops", false, false, false, 0, 0, 10),
        ("Jacket", "Tops", true, false, false, 70, 150, 20),
        ("Blouse", "Tops", false, false, false, 0, 0, 10),
        ("Secret", "Tops", false, false, true, 0, 0, 5),
        ("Gown", "Dress", true, true, false, 300, 600, 90),
        ("Slip", "Dress", false, false, false, 0, 0, 5),
        ("Boots", "Shoes", true, false, false, 40, 90, 0),
        ("Gloss", "Makeup", false, false, false, 0, 0, 0),
    ];

    public GameFixture F { get; } = new();
    public CharacterBuilder Builder { get; private set; } = null!;
    public OutfitController Controller => Builder.outfitController!;
    public DressingViewModelSO ViewModel { get; private set; } = null!;
    public PricesContainerSO Prices { get; private set; } = null!;
    public PremiumCurrencyConfigViewModel PremiumMode { get; private set; } = null!;
    public NoInternetConfigViewModel NoInternet { get; private set; } = null!;
    public StorageSO Storage { get; private set; } = null!;
    /// <summary>The purchase manager over <see cref="Storage"/>; its video and analytics paths are not wired.</summary>
    public InAppPurchasesManagerSO Purchases { get; private set; } = null!;
    public CharacterCustomizerSaveManager Save { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;

    public CardRig()
    {
        // The order numbers run against the alphabet on purpose of the sort checks: by descending
        // value Dress comes first and Shoes last.
        WriteCategory("Dress", "DRESS", 60);
        WriteCategory("Tops", "BODY", 50);
        WriteCategory("Shoes", "SHOES", 40);
        WriteCategory("Makeup", "MAKEUP", 0, invisible: true);
        // Guids are drawn here and not in Launch, so they stay the same across a Relaunch and
        // saved entries still find their outfits.
        foreach (var e in Elements)
            F.WriteContent($"{Outfits}/{e.Name}.json", $$"""
                { "$type": "OutfitScriptableObject", "guid": "{{Guid.NewGuid()}}", "outfitName": "{{e.Name}}",
                  "outfitCategoryScriptableObject": "{{Categories}}/{{e.Category}}", "shape": "{{Shape(e.Category)}}",
                  "isLocked": {{Json(e.Locked)}}, "isPremium": {{Json(e.Premium)}}, "isInvisible": {{Json(e.Invisible)}},
                  "outfitCostText": {{e.Price}}, "alternativePrice": {{e.Alt}}, "sortingOrder": {{e.Order}} }
                """);
        Launch();
    }

    /// <summary>A new host over the same content and data folders; nothing carries over but the files.</summary>
    public void Relaunch()
    {
        // The restart has to come first, because Launch takes assets, storage and scene from the
        // fixture's current host.
        F.Restart();
        Launch();
    }

    public OutfitScriptableObject Outfit(string name) => F.Assets.Load<OutfitScriptableObject>($"{Outfits}/{name}");

    public OutfitCategoryScriptableObject Category(string name) => F.Assets.Load<OutfitCategoryScriptableObject>($"{Categories}/{name}");

    /// <summary>The character dressed for a level: every category's default put on, the save applied.</summary>
    public void StartCharacter() => Builder.Initialize(Categories, null, [], Outfits);

    /// <summary>
    /// Reads the properties at the moment of the call, so a setup made before Relaunch keeps the
    /// old view models and prices.
    /// </summary>
    public OutfitCardSetup Setup(ItemType type = ItemType.Dress) => new(ViewModel, Prices, PremiumMode, NoInternet, type);

    /// <summary>One card on the canvas, from the game's own template.</summary>
    public OutfitView Card(string name, ItemType type = ItemType.Dress)
    {
        var card = OutfitCardTemplates.Card(F.Test.Scene.CreateObject("Cards").Transform, Setup(type));
        // The controller is assigned and the root placed on the canvas before Initialize, so the
        // card has both when it receives its outfit.
        card.outfitController = Controller;
        Canvas.Add(card.root!);
        card.Initialize(Outfit(name));
        return card;
    }

    /// <summary>A selection view over the canvas with the game's templates.</summary>
    public OutfitSelectionView View(IReadOnlyCollection<ClothesCategory>? filter)
    {
        var bar = Canvas.Add(new TabBar());
        var containers = Canvas.Add(new Widget("Containers"));
        // The prefabs are delegates that build a tab or card on demand. Each card gets its own
        // Setup, with the default item type Dress.
        var view = F.Test.Scene.CreateObject("Selection").AddComponent(new OutfitSelectionView
        {
            outfitController = Controller,
            outfitCategoryViewPrefab = parent => OutfitCardTemplates.Tab(parent, ViewModel),
            outfitCategoryViewsParent = bar,
            outfitCategoryContainerPrefab = OutfitCardTemplates.Container,
            outfitCategoryContainerParent = containers,
            outfitViewPrefab = parent => OutfitCardTemplates.Card(parent, Setup()),
        });
        // Comes last because the view needs its controller, parents and prefabs by then. The
        // filter is handed on unchanged, null included.
        view.Initialize(filter);
        return view;
    }

    /// <summary>One frame, drawn by the null renderer so offscreen pictures are made.</summary>
    public void DrawnFrame() => F.Host.Frame(1f / 60f);

    public void Dispose() => F.Dispose();

    private void Launch()
    {
        // The four prices all differ, so the amount charged or shown tells a test which of them
        // was used.
        Prices = F.Assets.Adopt(new PricesContainerSO { makeupItemPrice = 11, hairColorItemPrice = 12, hairShapeItemPrice = 13, dressingPremiumItemPrice = 14 }, "Economy/PricesContainerSO");
        Storage = F.Storage();
        // Storage shares the Prices instance that cards get, so a price changed by a test is seen
        // on both sides.
        Storage.pricesContainerSo = new AssetRef<ScriptableAsset>(Prices);
        ViewModel = F.Assets.Adopt(new DressingViewModelSO(), "Customizer/ViewModels/DressingViewModelSO");
        F.Assets.Adopt(new CharacterCustomizationViewModelSO(), "Customizer/ViewModels/CharacterCustomizationViewModelSO");
        PremiumMode = F.Assets.Adopt(new PremiumCurrencyConfigViewModel(), "Economy/PremiumCurrencyConfigViewModel");
        NoInternet = F.Assets.Adopt(new NoInternetConfigViewModel(), LoadingScene.NoInternetConfigViewModelPath);
        // Has to follow Storage, Prices and PremiumMode, because the purchase objects wrap those
        // references as they are created.
        AdoptPurchases();
        Canvas = F.Test.Create("UI").AddComponent<Canvas>();
        // Works on the data folder, which outlives a Relaunch; that is how bought and worn outfits
        // reach the next run.
        Save = F.Test.Create("Save").AddComponent(new CharacterCustomizerSaveManager(F.DataDir));
        var character = F.Test.Create("Character");
        Builder = character.AddComponent(new CharacterBuilder { characterType = CharacterType.FEMALE });
        // The controller is reached through Builder, so this line needs the component added just
        // above. Setting the manager here puts it in place before StartCharacter initializes the
        // character.
        Controller.saveManager = Save;
    }

    private void AdoptPurchases()
    {
        var shop = F.Assets.Adopt(new InAppPurchaseViewModel(), "Economy/InAppPurchaseViewModel");
        // The popup manager and the purchase manager refer to each other, so one must exist first.
        // This one starts with a null reference, which is filled in as soon as Purchases has been
        // created.
        var popups = new RemoveAdsPopupManagerSO { inAppPurchaseViewModel = new(shop), storageSo = new(Storage), inAppPurchasesManagerSo = null! };
        Purchases = new InAppPurchasesManagerSO
        {
            storageSO = new(Storage), removeAdsPopupManagerSo = new(popups), pricesContainerSO = new(Prices),
            dialogueViewModelSO = new(F.Assets.Adopt(new Quillfen.Game.Narrative.UI.DialogueViewModelSO(), "Narrative/DialogueViewModelSO")),
            inAppPurchaseViewModel = new(shop), premiumCurrencyConfigViewModel = new(PremiumMode),
            adsManagerSO = null!, analyticsManager = null!, rewardForAdsViewModelSO = null!, rewardedViewModelSO = null!,
            featureConfigManagerSO = new(F.Assets.Adopt(new FeatureConfigManagerSO(), "Services/FeatureConfigManagerSO")),
        };
        // Closes the loop between the two managers before either is adopted into the assets.
        popups.inAppPurchasesManagerSo = new(Purchases);
        F.Assets.Adopt(popups, "Economy/RemoveAdsPopupManagerSO");
        F.Assets.Adopt(Purchases, "Economy/InAppPurchasesManagerSO");
    }

    private void WriteCategory(string name, string category, int order, bool invisible = false) =>
        F.WriteContent($"{Categories}/{name}.json", $$"""
            { "$type": "OutfitCategoryScriptableObject", "clothesCategory": "{{category}}", "categoryName": "{{name}}",
              "sortingOrder": {{order}}, "isInvisible": {{Json(invisible)}} }
            """);

    /// <summary>
    /// Tops falls through to the last case, and so would any category added without a case of its
    /// own.
    /// </summary>
    private static string Shape(string category) => category switch
    {
        "Dress" => "dress_slip",
        "Shoes" => "shoes_boot",
        "Makeup" => "",
        _ => "top_tee",
    };

    /// <summary>
    /// Interpolating a bool gives "True" or "False", which JSON does not accept, so the lowercase
    /// words are written out.
    /// </summary>
    private static string Json(bool b) => b ? "true" : "false";
}
