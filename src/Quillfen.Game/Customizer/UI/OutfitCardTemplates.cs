/*
 * Builds the widgets and components behind the wardrobe's tabs, scrolling card containers and
 * outfit cards. Tab, Container and Card each make a widget tree that hangs on nothing yet, then
 * create a scene object under the given parent and add a component holding references to those
 * widgets. The caller must still attach the component's root widget to a bar, page or grid and
 * call Initialize on tabs and cards, as OutfitSelectionView does with the results of its prefab
 * functions. Among siblings, the order of the Add calls decides what lies on top. TabToggle paints
 * its own background and takes its look from IsOn.
 */
using Quillfen.Game.UI;
using Quillfen.CharacterCustomization.ViewModel;
using System.Numerics;
using Quillfen.Game.Economy;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Config;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>What every card of one wardrobe shares: the view models it reads and reports to.</summary>
public sealed record OutfitCardSetup(
    CharacterCustomizationViewModelSO? ViewModel,
    PricesContainerSO? Prices,
    PremiumCurrencyConfigViewModel? PremiumCurrencyConfig,
    NoInternetConfigViewModel? NoInternetConfig,
    ItemType ItemType,
    InAppPurchaseViewModel? Shop = null);

/// <summary>
/// The wardrobe's templates: the category tab, the card container and the outfit card, each a component on its
/// own object with its widgets built and wired. Sizes are canvas units.
/// </summary>
public static class OutfitCardTemplates
{
    /// <summary>
    /// Used both as the card root's size and as the grid's cell size, so the two change together.
    /// </summary>
    public static readonly Vector2 CardSize = new(316f, 380f);
    /// <summary>
    /// Three cards and the two gaps between them take 3 × 316 + 2 × 26 = 1000 units across.
    /// </summary>
    public const int Columns = 3;
    public const float GridSpacing = 26f;

    /// <summary>
    /// Narrower than the card by 32 units, which leaves 16 on each side when centred. The icon's
    /// size and the name's position are worked out from the height.
    /// </summary>
    private static readonly Vector2 PictureSize = new(284f, 206f);
    private const float PictureTop = 14f;
    /// <summary>Picture tints for locked and premium items, per economy: video first, premium currency second.</summary>
    private static readonly Color[] LockedTints = [new(0.86f, 0.84f, 0.92f), new(0.93f, 0.88f, 0.84f)];

    // ---- tab ----

