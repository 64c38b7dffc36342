/*
 * Builds the economy's on-screen parts in code: the two balance counters in the game bar and the
 * two shop popups, with their buttons, labels and event wiring. BuildMain is the way in: it
 * gathers the assets, looks up the store and hangs the counters and popup components on one
 * "Economy" object. Each popup builder lays out a card through the small private helpers, hands
 * the finished widgets to a popup component that starts disabled, and calls Register last. From
 * then on the view's Showing and Hiding events drive the component, while the view model's values
 * drive the premium pack's texts. A popup's name ties the view, its registration and its Close
 * button together, so all three must use the same constant.
 */
using Quillfen.Game.UI;
using Quillfen.Game.App;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Services.Store;

namespace Quillfen.Game.Economy.UI;

/// <summary>The economy assets the top bar and the two shop popups are wired to.</summary>
public sealed class EconomyAssets
{
    /// <summary>
    /// Both popups and the top bar work on this one view model, so a change to a balance or to the
    /// ad-removal state reaches them all. Being required, it must be named in every object
    /// initializer or the code won't compile.
    /// </summary>
    public required InAppPurchaseViewModel InAppPurchaseViewModel { get; init; }
    /// <summary>
    /// Read only by the remove-ads popup, which asks it for the currency mode before it switches
    /// its panels.
    /// </summary>
    public required InAppPurchasesManagerSO InAppPurchasesManager { get; init; }
    /// <summary>
    /// Source of the premium pack's two amounts in both shops, and also handed to the
    /// premium-currency popup.
    /// </summary>
    public required PricesContainerSO Prices { get; init; }
    /// <summary>
    /// This and the next asset go to the premium-currency popup only; the remove-ads shop has no
    /// free video.
    /// </summary>
    public required RewardForAdsViewModelSO RewardForAdsViewModel { get; init; }
    public required RewardedViewModelSO RewardedViewModel { get; init; }
}

/// <summary>Builds the top-bar counters and the two shop popups ("PremiumCurrencyPopup", "RemoveAdsPopup").</summary>
public static class EconomyUi
{
    /// <summary>
    /// Both currencies use the same Diamond icon shape, so this tint and the next are what tell
    /// their icons apart.
    /// </summary>
    public static readonly Color DiamondColor = UiTheme.DiamondColor;
    public static readonly Color GemColor = UiTheme.GemColor;
    private static readonly Color PillTop = Color.FromHex("#FFFFFF");
    /// <summary>
    /// The warm pair marks the bundles and the ad-removal offer; the other offer cards use the
    /// theme's plain surface colours.
    /// </summary>
    private static readonly Color OfferTop = Color.FromHex("#FFF6E0");
    private static readonly Color OfferBottom = Color.FromHex("#FFE3B8");

    /// <summary>
    /// The main scene's economy: the counters in the in-game bar, both shop popups on the main flow, the local
    /// store's purchase dialog, and the dialogue's "show the shop" connected to the shop.
    /// </summary>
    public static void BuildMain(Scene scene, UiFlow flow, Widget hud, GameAssets a)
    {
        // Narrows the game's assets to the five the shops need, so the popup builders don't depend
        // on GameAssets.
        var assets = new EconomyAssets
        {
            InAppPurchaseViewModel = a.InAppPurchaseViewModel,
            InAppPurchasesManager = a.InAppPurchasesManager,
            Prices = a.Prices,
            RewardForAdsViewModel = a.RewardForAdsViewModel,
            RewardedViewModel = a.RewardedViewModel,
        };
        var services = scene.Host.Services;
        // May be null when no store is registered. The null is passed on as it is, through the
        // builders to each IAPButton, so the shops are built either way.
        var store = services.TryGet<IStoreSdk>();
        // One object owns the counters and both popup components.
        var owner = scene.CreateObject("Economy");
        BuildTopBar(owner, hud, assets.InAppPurchaseViewModel);
        BuildPremiumCurrencyPopup(owner, flow, assets, store);
        BuildRemoveAdsPopup(owner, flow, assets, store);
        // Looked up by its concrete type, separately from the interface above, because this dialog
        // belongs to the local store; the result is null when that store is not registered.
        StorePurchaseDialog.Build(scene, services.TryGet<LocalStoreSdk>());
        // An assignment, not a subscription: it replaces whatever handler was there. The dialogue
        // then opens the shop through the same method as the bar's "+" button.
        a.DialogueIntegration.inAppPurchaseViewModelShowRemoveAdsPopup = assets.InAppPurchaseViewModel.ShowRemoveAdsPopup;
    }

