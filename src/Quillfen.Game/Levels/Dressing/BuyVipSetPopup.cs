/*
 * Runs the timed VIP-set offer, its buy buttons and the tip about turning the heroine. The offer
 * controller waits for a set from SetVipSetPopup, then its Update opens the popup when either of
 * two timers runs out. The popup's Showing and Shown events disarm and arm the buttons, and a
 * press goes through the dressing view model to the level manager, which does the buying. When
 * VipSetBought turns true, the offer closes and its timer stops. The rotation tip works apart from
 * this, driven by put-ons and an event channel.
 */
using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.Game.Services.Config;
using System.Globalization;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Events;
using Quillfen.Game.Economy;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>
/// The VIP-set offer: shown once, <see cref="timeUntilGetVipSetIsShown"/> seconds after the first put-on or
/// <see cref="delayBeforeShowingVipPopup"/> seconds after the wardrobe opens, whichever comes first; never once
/// the set is bought.
/// </summary>
public sealed class BuyVipSetPopupController : Component
{
    public DressingViewModelSO viewModelSo = null!;
    public float timeUntilGetVipSetIsShown = 3f;
    /// <summary>
    /// Holds the time remaining, not a fixed setting: Update counts it down, and only while a set
    /// is present.
    /// </summary>
    public float delayBeforeShowingVipPopup = 10f;
    public UiView? uiPopup;
    public Label? text;
    public Image? picture;
    public Button? closeButton;
    /// <summary>
    /// Means the automatic offer is used up, either because it was shown or because the set was
    /// bought; it does not tell whether the popup is open now. IsOfferShown does that.
    /// </summary>
    public bool isPopupVipOutfitsShown;
    private bool _isReadyToBeShown;
    private double _timeIsReadyToBeShown;
    private VipSet? _currentVipSet;

    public bool IsOfferShown => uiPopup?.IsVisible == true;

    protected override void OnEnable()
    {
        viewModelSo.VipSetBought.Bind(this, SetVipSetStatus);
        this.Bind(() => viewModelSo.OnEquipButtonClicked += SetReadyToBeShown, () => viewModelSo.OnEquipButtonClicked -= SetReadyToBeShown);
        if (closeButton != null) this.Bind(() => closeButton.Clicked += Close, () => closeButton.Clicked -= Close);
    }

    public void SetVipSetPopup(VipSet? vipSet)
    {
        _currentVipSet = vipSet;
        // Null stops Update from offering anything, but it neither hides an open popup nor resets
        // the timers.
        if (vipSet == null) return;
        if (text != null) text.Text = vipSet.textVipSet;
        // The picture keeps its present texture when the set names no image, no asset database is
        // registered or the asset fails to load.
        if (picture != null && vipSet.imageVipSet.Length > 0
            && Host.Services.TryGet<Engine.Assets.AssetDatabase>() is { } db && db.TryLoad<OutfitScriptableObject>(vipSet.imageVipSet, out var element))
            picture.Texture = OutfitIconCache.For(Host).GetIcon(element);
    }

    public void SetReadyToBeShown(string guid)
    {
        // Only the first put-on sets the time; otherwise a player who keeps changing clothes would
        // push the offer back with each card.
        if (_isReadyToBeShown) return;
        _isReadyToBeShown = true;
        _timeIsReadyToBeShown = Host.Time.Time;
    }

    public void SetVipSetStatus(bool isBought)
    {
        if (!isBought) return;
        // Set here because hiding the popup does not set it, and without it Update could still
        // offer a set already bought.
        isPopupVipOutfitsShown = true;
        ShowBuyVipSetButton(false);
    }

    protected override void Update()
    {
        if (isPopupVipOutfitsShown || _currentVipSet == null) return;
        // The first timer compares clock times, the second is a countdown. With the defaults, a
        // put-on at 4 s opens the offer on the first frame past 7 s; with no put-on it opens once
        // 10 s have been counted. A put-on made before the set arrived still counts from its own
        // time.
        if ((_isReadyToBeShown && Host.Time.Time > _timeIsReadyToBeShown + timeUntilGetVipSetIsShown) || delayBeforeShowingVipPopup <= 0f)
            ShowBuyVipSetButton(true);
        delayBeforeShowingVipPopup -= Host.Time.DeltaTime;
    }

