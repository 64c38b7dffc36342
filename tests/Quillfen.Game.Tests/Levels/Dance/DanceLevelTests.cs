/*
 * Plays the dance level at story 1, level 6 in a running game, from the conversation before it to
 * the win screen. The constructor loads the level for each test, since xUnit makes a new instance
 * per test, and Dispose ends that run. UntilDance steps through the conversation; after it a test
 * places the arrow, taps through the input controller and reads progress, diamonds and the win
 * count. Arrow angle 90 is position 0.5 on the arch, which lies in sector 2, worth 30 points and 5
 * diamonds.
 */
using Quillfen.Engine.Dialogue;
using Quillfen.Game.Levels.Dance;
using Quillfen.Game.Levels.Shared.RewardFeedback;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.Dance;

/// <summary>The dance in the running game, case 2's "Dancing at the Launch".</summary>
public sealed class DanceLevelTests : IDisposable
{
    private readonly GameRun _run = new();
    /// <summary>
    /// Counts raises of the level-won channel; tests compare it with 1 to catch a level that is won
    /// twice.
    /// </summary>
    private int _wonChannel;

    public DanceLevelTests()
    {
        _run.Storage.StoryIndex = 1;
        _run.Storage.LevelIndex = 6;
        _run.Context.Assets.OnLevelWonChannel.OnEventRaised += () => _wonChannel++;
        _run.UntilLevelReady();
    }

    public void Dispose() => _run.Dispose();

    private DanceLevelManager Manager => _run.Host.Scenes.FindObjectOfType<DanceLevelManager>()!;
    private DialogueSystem Dialogue => _run.Host.Services.Get<DialogueSystem>();

    /// <summary>
    /// The check comes before the step, so the autoplay takes no step once the dance has begun and
    /// the arrow is left to the test.
    /// </summary>
    private void UntilDance() => _run.Until(() =>
    {
        if (Manager.IsDancing) return true;
        Manager.AutoplayStep();
        return false;
    }, "the dance");

    [Fact]
    public void TheBot_ReadsToTheDance_TapsOnPerfectSectors_AndTheConversationGoesOnToTheWin()
    {
        var manager = Manager;
        var diamonds = _run.Storage.Diamonds;
        _run.Until(() =>
        {
            // The bot acts only when the manager reports it is ready; otherwise the run just goes
            // on to its next frame.
            if (manager.AutoplayReady) manager.AutoplayStep();
            return manager.IsFinished;
        }, "the dance to be won");
        // At 30 points each, three perfect moves reach 90 and the fourth passes the target of 100,
        // where progress is capped.
        Assert.True(manager.PerfectMoves >= 4);
        Assert.Equal(manager.Settings.targetPoints, manager.currentProgress);
        Assert.Equal(manager.PerfectMoves, Dialogue.Lua.GetInt(DanceLevelManager.PerfectMovesVariable));
        // 4 perfect moves in a row pay 5, 10, 15 and 20.
        Assert.Equal(diamonds + 50, _run.Storage.Diamonds);
        _run.Until(() => _run.Flow.CurrentNode == "Win", "the win screen");
        Assert.Equal(1, _wonChannel);
    }

    [Fact]
    public void ATap_StopsTheArrow_ScoresItsSector_AndShutsTapsOutUntilTheMoveIsOver()
    {
        UntilDance();
        var manager = Manager;
        // No frame runs between placing the arrow and tapping, so the swing cannot carry it away
        // from 90.
        manager.arrow = 90f; // the middle of the perfect sector
        var before = _run.Storage.Diamonds;
        var feedback = _run.Host.Scenes.FindObjectOfType<RewardFeedback>()!;
        Assert.True(manager.inputController.Tap());
        Assert.False(manager.isSwinging);
        Assert.Equal(30f, manager.currentProgress);
        Assert.Equal(before + 5, _run.Storage.Diamonds);
        Assert.Equal(2, manager.DiamondMultiplier);
        Assert.True(manager.perfectParticles.AliveCount > 0);
        Assert.Equal("Perfect!", manager.moveText.Text);

        // A second tap during the move is dropped: no second pay, no second points.
        Assert.False(manager.inputController.Tap());
        // Goes past the input controller to the manager itself, which must also refuse a move
        // while one is running.
        manager.AttemptDanceMoveStart();
        Assert.Equal(30f, manager.currentProgress);
        Assert.Equal(before + 5, _run.Storage.Diamonds);

        _run.Frames(90);
        // The move has ended after 90 frames: the arrow swings again and taps are accepted.
        Assert.True(manager.isSwinging);
        Assert.True(manager.inputController.IsInput);
    }

    [Fact]
    public void ATapOnABorder_AppliesBothSectors_ButPaysOnce()
    {
        UntilDance();
        var manager = Manager;
        var sectors = manager.Settings.danceProgressbarIntervals;
        // Two paying sectors meet in the middle of the arch in this table.
        sectors[1].danceState = DanceStates.PerfectDanceMove;
        sectors[1].rewardDiamonds = 5;
        sectors[1].sliderRange = new System.Numerics.Vector2(0.25f, 0.5f);
        sectors[2].sliderRange = new System.Numerics.Vector2(0.5f, 0.58f);
        manager.arrow = 90f;
        var before = _run.Storage.Diamonds;
        manager.inputController.Tap();
        // Points add up, 15 from sector 1 and 30 from sector 2, but the two rewards of 5 diamonds
        // come to one payment.
        Assert.Equal(45f, manager.currentProgress);
        Assert.Equal(before + 5, _run.Storage.Diamonds);
    }

    [Fact]
    public void ABorderTapWhereBothSectorsReachTheTarget_RunsTheFinaleOnce_AndWinsWhenTheConversationAskedSo()
    {
        UntilDance();
        var manager = Manager;
        var sectors = manager.Settings.danceProgressbarIntervals;
        sectors[1].sliderRange = new System.Numerics.Vector2(0.25f, 0.5f);
        sectors[2].sliderRange = new System.Numerics.Vector2(0.5f, 0.58f);
        // With this off, the end of the dance wins the level directly instead of handing back to
        // the conversation.
        manager.continueConversationOnFinish = false;
        // Only 10 points are missing, so the 15 of sector 1 and the 30 of sector 2 would each
        // reach the target alone. The finale must still start once.
        manager.currentProgress = 90f;
        manager.arrow = 90f;
        manager.inputController.Tap();
        Assert.True(manager.FinaleStarted);
        Assert.Equal(100f, manager.currentProgress);
        Assert.False(manager.inputController.Tap());

        _run.Until(() => manager.IsFinished, "the finale");
        // Frames after the finish give a second win time to be counted.
        _run.Frames(120);
        Assert.Equal(1, _wonChannel);
        Assert.Equal("Win", _run.Flow.CurrentNode);
        Assert.Contains(_run.LogLines.Lines, l => l.Message.StartsWith("Level play paid 5 diamonds", StringComparison.Ordinal));
    }

    [Fact]
    public void WhileTheArrowSwings_AFrameAllocatesNothing()
    {
        UntilDance();
        // These frames keep the first ones of the dance out of the measurement; no tap is made, so
        // the arrow swings throughout.
        _run.Frames(30);
        Assert.Equal(0, SteadyAllocation.Measure(() => _run.Host.Frame(1f / 60f, render: true), 120));
    }
}
