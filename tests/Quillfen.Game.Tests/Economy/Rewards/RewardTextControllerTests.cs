/*
 * Runs the reward count-up on a bare test host and reads the label it writes. A test starts a
 * count with SetDiamondsAnimation, steps frames at 60 to the second, and checks that the text
 * stays empty through the delay and ends on the base plus the added amount.
 */
using Quillfen.Game.Economy.Rewards;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Tests.Economy.Rewards;

public class RewardTextControllerTests
{
    [Fact]
    public void A_second_count_drops_the_first_and_counts_once_from_its_own_total_after_the_delay()
    {
        var test = new TestHost();
        var label = new Label("Diamonds", "");
        var counter = test.Create().AddComponent(new RewardTextController { textTotalDiamonds = label });
        var seen = new List<string>();

        counter.SetDiamondsAnimation(100, 20, 1);
        test.Frames(60);
        // One second in, the first count is still inside its 2.1 s delay, so 120 must never reach
        // the label.
        counter.SetDiamondsAnimation(300, 50, 1);
        for (var i = 0; i < 60 * 4; i++)
        {
            test.Frames();
            if (seen.Count == 0 || seen[^1] != label.Text) seen.Add(label.Text);
        }

        Assert.Equal("350", label.Text);
        Assert.DoesNotContain(seen, t => t is not "" && int.Parse(t) < 300);
        Assert.Equal(350, counter.totalDiamonds);
    }

    [Fact]
    public void The_count_waits_its_delay_of_game_time()
    {
        var test = new TestHost();
        var label = new Label("Diamonds", "");
        var counter = test.Create().AddComponent(new RewardTextController { textTotalDiamonds = label });

        counter.SetDiamondsAnimation(10, 5, 1);
        test.Frames(120); // 2 s: still waiting out the 2.1 s delay
        Assert.Equal("", label.Text);
        // Three seconds in total: the delay is over and the count has ended on 10 + 5.
        test.Frames(60);
        Assert.Equal("15", label.Text);
    }
}
