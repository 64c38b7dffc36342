/*
 * Builds the wardrobe screen in code and lets the keyboard work it. Build comes first: it lays out
 * the sheet, Apply button, tip and offer on one canvas, subscribes the buttons to the view models
 * and returns the pieces as Parts. Cards then takes those Parts and adds an OutfitSelectionView
 * that fills the tab bar and card area through template delegates. WardrobeKeys reads that view's
 * lists and clicks the same toggles and buttons a pointer would, so it holds no buying or dressing
 * rules itself. Build and Cards each take the view model, so a level passes the same one to both
 * to keep the cards, balance and Apply button in step.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.UI;
using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.App;
using Quillfen.Game.Economy;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>
/// The wardrobe screen the dressing and make-up levels share: a sheet over the lower half with tabs and a card
/// grid, the balance, the Apply button, the rotation tip and the diamonds-for-a-video offer.
/// </summary>
public static class WardrobeUi
{
    public const int SortOrder = 20;
    public const string ApplyButtonName = "WardrobeApply";
    public const string SheetName = "WardrobeSheet";
    public const string CardsName = "WardrobeCards";
    public const float SheetHeight = 980f;
    public const float TabBarHeight = 132f;
    /// <summary>
    /// Distance from the top of the canvas to the sheet's upper edge, in reference units. What
    /// floats above the sheet is placed at this value minus a gap, so changing SheetHeight moves it
    /// all together.
    /// </summary>
    public static float SheetTop => CanvasScaler.ReferenceHeight - SheetHeight;

    /// <summary>
    /// References to what Build made, for the level to show, hide and wire further. Cards needs
    /// Tabs and Cards from here, so Build has to run before it.
    /// </summary>
    public sealed record Parts(Canvas Canvas, UiView Sheet, TabBar Tabs, Widget Cards, Label Balance, Button Apply,
        UiView RotationTip, UiView RewardOffer, Button RewardOfferWatch, Button RewardOfferClose);

    /// <summary>
    /// Subscribes handlers to the view models it is given and never unsubscribes them, so each call
    /// adds a new canvas and another set of connections. The level gets one wardrobe by calling it
    /// once.
    /// </summary>
    public static Parts Build(Scene scene, GameAssets a, CharacterCustomizationViewModelSO viewModel, string applyText)
    {
        var go = scene.CreateObject("Wardrobe");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;

        var sheet = canvas.Add(new UiView("WardrobeSheetView") { PopFrom = 1f, ShowDuration = 0.3f });
        var panel = sheet.Add(new Panel(SheetName)
        {
            Color = Color.FromHex("#FFF8FB"), GradientBottom = Color.FromHex("#F7EAF6"), CornerRadius = 56f,
            ShadowColor = UiTheme.Shadow, ShadowOffset = new Vector2(0f, -8f), ShadowSoftness = 26f,
        });
        // The bottom runs past the canvas so its lower corners never show; the banner strip only shortens the list.
        panel.Stretch(0f, SheetTop, 0f, -60f);
        var tabs = panel.Add(new TabBar("WardrobeTabs") { Spacing = 12f, ControlChildWidth = true, ChildAlignV = TextAlignV.Middle });
        // Centred with 24 units free on each side of a 1080-wide canvas, and 26 below the panel's
        // top edge.
        tabs.Place(new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(1080f - 48f, TabBarHeight), new Vector2(0.5f, 0f));
        var cards = panel.Add(new Widget(CardsName));
        // The top inset clears the tab bar: 26 + 132 + 6 = 164. The bottom inset of 60 cancels the
        // panel's overrun, so the grid ends at the canvas edge and is 980 - 164 = 816 high at the
        // reference height.
        cards.Stretch(0f, 26f + TabBarHeight + 6f, 0f, 60f);

        var chip = sheet.Add(new Panel("Balance") { Color = Color.White, GradientBottom = UiTheme.SurfaceTint, CornerRadius = 42f, ShadowColor = UiTheme.Shadow, OutlineColor = UiTheme.Outline, OutlineThickness = UiTheme.OutlineWidth });
        // The pivot is the chip's bottom right corner, so it stands 24 units above the sheet and a
        // taller chip would grow upwards.
        chip.Place(new Vector2(1f, 0f), new Vector2(-30f, SheetTop - 24f), new Vector2(230f, 84f), new Vector2(1f, 1f));
        // The game's top bar shows the balance already; the level's own label follows it unseen (tests read it).
        chip.Visible = false;
        var row = chip.Add(new HorizontalLayout("BalanceRow") { Spacing = 12f, ChildAlignH = TextAlignH.Center, ChildAlignV = TextAlignV.Middle });
        row.Stretch(12f, 0f, 12f, 0f);
        row.Add(new Image("BalanceDiamond") { Texture = CardGlyphs.Diamond, RaycastTarget = false, SizeDelta = new Vector2(52f, 52f) });
        var balance = row.Add(new Label("BalanceValue", "") { FontSize = 40f, Color = UiTheme.Text, WordWrap = false, AlignH = TextAlignH.Left, SizeDelta = new Vector2(130f, 60f) });

        var apply = sheet.Add(UiTheme.PrimaryButton(ApplyButtonName, applyText));
        apply.Place(new Vector2(0f, 0f), new Vector2(30f, SheetTop - 22f), new Vector2(300f, 96f), new Vector2(0f, 1f));
        apply.CornerRadius = 48f;
        apply.Label.FontSize = 42f;
        apply.KeyRole = ButtonKeyRole.Continue;
        // Hidden to begin with, and nothing in this method shows it; the ApplyButtonController
        // added below is handed the button and the view model.
        apply.Visible = false;
        apply.Clicked += viewModel.ApplyButtonClicked;
        go.AddComponent(new ApplyButtonController { viewModelSo = viewModel, applyButton = apply, armSeconds = ApplyButtonController.DefaultArmSeconds });
        // Given the same label that Parts returns as Balance, so the label must exist before this
        // line and must not be replaced afterwards.
        go.AddComponent(new CurrencyUI { viewModelSo = viewModel, currencyValue = balance });

        // On the sheet, so it goes with it once the look is applied.
        var tip = sheet.Add(new UiView("RotationTip") { PopFrom = 0.8f });
        tip.Place(new Vector2(0.5f, 0f), new Vector2(0f, SheetTop - 150f), new Vector2(520f, 96f), new Vector2(0.5f, 0.5f));
        tip.Add(new Panel("RotationTipPill") { Color = UiTheme.Text.WithAlpha(0.82f), CornerRadius = 48f, RaycastTarget = false }).Stretch();
        tip.Add(new Label("RotationTipText", "\u2190  Drag to turn her  \u2192") { FontSize = 38f, Color = UiTheme.TextOnColor, RaycastTarget = false }).Stretch();

        // The offer hangs on the canvas beside the sheet, not inside it, so hiding the sheet does
        // not take the offer with it.
        var (offer, watch, close) = RewardOffer(canvas, a);
        go.AddComponent(new RewardForAdsUIController { rewardForAdsViewModel = a.RewardForAdsViewModel, popup = offer });
        // Both buttons go through the shared offer view model rather than straight to the level.
        // WardrobeLevelController listens to that kind of model for the request to watch, and
        // closes the offer through it once a reward is paid.
        watch.Clicked += a.RewardForAdsViewModel.GetRewardForAdsButtonClicked;
        close.Clicked += a.RewardForAdsViewModel.CloseRewardOfferButtonClicked;
        return new Parts(canvas, sheet, tabs, cards, balance, apply, tip, offer, watch, close);
    }

    /// <summary>"Not enough diamonds": watch a video for more, or close.</summary>
    private static (UiView View, Button Watch, Button Close) RewardOffer(Canvas canvas, GameAssets a)
    {
        var view = canvas.Add(new UiView("RewardForAdsPopup") { Modal = true });
        view.Add(UiTheme.ScrimPanel("RewardForAdsScrim")).Stretch();
        var card = view.Add(UiTheme.Card("RewardForAdsCard"));
        card.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(820f, 640f), new Vector2(0.5f));
        card.Add(UiTheme.Title("RewardForAdsTitle", "Not enough diamonds")).Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(740f, 90f), new Vector2(0.5f, 0f));
        card.Add(new UiIcon("RewardForAdsDiamond", UiIconKind.Diamond, Economy.UI.EconomyUi.DiamondColor) { RaycastTarget = false })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(120f, 120f), new Vector2(0.5f, 0f));
        card.Add(new Label("RewardForAdsText", "Watch a short video for more diamonds?") { FontSize = UiTheme.FontBody, Color = UiTheme.Text, WordWrap = true })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(700f, 110f), new Vector2(0.5f, 0f));
        var watch = card.Add(UiTheme.PrimaryButton("RewardForAdsWatch", "Watch video"));
        // The two buttons are 340 wide and centred 190 either side of the middle, which leaves a
        // gap of 40 between them and 50 to each edge of the 820-wide card.
        watch.Place(new Vector2(0.5f, 1f), new Vector2(-190f, -50f), new Vector2(340f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        watch.Hotkey = Key.D1;
        var close = card.Add(UiTheme.SecondaryButton("RewardForAdsClose", "No thanks"));
        close.Place(new Vector2(0.5f, 1f), new Vector2(190f, -50f), new Vector2(340f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        close.KeyRole = ButtonKeyRole.Back;
        close.Hotkey = Key.D2;
        return (view, watch, close);
    }

    /// <summary>The outfit cards' view on the sheet's tabs and grid.</summary>
    public static OutfitSelectionView Cards(GameObject owner, Parts ui, GameAssets a, CharacterCustomization.OutfitController controller,
        CharacterCustomizationViewModelSO viewModel, ItemType itemType)
    {
        // One setup is captured by the card delegate below, so all the cards of this view share
        // the same prices, configs and item type.
        var setup = new OutfitCardSetup(viewModel, a.Prices, a.PremiumCurrencyConfig, a.NoInternetConfig, itemType, a.InAppPurchaseViewModel);
        return owner.AddComponent(new OutfitSelectionView
        {
            outfitController = controller,
            outfitCategoryViewPrefab = parent => OutfitCardTemplates.Tab(parent, viewModel as DressingViewModelSO),
            outfitCategoryViewsParent = ui.Tabs,
            outfitCategoryContainerPrefab = OutfitCardTemplates.Container,
            outfitCategoryContainerParent = ui.Cards,
            outfitViewPrefab = parent => OutfitCardTemplates.Card(parent, setup),
            outfitViewsParent = ui.Cards,
        });
    }
}

/// <summary>
/// The wardrobe by keyboard: Left and Right (or Q and E) change tab, 1 to 9 press the button of that card in the
/// open tab (buy, put on or the VIP offer).
/// </summary>
public sealed class WardrobeKeys : Component
{
    public OutfitSelectionView? view;
    /// <summary>Only while this is shown (the sheet is up and no popup covers it).</summary>
    public UiView? sheet;
    /// <summary>
    /// Lets the level add its own reasons to ignore keys; by default there are none. It matters for
    /// the diamonds offer, whose buttons use 1 and 2 as hotkeys just as the first two cards do.
    /// </summary>
    public Func<bool> blocked = static () => false;

    protected override void Update()
    {
        // Past this check view is known to be set, which StepTab and PressCard rely on when they
        // use it without testing.
        if (view == null || sheet is not { IsVisible: true } || blocked()) return;
        var input = Host.Input;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.E)) StepTab(1);
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Q)) StepTab(-1);
        // A tab key and a number pressed in the same frame are both handled, the tab first. Of
        // several numbers the lowest wins, because the loop returns after one card.
        for (var k = 0; k < 9; k++)
        {
            // Adding k to the first key relies on the nine digit keys, and the nine keypad keys,
            // having consecutive values in Key.
            if (!input.GetKeyDown(Key.D1 + k) && !input.GetKeyDown(Key.Keypad1 + k)) continue;
            PressCard(k);
            return;
        }
    }

    /// <summary>
    /// Moves to the nearest visible tab in the direction of step (1 or -1), wrapping round at the
    /// ends.
    /// </summary>
    private void StepTab(int step)
    {
        var tabs = view!.outfitCategoryViewList;
        var visible = 0;
        foreach (var t in tabs) if (t.Root is { Visible: true }) visible++;
        // With fewer than two visible tabs there is nowhere to go, and the search would come back
        // round to the open tab and click it again.
        if (visible < 2) return;
        var current = tabs.FindIndex(t => t.changeToggle?.IsOn == true);
        for (var i = 1; i <= tabs.Count; i++)
        {
            // C# keeps the sign of a negative remainder, hence the second modulo. With 5 tabs,
            // stepping left from tab 0 gives -1 % 5 = -1, then -1 + 5 = 4, the last tab.
            var next = tabs[((current + step * i) % tabs.Count + tabs.Count) % tabs.Count];
            if (next.Root is not { Visible: true } || next.changeToggle == null) continue;
            next.changeToggle.Click();
            return;
        }
    }

    /// <summary>
    /// Finds a card by its place among the visible children of the open grid, so the numbers match
    /// what the player sees and not the order of outfitViewList.
    /// </summary>
    private void PressCard(int index)
    {
        // Without a current tab, a view with exactly one tab falls back to that tab's grid;
        // otherwise there is no grid to count in and the key does nothing.
        var grid = view!.CurrentTab?.targetOutfitCategoryContainerView?.outfitCategoryContainerParent
                   ?? (view.outfitCategoryViewList.Count == 1 ? view.outfitCategoryViewList[0].targetOutfitCategoryContainerView?.outfitCategoryContainerParent : null);
        if (grid == null) return;
        var n = 0;
        var children = grid.Children;
        for (var c = 0; c < children.Count; c++)
        {
            var child = children[c];
            if (!child.Visible) continue;
            // Hidden children are skipped before n counts up. If the second child is hidden, key 3
            // (index 2) lands on the fourth child.
            if (n++ != index) continue;
            foreach (var card in view.outfitViewList)
            {
                if (card.root != child) continue;
                // A visible buy button takes precedence; the put-on button is clicked only when
                // there is none.
                if (card.buyButton is { Visible: true } buy) buy.Click();
                else card.putOnButton?.Click();
                return;
            }
        }
    }
}
