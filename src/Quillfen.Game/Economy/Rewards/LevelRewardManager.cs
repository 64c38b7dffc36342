using Quillfen.Engine.Core;
using System.Text.Json.Serialization;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Services.Ads;

namespace Quillfen.Game.Economy.Rewards;

/// <summary>
/// The reward of a won level: what the win screen offers, the multiplier video, and the payout into the balances
/// when the next level starts. Continue pays the level's diamonds; a watched video pays them times the multiplier
/// under the arrow plus the premium award.
/// </summary>
public sealed class LevelRewardManager : ScriptableAsset
{
    public const string WinScreenPlacement = "End_Level_Winnings";

    public AssetRef<MainViewModelSO>? mainViewModel;
    public AssetRef<LevelsFunnelManager>? levelsManager;
    public AssetRef<VoidEventChannelSO>? OnLevelWonChannel;
    public AssetRef<IntEventChannelSO>? rewardAchievementDiamondsChannel;
    public AssetRef<AdsManagerSO>? adsManager;
    public AssetRef<StorageSO>? storage;
    public AssetRef<RewardedViewModelSO>? rewardedViewModelSO;
    public AssetRef<InAppPurchasesManagerSO>? inAppPurchasesManagerSo;
    public AssetRef<PricesContainerSO>? pricesContainerSO;

    /// <summary>The multiplier the arrow showed when the video button was tapped; 1 otherwise.</summary>
    [JsonIgnore] public int currentintBonusMultiplier = 1;
    [JsonIgnore] public int rewardLevelDiamonds;
    [JsonIgnore] public int rewardLevelPremiumCurrency;
    /// <summary>The multiplier to pay with; never below 1, so a payout is never wiped to nothing.</summary>
    [JsonIgnore] public int bonusMultiplier = 1;
    [JsonIgnore] public int basicReward;

    private Action _onNextLevel = null!, _levelWon = null!, _resetLevelRewards = null!;
    private Action<int> _achievementDiamonds = null!, _getX3 = null!, _setMultiplier = null!;
    private Action<bool> _onVideo = null!;
    private bool _videoPending;

    /// <summary>True while the multiplier video of this win is being asked for and has not answered.</summary>
    public bool VideoPending => _videoPending;

    private RewardedViewModelSO ViewModel => rewardedViewModelSO!.Value;
    private int AwardForWatchingAd => pricesContainerSO?.Value.awardForWatchingAd ?? 0;

    protected override void OnEnable()
    {
        _onNextLevel = OnNextLevel;
        _levelWon = LevelWon;
        _resetLevelRewards = ResetLevelRewards;
        _achievementDiamonds = SetRewardAchievementDiamonds;
        _getX3 = GetX3ButtonClick;
        _setMultiplier = SetBonusMultiplier;
        _onVideo = SetBonusRewardDiamonds;
        if (mainViewModel != null) this.Bind(() => mainViewModel.Value.OnNextLevel += _onNextLevel, () => mainViewModel.Value.OnNextLevel -= _onNextLevel);
        // Every level kind's win comes through the level-won channel, raised once by the level itself.
        OnLevelWonChannel?.Value.Bind(this, _levelWon);
        rewardAchievementDiamondsChannel?.Value.Bind(this, _achievementDiamonds);
        if (rewardedViewModelSO == null) return;
        this.Bind(() => ViewModel.OnGetX3ButtonClick += _getX3, () => ViewModel.OnGetX3ButtonClick -= _getX3);
        this.Bind(() => ViewModel.OnBonusMultiplierSet += _setMultiplier, () => ViewModel.OnBonusMultiplierSet -= _setMultiplier);
        this.Bind(() => ViewModel.OnLevelBonusesReset += _resetLevelRewards, () => ViewModel.OnLevelBonusesReset -= _resetLevelRewards);
    }

    protected override void OnDisable()
    {
        if (rewardedViewModelSO == null) return;
    }

    /// <summary>A level was won: its diamonds and the premium award go up on the win screen, whose buttons are made ready.</summary>
    public void LevelWon()
    {
        rewardLevelDiamonds = 0;
        _videoPending = false;
        ViewModel.SetBonusMultiplier(1);
        SetRewardLevelDiamonds(CurrentLevelDiamonds());
        SetRewardPremiumCurrency(AwardForWatchingAd);
        if (levelsManager?.Value.GetCurrentStory() != null) ViewModel.SetLevelNumber(levelsManager.Value.GetAbsoluteLevelId() + 1);
        // The previous win left the screen locked; this one opens with both buttons working and the arrow swinging.
        ViewModel.SetState(new RewardedViewModelState.OpenWinScreen());
    }

