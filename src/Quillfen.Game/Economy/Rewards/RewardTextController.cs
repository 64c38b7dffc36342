using System.Globalization;
using Quillfen.Engine.Core;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Economy.Rewards;

/// <summary>The diamond counter a level counts up during play (weight loss, dance): a short delay, then a quick count.</summary>
public sealed class RewardTextController : Component
{
    public Label textTotalDiamonds = null!;
    public float delayBeforeRewardAnimation = 2.1f;
    public float durationTotalDiamondsAnimation = 0.7f;
    public int totalDiamonds;
    public Tween? rewardDiamondsTweener;

    private Action<int>? _set;

    /// <summary>
    /// Counts the label from <paramref name="totalDiamonds"/> up by <paramref name="rewardDiamonds"/>, after the delay.
    /// A count still waiting or running is dropped, so only the latest call counts.
    /// </summary>
    public void SetDiamondsAnimation(int totalDiamonds, int rewardDiamonds, int diamondMultiplier)
    {
        this.totalDiamonds = totalDiamonds;
        if (rewardDiamondsTweener is { IsActive: true }) rewardDiamondsTweener.Kill();
        rewardDiamondsTweener = Host.Tweens.To(() => this.totalDiamonds, _set ??= Set, totalDiamonds + rewardDiamonds, durationTotalDiamondsAnimation, this)
            .SetDelay(delayBeforeRewardAnimation)
            .SetLink(this);
    }

    private void Set(int value)
    {
        totalDiamonds = value;
        textTotalDiamonds.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