    /// <summary>
    /// Hands the built pieces to callers that want to reach them; BuildMain ignores it, since the
    /// components keep themselves up to date.
    /// </summary>
    public sealed record TopBar(HorizontalLayout Bar, BaseCurrencyView Diamonds, PremiumCurrencyView Premium, Button PremiumPlus);

    /// <summary>The diamond and premium counters in a bar at the top left of <paramref name="parent"/>; "+" opens the shop.</summary>
    public static TopBar BuildTopBar(GameObject owner, Widget parent, InAppPurchaseViewModel viewModel)
    {
        var bar = parent.Add(new HorizontalLayout("CurrencyBar") { Spacing = 20f, ChildAlignV = TextAlignV.Middle });
        // The arguments run anchor, offset, size, pivot. A zero anchor and pivot mean the top
        // left, with y growing downwards, so the bar starts 40 in and 48 down.
        bar.Place(Vector2.Zero, new Vector2(40f, 48f), new Vector2(700f, 112f), Vector2.Zero);

        // The widths must fit the 700 wide bar: 250 + 20 spacing + 290 = 560, and the 104 high
        // counters fit its 112.
        var (diamondRoot, _, diamondText) = Counter(bar, "Diamonds", DiamondColor, 250f);
        var (gemRoot, gemPill, gemText) = Counter(bar, "PremiumCurrency", GemColor, 290f);
        // A child of the gem pill, not of the bar, so it goes away together with the pill outside
        // premium-currency mode.
        var plus = gemPill.Add(new Button("PremiumPlus", "+")
        {
            Color = UiTheme.Success, GradientBottom = Color.FromHex("#4FB47F"), CornerRadius = 36f, ShadowColor = UiTheme.Shadow,
        });
        plus.Label.Color = UiTheme.TextOnColor;
        plus.Label.FontSize = 60f;
        plus.Place(new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(72f, 72f), new Vector2(1f, 0.5f));
        plus.Clicked += viewModel.ShowRemoveAdsPopup;

        // The fields are set in the initializer, before the component is attached, because its
        // OnEnable binds to a balance read from the view model.
        var diamonds = owner.AddComponent(new BaseCurrencyView { inAppPurchaseViewModel = viewModel, textCounter = diamondText });
        // The two widgets have different jobs: hiding the pill removes what is seen, while the
        // root is the bar's direct child and so the one that must leave the layout for the gap to
        // close.
        var premium = owner.AddComponent(new PremiumCurrencyView
        {
            inAppPurchaseViewModel = viewModel, textCounter = gemText, componentsParent = gemPill, layoutElement = gemRoot,
        });
        return new TopBar(bar, diamonds, premium, plus);
    }

