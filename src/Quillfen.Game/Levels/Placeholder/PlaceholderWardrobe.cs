using Quillfen.Game.UI;
using Quillfen.Game.Levels.Dressing;
using System.Numerics;
using Quillfen.Game.App;
using Quillfen.Game.App.Storage;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.UI;
using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.Game.Economy;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Levels.Placeholder;

/// <summary>
/// The outfit cards in a stand-in level scene: the outfit categories in "Dressing", hair shapes in "MakeUp".
/// Purchases are settled the simple way until those levels are built: the price comes out of the stored
/// balance when it covers it, the item is kept in the customizer save and put on, and the worn outfit is stored.
/// </summary>
public static class PlaceholderWardrobe
{
    public const int SortOrder = 20;
    public const string DoneButtonName = "WardrobeDone";
    public const float SheetHeight = 980f;
    private const float TabBarHeight = 132f;

    /// <summary>Hair shapes are chosen in the make-up level; make-ups have no cards here.</summary>
    private static readonly ClothesCategory[] DressingCategories =
        [ClothesCategory.BODY, ClothesCategory.PANTS, ClothesCategory.SHOES, ClothesCategory.NECKLACE, ClothesCategory.DRESS, ClothesCategory.FULLBODY];
    private static readonly ClothesCategory[] MakeUpCategories = [ClothesCategory.HAIR];

    /// <summary>Builds the wardrobe for the scene's level kind; other scenes get none (null).</summary>
    public static OutfitSelectionView? Mount(Scene scene, GameAssets assets, OutfitController outfitController)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(assets);
        var (filter, itemType, viewModel) = scene.Name switch
        {
            "Dressing" => (DressingCategories, ItemType.Dress, (CharacterCustomizationViewModelSO)assets.DressingViewModel),
            "MakeUp" => (MakeUpCategories, ItemType.HairShape, assets.CustomizationViewModel),
            _ => default,
        };
        if (filter == null) return null;

        var go = scene.CreateObject("Wardrobe");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;

        var sheet = canvas.Add(new Panel("WardrobeSheet")
        {
            Color = Color.FromHex("#FFF8FB"), GradientBottom = Color.FromHex("#F7EAF6"), CornerRadius = 56f,
            ShadowColor = UiTheme.Shadow, ShadowOffset = new Vector2(0f, -8f), ShadowSoftness = 26f,
        });
        // Its top stays under her podium; the bottom runs past the room left, so its lower corners sit off the
        // canvas (or under the banner, whose strip only shortens the card list, which scrolls).
        var sheetTop = CanvasScaler.ReferenceHeight - SheetHeight;
        sheet.Stretch(0f, sheetTop, 0f, -60f);

        var bar = sheet.Add(new TabBar("WardrobeTabs") { Spacing = 12f, ControlChildWidth = true, ChildAlignV = TextAlignV.Middle });
        bar.Place(new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(1080f - 48f, TabBarHeight), new Vector2(0.5f, 0f));
        var cards = sheet.Add(new Widget("WardrobeCards"));
        cards.Stretch(0f, 26f + TabBarHeight + 6f, 0f, 60f);
        // A single-category wardrobe has no tabs: its cards take the bar's room.
        if (filter.Length == 1) cards.Stretch(0f, 26f, 0f, 60f);

        var balance = canvas.Add(BalanceChip(out var balanceText));
        balance.Place(new Vector2(1f, 0f), new Vector2(-30f, sheetTop - 24f), new Vector2(230f, 84f), new Vector2(1f, 1f));

        // The sheet covers the stand-in's own buttons, so Done wins the level from here.
        var done = canvas.Add(UiTheme.PrimaryButton(DoneButtonName, "Done"));
        done.Place(new Vector2(0f, 0f), new Vector2(30f, sheetTop - 22f), new Vector2(260f, 88f), new Vector2(0f, 1f));
        done.CornerRadius = 44f;
        done.Label.FontSize = 40f;
        done.KeyRole = ButtonKeyRole.Continue;
        done.Clicked += viewModel.ApplyButtonClicked;
        viewModel.isApplyButtonActive.Value = true;
        go.AddComponent(new ApplyButtonController { viewModelSo = viewModel, applyButton = done });

