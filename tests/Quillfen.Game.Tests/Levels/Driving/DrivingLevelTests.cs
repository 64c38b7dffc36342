using Quillfen.Engine.Input;
using Quillfen.Game.Levels.Driving;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.Driving;

/// <summary>Tailing the van in the running game: its bot holds and lets go to miss the traffic; a driver who always holds crashes.</summary>
public sealed class DrivingLevelTests
{
    private const int VanStory = 1, VanLevel = 7;

    private static (GameRun Run, DrivingLevelManager Level) StartDrive(ScriptedInput? input = null)
    {
        var run = new GameRun();
        if (input != null) run.Host.Input.Source = input;
        run.Storage.StoryIndex = VanStory;
        run.Storage.LevelIndex = VanLevel;
        run.UntilLevelReady();
        return (run, run.Host.Scenes.FindObjectOfType<DrivingLevelManager>()!);
    }

    [Fact]
    public void The_bot_holds_and_lets_go_round_the_traffic_and_arrives()
    {
        var (run, level) = StartDrive();
        using var _ = run;
        run.Win();
        run.Until(() => run.Flow.CurrentNode == "Win", "the win screen");

        Assert.Equal(DriveOutcome.Arrived, level.Outcome);
        Assert.True(level.car.HeldSeconds > 1f, "the bot speeds up where it is safe");
        Assert.False(level.Town!.marker.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_driver_who_always_holds_crashes_at_the_first_crossroad_and_loses()
    {
        var input = new ScriptedInput();
        var (run, level) = StartDrive(input);
        using var _ = run;
        run.Until(() =>
        {
            if (!level.IsDriving) level.AutoplayStep();
            return level.IsDriving;
        }, "the drive to start");
        input.KeyDown(Key.Space);
        run.Until(() => level.IsFinished, "the drive to end", 60 * 60);

        Assert.Equal(DriveOutcome.Crashed, level.Outcome);
        Assert.True(level.car.HasCrashed);
        Assert.InRange(level.car.Transform.Position.Z, -4f, 6f);
        run.Until(() => run.Flow.CurrentNode == "Loose", "the lose screen");
    }
}