    public void SetRewardLevelDiamonds(int d)
    {
        ViewModel.SetTotalDiamonds(storage?.Value.Diamonds ?? 0);
        ViewModel.SetRewardLevelDiamonds(d);
        basicReward = d;
        ViewModel.SetBasicLevelDiamonds(d);
        currentintBonusMultiplier = 1;
        rewardLevelDiamonds = Balance.Add(rewardLevelDiamonds, d, out _);
    }

    public void SetRewardPremiumCurrency(int reward)
    {
        ViewModel.SetTotalCurrency(storage?.Value.PremiumCurrency ?? 0);
        ViewModel.SetRewardLevelPremiumCurrency(reward);
        rewardLevelPremiumCurrency = reward;
    }

    public void SetRewardAchievementDiamonds(int x)
    {
        rewardLevelDiamonds = Balance.Add(rewardLevelDiamonds, x, out _);
        ViewModel.SetRewardAchievementDiamonds(x);
    }


    public void SetBonusMultiplier(int multiplier) => bonusMultiplier = Math.Max(1, multiplier);

    public void ResetLevelRewards() => SetRewardPremiumCurrency(0);

    /// <summary>
    /// The video button, with the multiplier the arrow showed at the tap: that multiplier is what a watched video
    /// pays. A second tap while the video is asked for does nothing.
    /// </summary>
    public void GetX3ButtonClick(int bonusMultiplier)
    {
        if (_videoPending) return;
        _videoPending = true;
        ViewModel.SetRewardLevelPremiumCurrency(AwardForWatchingAd);
        SetRewardPremiumCurrency(AwardForWatchingAd);
        currentintBonusMultiplier = Math.Max(1, bonusMultiplier);
        ViewModel.SetBonusMultiplier(currentintBonusMultiplier);
        if (adsManager == null)
        {
            SetBonusRewardDiamonds(false);
            return;
        }
        adsManager.Value.LaunchRV(_onVideo, WinScreenPlacement);
    }

    /// <summary>The multiplier video's answer: watched, the count-up starts with the multiplier; not, the screen opens again.</summary>
    public void SetBonusRewardDiamonds(bool adShowed)
    {
        if (!_videoPending) return;
        _videoPending = false;
        if (adShowed)
        {
            var bonus = Balance.Multiply(currentintBonusMultiplier, rewardLevelDiamonds);
            rewardLevelDiamonds = Balance.Add(rewardLevelDiamonds, bonus, out _);
            ViewModel.SetBonusRewardDiamonds(bonus);
            ViewModel.SetRewardLevelPremiumCurrency(AwardForWatchingAd);
            ViewModel.SetState(new RewardedViewModelState.GoToNextLevel());
            ViewModel.ContinueButtonClick();
            return;
        }
        ViewModel.SetBonusRewardDiamonds(0);
        ViewModel.SetRewardLevelPremiumCurrency(AwardForWatchingAd);
        ViewModel.SetState(new RewardedViewModelState.OpenWinScreen());
    }

    /// <summary>
    /// The next level starts: the reward is paid and then cleared whole, so a level change that follows no win
    /// (a case switch, the energy level) pays nothing.
    /// </summary>
    public void OnNextLevel()
    {
        var purchases = inAppPurchasesManagerSo?.Value;
        var diamonds = Balance.Multiply(bonusMultiplier, basicReward);
        if (purchases != null)
        {
            if (diamonds != 0) purchases.AddBasicCurrency(diamonds);
            if (rewardLevelPremiumCurrency != 0) purchases.AddPremiumCurrency(rewardLevelPremiumCurrency);
        }
        // Paid first, marked after: a kill in between can never take away what was earned.
        if (diamonds != 0 && storage?.Value is { } st && levelsManager?.Value.GetCurrentStory() != null)
            st.HighestPaidLevel = Math.Max(st.HighestPaidLevel, levelsManager.Value.GetAbsoluteLevelId());
        rewardLevelDiamonds = 0;
        rewardLevelPremiumCurrency = 0;
        basicReward = 0;
        bonusMultiplier = 1;
        currentintBonusMultiplier = 1;
    }

    private int CurrentLevelDiamonds()
    {
        var story = levelsManager?.Value.GetCurrentStory();
        var index = levelsManager?.Value.GetCurrentLevelIndex() ?? -1;
        if (story == null || index < 0 || index >= story.levelsOrdered.Count)
        {
            Log.Warning($"LevelRewardManager: level index {index} is outside the current story; this win pays no diamonds");
            return 0;
        }
        // A level won before (a case replayed from the story end) has already paid its diamonds.
        if (storage?.Value is { } st && levelsManager!.Value.GetAbsoluteLevelId() <= st.HighestPaidLevel) return 0;
        return story.levelsOrdered[index].Value.diamondsCompletingLevel;
    }
}
