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
        // She hit one of the first street's cars, and slid to a stop by that crossing.
        Assert.Contains(level.Town!.traffic.Take(2), t => t.HasCrashed);
        Assert.DoesNotContain(level.Town.traffic.Skip(2), t => t.HasCrashed);
        Assert.InRange(level.car.Transform.Position.Z, -4f, 8f);
        run.Until(() => run.Flow.CurrentNode == "Loose", "the lose screen");
        // Nobody is left waiting at a crossing for a car that will never move again.
        run.Frames(60 * 3);
        Assert.All(level.Town!.traffic.Where(t => !t.HasCrashed), t => Assert.Equal(t.carSpeed, t.Speed));
    }

    [Fact]
    public void A_steady_frame_of_the_drive_with_traffic_allocates_nothing()
    {
        var (run, level) = StartDrive();
        using var _ = run;
        void Step()
        {
            if (level.AutoplayReady) level.AutoplayStep();
            run.Host.Frame(1f / 60f);
        }
        // Pictures asked for on the way in are made within a time budget a frame, so a busy machine can leave
        // some for later: they are a one-off, not part of a steady frame.
        for (var i = 0; i < 200 || run.Host.Rendering.TextureRenders.PendingCount > 0 && i < 2000; i++) Step();
        Assert.Equal(0, run.Host.Rendering.TextureRenders.PendingCount);
        Assert.True(level.IsDriving);
        Assert.Equal(0, SteadyAllocation.Measure(Step, 60));
    }
}

/// <summary>A town car on its own loop, told to wait and to drive on.</summary>
public sealed class TrafficCarTests
{
    [Fact]
    public void A_car_stopped_at_a_crossing_drives_on_at_its_speed_after_its_delay()
    {
        var host = new TestHost();
        var path = host.Create("street").AddComponent(new Quillfen.Engine.Splines.SplinePath
        {
            Spline = new Quillfen.Engine.Splines.Spline([new(-70f, 0f, 0f), new(70f, 0f, 0f)], type: Quillfen.Engine.Splines.SplineType.Linear),
        });
        var go = host.Create("car");
        var follower = go.AddComponent(new Quillfen.Engine.Splines.SplineFollower { Path = path, WrapMode = Quillfen.Engine.Splines.SplineWrapMode.Loop });
        var car = go.AddComponent(new TrafficCarController { follower = follower, carSpeed = 10f, accelerationDelay = 2f, acceleration = 2f });
        host.Frames(2);
        Assert.Equal(10f, car.Speed);

        car.SmoothChangeSpeed(0f, 0f);
        host.Frames(31);
        Assert.Equal(0f, car.Speed);
        car.SmoothChangeSpeed(car.CarSpeed, car.AccelerationDelay);
        host.Frames(60 * 2 - 5);
        Assert.Equal(0f, car.Speed);
        host.Frames(5 + 35);
        Assert.Equal(10f, car.Speed);
    }
}