    private static (Widget Root, Panel Pill, Label Text) Counter(Widget bar, string name, Color iconColor, float width)
    {
        // The root carries the fixed size the layout works with; the pill inside only stretches
        // over it. That split lets the pill be hidden apart from the layout entry.
        var root = bar.Add(new Widget(name + "Counter") { SizeDelta = new Vector2(width, 104f) });
        var pill = root.Add(new Panel(name + "Pill")
        {
            Color = PillTop, GradientBottom = UiTheme.SurfaceTint, CornerRadius = 52f,
            OutlineColor = UiTheme.Outline, OutlineThickness = UiTheme.OutlineWidth, ShadowColor = UiTheme.Shadow,
        });
        pill.Stretch();
        pill.Add(new UiIcon(name + "Icon", UiIconKind.Diamond, iconColor)).Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(72f, 72f), new Vector2(0f, 0.5f));
        // The "0" stands until the counter's first delayed write, 0.05 seconds after it is
        // enabled.
        var text = pill.Add(new Label(name + "Text", "0") { FontSize = 52f, Color = UiTheme.Text, AlignH = TextAlignH.Left });
        // The left inset clears the icon, which ends at 18 + 72 = 90, and leaves a gap of 14.
        text.Stretch(104f, 0f, 20f, 0f);
        return (root, pill, text);
    }

    // ---- the premium-currency shop ----

    public static BuyPremiumCurrencyPopup BuildPremiumCurrencyPopup(GameObject owner, UiFlow flow, EconomyAssets a, IStoreSdk? store)
    {
        // The view takes its name from the constant that CloseButton gets below; with a different
        // one, Close would ask the flow for a popup that was never registered under it.
        var view = new UiView(RemoveAdsPopupManagerSO.PremiumCurrencyPopupName);
        var card = PopupCard(view, "Gem shop", new Vector2(940f, 1480f));

        // With a width of 380 and a centred pivot, offsets of -215 and 215 put the pills at -405
        // to -25 and 25 to 405, a gap of 50 around the card's middle.
        var topBasic = BalancePill(card, "TopPanelBasicCurrency", DiamondColor, new Vector2(-215f, 170f), out var basicText);
        var topPremium = BalancePill(card, "TopPanelPremiumCurrency", GemColor, new Vector2(215f, 170f), out var premiumText);

        // Free video.
        var video = OfferCard(card, "FreeVideoPanel", 320f, 250f, UiTheme.Surface, UiTheme.SurfaceTint);
        video.Add(new Label("FreeVideoTitle", "Free gift") { FontSize = UiTheme.FontButton, Color = UiTheme.Text, AlignH = TextAlignH.Left })
            .Place(Vector2.Zero, new Vector2(40f, 30f), new Vector2(460f, 70f), Vector2.Zero);
        var videoBasic = Amount(video, "FreeVideoBasic", DiamondColor, new Vector2(40f, 120f));
        var videoPremium = Amount(video, "FreeVideoPremium", GemColor, new Vector2(250f, 120f));
        // Each currency has its own burst, placed around its amount, so the popup component can
        // play them separately.
        var videoBasicSparkles = video.Add(new UiSparkles("FreeVideoBasicParticles", DiamondColor, 12, burst: true));
        videoBasicSparkles.Place(Vector2.Zero, new Vector2(30f, 90f), new Vector2(200f, 140f), Vector2.Zero);
        var videoPremiumSparkles = video.Add(new UiSparkles("FreeVideoPremiumParticles", GemColor, 12, burst: true));
        videoPremiumSparkles.Place(Vector2.Zero, new Vector2(240f, 90f), new Vector2(200f, 140f), Vector2.Zero);
        var watch = video.Add(UiTheme.SecondaryButton("WatchAdsButton", "Watch"));
        // The number keys follow the offers from top to bottom: 1 for the video, 2 for the pack, 3
        // for whichever bundle is showing.
        watch.Hotkey = Key.D1;
        watch.Place(new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(300f, 130f), new Vector2(1f, 0.5f));
        // The icon lies over the button, so it must not take pointer hits or a click on it would
        // miss the button.
        watch.Add(new UiIcon("WatchIcon", UiIconKind.Play, UiTheme.TextOnColor) { RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(26f, 0f), new Vector2(50f, 50f), new Vector2(0f, 0.5f));
        watch.Label.Stretch(60f, 0f, 0f, 0f);

        // The premium pack: currency only, and ads go too.
        var pack = OfferCard(card, "PremiumPackPanel", 600f, 250f, UiTheme.Surface, UiTheme.SurfaceTint);
        pack.Add(new Label("PremiumPackTitle", "Gem pack") { FontSize = UiTheme.FontButton, Color = UiTheme.Text, AlignH = TextAlignH.Left })
            .Place(Vector2.Zero, new Vector2(40f, 30f), new Vector2(460f, 70f), Vector2.Zero);
        var packAmount = Amount(pack, "PremiumPackAmount", GemColor, new Vector2(40f, 120f));
        var packNote = pack.Add(new Label("PremiumPackNote", "and no ads") { FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, AlignH = TextAlignH.Left });
        packNote.Place(Vector2.Zero, new Vector2(250f, 130f), new Vector2(240f, 70f), Vector2.Zero);
        // The same product is sold by the pack in the remove-ads shop, so both shops show its
        // amount through FollowPremiumPackAmount.
        var packButton = PurchaseButton(pack, "PremiumPackButton", InAppPurchasesManagerSO.PremiumCurrencyItemID, store, Key.D2);
        FollowPremiumPackAmount(packAmount, packNote, a);

        // The bundle: A1 (which also removes ads) until ads are gone, then A2.
        var (a1, a1Basic, a1Premium, a1Button) = Bundle(card, "OfferA1Panel", "Starter bundle", "Best value · no ads forever", InAppPurchasesManagerSO.PremiumBundleA1, store);
        var (a2, a2Basic, a2Premium, a2Button) = Bundle(card, "OfferA2Panel", "Big bundle", "The biggest stack of gems", InAppPurchasesManagerSO.PremiumBundleA2, store);
        // Both bundles fill the same slot and share a hotkey, so only one may be visible; the
        // first starts out shown.
        a2.Visible = false;

        var restore = RestoreButton(card);

        CloseButton(card, flow, RemoveAdsPopupManagerSO.PremiumCurrencyPopupName);

        // Attached disabled, so that being built does not count as being opened; the Showing
        // handler in Register enables it.
        var popup = owner.AddComponent(new BuyPremiumCurrencyPopup
        {
            Enabled = false,
            restorePurchaseBtns = [restore],
            IAPButtons = [packButton, a1Button, a2Button],
            inAppPurchaseViewModel = a.InAppPurchaseViewModel,
            watchAdsBtn = watch,
            basicCurrencyText = basicText,
            premiumCurrencyText = premiumText,
            rewardForAdsViewModelSo = a.RewardForAdsViewModel,
            rewardedViewModelSO = a.RewardedViewModel,
            OfferA1Panel = a1,
            OfferA2Panel = a2,
            pricesContainerSO = a.Prices,
            freeVideoBasicCurrencyText = videoBasic,
            freeVideoPremiumCurrencyText = videoPremium,
            bundleA1BasicCurrencyText = a1Basic,
            bundleA1PremiumCurrencyText = a1Premium,
            bundleA2BasicCurrencyText = a2Basic,
            bundleA2PremiumCurrencyText = a2Premium,
            freeVideoBasicParticles = videoBasicSparkles,
            freeVideoPremiumParticles = videoPremiumSparkles,
            popup = view,
            topPanelBasicCurrency = topBasic,
            topPanelPremiumCurrency = topPremium,
        });
        // The array must hold each purchase button of the popup, as only the buttons listed here
        // are refreshed when it opens.
        Register(flow, view, popup, [packButton, a1Button, a2Button]);
        return popup;
    }

    // ---- the remove-ads shop ----

    public static RemoveAdsPopup BuildRemoveAdsPopup(GameObject owner, UiFlow flow, EconomyAssets a, IStoreSdk? store)
    {
        var view = new UiView(RemoveAdsPopupManagerSO.RemoveAdsPopupName);
        var card = PopupCard(view, "Play without ads", new Vector2(900f, 1080f));
        card.Add(new Label("Subtitle", "No more breaks between the chapters of the case.") { FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted, WordWrap = true })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(760f, 110f), new Vector2(0.5f, 0f));

        var withAds = OfferCard(card, "PanelWithAds", 300f, 250f, OfferTop, OfferBottom);
        withAds.Add(new Label("NoAdsTitle", "Remove ads") { FontSize = UiTheme.FontButton, Color = UiTheme.Text, AlignH = TextAlignH.Left })
            .Place(Vector2.Zero, new Vector2(40f, 40f), new Vector2(420f, 70f), Vector2.Zero);
        withAds.Add(new Label("NoAdsNote", "forever, on this device") { FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, AlignH = TextAlignH.Left })
            .Place(Vector2.Zero, new Vector2(40f, 130f), new Vector2(420f, 60f), Vector2.Zero);
        var noAds = PurchaseButton(withAds, "NoAdsButton", InAppPurchasesManagerSO.NoAdsItemID, store, Key.D1);

        // RemoveAdsPopup.UpdatePanels swaps this panel with the one above only in premium-currency
        // mode. Otherwise it returns early and leaves both as they are, which is why each has its
        // own row instead of a shared slot.
        var onlyDiamonds = OfferCard(card, "PanelOnlyDiamonds", 580f, 250f, UiTheme.Surface, UiTheme.SurfaceTint);
        onlyDiamonds.Add(new Label("PremiumPackTitle", "Gem pack") { FontSize = UiTheme.FontButton, Color = UiTheme.Text, AlignH = TextAlignH.Left })
            .Place(Vector2.Zero, new Vector2(40f, 40f), new Vector2(420f, 70f), Vector2.Zero);
        var amount = Amount(onlyDiamonds, "PremiumPackAmount", GemColor, new Vector2(40f, 130f));
        var onlyNote = onlyDiamonds.Add(new Label("PremiumPackNote", "and no ads") { FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, AlignH = TextAlignH.Left });
        onlyNote.Place(Vector2.Zero, new Vector2(250f, 140f), new Vector2(240f, 70f), Vector2.Zero);
        // Each shop follows the amount with its own labels, so both are right whichever one is
        // opened.
        FollowPremiumPackAmount(amount, onlyNote, a);
        var pack = PurchaseButton(onlyDiamonds, "PremiumPackButton", InAppPurchasesManagerSO.PremiumCurrencyItemID, store, Key.D2);

        var restore = RestoreButton(card);
        CloseButton(card, flow, RemoveAdsPopupManagerSO.RemoveAdsPopupName);

        // It must start disabled: OnEnable begins the clock hold, which would pause the game 0.2
        // seconds later with no popup on screen.
        var popup = owner.AddComponent(new RemoveAdsPopup
        {
            Enabled = false,
            restorePurchaseBtns = [restore],
            IAPButtons = [noAds, pack],
            panelWithAds = withAds,
            panelOnlyDiamonds = onlyDiamonds,
            inAppPurchaseViewModel = a.InAppPurchaseViewModel,
            inAppPurchasesManagerSo = a.InAppPurchasesManager,
        });
        Register(flow, view, popup, [noAds, pack]);
        return popup;
    }

    /// <summary>The popup's component is enabled exactly while the popup is on screen.</summary>
    private static void Register(UiFlow flow, UiView view, Component popup, IAPButton[] buttons)
    {
        view.Showing += _ =>
        {
            // Refreshed on every opening, not only when built, and before the component is
            // enabled, so its OnEnable runs with the buttons already up to date.
            foreach (var b in buttons) b.Refresh();
            popup.Enabled = true;
        };
        // Disabling is what ends the popup's work. For the remove-ads shop it runs OnDisable,
        // which cancels a waiting clock stop and releases the pause.
        view.Hiding += _ => popup.Enabled = false;
        flow.RegisterPopup(view.Name, view);
    }

    // Restoring is the store's business on this platform; the shops keep the button, always hidden.
    private static Button RestoreButton(Panel card)
    {
        var restore = card.Add(new Button("RestorePurchaseButton", "Restore purchases") { Color = Color.Clear });
        restore.Label.Color = UiTheme.TextMuted;
        restore.Label.FontSize = UiTheme.FontCaption;
        // Anchored to the card's bottom edge, where a negative y moves up: 200 above the edge,
        // over the Close button at 50.
        restore.Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(420f, 60f), new Vector2(0.5f, 1f));
        return restore;
    }

    /// <summary>The premium pack's amount: the first-buy amount until ads are removed (the first pack removes them), then the regular one.</summary>
    // The pack's amount, and its "and no ads" while ads are still there to remove: once they are gone it is
    // only gems, and says so.
    private static void FollowPremiumPackAmount(Label label, Label noAdsNote, EconomyAssets a)
    {
        // Sets the amount and the note together so they can't disagree: before ads are removed,
        // the first-buy amount with the note; afterwards, the regular amount alone. Prices are
        // read on each call.
        void Show(bool removed)
        {
            label.Text = "+" + (removed ? a.Prices.diamondsFromShopAmount : a.Prices.diamondsFromShopAmountFirstBuy);
            noAdsNote.Visible = !removed;
        }
        // Called once by hand for the state at build time, because the event below only reports
        // later changes.
        Show(a.InAppPurchaseViewModel.RemoveAdsItemBought.Value);
        // Subscribed directly, not through the popup component, so the texts follow a purchase
        // even while the popup is closed and its component disabled.
        a.InAppPurchaseViewModel.RemoveAdsItemBought.OnValueChanged += Show;
    }

    private static Panel PopupCard(UiView view, string title, Vector2 size)
    {
        // Added before the card so that it lies behind it.
        view.Add(UiTheme.ScrimPanel("Scrim"));
        var card = view.Add(UiTheme.Card("Card"));
        // Centred below the top bar, so the balances it covers stay in sight.
        card.Place(new Vector2(0.5f), new Vector2(0f, 56f), size);
        // One title width serves both shops: 760 fits the 940 and the 900 wide card.
        card.Add(UiTheme.Title("Title", title)).Place(new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(760f, 100f), new Vector2(0.5f, 0f));
        return card;
    }

    private static Button CloseButton(Panel card, UiFlow flow, string popupName)
    {
        var close = card.Add(UiTheme.PrimaryButton("CloseButton", "Close"));
        // Gives the button the Back role, so the popup can be closed by key as well as by click.
        close.KeyRole = ButtonKeyRole.Back;
        close.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(560f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        // Closes through the flow by name, not by touching the view.
        close.Clicked += () => flow.HidePopup(popupName);
        return close;
    }

    /// <summary>
    /// Looks like the bar's Counter but has no counter component: the label goes back through the
    /// out parameter, and the caller hands it to the popup component.
    /// </summary>
    private static Panel BalancePill(Panel card, string name, Color iconColor, Vector2 offset, out Label text)
    {
        var pill = card.Add(new Panel(name)
        {
            Color = PillTop, GradientBottom = UiTheme.SurfaceTint, CornerRadius = 48f,
            OutlineColor = UiTheme.Outline, OutlineThickness = UiTheme.OutlineWidth,
        });
        pill.Place(new Vector2(0.5f, 0f), offset, new Vector2(380f, 100f), new Vector2(0.5f, 0f));
        pill.Add(new UiIcon(name + "Icon", UiIconKind.Diamond, iconColor)).Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(66f, 66f), new Vector2(0f, 0.5f));
        text = pill.Add(new Label(name + "Text", "0") { FontSize = 50f, Color = UiTheme.Text, AlignH = TextAlignH.Left });
        // The same inset as in the bar's counters; here the icon ends at 20 + 66 = 86, leaving a
        // gap of 18.
        text.Stretch(104f, 0f, 20f, 0f);
        return pill;
    }

    private static Panel OfferCard(Panel card, string name, float y, float height, Color top, Color bottom)
    {
        var panel = card.Add(new Panel(name)
        {
            Color = top, GradientBottom = bottom, CornerRadius = UiTheme.RadiusMedium,
            OutlineColor = UiTheme.Outline, OutlineThickness = UiTheme.OutlineWidth, ShadowColor = UiTheme.Shadow,
        });
        // Here y is the distance from the card's top, and rows must not overlap. In the gem shop
        // they run 320 to 570, 600 to 850 and 880 to 1200, with 30 between them.
        panel.Place(new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(840f, height), new Vector2(0.5f, 0f));
        return panel;
    }

    private static Label Amount(Widget parent, string name, Color iconColor, Vector2 at)
    {
        parent.Add(new UiIcon(name + "Icon", UiIconKind.Diamond, iconColor))
            .Place(Vector2.Zero, at, new Vector2(60f, 60f), Vector2.Zero);
        // Starts empty because the real amount is filled in later, by FollowPremiumPackAmount or
        // by the popup component.
        var label = parent.Add(new Label(name + "Text", "") { FontSize = 50f, Color = UiTheme.Text, AlignH = TextAlignH.Left });
        // Puts the text 10 past the 60 wide icon and centres it on the icon's height. For an icon
        // at y 120 the centre is 150; the label runs from 115 to 185, also centred on 150.
        label.Place(Vector2.Zero, at + new Vector2(70f, -5f), new Vector2(180f, 70f), Vector2.Zero);
        return label;
    }

    private static IAPButton PurchaseButton(Widget parent, string name, string productId, IStoreSdk? store, Key hotkey)
    {
        var b = parent.Add(new IAPButton(name, productId, store));
        UiTheme.StyleButton(b, UiTheme.Accent, UiTheme.AccentDeep);
        b.Hotkey = hotkey;
        // The same place and size as the Watch button, so the action buttons line up in one column
        // down the card's right side.
        b.Place(new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(300f, 130f), new Vector2(1f, 0.5f));
        b.Refresh();
        return b;
    }

    private static (Panel Panel, Label Basic, Label Premium, IAPButton Button) Bundle(Panel card, string name, string title, string note, string productId, IStoreSdk? store)
    {
        // The fixed y of 880 is what puts both bundles in one slot, so a third bundle shown beside
        // them would need a position of its own.
        var panel = OfferCard(card, name, 880f, 320f, OfferTop, OfferBottom);
        panel.Add(new Label(name + "Title", title) { FontSize = UiTheme.FontButton, Color = UiTheme.Text, AlignH = TextAlignH.Left })
            .Place(Vector2.Zero, new Vector2(40f, 34f), new Vector2(480f, 70f), Vector2.Zero);
        panel.Add(new Label(name + "Note", note) { FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, AlignH = TextAlignH.Left })
            .Place(Vector2.Zero, new Vector2(40f, 104f), new Vector2(480f, 50f), Vector2.Zero);
        var basic = Amount(panel, name + "Basic", DiamondColor, new Vector2(40f, 196f));
        var premium = Amount(panel, name + "Premium", GemColor, new Vector2(260f, 196f));
        // Both bundles get the same key, which relies on only one of them being on screen at a
        // time.
        var button = PurchaseButton(panel, name + "Button", productId, store, Key.D3);
        return (panel, basic, premium, button);
    }
}
