namespace Quillfen.Game.Levels.Shared.RewardFeedback;

/// <summary>
/// A level's view model that pays diamonds for moves (weight loss, dance): <see cref="OnRewardDiamondsSet"/> carries
/// the balance before the pay, the pay and the streak multiplier it was paid at.
/// </summary>
public interface IRewardDiamondsSource
{
    event Action<int, int, int> OnRewardDiamondsSet;
}
