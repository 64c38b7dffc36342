using Quillfen.Game.App.Story;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Economy.Rewards;

public class CampaignPayoutTests
{
    [Fact]
    public void Autoplay_through_every_win_screen_ends_with_the_sum_of_the_level_rewards()
    {
        using var run = new GameRun(autoplay: true);
        run.Until(() => run.Host.Services.TryGet<Engine.UI.UiFlow>() != null, "the main scene");
        var start = run.Storage.Diamonds;
        var expected = start;
        var db = run.Context.Assets.Database;
        foreach (var path in run.Context.Assets.LevelsFunnel.GetStoryPaths)
            foreach (var level in db.Load<StorySO>(path).levelsOrdered)
                // The energy wait pays nothing: it has no win.
                if (level.Value is not Quillfen.Game.Levels.Energy.EnergyLevelSO) expected += level.Value.diamondsCompletingLevel;

        // Coins picked up on the runway go straight into the balance as well.
        var picked = 0;
        Quillfen.Game.Levels.Runner.RunnerLevelManager? runner = null;
        var lastSeen = 0;
        run.Until(() =>
        {
            var live = run.Host.Scenes.FindObjectOfType<Quillfen.Game.Levels.Runner.RunnerLevelManager>();
            if (live != runner)
            {
                picked += lastSeen;
                (runner, lastSeen) = (live, 0);
            }
            if (live != null) lastSeen = live.CollectedDiamonds;
            return run.Context.AutoplayFinished;
        }, "autoplay to reach the story end", 60 * 60 * 20);
        expected += picked + lastSeen;

        // Levels that pay for moves (the workout's streak) add what they paid; each says so once, when won.
        foreach (var l in run.LogLines.Lines)
            if (System.Text.RegularExpressions.Regex.Match(l.Message, @"^Level play paid (\d+) diamonds") is { Success: true } m) expected += int.Parse(m.Groups[1].Value);

        Assert.True(expected > start);
        Assert.Equal(expected, run.Storage.Diamonds);
        Assert.Contains(run.LogLines.Lines, l => l.Message.StartsWith($"Autoplay: diamonds {expected},", StringComparison.Ordinal));
        Assert.Equal(1f, run.Host.Time.TimeScale);
    }
}
