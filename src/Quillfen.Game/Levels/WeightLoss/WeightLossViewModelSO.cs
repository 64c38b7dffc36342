using System.Numerics;
using Quillfen.Game.App.Events;
using Quillfen.Game.Levels.Shared.RewardFeedback;

namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>The weight-loss view model's states.</summary>
public abstract record WeightLossViewModelState
{
    public sealed record Game : WeightLossViewModelState;
    public sealed record Win : WeightLossViewModelState;
    public sealed record Loose : WeightLossViewModelState;
}

/// <summary>What the weight-loss level's gauge, HUD and holder say to one another.</summary>
public sealed class WeightLossViewModelSO : IRewardDiamondsSource
{
    public event Action<WeightLossLevelSO> OnUiInitialize = static _ => { };
    public event Action OnWeightReduceButtonClick = static () => { };
    public event Action OnAnimationIsOver = static () => { };
    public event Action<int, int, int> OnRewardDiamondsSet = static (_, _, _) => { };

    public readonly ObservableVariable<bool> isWeightLossSliderVisible = new(false);
    public readonly ObservableVariable<bool> shouldWeightLossSliderAnimate = new(false);
    public readonly ObservableVariable<float> sliderPosition = new(0f);
    /// <summary>(current weight, target weight).</summary>
    public readonly ObservableVariable<Vector2> weight = new(Vector2.Zero);
    /// <summary>Where flying diamonds start, in canvas units.</summary>
    public readonly ObservableVariable<Vector3> floatingRewardTextPosition = new(Vector3.Zero);

    /// <summary>The state set last.</summary>
    public WeightLossViewModelState State { get; private set; } = new WeightLossViewModelState.Game();

    /// <summary>Sends UI-flow events; the main flow when the game wires it.</summary>
    public Action<string>? sendEvent;

    public void StartReduceWeight() => OnWeightReduceButtonClick();
    public void InitUI(WeightLossLevelSO settings) => OnUiInitialize(settings);
    public void SetRewardDiamonds(int totalDiamonds, int rewardDiamonds, int diamondMultiplier) => OnRewardDiamondsSet(totalDiamonds, rewardDiamonds, diamondMultiplier);
    public void AnimationIsOver() => OnAnimationIsOver();

    public void SetState(WeightLossViewModelState state, string gameEventMessage)
    {
        if (state is not (WeightLossViewModelState.Game or WeightLossViewModelState.Win or WeightLossViewModelState.Loose))
            throw new ArgumentOutOfRangeException(nameof(state), state, "not a weight-loss state");
        State = state;
        if (!string.IsNullOrEmpty(gameEventMessage)) sendEvent?.Invoke(gameEventMessage);
    }

    /// <summary>Back to how the asset starts, for a new level.</summary>
    public void ResetValues()
    {
        isWeightLossSliderVisible.Value = false;
        shouldWeightLossSliderAnimate.Value = false;
        sliderPosition.Value = 0f;
        weight.Value = Vector2.Zero;
        floatingRewardTextPosition.Value = Vector3.Zero;
    }
}
