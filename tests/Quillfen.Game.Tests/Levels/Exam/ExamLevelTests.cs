/*
 * Plays the exam level inside a whole GameRun, which the constructor starts at story 1, level 2;
 * xUnit builds a new instance for each test, so runs share nothing. A test either hands the exam
 * to the level's own bot through PlayUntilOver, or stops at an open question with UntilQuestion
 * and acts on the panel itself. Results are then compared in several places, such as the score,
 * the progress bar, the Lua variable and the flow node. Time passes only when _run advances
 * frames, so reveals, countdowns and screen changes have to be waited for.
 */
using Quillfen.Engine.Dialogue;
using Quillfen.Game.Levels.Exam;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Levels.Exam;

/// <summary>The exam in the running game, from case 2's "The Intern Quiz".</summary>
public sealed class ExamLevelTests : IDisposable
{
    private readonly GameRun _run = new();
    private int _wonChannel;

    public ExamLevelTests()
    {
        // The indexes choose the level that UntilLevelReady brings up, so they are set before it;
        // the handler is attached before it too, so that no raise is missed.
        _run.Storage.StoryIndex = 1;
        _run.Storage.LevelIndex = 2;
        _run.Context.Assets.OnLevelWonChannel.OnEventRaised += () => _wonChannel++;
        _run.UntilLevelReady();
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Looked up again at each use, because a restart replaces the manager. A test that needs the
    /// earlier one must keep it in a local.
    /// </summary>
    private ExamLevelManager Manager => _run.Host.Scenes.FindObjectOfType<ExamLevelManager>()!;
    private DialogueSystem Dialogue => _run.Host.Services.Get<DialogueSystem>();

    private void PlayUntilOver(bool wrongly)
    {
        var manager = Manager;
        manager.autoplayAnswersWrongly = wrongly;
        _run.Until(() =>
        {
            // Steps only when the level can take one, and reads IsFinished in the same pass, so
            // waiting stops right after the step that ends the exam.
            if (manager.AutoplayReady) manager.AutoplayStep();
            return manager.IsFinished;
        }, "the exam to end");
    }

    private void UntilQuestion() => _run.Until(() =>
    {
        // Checked before stepping, so the question is handed over open and unanswered; another bot
        // step could answer it.
        if (Manager.panel.Question is { IsOpen: true }) return true;
        Manager.AutoplayStep();
        return false;
    }, "a question");

    [Fact]
    public void TheBot_AnswersRightThroughTheCard_AndPassesWithEightOfEight()
    {
        PlayUntilOver(wrongly: false);
        Assert.Equal(8, Manager.score.Correct);
        Assert.Equal(1f, Manager.ExamProgress.Value);
        Assert.Equal(8, Dialogue.Lua.GetInt(ExamScore.ExamResultVariable));
        // The exam ends before the flow reaches its screen, so the node is waited for, not read at
        // once.
        _run.Until(() => _run.Flow.CurrentNode == "Win", "the win screen");
        Assert.Equal(1, _wonChannel);
    }

    [Fact]
    public void ACarelessBot_AnswersWrongly_AndFails_WithoutTheLevelWonChannel()
    {
        PlayUntilOver(wrongly: true);
        Assert.Equal(0, Manager.score.Correct);
        Assert.Equal(8, Manager.score.Answered);
        Assert.Equal(0, Dialogue.Lua.GetInt(ExamScore.ExamResultVariable));
        _run.Until(() => _run.Flow.CurrentNode == "Loose", "the lose screen");
        Assert.Equal(0, _wonChannel);
        Assert.Equal(0f, Manager.ExamProgress.Value);
    }

    [Fact]
    public void AnExamPlayedAgainAfterAFail_StartsFromAnEmptyBar()
    {
        var first = Manager;
        UntilQuestion();
        var right = first.panel.answers.FindIndex(a => a.response != null && ExamPanel.IsCorrect(a.response));
        // One right answer before the fail leaves the bar at 1/8. With a bar at 0, the checks
        // after the restart would prove nothing.
        first.panel.Answer(right);
        PlayUntilOver(wrongly: true);
        Assert.Equal(1f / 8f, first.ExamProgress.Value);
        _run.Until(() => _run.Flow.CurrentNode == "Loose", "the lose screen");
        _run.MainViewModel.OnRestartButtonClick();
        // The old manager can still be the one found for a while, so the wait asks for a different
        // one that is ready.
        _run.Until(() => _run.Host.Scenes.FindObjectOfType<ExamLevelManager>() is { } m && m != first && m.AutoplayReady, "the exam again");
        Assert.Equal(0f, Manager.ExamProgress.Value);
        // The drawn fill is checked apart from the value behind it, since either could keep the
        // old 1/8.
        Assert.Equal(0f, Manager.progressFill.FillAmount);
        Assert.Equal(0, Manager.score.Answered);
    }

    [Fact]
    public void ATap_MarksTheAnswerAtOnce_AndTheConversationGoesOnAfterTheReveal()
    {
        UntilQuestion();
        var panel = Manager.panel;
        var menu = panel.Question!;
        var right = panel.answers.FindIndex(a => a.response != null && ExamPanel.IsCorrect(a.response));
        Assert.True(panel.answers[right].button.Click());

        Assert.True(panel.answers[right].right.Visible);
        Assert.False(panel.answers[right].wrong.Visible);
        Assert.Equal(1, Manager.score.Correct);
        Assert.Equal(1f / 8f, Manager.ExamProgress.Value);
        Assert.True(Manager.correctParticles.AliveCount > 0);
        // A second tap on the same question counts nothing.
        Assert.False(panel.Answer((right + 1) % 3));
        Assert.Equal(1, Manager.score.Answered);

        // The menu stays open while the answer is revealed, and 70 frames are enough for it to
        // close.
        Assert.True(menu.IsOpen);
        _run.Frames(70);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void ACountdownThatRunsOut_CountsOneWrongAnswer_MarksEveryWrongOption_AndIgnoresALateTap()
    {
        UntilQuestion();
        var panel = Manager.panel;
        var menu = panel.Question!;
        // Without a timeout the question would wait for good and the next line would run into its
        // limit of 60 * 20 = 1200 frames.
        Assert.True(menu.Timeout > 0);
        _run.Until(() => panel.IsAnswered, "the countdown to run out", maxFrames: 60 * 20);

        Assert.True(panel.OutOfTime);
        foreach (var a in panel.answers)
        {
            if (a.response == null) continue;
            var isRight = ExamPanel.IsCorrect(a.response);
            // Running out of time crosses out the wrong options only; the right one gets neither
            // mark.
            Assert.Equal(!isRight, a.wrong.Visible);
            Assert.False(a.right.Visible);
        }
        var right = panel.answers.FindIndex(a => a.response != null && ExamPanel.IsCorrect(a.response));
        Assert.False(panel.Answer(right));

        var played = new List<DialogueEntry>();
        // Subscribed while the menu is still open, so the entry the conversation takes by itself
        // is recorded when the reveal ends.
        Dialogue.EntryPlayed += played.Add;
        _run.Frames(70);
        Assert.False(menu.IsOpen);
        Assert.Equal(1, Manager.score.Answered);
        Assert.Equal(0, Manager.score.Correct);
        // The automatic answer was a wrong one, taken once.
        var taken = Assert.Single(played, e => menu.Responses.Any(r => r.Destination == e));
        Assert.False(taken.GetBool(ExamPanel.IsCorrectField));
    }

    [Fact]
    public void AWholeExam_AllocatesNothingPerFrame_WhileAQuestionWaits()
    {
        UntilQuestion();
        // Lets the work done once when a question opens pass, so that only steady frames are
        // measured.
        _run.Frames(30);
        Assert.Equal(0, SteadyAllocation.Measure(() => _run.Host.Frame(1f / 60f, render: true), 120));
    }
}