        var setup = new OutfitCardSetup(viewModel, assets.Storage.pricesContainerSo?.Value, assets.PremiumCurrencyConfig, assets.NoInternetConfig, itemType, assets.InAppPurchaseViewModel);
        var view = go.AddComponent(new OutfitSelectionView
        {
            outfitController = outfitController,
            outfitCategoryViewPrefab = parent => OutfitCardTemplates.Tab(parent, viewModel as DressingViewModelSO),
            outfitCategoryViewsParent = bar,
            outfitCategoryContainerPrefab = OutfitCardTemplates.Container,
            outfitCategoryContainerParent = cards,
            outfitViewPrefab = parent => OutfitCardTemplates.Card(parent, setup),
            outfitViewsParent = cards,
        });
        go.AddComponent(new CurrencyUI { viewModelSo = viewModel, currencyValue = balanceText });
        go.AddComponent(new PlaceholderWardrobeShop
        {
            storage = assets.Storage, purchases = assets.InAppPurchasesManager, viewModel = viewModel, selectionView = view, outfitController = outfitController,
        });
        viewModel.SetCurrencyValue(assets.Storage.Diamonds);
        view.Initialize(filter);
        return view;
    }

    private static Panel BalanceChip(out Label text)
    {
        var chip = new Panel("Balance") { Color = Color.White, GradientBottom = UiTheme.SurfaceTint, CornerRadius = 42f, ShadowColor = UiTheme.Shadow, OutlineColor = UiTheme.Outline, OutlineThickness = UiTheme.OutlineWidth };
        var row = chip.Add(new HorizontalLayout("BalanceRow") { Spacing = 12f, ChildAlignH = TextAlignH.Center, ChildAlignV = TextAlignV.Middle });
        row.Stretch(12f, 0f, 12f, 0f);
        row.Add(new Image("BalanceDiamond") { Texture = CardGlyphs.Diamond, RaycastTarget = false, SizeDelta = new Vector2(52f, 52f) });
        text = row.Add(new Label("BalanceValue", "") { FontSize = 40f, Color = UiTheme.Text, WordWrap = false, AlignH = TextAlignH.Left, SizeDelta = new Vector2(130f, 60f) });
        return chip;
    }
}

/// <summary>Settles the wardrobe's buy and put-on requests against the stored balances and the customizer save.</summary>
public sealed class PlaceholderWardrobeShop : Component
{
    /// <summary>The premium item's video when premium content is unlocked by videos.</summary>
    public const string PremiumItemPlacement = "VIP_Premium";

    public StorageSO? storage;
    public InAppPurchasesManagerSO? purchases;
    public CharacterCustomizationViewModelSO? viewModel;
    public OutfitSelectionView? selectionView;
    public OutfitController? outfitController;

    protected override void OnEnable()
    {
        if (viewModel == null) return;
        viewModel.OnBuyButtonClicked += HandleBuy;
        viewModel.OnEquipButtonClicked += HandleEquip;
        viewModel.OnApplyButtonClicked += HandleApply;
    }

    protected override void OnDisable()
    {
        if (viewModel == null) return;
        viewModel.OnBuyButtonClicked -= HandleBuy;
        viewModel.OnEquipButtonClicked -= HandleEquip;
        viewModel.OnApplyButtonClicked -= HandleApply;
    }

    /// <summary>Done: the stand-in level is won, as its own Win button would.</summary>
    public void HandleApply() => GameObject.Scene.FindComponent<PlaceholderLevelManager>()?.Win();

    /// <summary>
    /// Premium items cost premium currency in premium-currency mode (a short balance opens the shop) and a video
    /// otherwise; other items cost diamonds when the balance covers them. Anything else changes nothing.
    /// </summary>
    public void HandleBuy(string guid, bool isPremium, int price)
    {
        if (storage == null || purchases == null || selectionView == null || outfitController == null) return;
        var card = selectionView.outfitViewList.Find(c => c.outfitScriptableObject?.outfitElementGuid == guid);
        if (card?.outfitScriptableObject is not { } element) return;
        if (isPremium && !purchases.IsPremiumCurrencyMode())
        {
            purchases.adsManagerSO.Value.LaunchRV(watched => { if (watched) Grant(element); }, PremiumItemPlacement);
            return;
        }
        if (isPremium)
        {
            if (!purchases.TryBuyWithPremiumCurrency(card.PremiumPrice)) return;
        }
        else
        {
            if (price < 0 || storage.Diamonds - price < 0) return;
            purchases.AddBasicCurrency(-price);
        }
        Grant(element);
    }

    private void Grant(OutfitScriptableObject element)
    {
        // The level may have closed while a video played.
        if (storage == null || selectionView == null || outfitController == null || !IsActiveAndEnabled) return;
        outfitController.BuyOutfit(element);
        viewModel?.SetCurrencyValue(storage.Diamonds);
        selectionView.BuyOutfit(element.outfitElementGuid);
    }

    /// <summary>Stores what she wears now, so the next level and the next run dress her the same.</summary>
    public void HandleEquip(string guid)
    {
        if (storage == null || outfitController == null) return;
        var outfit = new Dictionary<ClothesCategory, string>();
        foreach (var element in outfitController.equippedOutfits.Keys)
            if (element.Category is { } category) outfit[category] = element.outfitElementGuid;
        storage.SaveCharacterOutfit(outfit);
    }
}