    public static OutfitCategoryView Tab(Transform parent, DressingViewModelSO? viewModel)
    {
        // TabToggle brings its own size and label, so only the text's area and font limits are set
        // here. The label begins at 84, just where the 76-unit picture placed at 10 is ending
        // (86).
        var toggle = new TabToggle("Tab");
        var image = toggle.Add(new Image("TabImage") { RaycastTarget = false, Color = Color.White });
        image.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(76f, 76f), new Vector2(0.5f, 0f));
        var image2 = toggle.Add(new Image("TabImageShadow") { RaycastTarget = false, Color = new Color(0f, 0f, 0f, 0f), Visible = false });
        image2.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(76f, 76f), new Vector2(0.5f, 0f));
        toggle.Label.Stretch(6f, 84f, 6f, 8f);
        toggle.Label.FontSize = 26f;
        toggle.Label.MinFontSize = 18f;

        // The reminder hangs over the tab's top edge: its pivot is its centre and the offset is
        // -18, so 34 units of height run from -35 to -1. The dot's radius of 17 is half that size,
        // which makes it a circle.
        var arrow = toggle.Add(new UiView("NotSelected") { PopFrom = 0.6f });
        arrow.Place(new Vector2(0.5f, 0f), new Vector2(0f, -18f), new Vector2(34f, 34f), new Vector2(0.5f, 0.5f));
        arrow.Add(new Image("Dot") { Color = UiTheme.Primary, GradientBottom = UiTheme.PrimaryDeep, CornerRadius = 17f, RaycastTarget = false, ShadowColor = UiTheme.Shadow }).Stretch();
        arrow.Add(new Label("Bang", "!") { FontSize = 26f, Color = UiTheme.TextOnColor }).Stretch();

        // Anchored and pivoted at the top right corner, then pushed 6 units out both ways, so the
        // mark overlaps the corner and stays clear of the centred reminder.
        var check = toggle.Add(new UiView("Selected") { PopFrom = 0.6f });
        check.Place(new Vector2(1f, 0f), new Vector2(6f, -6f), new Vector2(40f, 40f), new Vector2(1f, 0f));
        check.Add(new Image("Disc") { Color = UiTheme.Success, CornerRadius = 20f, RaycastTarget = false, ShadowColor = UiTheme.Shadow }).Stretch();
        check.Add(new Image("Tick") { Texture = CardGlyphs.Check, RaycastTarget = false }).Stretch(7f, 7f, 7f, 7f);

        // The scene object and the widgets are separate trees, so taking a tab down means removing
        // its root widget as well as destroying this object. The fields are filled in the
        // initializer because the view's OnEnable binds the toggle only if it finds one.
        var go = parent.GameObject.Scene.CreateObject("OutfitCategoryView", parent);
        return go.AddComponent(new OutfitCategoryView
        {
            viewModel = viewModel, nameText = toggle.Label, image = image, image2 = image2,
            changeToggle = toggle, notSelectedUIView = arrow, selectedUIView = check,
        });
    }

    // ---- container ----

    public static OutfitCategoryContainerView Container(Transform parent)
    {
        // The bottom padding is larger than the top, which leaves room under the last row when
        // scrolled to the end.
        var grid = new GridLayout("Cards")
        {
            Columns = Columns, CellSize = CardSize, Spacing = GridSpacing, FitContent = true,
            ChildAlignH = TextAlignH.Center, Padding = new Padding(0f, 18f, 0f, 40f),
        };
        var scroll = new ScrollView("CardScroll", grid);
        scroll.Stretch();
        // The view gets two different widgets: cards are added to the grid, while showing, hiding
        // and scrolling to the top act on the scroll view around it.
        var go = parent.GameObject.Scene.CreateObject("OutfitCategoryContainerView", parent);
        return go.AddComponent(new OutfitCategoryContainerView { outfitCategoryContainerParent = grid, root = scroll });
    }

    // ---- card ----

    public static OutfitView Card(Transform parent, OutfitCardSetup setup)
    {
        // The root stays a plain widget of the cell's size and the visible panel is a child
        // stretched over it. The selection view adds this root to the grid and resets its scale
        // there.
        var root = new Widget("OutfitCard") { SizeDelta = CardSize };
        var frame = root.Add(UiTheme.Card("Content"));
        frame.Stretch();
        frame.CornerRadius = 36f;

        var picture = frame.Add(new Image("PictureBack")
        {
            Color = Color.FromHex("#FDF1F7"), GradientBottom = Color.FromHex("#EEE3FA"), CornerRadius = 28f, RaycastTarget = false,
        });
        // The glows, icon, sparkles and badges are all children of this picture, so their offsets
        // count from its edges and not from the card's.
        picture.Place(new Vector2(0.5f, 0f), new Vector2(0f, PictureTop), PictureSize, new Vector2(0.5f, 0f));

        // Premium glows behind the item: lilac when a video unlocks it, gold when premium currency does.
        var glowVideo = picture.Add(Glow("PremiumGlowVideo", UiTheme.Secondary));
        var glowCurrency = picture.Add(Glow("PremiumGlowCurrency", UiTheme.AccentDeep));

        // Added after the glows so that it covers them, and before the sparkles and badges so that
        // they cover it. The side is 206 - 8 = 198 units, taken from the height because that is
        // the shorter side.
        var icon = picture.Add(new Image("OutfitImage") { RaycastTarget = false });
        // Square pictures in a wider frame: keep the item's proportions.
        icon.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(PictureSize.Y - 8f), new Vector2(0.5f));

        var burstVideo = picture.Add(new SparkleBurst("SparklesVideo") { Tint = UiTheme.Secondary });
        var burstCurrency = picture.Add(new SparkleBurst("SparklesCurrency") { Tint = UiTheme.Accent });

        // Locked, available and equipped each take a corner of their own, so no two of these marks
        // overlap whichever are visible.
        var locked = picture.Add(Badge("Locked", Color.White, CardGlyphs.Lock, 10f));
        locked.Place(new Vector2(1f, 0f), new Vector2(-12f, 12f), new Vector2(64f, 64f), new Vector2(1f, 0f));

        var available = picture.Add(new Panel("Available") { Color = Color.FromHex("#E3F7EC"), CornerRadius = 20f, RaycastTarget = false });
        available.Place(new Vector2(0f, 1f), new Vector2(12f, -12f), new Vector2(108f, 40f), new Vector2(0f, 1f));
        available.Add(new Label("AvailableText", "Yours") { FontSize = 24f, Color = Color.FromHex("#3E9E6B") }).Stretch();

        var equipped = picture.Add(Badge("Equipped", UiTheme.Success, CardGlyphs.Check, 13f));
        equipped.Place(new Vector2(0f, 0f), new Vector2(12f, 12f), new Vector2(64f, 64f), new Vector2(0f, 0f));

        // Long names take a second line rather than being cut.
        var name = frame.Add(new Label("Name", "") { FontSize = 27f, MinFontSize = 20f, AutoShrink = true, WordWrap = true, LineSpacing = 1.05f, Color = UiTheme.Text });
        // Starts 2 units below the picture: 14 + 206 + 2 = 222 from the top of the frame.
        name.Place(new Vector2(0.5f, 0f), new Vector2(0f, PictureTop + PictureSize.Y + 2f), new Vector2(296f, 70f), new Vector2(0.5f, 0f));

        // Buy, put on, put off and both premium offers share this place and size, so a change here
        // moves them together. The corner radius of 38 is half the height and gives round ends;
        // change it along with the height.
        var buttonSize = new Vector2(262f, 76f);
        var buttonAt = new Vector2(0f, -14f);
        var buy = frame.Add(UiTheme.StyleButton(new Button("Buy", ""), UiTheme.Accent, UiTheme.AccentDeep));
        buy.Place(new Vector2(0.5f, 1f), buttonAt, buttonSize, new Vector2(0.5f, 1f));
        buy.CornerRadius = 38f;
        // The row has fixed widths, 46 + 10 + 110 = 166 units, so the diamond does not shift with
        // the number of digits. The premium offers add up to the same 166 (44 + 10 + 112).
        var diamondPrice = buy.Add(new HorizontalLayout("DiamondPrice") { Spacing = 10f, ChildAlignH = TextAlignH.Center, ChildAlignV = TextAlignV.Middle });
        diamondPrice.Stretch();
        diamondPrice.Add(new Image("Diamond") { Texture = CardGlyphs.Diamond, RaycastTarget = false, SizeDelta = new Vector2(46f, 46f) });
        var price = diamondPrice.Add(new Label("Price", "") { FontSize = 38f, Color = UiTheme.TextOnColor, WordWrap = false, SizeDelta = new Vector2(110f, 60f), AlignH = TextAlignH.Left });

        var putOn = frame.Add(UiTheme.PrimaryButton("PutOn", OutfitView.WearText));
        putOn.Place(new Vector2(0.5f, 1f), buttonAt, buttonSize, new Vector2(0.5f, 1f));
        putOn.CornerRadius = 38f;
        putOn.Label.FontSize = 36f;
        var putOff = frame.Add(UiTheme.SecondaryButton("PutOff", "Take off"));
        putOff.Place(new Vector2(0.5f, 1f), buttonAt, buttonSize, new Vector2(0.5f, 1f));
        // Starts hidden because it lies exactly over the put on button and was added after it.
        putOff.Visible = false;

        // Premium decorations over the card: the VIP ribbon and what the buy button offers instead of diamonds.
        var premiumVideo = frame.Add(PremiumOverlay("PremiumVideo", UiTheme.Secondary, UiTheme.SecondaryDeep, CardGlyphs.Play, buttonAt, buttonSize, out _));
        // The fixed word needs no later update, so the overlay's out label is dropped and found
        // once by name. That name is the overlay's name plus "Price"; renaming either side makes
        // Find miss it.
        premiumVideo.Find<Label>("PremiumVideoPrice")!.Text = "Watch";
        // This price label is kept and handed to the view as premiumPriceText, since the amount
        // differs from the fixed word of the video offer.
        var premiumCurrency = frame.Add(PremiumOverlay("PremiumCurrency", UiTheme.Accent, UiTheme.PrimaryDeep, CardGlyphs.PremiumGem, buttonAt, buttonSize, out var premiumPrice));

        var go = parent.GameObject.Scene.CreateObject("OutfitView", parent);
        // Both controllers are made before the view, which takes them in its initializer. The
        // premium lists there all run video first and premium currency second, like LockedTints,
        // and must keep that order. The tints are spread into a new collection, so a card cannot
        // alter the shared array.
        var particlesVideo = go.AddComponent(new DressingUIPremiumParticlesController { onClickParticles = burstVideo });
        var particlesCurrency = go.AddComponent(new DressingUIPremiumParticlesController { onClickParticles = burstCurrency });
        var card = go.AddComponent(new OutfitView
        {
            premiumCurrencyConfigViewModel = setup.PremiumCurrencyConfig,
            viewModel = setup.ViewModel,
            pricesContainerSO = setup.Prices,
            noInternetConfigViewModel = setup.NoInternetConfig,
            itemType = setup.ItemType,
            premiumPriceText = premiumPrice,
            root = root, content = frame, frame = frame,
            nameText = name, outfitImage = icon, priceText = price,
            putOnButton = putOn, putOffButton = putOff, buyButton = buy,
            premiumParents = [premiumVideo, premiumCurrency],
            premiumImages = [glowVideo, glowCurrency],
            premiumColors = [.. LockedTints],
            premiumParticles = [particlesVideo, particlesCurrency],
            lockedParent = locked, availableParent = available, equippedIcon = equipped,
        });
        // A locked premium card on screen brings up the premium counter.
        if (setup.Shop != null) card.OnPremiumItemShown = setup.Shop.OnPremiumItemShown;
        // Connected last because the handlers are methods of the card component, which did not
        // exist when the buttons were made.
        buy.Clicked += card.HandleBuyButton;
        putOn.Clicked += card.HandleOutfitButton;
        return card;
    }

    /// <summary>
    /// A faint fill with a strong outline in one colour. The radius equals the picture's 28, so the
    /// outline follows its rounded corners.
    /// </summary>
    private static Image Glow(string name, Color color)
    {
        var glow = new Image(name) { Color = color.WithAlpha(0.16f), CornerRadius = 28f, OutlineColor = color.WithAlpha(0.8f), OutlineThickness = 6f, RaycastTarget = false };
        glow.Stretch();
        return glow;
    }

    /// <summary>
    /// Returns the badge without a place; the caller must make it 64 by 64, as the disc's radius of
    /// 32 is a circle only at that size. The inset sets the glyph's size: 10 leaves 44 units, 13
    /// leaves 38.
    /// </summary>
    private static Widget Badge(string name, Color disc, Texture2D glyph, float inset)
    {
        var badge = new Widget(name);
        badge.Add(new Image(name + "Disc") { Color = disc, CornerRadius = 32f, RaycastTarget = false, ShadowColor = UiTheme.Shadow, ShadowSoftness = 10f, ShadowOffset = new Vector2(0f, 5f) }).Stretch();
        badge.Add(new Image(name + "Glyph") { Texture = glyph, RaycastTarget = false }).Stretch(inset, inset, inset, inset);
        return badge;
    }

    /// <summary>
    /// Stretches over the whole card frame, so the ribbon can sit at the top and the offer over the
    /// button from one widget that is shown or hidden as a whole. Child names start with the given
    /// name, which keeps the two overlays apart in lookups.
    /// </summary>
    private static Widget PremiumOverlay(string name, Color top, Color bottom, Texture2D glyph, Vector2 buttonAt, Vector2 buttonSize, out Label priceLabel)
    {
        var overlay = new Widget(name);
        overlay.Stretch();
        var ribbon = overlay.Add(new Image(name + "Ribbon") { Color = top, GradientBottom = bottom, CornerRadius = 22f, RaycastTarget = false, ShadowColor = UiTheme.Shadow, ShadowSoftness = 8f, ShadowOffset = new Vector2(0f, 4f) });
        ribbon.Place(new Vector2(0f, 0f), new Vector2(28f, 30f), new Vector2(104f, 46f), new Vector2(0f, 0f));
        ribbon.Add(new Label(name + "Vip", "VIP") { FontSize = 28f, Color = UiTheme.TextOnColor }).Stretch();

        var offer = overlay.Add(new HorizontalLayout(name + "Offer") { Spacing = 10f, ChildAlignH = TextAlignH.Center, ChildAlignV = TextAlignV.Middle });
        offer.Place(new Vector2(0.5f, 1f), buttonAt, buttonSize, new Vector2(0.5f, 1f));
        // RaycastTarget is off so that the glyph does not take the press meant for the buy button
        // beneath.
        offer.Add(new Image(name + "Glyph") { Texture = glyph, RaycastTarget = false, SizeDelta = new Vector2(44f, 44f) });
        priceLabel = offer.Add(new Label(name + "Price", "") { FontSize = 36f, Color = UiTheme.TextOnColor, WordWrap = false, SizeDelta = new Vector2(112f, 60f), AlignH = TextAlignH.Left });
        return overlay;
    }
}

