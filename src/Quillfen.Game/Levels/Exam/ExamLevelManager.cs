using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Effects;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Events;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Services.Haptics;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Exam;

/// <summary>
/// Runs an exam level in the "Exam" scene: starts its conversation, counts the answers the question card reports
/// (the bar shows the share answered correctly, with particles and a haptic per answer), writes the score into
/// "Exam.ExamResult" when the conversation asks, and takes the conversation's verdict as the win or the loss.
/// </summary>
public sealed class ExamLevelManager : LevelController
{
    public DialogueSystem dialogueController = null!;
    public DialogueIntegrationManager dialogueIntegration = null!;
    public HapticsManager? hapticsManager;
    public StorageSO storage = null!;
    public ExamPanel panel = null!;
    public Image progressFill = null!;
    public Widget progressBar = null!;
    public NumberText progressText = null!;
    public UiParticleEmitter correctParticles = null!;
    public UiParticleEmitter incorrectParticles = null!;
    public ForceField? forceField;

    public readonly ExamScore score = new();
    private ExamLevelSO? _level;
    private readonly ObservableVariable<float> _progress = new(0f);
    private int _shownTotal = -1;
    private float _punch = 1f;

    /// <summary>The share of questions answered correctly, 0 … 1; a fresh play of the level starts at 0.</summary>
    public ObservableVariable<float> ExamProgress => _progress;

    public bool outOfTime;

    public override bool AutoplayReady => base.AutoplayReady && dialogueController.IsConversationActive;

    protected override void OnLevelEnable()
    {
        _level = Level as ExamLevelSO;
        if (_level == null) Host.Log.Error($"Exam: the current level '{Level?.levelName}' is not an exam level");
        var d = dialogueIntegration;
        this.Bind(() => d.onExamResultSet += SetLuaExamResult, () => d.onExamResultSet -= SetLuaExamResult);
        this.Bind(() => d.onLevelWon += LevelWin, () => d.onLevelWon -= LevelWin);
        this.Bind(() => d.onLevelFail += LevelFail, () => d.onLevelFail -= LevelFail);
        this.Bind(() => panel.AnswerChosen += OnAnswerChosen, () => panel.AnswerChosen -= OnAnswerChosen);
        _progress.Bind(this, ShowProgress, runNow: true);
    }

    protected override void OnLevelDisable()
    {
        // The exam must not play on, unseen, under the next scene.
        if (_level != null && dialogueController.ActiveConversation?.Title == _level.conversationName) dialogueController.StopConversation();
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        if (_level == null) return;
        panel.questionSeconds = _level.questionSeconds;
        panel.revealSeconds = _level.revealSeconds;
        score.Reset();
        _progress.Value = 0f;
        LevelReady();
        Host.Services.Get<UiFlow>().SendEvent(settings.examNode);
        if (!dialogueController.StartConversation(_level.conversationName, DebugStartEntry() ?? 0))
            Host.Log.Error($"Exam: there is no conversation '{_level.conversationName}'");
    }

    /// <summary>A debug start entry for screenshots of a later question; players never set it.</summary>
    public const string DebugEntryVariable = "QUILLFEN_DEBUG_EXAM_ENTRY";

    private static int? DebugStartEntry() =>
        Environment.GetEnvironmentVariable(DebugEntryVariable) is { Length: > 0 } s
        && int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;

    private void OnAnswerChosen(bool isCorrect, Widget at)
    {
        outOfTime = panel.OutOfTime;
        AnswerExamQuestion(isCorrect, at);
    }

    /// <summary>Counts one answer: the bar, the particles where it was given and the haptic.</summary>
    public void AnswerExamQuestion(bool isCorrect, Widget? at = null)
    {
        score.Record(isCorrect, ReadTotalQuestions);
        if (isCorrect)
        {
            Emit(correctParticles, at, 24);
            if (forceField != null) forceField.Enabled = true;
            _progress.Value = score.Progress;
        }
        else
        {
            Emit(incorrectParticles, at, 16);
            if (forceField != null) forceField.Enabled = false;
            ShowProgress(_progress.Value);
        }
        hapticsManager?.PlayOnExamAnswerHaptic(isCorrect);
    }

