using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Economy.Rewards;

/// <summary>
/// The win screen's two choices: Continue, or the video for the multiplied reward. Both lock on the first tap
/// (whichever button, in either currency mode) and open again only if the video could not be shown.
/// </summary>
public sealed class RewardButtonController : Component
{
    public const string WinScreenDesignEvent = "RewardedVideoWinScreen";

    public UiView viewScreenButtons = null!;
    public HapticsManager? hapticsManager;
    public RewardedViewModelSO viewModel = null!;
    public WheelFortuneController wheelFortuneController = null!;
    public Button wheelFortuneButton = null!;
    public Button wheelFortuneButtonPremium = null!;
    public Button nextButton = null!;
    public InAppPurchaseViewModel inAppPurchaseViewModel = null!;
    public Widget premCurrencyItem = null!;
    public RewardedViewModelSO rewardedViewModelSO = null!;

    private Action<UiView>? _onShowing;
    private Action? _x3, _next;

    protected override void Start()
    {
        wheelFortuneButton.Clicked += _x3 ??= OnGetX3ButtonClick;
        wheelFortuneButtonPremium.Clicked += _x3;
        nextButton.Clicked += _next ??= OnContinueButtonClick;
    }

    protected override void OnEnable()
    {
        this.Bind(() => viewScreenButtons.Showing += _onShowing ??= _ => UpdateRemoveAdsButton(), () => viewScreenButtons.Showing -= _onShowing);
        viewModel.viewModelUIState.Bind(this, SetButtons);
        UpdateRemoveAdsButton();
    }


    /// <summary>Premium-currency mode offers the video with its premium award; otherwise the plain video button.</summary>
    public void UpdateRemoveAdsButton()
    {
        var premium = inAppPurchaseViewModel.IsPremiumCurrencyMode();
        wheelFortuneButtonPremium.Visible = premium;
        premCurrencyItem.Visible = premium;
        wheelFortuneButton.Visible = !premium;
    }

    public void SetButtons(RewardedViewModelUIState s)
    {
        wheelFortuneButton.Interactable = s.isButtonGetx3Enable;
        // The premium-mode button is the same choice, so it locks with the other: a second tap would ask again.
        wheelFortuneButtonPremium.Interactable = s.isButtonGetx3Enable;
        nextButton.Interactable = s.isButtonContinueEnable;
    }

    public void CompleteScreenButtonClick()
    {
        hapticsManager?.PlayNarrativeHaptic();
        viewModel.SetState(new RewardedViewModelState.GoToNextLevel());
    }

    public void OnGetX3ButtonClick()
    {
        // Read before the buttons lock: the arrow stops where it is, and this is the multiplier the player saw.
        var multiplier = wheelFortuneController.GetBonusMultiplier();
        Host.Services.TryGet<IAnalyticsSdk>()?.DesignEvent(WinScreenDesignEvent);
        CompleteScreenButtonClick();
        viewModel.GetX3ButtonClick(multiplier);
    }

    public void OnContinueButtonClick()
    {
        rewardedViewModelSO.SetBonusMultiplier(1);
        rewardedViewModelSO.ResetLevelBonuses();
        CompleteScreenButtonClick();
        rewardedViewModelSO.ContinueButtonClick();
    }
}