/// <summary>A category tab: a rounded pill that fills with the theme colour while it is on.</summary>
public sealed class TabToggle : Toggle
{
    public TabToggle(string name) : base(name, "")
    {
        SizeDelta = new Vector2(136f, 132f);
        // The standard toggle box is hidden because OnDraw shows the state by filling the whole
        // tab.
        Box.Visible = false;
        Label.AlignH = TextAlignH.Center;
        Label.WordWrap = false;
        // Shrinking works together with WordWrap being off: a long category name gets smaller on
        // its single line, down to the minimum that Tab sets.
        Label.AutoShrink = true;
    }

    /// <summary>
    /// Replaces the base drawing without calling it. Lengths are in canvas units and are multiplied
    /// by PixelsPerUnit to match the rectangle: at 2 pixels per unit the radius of 30 becomes 60.
    /// </summary>
    protected override void OnDraw(in WidgetDrawArgs a)
    {
        var r = a.Rect;
        var radius = 30f * a.PixelsPerUnit;
        var shadow = new RectF(r.X, r.Y + 6f * a.PixelsPerUnit, r.Width, r.Height);
        // Drawn before the body, which covers all but the strip showing 6 units below.
        a.Renderer.DrawRect(shadow, a.Faded(UiTheme.Shadow with { A = 0.12f }), radius);
        if (IsOn)
        {
            a.Renderer.DrawGradientRect(r, a.Faded(UiTheme.Primary), a.Faded(UiTheme.PrimaryDeep), radius);
            // The text colour is set in both branches at every draw, so it follows IsOn even when
            // the toggle was changed without notifying.
            Label.Color = UiTheme.TextOnColor;
        }
        else
        {
            a.Renderer.DrawGradientRect(r, a.Faded(UiTheme.Surface), a.Faded(UiTheme.SurfaceTint), radius);
            a.Renderer.DrawRectOutline(r, a.Faded(UiTheme.Outline), UiTheme.OutlineWidth * a.PixelsPerUnit, radius);
            Label.Color = UiTheme.Text;
        }
    }
}
