/*
 * Shows the make-ups or hair colours of a stage as cards and reports presses on them to the
 * customization view model. The selection view makes a card for each visible element; Create
 * builds its widgets and Initialize picks its first state. A press on a locked card asks to buy
 * and changes nothing on the card, while a press on an unlocked one marks it worn and announces
 * it. The answers come back through the selection view: BuyCustomizationElement unlocks and wears
 * the bought card, and SetElementChoice clears the worn mark from the others.
 */
using System.Globalization;
using System.Numerics;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.UI;
using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Economy;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Services.Config;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.MakeUp;

public enum CustomizationElementState { Locked = 0, Unlocked = 1, LockedPremium = 2, Equipped = 3 }

/// <summary>
/// A card for a make-up or a hair colour: its swatch, its name (two lines if it needs them) and one button whose
/// face says what a press does: the diamond price, the premium price or a video, "Wear", or "Wearing".
/// </summary>
public sealed class CustomizationElementView : Component
{
    public CharacterCustomizationViewModelSO viewModel = null!;
    public CustomizationElementSO? customizationElementSO;
    public PremiumCurrencyConfigViewModel? premiumCurrencyConfig;
    public NoInternetConfigViewModel? featureConfigViewModel;
    public PricesContainerSO? prices;
    public Widget root = null!;
    public Panel frame = null!;
    public Image icon = null!;
    public Label nameText = null!;
    public Button button = null!;
    public Image priceIcon = null!;
    public Label priceText = null!;
    public Widget lockBadge = null!;
    public Widget vipRibbon = null!;
    public UiSparkles? premiumParticles;
    /// <summary>
    /// Changed through SetState, which keeps the widgets in step. Before the first SetState it
    /// reads Locked, the enum's zero value, but Press does nothing until an element is set.
    /// </summary>
    public CustomizationElementState State { get; private set; }

    /// <summary>
    /// A missing config counts as off, because comparing null with true gives false; premium cards
    /// then offer the video.
    /// </summary>
    public bool IsPremiumMode => premiumCurrencyConfig?.isPremiumCurrencyMode.Value == true;
    private bool Alternative => featureConfigViewModel?.useAlternativeEconomics.Value == true;

    /// <summary>
    /// Worked out on each read, so a buy request uses the economy mode of that moment, while the
    /// label keeps the text SetState last wrote. It is 0 when no element is set.
    /// </summary>
    public int Price => customizationElementSO is not { } e ? 0 : Alternative ? e.alternativePrice : e.price;

    /// <summary>What a premium card costs in premium currency: make-ups the make-up price, hair colours their own.</summary>
    public int PremiumPrice => prices == null ? 0 : customizationElementSO is HairColorSO ? prices.hairColorItemPrice : prices.makeupItemPrice;

    /// <summary>
    /// The lock is tested before the worn guid, so a locked element shows as locked even if its
    /// guid matches. A null wornGuid leaves the unlocked cards at "Wear".
    /// </summary>
    public void Initialize(CustomizationElementSO element, string? wornGuid)
    {
        customizationElementSO = element;
        nameText.Text = element.displayName;
        // Hair shows its own colour and make-up its lip colour; any other kind of element falls
        // back to the theme's primary colour.
        var swatch = element switch
        {
            HairColorSO h => h.HairColor,
            MakeUpSO m => Body(m),
            _ => UiTheme.Primary,
        };
        icon.Texture = OutfitIconCache.For(Host).GetSwatch(swatch);
        // Only what she wears now shows as worn; the others show what a press would do.
        SetState(!element.isLocked ? (element.elementGuid == wornGuid ? CustomizationElementState.Equipped : CustomizationElementState.Unlocked)
            : element.isPremium ? CustomizationElementState.LockedPremium : CustomizationElementState.Locked);
    }

    /// <summary>
    /// The alpha is forced to 1, so a sheer lip colour still gives a solid swatch.
    /// </summary>
    private static Color Body(MakeUpSO m) => Quillfen.CharacterCustomization.Body.BodyShapes.ParseColor(m.lipColor, UiTheme.Primary) with { A = 1f };

    protected override void OnEnable() => this.Bind(() => button.Clicked += Press, () => button.Clicked -= Press);

    public void Press()
    {
        if (customizationElementSO == null) return;
        // A card already worn also goes to HandleChangeButton, so pressing it again announces the
        // same guid again.
        if (State is CustomizationElementState.Locked or CustomizationElementState.LockedPremium) HandleBuyButton();
        else HandleChangeButton();
    }

    /// <summary>
    /// The state changes before the event goes out, so a listener that calls SetElementChoice with
    /// this guid finds this card worn and clears the rest. The other cards are not touched from
    /// here.
    /// </summary>
    public void HandleChangeButton()
    {
        if (customizationElementSO == null) return;
        SetState(CustomizationElementState.Equipped);
        viewModel.EquipButtonClicked(customizationElementSO.elementGuid);
    }

