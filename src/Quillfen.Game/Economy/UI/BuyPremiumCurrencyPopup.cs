/*
 * Runs the premium-currency shop while its popup is open. Awake connects the buttons once;
 * OnEnable takes the pause, binds to the view model and refreshes panels, balances and prices, and
 * OnDisable undoes what must not outlast the popup. Balance changes start a count on both labels,
 * and a bought bundle hides the balances and closes the popup shortly after. Delays and counts use
 * real time, because the game clock is held meanwhile.
 */
using System.Globalization;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Services.Store;

namespace Quillfen.Game.Economy.UI;

/// <summary>
/// The shop of premium-currency mode ("PremiumCurrencyPopup"): a free video, the premium pack, and bundle A1 before
/// ads were removed or A2 after, with the player's balances counting up as purchases land. Enabled while the popup
/// is shown; it stops the game's clock through its own pause holder while open.
/// </summary>
public sealed class BuyPremiumCurrencyPopup : Component
{
    public const string PauseHolder = RemoveAdsPopupManagerSO.PremiumCurrencyPopupName;
    /// <summary>
    /// Real-time seconds between a change of the remove-ads state and the swap of the offer panels.
    /// </summary>
    public const float PanelsDelaySeconds = 0.2f;
    public const float CloseAfterBundleSeconds = 0.1f;

    public List<Button> restorePurchaseBtns = [];
    public List<IAPButton> IAPButtons = [];
    public InAppPurchaseViewModel inAppPurchaseViewModel = null!;
    public Button watchAdsBtn = null!;
    public Label basicCurrencyText = null!;
    public Label premiumCurrencyText = null!;
    public RewardForAdsViewModelSO rewardForAdsViewModelSo = null!;
    public RewardedViewModelSO rewardedViewModelSO = null!;
    public Widget OfferA1Panel = null!;
    public Widget OfferA2Panel = null!;
    public PricesContainerSO pricesContainerSO = null!;
    public Label freeVideoBasicCurrencyText = null!;
    public Label freeVideoPremiumCurrencyText = null!;
    public Label bundleA1BasicCurrencyText = null!;
    public Label bundleA1PremiumCurrencyText = null!;
    public Label bundleA2BasicCurrencyText = null!;
    public Label bundleA2PremiumCurrencyText = null!;
    public UiSparkles freeVideoBasicParticles = null!;
    public UiSparkles freeVideoPremiumParticles = null!;
    public UiSparkles? basicBundleParticles;
    public UiSparkles? premiumBundleParticles;
    public UiView popup = null!;
    public Widget topPanelBasicCurrency = null!;
    public Widget topPanelPremiumCurrency = null!;
    /// <summary>
    /// Seconds one count takes, whatever the size of the difference.
    /// </summary>
    public float animationDuration = 5f;
    public Tweener<int>? basicCoinsTween;
    public Tweener<int>? premiumCoinsTween;

    private readonly PopupClockHold _clock = new(PauseHolder);
    /// <summary>
    /// The delegates are created on the first enable and reused, so reopening the popup allocates
    /// no new ones and each unsubscribe gets the instance that was subscribed.
    /// </summary>
    private Action<int>? _animateTextPanels;
    private Action<bool>? _updatePanelsOverride;
    private Action? _handleFreeVideoShown;
    private Action? _handleBundleBought;
    private Action? _applyPanels;
    private Action? _hidePopup;
    private Coroutine? _panelsPending;
    private Coroutine? _closePending;
    /// <summary>
    /// The state the delayed ApplyPanels will use; a newer call overwrites it before the delay
    /// ends.
    /// </summary>
    private bool _panelsRemoveAdsBought;

    protected override void Awake()
    {
        // Subscribed here and not in OnEnable, which runs at every opening and would add a further
        // handler each time, so one purchase would be handled repeatedly.
        foreach (var b in IAPButtons) b.onPurchaseComplete += HandlePurchase;
        watchAdsBtn.Clicked += WatchAds;
    }

