/*
 * Runs the fitness level inside a full GameRun and checks it from the shipped data through to the
 * stored diamonds. Each test picks the level through storage in Start; those that play it wait for
 * UntilLevelReady, then find the level manager in the scene and read its holder, view model and
 * gauge. One test loads the level asset instead and checks its moves and sectors against the
 * code's own lists and rules.
 */
using Quillfen.Game.Levels.WeightLoss;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.WeightLoss;

public sealed class WeightLossLevelTests
{
    private const int Case2 = 1, Fitness = 5;

    /// <summary>
    /// The indices must be stored before UntilLevelReady runs, as they decide which level comes up.
    /// The caller owns the returned run and disposes it.
    /// </summary>
    private static GameRun Start()
    {
        var run = new GameRun();
        run.Storage.StoryIndex = Case2;
        run.Storage.LevelIndex = Fitness;
        return run;
    }

    [Fact]
    public void TheBot_WinsThroughTheGaugeAndTheClosingConversation()
    {
        using var run = Start();
        run.UntilLevelReady();
        var manager = run.Host.Scenes.FindObjectOfType<WeightLossLevelManager>()!;
        // Taken before the win so that the final balance can be compared with what the holder says
        // it earned, whatever the run started with.
        var before = run.Storage.Diamonds;
        Assert.Equal(1f, manager.heroine!.Body.BodyWeight, 3);
        run.Win();
        var holder = manager.Holder!;
        Assert.True(holder.IsWon);
        Assert.Equal(70f, holder.currentWeight);
        // Slim exactly at the target; every paying tap paid once, whether or not its diamonds had landed.
        Assert.Equal(0f, manager.heroine.Body.BodyWeight);
        Assert.True(holder.DiamondsEarned > 0);
        Assert.Equal(before + holder.DiamondsEarned, run.Storage.Diamonds);
        Assert.All(holder.dumbbells, d => Assert.False(d.ActiveSelf));
        // The coach's closing lines heard how it went.
        var lua = run.Host.Services.Get<Engine.Dialogue.DialogueSystem>().Lua;
        Assert.Equal(holder.PerfectHits, lua.GetInt(WeightLossLevelManager.PerfectHitsVariable));
        Assert.Equal(holder.DiamondsEarned, lua.GetInt(WeightLossLevelManager.DiamondsVariable));
    }

    [Fact]
    public void TheShippedLevel_NamesOnlyMovesHerAndTheTrainerHave()
    {
        using var run = Start();
        var level = run.Context.Assets.Database.Load<WeightLossLevelSO>("Levels/Case2/05_FitnessChallenge");
        var s = level.weightLossSetting;
        Assert.NotEmpty(s.weightLossProgressbarIntervals);
        Assert.True(s.startingWeight > s.targetWeight);
        // Assert.All passes on an empty list, so a sector may name no moves, but a name missing
        // from the trigger list fails.
        foreach (var sector in s.weightLossProgressbarIntervals)
        {
            Assert.All(sector.girlAnimations, t => Assert.Contains(t, WeightLossAnimations.HeroineTriggers));
            Assert.All(sector.boyAnimations, t => Assert.Contains(t, WeightLossAnimations.TrainerTriggers));
        }
        Assert.All(s.girlWinAnimations, t => Assert.Contains(t, WeightLossAnimations.HeroineTriggers));
        Assert.All(s.boyWinAnimations, t => Assert.Contains(t, WeightLossAnimations.TrainerTriggers));
        // Every reading lands in some sector, so no tap is ever wasted without a response.
        for (var i = 0; i <= 100; i++) Assert.True(WeightLossRules.SectorAt(s.weightLossProgressbarIntervals, i / 100f) >= 0);
    }

    [Fact]
    public void APerfectTap_PlaysTheSectorsMovesOnHerAndTheTrainer()
    {
        using var run = Start();
        run.UntilLevelReady();
        var manager = run.Host.Scenes.FindObjectOfType<WeightLossLevelManager>()!;
        var setting = manager.levelSO!.weightLossSetting;
        // Both conditions are needed: a tap on a paused gauge would be ignored, and one elsewhere
        // on it would not be the perfect hit whose moves are checked.
        run.Until(() => manager.viewModel.shouldWeightLossSliderAnimate.Value && WeightLossLevelManager.WantsTap(setting, manager.gauge.weightLossBarValue), "the marker on the green");
        Assert.True(manager.inputController.Tap());
        run.Frames(3);
        Assert.Equal(WeightLossAnimations.Squat, manager.Holder!.playerAnimator!.CurrentStateName);
        Assert.Equal(WeightLossAnimations.Clap, manager.Holder.npsAnimator!.CurrentStateName);
        run.Frames(90);
        Assert.Equal("Idle", manager.Holder.playerAnimator.CurrentStateName);
    }

    [Fact]
    public void TapsAreIgnoredWhileTheGaugeIsPaused_AndDuringTheCoolDown()
    {
        using var run = Start();
        run.UntilLevelReady();
        var manager = run.Host.Scenes.FindObjectOfType<WeightLossLevelManager>()!;
        var hud = run.Host.Scenes.FindObjectOfType<WeightControllerUI>()!;
        run.Until(() => manager.viewModel.shouldWeightLossSliderAnimate.Value, "the gauge to sweep");
        Assert.True(manager.inputController.Tap());
        run.Frames(1);
        Assert.Equal(1, manager.Holder!.Hits);
        // Cool-down: the controller drops the tap; pause: the HUD would not pass one on either.
        Assert.False(manager.inputController.Tap());
        // Calls the HUD directly, past the controller that has just refused the tap, to show that
        // the paused gauge blocks it here as well. AcceptedTaps stays at 1, the count from the
        // first tap.
        hud.OnScreenTouch();
        run.Frames(1);
        Assert.Equal(1, hud.AcceptedTaps);
    }
}
