using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.Economy;

/// <summary>A tag for the win screen's state; a new instance is made for every change.</summary>
public abstract class RewardedViewModelState
{
    public sealed class OpenWinScreen : RewardedViewModelState;

    public sealed class GoToNextLevel : RewardedViewModelState;
}

/// <summary>What the win screen's buttons and wheel arrow do. A null wheel flag leaves the arrow as it is.</summary>
public readonly record struct RewardedViewModelUIState(bool isButtonGetx3Enable, bool isButtonContinueEnable, bool? isFortuneWheelAnimationEnable);

/// <summary>
/// The win screen's hub: the reward logic sets values and raises callbacks here, the win-screen views and buttons
/// listen and report back. Also carries two game-wide cues: premium currency spent, a bundle bought.
/// </summary>
public sealed class RewardedViewModelSO : ScriptableAsset
{
    [JsonIgnore] public ObservableVariable<RewardedViewModelUIState> viewModelUIState = new(default);
    [JsonIgnore] public ObservableVariable<int> currentBonumsMultiplier = new(0);

    public event Action<int> OnTotalDiamondsSet = static _ => { };
    public event Action<int> OnTotalPremiumCurrencySet = static _ => { };
    public event Action<int> OnRewardLevelDiamondsSet = static _ => { };
    public event Action<int> OnBasicRewardLevelDiamondsSet = static _ => { };
    public event Action<int> OnRewardLevelPremiumCurrencySet = static _ => { };
    public event Action<int> OnRewardAchievementDiamondsSet = static _ => { };
    public event Action<int> OnBonusRewardDiamondsSet = static _ => { };
    public event Action<int> OnGetX3ButtonClick = static _ => { };
    public event Action<int> OnLevelNumberSet = static _ => { };
    public event Action OnLevelBonusesReset = static () => { };
    public event Action<int> OnBonusMultiplierSet = static _ => { };
    public event Action OnWinPanelAnimateParticles = static () => { };
    public event Action OnAnimatePremiumCurrencySpent = static () => { };
    public event Action OnContinueButtonClick = static () => { };

    /// <summary>Throws for an unknown or missing state before anything is assigned.</summary>
    public void SetState(RewardedViewModelState? state) => viewModelUIState.Value = GetUIState(state);

    public static RewardedViewModelUIState GetUIState(RewardedViewModelState? state) => state switch
    {
        RewardedViewModelState.OpenWinScreen => new RewardedViewModelUIState(true, true, true),
        RewardedViewModelState.GoToNextLevel => new RewardedViewModelUIState(false, false, false),
        _ => throw new ArgumentOutOfRangeException(nameof(state), state?.GetType().Name ?? "null", "no win-screen state of this kind"),
    };

    /// <summary>Stored before anyone is told, so a subscriber reading the observable sees the new multiplier.</summary>
    public void SetBonusMultiplier(int bonusMultiplier)
    {
        currentBonumsMultiplier.Value = bonusMultiplier;
        OnBonusMultiplierSet(bonusMultiplier);
    }

    public void SetTotalDiamonds(int totalDiamonds) => OnTotalDiamondsSet(totalDiamonds);
    public void SetTotalCurrency(int amount) => OnTotalPremiumCurrencySet(amount);
    public void SetRewardLevelDiamonds(int rewardLevelDiamonds) => OnRewardLevelDiamondsSet(rewardLevelDiamonds);
    public void SetBasicLevelDiamonds(int rewardLevelDiamonds) => OnBasicRewardLevelDiamondsSet(rewardLevelDiamonds);
    public void SetRewardLevelPremiumCurrency(int reward) => OnRewardLevelPremiumCurrencySet(reward);
    public void SetRewardAchievementDiamonds(int rewardAchievementDiamonds) => OnRewardAchievementDiamondsSet(rewardAchievementDiamonds);
    public void SetBonusRewardDiamonds(int bonusRewardDiamonds) => OnBonusRewardDiamondsSet(bonusRewardDiamonds);
    public void GetX3ButtonClick(int bonusMultiplier) => OnGetX3ButtonClick(bonusMultiplier);
    public void SetLevelNumber(int levelNumber) => OnLevelNumberSet(levelNumber);
    public void ResetLevelBonuses() => OnLevelBonusesReset();
    public void ContinueButtonClick() => OnContinueButtonClick();
    public void WinPanelAnimateParticles() => OnWinPanelAnimateParticles();
    public void AnimatePremiumCurrencySpendParticles() => OnAnimatePremiumCurrencySpent();
}