    protected override void OnEnable()
    {
        // These come first because later steps rely on them: UpdatePanels schedules _applyPanels,
        // and a bought bundle schedules _hidePopup. popup must be assigned before the first
        // enable.
        _animateTextPanels ??= AnimateTextPanels;
        _updatePanelsOverride ??= UpdatePanelsOverride;
        _handleFreeVideoShown ??= HandleFreeVideoShown;
        _handleBundleBought ??= HandleBundleFromPopupBought;
        _applyPanels ??= ApplyPanels;
        _hidePopup ??= popup.Hide;

        StopTimeWithDelay();
        UpdateRestorePurchaseButton();
        inAppPurchaseViewModel.CurrentBasicCoinsAmount.Bind(this, _animateTextPanels);
        inAppPurchaseViewModel.CurrentPremiumCoinsAmount.Bind(this, _animateTextPanels);
        inAppPurchaseViewModel.RemoveAdsItemBought.Bind(this, _updatePanelsOverride);
        this.Bind(() => rewardForAdsViewModelSo.OnFreeVideoFromPremiumPopupShown += _handleFreeVideoShown, () => rewardForAdsViewModelSo.OnFreeVideoFromPremiumPopupShown -= _handleFreeVideoShown);
        this.Bind(() => inAppPurchaseViewModel.OnBundleFropPopupBought += _handleBundleBought, () => inAppPurchaseViewModel.OnBundleFropPopupBought -= _handleBundleBought);
        // Paired with the false in OnDisable, so the view model knows whether the popup is open.
        inAppPurchaseViewModel.ChangeStateOfPremiumPopup(true);
        // A bundle bought last time hid the balance panels; this opening shows them again.
        topPanelBasicCurrency.Visible = true;
        topPanelPremiumCurrency.Visible = true;
        UpdatePanels(inAppPurchaseViewModel.RemoveAdsItemBought.Value);
        // Writes the balances at once, without a count. This also sets the starting point for the
        // next one, since CountUp reads its start from the label.
        UpdateTextPanels(0);
        UpdatePrices();
    }

    protected override void OnDisable()
    {
        inAppPurchaseViewModel.ChangeStateOfPremiumPopup(false);
        KillTweens();
        _panelsPending = _closePending = null; // owned by this component: stopped with it
        // Gives back the hold taken in OnEnable; without it the popup's pause would outlast the
        // popup.
        _clock.End();
    }

    public void StopTimeWithDelay() => _clock.Begin(this);

    public void UpdateRestorePurchaseButton()
    {
        foreach (var b in restorePurchaseBtns) b.Visible = false;
    }

    /// <summary>
    /// Bound to RemoveAdsItemBought, so buying while the popup is open swaps the offers by the same
    /// delayed path as opening it.
    /// </summary>
    public void UpdatePanelsOverride(bool removeAdsBought) => UpdatePanels(removeAdsBought);

    /// <summary>A moment after, offers A1 before ads were removed and A2 after.</summary>
    public void UpdatePanels(bool removeAdsBought)
    {
        // Stored before scheduling, and the earlier wait is stopped, so the latest state wins.
        // With false at 0 s and true at 0.1 s, the panels change once, at 0.3 s, to A2.
        _panelsRemoveAdsBought = removeAdsBought;
        Host.Scheduler.Stop(_panelsPending);
        _panelsPending = Host.Scheduler.After(PanelsDelaySeconds, _applyPanels!, this, realTime: true);
    }

    private void ApplyPanels()
    {
        // Cleared because the wait is over, so a later UpdatePanels does not stop a finished
        // coroutine.
        _panelsPending = null;
        OfferA1Panel.Visible = !_panelsRemoveAdsBought;
        OfferA2Panel.Visible = _panelsRemoveAdsBought;
    }