    private int ReadTotalQuestions()
    {
        var total = dialogueController.Lua.GetInt(ExamScore.TotalQuestionsVariable);
        if (total <= 0) Host.Log.Warning($"Exam: {ExamScore.TotalQuestionsVariable} is {total}; the bar stays empty");
        return total;
    }

    private static void Emit(UiParticleEmitter emitter, Widget? at, int count)
    {
        if (at != null)
        {
            // The burst starts where the answer was given.
            var r = at.Rect;
            var parent = emitter.Parent?.Rect ?? default;
            emitter.AnchoredPosition = new Vector2(r.X + r.Width * 0.5f - parent.X, r.Y + r.Height * 0.5f - parent.Y);
            emitter.RebuildLayout();
        }
        emitter.Emit(count);
    }

    /// <summary>The conversation asks for the score: it goes into the story variable it then compares.</summary>
    public void SetLuaExamResult() => dialogueController.Lua.SetVariable(ExamScore.ExamResultVariable, score.Correct);

    public void LevelWin() => Win();

    public void LevelFail()
    {
        Host.Log.Log(" LevelFail ");
        Lose();
    }

    // The conversation decides: its verdict is taken whenever the exam is up.
    protected override bool CanFinish() => IsReady && !IsFinished && _level != null;

    private void ShowProgress(float value)
    {
        progressFill.FillAmount = Math.Clamp(value, 0f, 1f);
        var total = Math.Max(score.TotalQuestions, 0);
        if (total != _shownTotal)
        {
            // Set once the total is known, never per frame.
            _shownTotal = total;
            progressText.Suffix = total > 0 ? " / " + total.ToString(System.Globalization.CultureInfo.InvariantCulture) + " right" : " right";
        }
        progressText.Value = score.Correct;
        _punch = 0f;
    }

    protected override void Update()
    {
        // The bar punches on each answer: a quick swell easing back (by hand, so nothing is allocated).
        if (_punch >= 1f) return;
        _punch = Math.Min(1f, _punch + Time.UnscaledDeltaTime / 0.3f);
        progressBar.Scale = new Vector2(1f + 0.08f * (1f - _punch) * (1f - _punch));
    }

    // ---- Autoplay ------------------------------------------------------------------------------------------------

    private SubtitlePanel? _subtitlePanel;
    private DialogueMenu? _botQuestion;
    private double _botWaitUntil;

    /// <summary>A debug pause (seconds) before the bot answers, so a screenshot can catch a question; players never set it.</summary>
    public const string DebugBotDelayVariable = "QUILLFEN_DEBUG_EXAM_BOT_DELAY";

    private static float? DebugBotDelay() =>
        Environment.GetEnvironmentVariable(DebugBotDelayVariable) is { Length: > 0 } s
        && float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : null;

    /// <summary>When set, the bot answers every question wrongly (a careless player).</summary>
    public bool autoplayAnswersWrongly;

    // Questions are answered through the card's buttons, as a player taps them; lines through the subtitle card.
    public override void AutoplayStep()
    {
        if (panel.Question is { IsOpen: true } question)
        {
            if (panel.IsAnswered) return;
            if (!ReferenceEquals(question, _botQuestion))
            {
                _botQuestion = question;
                _botWaitUntil = Time.Time + (DebugBotDelay() ?? 0f);
            }
            if (Time.Time < _botWaitUntil) return;
            for (var i = 0; i < panel.answers.Count; i++)
            {
                var b = panel.answers[i];
                if (b.response == null || ExamPanel.IsCorrect(b.response) == autoplayAnswersWrongly) continue;
                b.button.Click();
                return;
            }
            return;
        }
        NarrativeAutoplay.Step(dialogueController, _subtitlePanel ??= Host.Scenes.FindObjectOfType<NarrativeDialogueUI>()?.subtitlePanel);
    }
}
