/*
 * Boots the whole game at the energy level and checks the countdown, the Next and Replay buttons
 * and the saved restore time. The constructor starts a run in a temporary folder, and tests that
 * need another start replace _run with a new one on the same folder. Time passes in two ways:
 * Frames advances the game, while WallClock.Offset jumps the wall clock. Dispose closes whichever
 * run is current before deleting the folder.
 */
using Quillfen.Game.Levels.Energy;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.Energy;

/// <summary>The energy wait in the running game, case 2's last level; the wall clock is the run's, moved by the test.</summary>
public sealed class EnergyLevelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own save
    /// folder, shared by the runs it starts.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "storyloom-energy-" + Guid.NewGuid().ToString("N"));
    private GameRun _run;
    /// <summary>
    /// Counts level-won events from the runs of one test; the wait must end without raising one.
    /// </summary>
    private int _wonChannel;

    public EnergyLevelTests() => _run = Start(firstLaunchAgo: 0);

    public void Dispose()
    {
        _run.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Without a previous run, writes the save position and first launch time before the level
    /// loads. With one, leaves storage as read from the folder, which is what a restart needs;
    /// previous is only checked for null.
    /// </summary>
    private GameRun Start(long firstLaunchAgo, GameRun? previous = null)
    {
        var run = new GameRun(_folder);
        if (previous == null)
        {
            run.Storage.StoryIndex = 1;
            run.Storage.LevelIndex = 8;
            run.Storage.FirstLaunchTime = run.WallClock.UnixSeconds - firstLaunchAgo;
        }
        run.Context.Assets.OnLevelWonChannel.OnEventRaised += () => _wonChannel++;
        run.UntilLevelReady();
        return run;
    }

    private EnergyLevelManager Manager => _run.Host.Scenes.FindObjectOfType<EnergyLevelManager>()!;
    private int Wait => _run.Storage.secondsUntilEnergyRestore;

    [Fact]
    public void BeforeTheRestoreTime_NextDoesNothing_AndTheCountdownShowsTheWait()
    {
        Assert.True(Wait > 60);
        Assert.False(Manager.IsRestored);
        Assert.False(Manager.nextButton.Click());
        // Calls the manager directly, past the disabled button, so its own check on the wait is
        // tested as well.
        Manager.TryNextLevel();
        // Past the first whole second of the wait, however quickly the game booted.
        _run.Frames(90);
        Assert.False(Manager.HasMovedOn);
        Assert.Contains("Energy", _run.LoadedLevelScenes);
        Assert.Equal(8, _run.Storage.LevelIndex);
        // One second into the wait the minutes have already dropped: 2:30:00 reads 2:29:59, so the
        // label is expected to show 29. The 59 keeps the index from going below zero.
        var (h, m, _) = EnergyWait.Parts(Wait);
        Assert.Equal(EnergyWait.TwoDigits[h], Manager.hoursLabel.Text);
        Assert.Equal(EnergyWait.TwoDigits[m - 1 < 0 ? 59 : m - 1], Manager.minutesLabel.Text);
    }

    [Theory]
    [InlineData(-30L * 86400, false)] // set back a month: the wait holds, it never grows
    [InlineData(-120, false)]
    [InlineData(3L * 86400, true)]    // forward by days: restored at once
    public void TheCountdown_AgainstAMovedClock_NeverGrowsNorGoesNegative(long move, bool restored)
    {
        _run.Frames(120);
        var before = Manager.Clock!.TimeLeft;
        _run.WallClock.Offset += move;
        _run.Frames(2);
        var after = Manager.Clock!.TimeLeft;
        // The upper bound is the time left before the move, so setting the clock back cannot
        // lengthen the wait; the lower bound catches a jump past its end.
        Assert.InRange(after, 0, before);
        Assert.Equal(restored, Manager.IsRestored);
        Assert.Equal(restored, Manager.nextButton.Interactable);
    }

    [Fact]
    public void OnceTheWaitIsOver_TheBotPressesNextOnce_AndTheStoryEnds_WithoutAWinOrAReward()
    {
        var diamonds = _run.Storage.Diamonds;
        _run.WallClock.Offset += Wait;
        _run.Frames(2);
        Assert.True(Manager.IsRestored);
        // Gives the popup time to go and the note to appear; a wait already over at load must hide
        // the popup without these frames.
        _run.Frames(40);
        Assert.False(Manager.timerPopup.Visible);
        Assert.True(Manager.restoredNote.Visible);

        // Manager searches the loaded scenes on each use, so the instance is kept here to aim the
        // repeated calls at the same object while the level is being left.
        var manager = Manager;
        manager.AutoplayStep();
        manager.AutoplayStep();
        manager.TryNextLevel();
        Assert.True(manager.HasMovedOn);
        _run.Until(() => _run.Flow.CurrentNode == "StoryEnd", "the story end");
        Assert.Equal(0, _wonChannel);
        Assert.Equal(diamonds, _run.Storage.Diamonds);
    }

    [Fact]
    public void ARestoreTimeAlreadyPast_HidesTheTimerAtOnce()
    {
        // The constructor's run began with a fresh wait, so it is closed and its save deleted
        // before starting again with a first launch 100,000 seconds, nearly 28 hours, ago.
        _run.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        _run = Start(firstLaunchAgo: 100_000);
        Assert.True(Manager.IsRestored);
        Assert.False(Manager.timerPopup.Visible);
        Assert.True(Manager.nextButton.Interactable);
    }

    [Fact]
    public void TheRestoreTime_SurvivesARestart()
    {
        var restore = _run.Storage.GetEnergyRestoreTime();
        _run.Frames(60);
        _run.Dispose();
        // The old run is already disposed and serves only as the restart flag, so the 0 is not
        // used and the restore time has to come from the saved folder.
        _run = Start(0, previous: _run);
        Assert.Equal(restore, _run.Storage.GetEnergyRestoreTime());
        Assert.False(Manager.IsRestored);
        Assert.InRange(Manager.Clock!.TimeLeft, 0, Wait);
    }

    [Fact]
    public void Replay_StartsTheFirstStoryFromItsFirstLevel_Once()
    {
        Manager.replayButton.Click();
        // No frame runs between the clicks, so the second reaches the same screen and must not log
        // another replay event.
        Manager.replayButton.Click();
        Assert.Single(_run.Analytics.Calls, EnergyLevelManager.ReplayGameEvent);
        _run.UntilLevelReady();
        Assert.Equal(0, _run.Storage.StoryIndex);
        Assert.Equal(0, _run.Storage.LevelIndex);
        Assert.DoesNotContain("Energy", _run.LoadedLevelScenes);
    }

    [Fact]
    public void WhileWaiting_AFrameAllocatesNothing()
    {
        // Lets start-up work settle first, so that only steady frames, rendering included, are
        // measured.
        _run.Frames(60);
        Assert.Equal(0, SteadyAllocation.Measure(() => _run.Host.Frame(1f / 60f, render: true), 120));
    }
}
