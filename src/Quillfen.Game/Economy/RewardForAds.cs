using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Economy;

/// <summary>The "video for diamonds" offer and the cue that the premium popup's free video paid out.</summary>
public sealed class RewardForAdsViewModelSO : ScriptableAsset
{
    public event Action OnShowRewardOffer = static () => { };
    public event Action OnGetRewardForAdsButtonClicked = static () => { };
    public event Action OnCloseRewardOfferButtonClicked = static () => { };
    public event Action OnFreeVideoFromPremiumPopupShown = static () => { };

    public void ShowRewardOffer() => OnShowRewardOffer();
    public void GetRewardForAdsButtonClicked() => OnGetRewardForAdsButtonClicked();
    public void CloseRewardOfferButtonClicked() => OnCloseRewardOfferButtonClicked();
    public void HandleFreeVideoFromPremiumPopup() => OnFreeVideoFromPremiumPopupShown();
}

/// <summary>Shows and hides the offer popup. The level that opened the offer starts the video itself.</summary>
public sealed class RewardForAdsUIController : Component
{
    public RewardForAdsViewModelSO rewardForAdsViewModel = null!;
    public UiView popup = null!;

    protected override void OnEnable()
    {
        popup.Hide();
        popup.Complete();
        this.Bind(() => rewardForAdsViewModel.OnShowRewardOffer += ShowPopup, () => rewardForAdsViewModel.OnShowRewardOffer -= ShowPopup);
        this.Bind(() => rewardForAdsViewModel.OnCloseRewardOfferButtonClicked += HidePopup, () => rewardForAdsViewModel.OnCloseRewardOfferButtonClicked -= HidePopup);
    }


    public void ShowPopup()
    {
        popup.BringToFront();
        popup.Show();
    }

    public void HidePopup() => popup.Hide();
}