    /// <summary>
    /// Sends the request and leaves the state alone, so the card stays locked until
    /// CustomizationElementBought is called. The price sent is the ordinary one for premium
    /// elements too; the flag beside it tells them apart.
    /// </summary>
    public void HandleBuyButton()
    {
        if (customizationElementSO == null) return;
        viewModel.BuyButtonClicked(customizationElementSO.elementGuid, customizationElementSO.isPremium, Price);
    }

    public void DisableCustomizationElement()
    {
        // The check keeps locked cards locked; without it, a call on one would turn it to "Wear"
        // without a purchase.
        if (State == CustomizationElementState.Equipped) SetState(CustomizationElementState.Unlocked);
    }

    public void CustomizationElementBought()
    {
        // Must come before SetState, which overwrites the state that says this was a premium card.
        if (State == CustomizationElementState.LockedPremium) premiumParticles?.Play();
        SetState(CustomizationElementState.Unlocked);
        // A bought element is put on at once, so the card ends as "Wearing" and the equip event is
        // raised as for a press.
        HandleChangeButton();
    }

    /// <summary>
    /// Sets the look for any state without checking which state came before. Callers decide whether
    /// the change is allowed, and calling it again with the same state refreshes the price text.
    /// </summary>
    public void SetState(CustomizationElementState state)
    {
        State = state;
        var locked = state is CustomizationElementState.Locked or CustomizationElementState.LockedPremium;
        lockBadge.Visible = state == CustomizationElementState.Locked;
        vipRibbon.Visible = state == CustomizationElementState.LockedPremium;
        // Hidden for unlocked and worn cards, which is why their cases below set no icon texture.
        priceIcon.Visible = locked;
        frame.OutlineColor = state == CustomizationElementState.Equipped ? UiTheme.Primary : UiTheme.Outline;
        frame.OutlineThickness = state == CustomizationElementState.Equipped ? UiTheme.OutlineWidth * 2f : UiTheme.OutlineWidth;
        switch (state)
        {
            case CustomizationElementState.Locked:
                Style(UiTheme.Accent, UiTheme.AccentDeep);
                priceIcon.Texture = CardGlyphs.Diamond;
                priceText.Text = Price.ToString(CultureInfo.InvariantCulture);
                break;
            // Applies when premium currency is on as the state is set; otherwise a premium card
            // falls to the next case and offers a video.
            case CustomizationElementState.LockedPremium when IsPremiumMode:
                Style(UiTheme.Accent, UiTheme.PrimaryDeep);
                priceIcon.Texture = CardGlyphs.PremiumGem;
                priceText.Text = PremiumPrice.ToString(CultureInfo.InvariantCulture);
                break;
            case CustomizationElementState.LockedPremium:
                Style(UiTheme.Secondary, UiTheme.SecondaryDeep);
                priceIcon.Texture = CardGlyphs.Play;
                priceText.Text = "Watch";
                break;
            case CustomizationElementState.Unlocked:
                Style(UiTheme.Primary, UiTheme.PrimaryDeep);
                priceText.Text = "Wear";
                break;
            // Takes Equipped. Both gradient colours are the same, which gives a flat button unlike
            // the ones that invite a press.
            default:
                Style(UiTheme.Success, UiTheme.Success);
                priceText.Text = "Wearing";
                break;
        }
    }

    private void Style(Color top, Color bottom)
    {
        button.Color = top;
        button.GradientBottom = bottom;
    }

