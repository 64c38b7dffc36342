using Quillfen.Game.Levels.WeightLoss;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.WeightLoss;

public sealed class WeightLossLevelTests
{
    private const int Case2 = 1, Fitness = 5;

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
        Assert.NotNull(manager.Holder);
        run.Win();
        var lines = string.Join("\n", run.LogLines.Lines);
        Assert.True(manager.Holder!.IsWon, lines);
    }
}
