using Quillfen.Game.Levels.Shared.RewardFeedback;

namespace Quillfen.Game.Levels.Dance;

/// <summary>The dance's view model: the pays the reward feedback shows (the balance before, the pay, the streak).</summary>
public sealed class DanceViewModelSO : IRewardDiamondsSource
{
    public event Action<int, int, int> OnRewardDiamondsSet = static (_, _, _) => { };

    public void SetRewardDiamonds(int totalDiamonds, int rewardDiamonds, int diamondMultiplier) =>
        OnRewardDiamondsSet(totalDiamonds, rewardDiamonds, diamondMultiplier);
}
