using Quillfen.Game.Levels.WeightLoss;
using Quillfen.Game.Tests.App;
using Xunit.Abstractions;

namespace Quillfen.Game.Tests.Levels.WeightLoss;

public sealed class WeightLossSteadyAllocationTests(ITestOutputHelper output)
{
    [Fact]
    public void MidSweep_WithPayingTapsAndDiamondsInFlight_AFrameAllocatesNothing()
    {
        using var run = new GameRun();
        run.Storage.StoryIndex = 1;
        run.Storage.LevelIndex = 5;
        run.UntilLevelReady();
        var manager = run.Host.Scenes.FindObjectOfType<WeightLossLevelManager>()!;
        var vm = manager.viewModel;
        run.Until(() => vm.shouldWeightLossSliderAnimate.Value, "the gauge to sweep");
        // A paying tap on the yellow (a kilo off, so the level stays mid-sweep), then the frames after it: the
        // gauge paused and sweeping again, the text rising, diamonds flying and the counter counting up. The tap's
        // own frame stores the new balance (a save), which is not a steady frame.
        var feedback = run.Host.Scenes.FindObjectOfType<Quillfen.Game.Levels.Shared.RewardFeedback.RewardFeedback>()!;
        void TapOnYellow()
        {
            run.Until(() =>
            {
                var v = manager.gauge.weightLossBarValue;
                return vm.shouldWeightLossSliderAnimate.Value && manager.inputController.IsInput && v is > 0.25f and < 0.35f;
            }, "the marker on the yellow");
            Assert.True(manager.inputController.Tap());
            run.Frames(1);
        }
        TapOnYellow();
        run.Frames(150);
        TapOnYellow();
        run.Frames(2);
        var launches = feedback.DiamondLaunches;
        var bytes = SteadyAllocation.Measure(() => run.Frames(1), 30);
        output.WriteLine($"{bytes} bytes; weight {vm.weight.Value}; hits {manager.Holder!.Hits}; flying {feedback.Sprites.Flying}");
        Assert.True(feedback.DiamondLaunches > launches, "the diamonds left the text while measured");
        Assert.True(feedback.Sprites.Flying > 0);
        Assert.False(manager.Holder!.IsWon);
        Assert.Equal(0, bytes);

        // And the whole second after a paying tap, in one piece: nothing behind the game (the hidden win screen's
        // totals, the top bar) counts up by formatting numbers either.
        // The least of a few such seconds, so a method the runtime recompiles meanwhile does not count as the level's.
        var second = long.MaxValue;
        for (var round = 0; round < 3 && !manager.Holder!.IsWon; round++)
        {
            TapOnYellow();
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Frames(60);
            second = Math.Min(second, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, second);
    }
}
