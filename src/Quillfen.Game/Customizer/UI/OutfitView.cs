using Quillfen.Game.UI;
using Quillfen.CharacterCustomization.ViewModel;
using System.Globalization;
using Quillfen.Game.Economy;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Config;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>
/// One outfit card: the item's picture, name and price, and its look for the state it is in (locked, premium,
/// unlocked, worn). Put-on and buy requests go to the level through <see cref="viewModel"/>; the level answers
/// a successful purchase with <see cref="SetUnlocked"/>.
/// </summary>
public sealed class OutfitView : Component
{
    public PremiumCurrencyConfigViewModel? premiumCurrencyConfigViewModel;
    public CharacterCustomizationViewModelSO? viewModel;
    public OutfitScriptableObject? outfitScriptableObject;
    public PricesContainerSO? pricesContainerSO;
    public Label? premiumPriceText;
    /// <summary>The card's whole visible body; the root widget the card sits in keeps its grid cell.</summary>
    public Widget? root;
    public Widget? content;
    public Label? nameText;
    public Image? outfitImage;
    public Label? priceText;
    public Button? putOnButton;
    public Button? putOffButton;
    public Button? buyButton;
    public List<Widget> premiumParents = [];
    public List<Widget> premiumImages = [];
    public List<Color> premiumColors = [];
    public List<DressingUIPremiumParticlesController> premiumParticles = [];
    public Widget? lockedParent;
    public Widget? availableParent;
    public Widget? equippedIcon;
    /// <summary>The card's frame; it turns to the theme colour while the item is worn.</summary>
    public Image? frame;
    public NoInternetConfigViewModel? noInternetConfigViewModel;
    public StateMachine<OutfitState>? StateMachine;
    public ItemType itemType = ItemType.Dress;
    /// <summary>Whose wardrobe the card shows; found in the loaded scenes when not set.</summary>
    public OutfitController? outfitController;
    /// <summary>Told when a premium card is shown, for the premium-currency counter.</summary>
    public Action<bool> OnPremiumItemShown = static _ => { };

    /// <summary>
    /// Set for a card that starts worn. It hides only this card, not the item everywhere: the flag on the shared
    /// element would outlive the view and keep the item out of every later wardrobe.
    /// </summary>
    public bool hiddenInView;

    /// <summary>False keeps the card out of the grid altogether (items worn when the level began).</summary>
    public bool listed = true;

    public const string WearText = "Wear", WearingText = "Wearing";

    private bool _initialising;
    private bool _worn;
    private bool _lookedUp;

    public OutfitState? State => StateMachine?.CurrentState;
    public bool IsPremiumDisplay => outfitScriptableObject?.isPremium ?? false;

    /// <summary>1 in premium-currency mode, else 0: which entry of the two-entry lists the card uses.</summary>
    public int EconomyIndex => premiumCurrencyConfigViewModel?.isPremiumCurrencyMode.Value == true ? 1 : 0;

    private bool UseAlternativeEconomics => noInternetConfigViewModel?.useAlternativeEconomics.Value == true;

    /// <summary>The diamond price the card shows and asks for.</summary>
    public int Price => outfitScriptableObject is not { } e ? 0 : UseAlternativeEconomics ? e.alternativePrice : e.outfitCostText;

    /// <summary>The premium price of the card's item type.</summary>
    public int PremiumPrice => pricesContainerSO == null ? 0 : itemType switch
    {
        ItemType.MakeUp => pricesContainerSO.makeupItemPrice,
        ItemType.HairColor => pricesContainerSO.hairColorItemPrice,
        ItemType.HairShape => pricesContainerSO.hairShapeItemPrice,
        _ => pricesContainerSO.dressingPremiumItemPrice,
    };

    private OutfitController? Controller
    {
        get
        {
            if (outfitController is { IsDestroyed: false } c) return c;
            // Looked for once: a card with no wardrobe to show must not search the scenes every frame.
            if (_lookedUp) return null;
            _lookedUp = true;
            return outfitController = CharacterCustomizationFinderManager.GetOutfitController(Host);
        }
    }