    /// <summary>The card's widgets and component.</summary>
    public static CustomizationElementView Create(GameObject owner, Widget grid, CharacterCustomizationViewModelSO vm, Game.App.GameAssets a)
    {
        // The widgets go under the grid while the component goes on a child object of the owner.
        // Taking a card away therefore needs both steps, as the selection view's Initialize does.
        var root = grid.Add(new Widget("ElementCard") { SizeDelta = OutfitCardTemplates.CardSize });
        var frame = root.Add(UiTheme.Card("Content"));
        frame.Stretch();
        frame.CornerRadius = 36f;
        var back = frame.Add(new Image("PictureBack") { Color = Color.FromHex("#FDF1F7"), GradientBottom = Color.FromHex("#EEE3FA"), CornerRadius = 28f, RaycastTarget = false });
        // The picture ends at 14 + 196 = 210 from the card's top and the name starts at 214, so
        // making the picture taller means moving the name down too.
        back.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(284f, 196f), new Vector2(0.5f, 0f));
        var icon = back.Add(new Image("ElementIcon") { RaycastTarget = false });
        icon.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(170f, 170f), new Vector2(0.5f));
        var sparkles = back.Add(new UiSparkles("ElementSparkles", UiTheme.Accent, 12, burst: true));
        sparkles.Stretch();
        var lockBadge = back.Add(new Widget("Locked"));
        lockBadge.Place(new Vector2(1f, 0f), new Vector2(-12f, 12f), new Vector2(60f, 60f), new Vector2(1f, 0f));
        lockBadge.Add(new Image("LockedDisc") { Color = Color.White, CornerRadius = 30f, RaycastTarget = false, ShadowColor = UiTheme.Shadow }).Stretch();
        lockBadge.Add(new Image("LockedGlyph") { Texture = CardGlyphs.Lock, RaycastTarget = false }).Stretch(10f, 10f, 10f, 10f);
        var ribbon = back.Add(new Panel("VipRibbon") { Color = UiTheme.Accent, GradientBottom = UiTheme.AccentDeep, CornerRadius = 22f, RaycastTarget = false });
        ribbon.Place(new Vector2(0f, 0f), new Vector2(14f, 14f), new Vector2(104f, 46f), new Vector2(0f, 0f));
        ribbon.Add(new Label("VipText", "VIP") { FontSize = 28f, Color = UiTheme.TextOnColor }).Stretch();
        var name = frame.Add(new Label("Name", "") { FontSize = 28f, MinFontSize = 20f, AutoShrink = true, WordWrap = true, LineSpacing = 1.05f, Color = UiTheme.Text });
        name.Place(new Vector2(0.5f, 0f), new Vector2(0f, 214f), new Vector2(290f, 72f), new Vector2(0.5f, 0f));
        var button = frame.Add(UiTheme.StyleButton(new Button("ElementButton", ""), UiTheme.Primary, UiTheme.PrimaryDeep));
        button.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(262f, 76f), new Vector2(0.5f, 1f));
        // Half of the button's height of 76, which rounds its ends fully.
        button.CornerRadius = 38f;
        var row = button.Add(new HorizontalLayout("ElementPrice") { Spacing = 10f, ChildAlignH = TextAlignH.Center, ChildAlignV = TextAlignV.Middle });
        row.Stretch();
        var priceIcon = row.Add(new Image("PriceIcon") { RaycastTarget = false, SizeDelta = new Vector2(44f, 44f) });
        var price = row.Add(new Label("Price", "") { FontSize = 34f, Color = UiTheme.TextOnColor, WordWrap = false, SizeDelta = new Vector2(150f, 60f) });
        var go = owner.Scene.CreateObject("CustomizationElementView", owner.Transform);
        // The fields are filled before AddComponent is called, so OnEnable finds the button it
        // subscribes to.
        return go.AddComponent(new CustomizationElementView
        {
            viewModel = vm, premiumCurrencyConfig = a.PremiumCurrencyConfig, featureConfigViewModel = a.NoInternetConfig, prices = a.Prices,
            root = root, frame = frame, icon = icon, nameText = name, button = button, priceIcon = priceIcon, priceText = price,
            lockBadge = lockBadge, vipRibbon = ribbon, premiumParticles = sparkles,
        });
    }
}

/// <summary>The make-up or hair-colour cards of one stage, in a scrolling grid.</summary>
public sealed class CustomizationElementSelectionView : Component
{
    public ScrollView root = null!;
    public Widget viewParent = null!;
    public UiView? reminderView;
    public Game.App.GameAssets assets = null!;
    public CharacterCustomizationViewModelSO viewModel = null!;
    public List<CustomizationElementView> views = [];

    /// <summary>
    /// Rebuilds the whole grid, so it can be called again for another stage. An empty sequence
    /// leaves the grid empty.
    /// </summary>
    public void Initialize(IEnumerable<CustomizationElementSO> elements, string? wornGuid)
    {
        // Each old card loses its widgets and then its object. The list is cleared after the loop
        // because it cannot be changed while it is being walked.
        foreach (var v in views)
        {
            v.root.RemoveFromParent();
            Host.Destroy(v.GameObject);
        }
        views.Clear();
        foreach (var element in elements)
        {
            // A skipped element gets no card, so a later purchase or choice with its guid finds
            // nothing here to update.
            if (element.isInvisible) continue;
            var card = CustomizationElementView.Create(GameObject, viewParent, viewModel, assets);
            card.Initialize(element, wornGuid);
            views.Add(card);
        }
    }

    /// <summary>
    /// Clears the worn mark from cards with another guid and does not set it on the chosen one.
    /// With A worn and B just pressed, a call with B returns A to "Wear" and leaves B as it is.
    /// </summary>
    public void SetElementChoice(string guid)
    {
        foreach (var v in views)
            if (v.customizationElementSO?.elementGuid != guid && v.State == CustomizationElementState.Equipped) v.SetState(CustomizationElementState.Unlocked);
    }

    /// <summary>
    /// Updates the first card with this guid and stops; an unknown guid changes nothing.
    /// </summary>
    public void BuyCustomizationElement(string guid)
    {
        foreach (var v in views)
        {
            if (v.customizationElementSO?.elementGuid != guid) continue;
            v.CustomizationElementBought();
            return;
        }
    }

    /// <summary>
    /// The reminder is optional: with no view set, showing and hiding do nothing.
    /// </summary>
    public void ShowReminder() => reminderView?.Show();
    public void HideReminder() => reminderView?.Hide();
}