    public void ShowBuyVipSetButton(bool isVisible)
    {
        if (uiPopup == null) return;
        if (isVisible)
        {
            // Marked before showing, so Update stops at its first check from the next frame and
            // closing the popup does not bring it back.
            isPopupVipOutfitsShown = true;
            uiPopup.BringToFront();
            uiPopup.Show();
        }
        else uiPopup.Hide();
    }

    private void Close() => uiPopup?.Hide();
}

/// <summary>
/// The offer's buy buttons: a video button without premium currency, a priced premium button with it. Both stay
/// inert while the popup animates in and after the first press, so one offer buys the set once.
/// </summary>
public sealed class DressingVipButtonController : Component
{
    public InAppPurchaseViewModel? inAppPurchaseViewModel;
    public PremiumCurrencyConfigViewModel? premiumCurrencyConfig;
    public DressingViewModelSO dressingViewModelSO = null!;
    public UiView uIPopup = null!;
    public Button vipButton = null!;
    public Button premiumVIPButton = null!;
    public Label? premiumPrice;
    public PricesContainerSO? pricesContainerSO;

    protected override void Awake()
    {
        // Both start inert, since only the popup's Shown event arms them.
        vipButton.Interactable = false;
        premiumVIPButton.Interactable = false;
    }

    protected override void OnEnable()
    {
        this.Bind(() => uIPopup.Shown += EnableVipButton, () => uIPopup.Shown -= EnableVipButton);
        this.Bind(() => uIPopup.Showing += Disarm, () => uIPopup.Showing -= Disarm);
        this.Bind(() => vipButton.Clicked += OnVipButtonClick, () => vipButton.Clicked -= OnVipButtonClick);
        this.Bind(() => premiumVIPButton.Clicked += OnVipButtonClick, () => premiumVIPButton.Clicked -= OnVipButtonClick);
        // Run at once so the right button is visible from the start, then again whenever the mode
        // changes.
        premiumCurrencyConfig?.isPremiumCurrencyMode.Bind(this, ShowMode, runNow: true);
        // Read once per enable. A missing container shows 0, the same fallback the level manager
        // uses for the charge.
        if (premiumPrice != null) premiumPrice.Text = (pricesContainerSO?.dressingPremiumItemPrice ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowMode(bool premiumMode)
    {
        vipButton.Visible = !premiumMode;
        premiumVIPButton.Visible = premiumMode;
    }

    private void Disarm(UiView _)
    {
        vipButton.Interactable = false;
        premiumVIPButton.Interactable = false;
    }

    public void EnableVipButton(UiView _)
    {
        vipButton.Interactable = true;
        premiumVIPButton.Interactable = true;
    }

    public void OnVipButtonClick()
    {
        // The two buttons are switched together, so both being off means the popup is still
        // animating or a press was already taken.
        if (!vipButton.Interactable && !premiumVIPButton.Interactable) return;
        // Disarmed before the purchase is requested, so a repeated press stops at the check above.
        // The popup then hides without waiting for the outcome, even if a video is still to be
        // watched. Both buttons land here because the manager itself chooses between video and
        // currency.
        Disarm(uIPopup);
        dressingViewModelSO.BuyVipSetClicked();
        uIPopup.Hide();
    }
}

/// <summary>"Drag to turn her": shown after each put-on until she has been turned once.</summary>
public sealed class RotationTipController : Component
{
    public UiView rotationTipUIView = null!;
    public CharacterCustomization.ViewModel.CharacterCustomizationViewModelSO viewModel = null!;
    public VoidEventChannelSO? voidEventChannelSo;
    /// <summary>
    /// Turns true when the tip is dismissed, not when it is displayed.
    /// </summary>
    public bool wasShown;

    protected override void OnEnable()
    {
        this.Bind(() => viewModel.OnEquipButtonClicked += ShowRotationTip, () => viewModel.OnEquipButtonClicked -= ShowRotationTip);
        voidEventChannelSo?.Bind(this, HideRotationTip);
    }

    public void ShowRotationTip(string guid)
    {
        // Two put-ons without a turn show the tip both times; after a turn it stays away.
        if (!wasShown) rotationTipUIView.Show();
    }

    public void HideRotationTip()
    {
        rotationTipUIView.Hide();
        // Set even if the tip was not up, so a player who turns her before the first put-on does
        // not get the tip.
        wasShown = true;
    }
}