    public void Initialize(OutfitScriptableObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        outfitScriptableObject = element;
        if (premiumPriceText != null) premiumPriceText.Text = PremiumPrice.ToString(CultureInfo.InvariantCulture);

        StateMachine = new StateMachine<OutfitState>()
            .AddState(OutfitState.Locked, () => SetControls(buy: true, putOn: false, premium: false), ResetTint)
            .AddState(OutfitState.Unlocked, () => SetControls(buy: false, putOn: true, premium: false))
            .AddState(OutfitState.LockedPremium, () => SetControls(buy: true, putOn: false, premium: true), () =>
            {
                if (EconomyIndex < premiumParticles.Count) premiumParticles[EconomyIndex].EmitOnClickParticles();
                ResetTint();
            })
            .AddState(OutfitState.Equipped, EnterEquipped, () => { if (equippedIcon != null) equippedIcon.Visible = false; });

        var initial = InitialState(element, Controller);
        _initialising = true;
        StateMachine.ChangeState(initial);
        _initialising = false;
        if (initial == OutfitState.LockedPremium) OnPremiumItemShown(true);

        var locked = initial is OutfitState.Locked or OutfitState.LockedPremium;
        if ((element.isPremium || locked) && outfitImage != null && EconomyIndex < premiumColors.Count)
            outfitImage.Color = premiumColors[EconomyIndex];
        if (priceText?.Parent != null) priceText.Parent.Visible = !element.isPremium;
        if (initial == OutfitState.Equipped) hiddenInView = true;

        if (nameText != null) nameText.Text = element.outfitName;
        if (outfitImage != null) outfitImage.Texture = OutfitIconCache.For(Host).GetIcon(element);
        if (priceText != null) priceText.Text = Price.ToString(CultureInfo.InvariantCulture);
        Refresh();
    }

    /// <summary>
    /// The state a card opens in. An item the player has bought counts as unlocked: the element's own flag says
    /// only how it ships, and a card reading that alone would lock a purchase again on the next visit.
    /// </summary>
    public static OutfitState InitialState(OutfitScriptableObject element, OutfitController? controller)
    {
        var locked = element.isLocked && !(controller?.becameUnlockedOutfits.Contains(element) ?? false);
        if (locked) return element.isPremium ? OutfitState.LockedPremium : OutfitState.Locked;
        var isDefault = element.outfitCategoryScriptableObject?.Value.defaultOutfitScriptableObject == element;
        return isDefault ? OutfitState.Equipped : OutfitState.Unlocked;
    }

    /// <summary>Bought: unlock and put it on.</summary>
    public void SetUnlocked()
    {
        if (StateMachine == null) return;
        StateMachine.ChangeState(OutfitState.Unlocked);
        HandleOutfitButton();
    }

    /// <summary>Put-on: wear the item (again, if something replaced it since) and tell the level.</summary>
    public void HandleOutfitButton()
    {
        if (StateMachine == null || outfitScriptableObject == null) return;
        StateMachine.ChangeState(OutfitState.Equipped);
        viewModel?.EquipButtonClicked(outfitScriptableObject.outfitElementGuid);
    }

    /// <summary>Buy: ask the level; the card changes only when the level answers.</summary>
    public void HandleBuyButton()
    {
        if (outfitScriptableObject == null) return;
        viewModel?.BuyButtonClicked(outfitScriptableObject.outfitElementGuid, outfitScriptableObject.isPremium, Price);
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var element = outfitScriptableObject;
        var controller = Controller;
        if (element == null || controller == null) return;
        var shown = !element.isInvisible && !hiddenInView;
        if (content != null) content.Visible = shown;
        // A hidden card gives up its cell too, so the grid closes up instead of showing a hole.
        if (root != null) root.Visible = listed && shown;
        var worn = controller.equippedOutfits.ContainsKey(element);
        if (equippedIcon != null) equippedIcon.Visible = worn;
        if (worn == _worn) return;
        _worn = worn;
        // The button of what she has on says so; pressing it puts it on again, as before.
        if (putOnButton != null) putOnButton.Text = worn ? WearingText : WearText;
        if (frame != null)
        {
            frame.OutlineColor = worn ? UiTheme.Primary : UiTheme.Outline;
            frame.OutlineThickness = worn ? UiTheme.OutlineWidth * 2f : UiTheme.OutlineWidth;
        }
    }

    private void EnterEquipped()
    {
        // A card that opens worn shows the look of what she already wears; putting it on again would rebuild
        // defaults and collisions and could take off stored items just by opening the wardrobe.
        if (!_initialising && outfitScriptableObject != null) Controller?.EquipOutfit(outfitScriptableObject, false);
        SetControls(buy: false, putOn: true, premium: false);
    }

    private void ResetTint()
    {
        if (outfitImage != null) outfitImage.Color = Color.White;
    }

    private void SetControls(bool buy, bool putOn, bool premium)
    {
        if (buyButton != null) buyButton.Visible = buy;
        if (lockedParent != null) lockedParent.Visible = buy && !premium;
        if (availableParent != null) availableParent.Visible = !buy;
        if (putOnButton != null) putOnButton.Visible = putOn;
        if (putOffButton != null) putOffButton.Visible = false;
        if (equippedIcon != null) equippedIcon.Visible = false;
        foreach (var w in premiumParents) w.Visible = false;
        foreach (var w in premiumImages) w.Visible = false;
        if (!premium) return;
        var i = EconomyIndex;
        if (i < premiumParents.Count) premiumParents[i].Visible = true;
        if (i < premiumImages.Count) premiumImages[i].Visible = true;
    }
}
