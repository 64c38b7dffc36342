/*
 * Drives a WeightLevelHolder by writing readings into the view model's sliderPosition and stepping
 * frames. The constructor builds a two-sector level from 74 down to 70 and calls EndPlayTimeline,
 * so each test begins with the gauge sweeping. Payments and conversation starts are gathered in
 * lists, which lets the tests check their order and number.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Game.Levels.WeightLoss;

namespace Quillfen.Game.Tests.Levels.WeightLoss;

/// <summary>The holder on its own: what a reading does, the pause, and the one win.</summary>
public sealed class WeightLevelHolderTests
{
    private readonly TestHost _test = new();
    private readonly WeightLossViewModelSO _vm = new();
    private readonly WeightLevelHolder _holder;
    private readonly List<(int Total, int Reward, int Multiplier)> _rewards = [];
    private readonly List<string> _conversations = [];

    public WeightLevelHolderTests()
    {
        var level = new WeightLossLevelSO
        {
            conversationName = "Closing",
            weightLossSetting = new WeightLossSetting
            {
                startingWeight = 74f, targetWeight = 70f,
                weightLossProgressbarIntervals =
                [
                    new() { sliderRange = new Vector2(0f, 0.5f), rewardDiamonds = 0, weightLoss = 1f, sliderDelayTime = 1f },
                    new() { sliderRange = new Vector2(0.5f, 1f), rewardDiamonds = 3, weightLoss = 2f, sliderDelayTime = 1f },
                ],
            },
        };
        // Subscribed before the holder exists, because the holder reports the balance as it starts
        // and that report must be the first entry in _rewards.
        _vm.OnRewardDiamondsSet += (t, r, m) => _rewards.Add((t, r, m));
        _holder = _test.Create("Holder").AddComponent(new WeightLevelHolder
        {
            weightLossLevelSO = level, weightLossViewModel = _vm, hasLevelCompleteTimeline = true, conversationName = "Closing",
            onfinishConversationPlay = _conversations.Add,
        });
        _test.Frames();
        _holder.EndPlayTimeline();
    }

    /// <summary>
    /// Stands for a tap at this gauge value. A repeat of the same value must still reach the
    /// holder, since the tests expect two hits from readings of 0.7.
    /// </summary>
    private void Read(float value) => _vm.sliderPosition.Value = value;

    [Fact]
    public void AtTheStart_TheCounterGetsTheBalance_WithNoPayAndNoMultiplierShown()
    {
        Assert.Equal((0, 0, 0), _rewards[0]);
        Assert.Equal(new Vector2(74f, 70f), _vm.weight.Value);
        Assert.Equal(100f, _holder.BlendShapeWeight);
        Assert.True(_vm.shouldWeightLossSliderAnimate.Value);
    }

    [Fact]
    public void AReadingDuringTheHitsPause_IsNoSecondHit()
    {
        Read(0.7f);
        Read(0.7f);
        Assert.Equal(1, _holder.Hits);
        Assert.False(_vm.shouldWeightLossSliderAnimate.Value);
        // The sector holding 0.7 pauses for 1 second, and 70 frames are a little more than that.
        _test.Frames(70);
        Assert.True(_vm.shouldWeightLossSliderAnimate.Value);
        Read(0.7f);
        Assert.Equal(2, _holder.Hits);
    }

    [Fact]
    public void ReachingTheTarget_WinsOnceAfterThePause_ThroughTheClosingConversation()
    {
        Read(0.7f);
        _test.Frames(70);
        Read(0.7f);
        Assert.Equal(70f, _holder.currentWeight);
        Assert.Equal(0f, _holder.BlendShapeWeight);
        Assert.Empty(_conversations);
        _test.Frames(70);
        // Two hits of 2 have already taken 74 to 70, so this third reading must add no hit, no
        // payment and no second conversation.
        Read(0.7f);
        _test.Frames(70);
        Assert.Equal(["Closing"], _conversations);
        Assert.True(_holder.IsWon);
        Assert.False(_vm.isWeightLossSliderVisible.Value);
        Assert.Equal(2, _holder.Hits);
        // Paid once per paying hit, at the multiplier it was paid at.
        Assert.Equal([(0, 3, 1), (0, 6, 2)], _rewards.Skip(1).ToList());
    }
}