    public void UpdateTextPanels(int amount)
    {
        // The argument is ignored; both figures are read from the view model.
        basicCurrencyText.Text = Format(inAppPurchaseViewModel.CurrentBasicCoinsAmount.Value);
        premiumCurrencyText.Text = Format(inAppPurchaseViewModel.CurrentPremiumCoinsAmount.Value);
    }

    public void UpdatePrices()
    {
        var p = pricesContainerSO;
        freeVideoBasicCurrencyText.Text = "+" + Format(p.freeGemsAdAwardBasicCoins);
        freeVideoPremiumCurrencyText.Text = "+" + Format(p.freeGemsAdAwardPremiumCoins);
        bundleA1BasicCurrencyText.Text = "+" + Format(p.bundleA1BasicCoins);
        bundleA1PremiumCurrencyText.Text = "+" + Format(p.bundleA1PremiumCoins);
        bundleA2BasicCurrencyText.Text = "+" + Format(p.bundleA2BasicCoins);
        bundleA2PremiumCurrencyText.Text = "+" + Format(p.bundleA2PremiumCoins);
    }

    /// <summary>Counts both labels from what they show to the new balances, in real time: the clock is stopped behind the popup.</summary>
    public void AnimateTextPanels(int amount)
    {
        // The old counts go first, or two tweens would write to the same label. Both labels
        // restart even if one balance changed; the other starts at its target and writes nothing.
        // If a label shows 300 on its way to 500 and the balance becomes 900, it continues from
        // 300 and takes the full duration again.
        KillTweens();
        basicCoinsTween = CountUp(basicCurrencyText, inAppPurchaseViewModel.CurrentBasicCoinsAmount.Value);
        premiumCoinsTween = CountUp(premiumCurrencyText, inAppPurchaseViewModel.CurrentPremiumCoinsAmount.Value);
    }

    private Tweener<int> CountUp(Label label, int target)
    {
        // The getter and setter share this local, so the count keeps its own position and the
        // label is parsed just once. Unreadable text counts up from 0.
        var shown = Parse(label.Text);
        return Host.Tweens.To(() => shown, v =>
            {
                // Several frames can yield the same whole number, and those need no new text.
                if (v == shown) return;
                shown = v;
                label.Text = Format(v);
            }, target, animationDuration)
            .SetUpdate(realTime: true)
            .SetLink(this);
    }

    public void WatchAds() => inAppPurchaseViewModel.HandleAdsFromPopup();

    public void HandlePurchase(StoreProduct product) => inAppPurchaseViewModel.HandlePurchase(product);

    public void HandleFreeVideoShown()
    {
        // Stopped before playing so that a second video restarts bursts that are still running.
        freeVideoBasicParticles.Stop();
        freeVideoBasicParticles.Play();
        freeVideoPremiumParticles.Stop();
        freeVideoPremiumParticles.Play();
    }

    public void HandleBundleFromPopupBought()
    {
        // Replaces a close that is already waiting, so two quick purchases lead to one Hide, timed
        // from the later one.
        Host.Scheduler.Stop(_closePending);
        _closePending = Host.Scheduler.After(CloseAfterBundleSeconds, _hidePopup!, this, realTime: true);
        // Purchases can have started counts on the balances, which are about to be hidden. A label
        // may stop partway, and UpdateTextPanels corrects it at the next opening.
        KillTweens();
        topPanelBasicCurrency.Visible = false;
        topPanelPremiumCurrency.Visible = false;
        rewardedViewModelSO.WinPanelAnimateParticles();
    }

    private void KillTweens()
    {
        basicCoinsTween?.Kill();
        premiumCoinsTween?.Kill();
        basicCoinsTween = premiumCoinsTween = null;
    }

    /// <summary>
    /// Writes plain digits without group separators, which Parse depends on: NumberStyles.Integer
    /// rejects "1,200", and the count would then start from 0.
    /// </summary>
    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int Parse(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
