using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Levels.Narrative;

namespace Quillfen.Game.Levels.LockPick;

/// <summary>
/// Runs the lock-pick level: builds the lock, plays the level's conversation as the intro (the start prompt shows
/// when it ends) and again as the closing scene once the lock is open, with the level's variables telling the cast
/// how it went; the level is won when that closing scene ends. It cannot be lost.
/// </summary>
public sealed class LockPickLevelManager : LevelController
{
    public DialogueSystem? dialogueController;
    public LockPickViewModel viewModel = null!;
    public StorageSO storage = null!;
    /// <summary>Builds the level's content under the manager.</summary>
    public Func<Transform, LockPickLevelSO, LockPickLevelHolder> levelPrefab = null!;
    /// <summary>The level's buttons, which the bot presses.</summary>
    public LockPickUIController? uiController;

    // ---- runtime ----
    public LockPickLevelSO? level;
    public string currentSceneName = "";
    public LockPickLevelHolder? levelHolder;

    private enum Talk { None, Intro, Outro }
    private Talk _talk;
    private Action? _outroDone;

    protected override void OnLevelEnable()
    {
        level = Level as LockPickLevelSO;
        currentSceneName = CurrentSceneName;
        if (level == null) Host.Log.Error($"LockPick: the current level '{Level?.levelName}' is not a lock-pick level");
        viewModel.SetState(new LockPickViewModelState.Game(), "");
        if (dialogueController is { } d)
            this.Bind(() => d.ConversationEnded += OnConversationEnded, () => d.ConversationEnded -= OnConversationEnded);
    }

    protected override void OnLevelDisable()
    {
        // This level's conversation must not play on under the next scene.
        if (_talk != Talk.None && level != null && dialogueController?.ActiveConversation?.Title == level.conversationName)
            dialogueController.StopConversation();
        _talk = Talk.None;
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        if (level == null) return;
        var holder = levelPrefab(Transform, level);
        levelHolder = holder;
        var hasTalk = dialogueController != null && level.conversationName.Length > 0
                      && dialogueController.Database?.GetConversation(level.conversationName) != null;
        holder.startTimeline = hasTalk;
        if (hasTalk) holder.endTimeline = PlayOutro;
        this.Bind(() => holder.onAllLocksUnlocked += LevelWon, () => holder.onAllLocksUnlocked -= LevelWon);
        LevelReady();
        if (!hasTalk) return;
        SetVariables(opened: false);
        _talk = Talk.Intro;
        if (!dialogueController!.StartConversation(level.conversationName))
        {
            _talk = Talk.None;
            holder.FinishInitialTimeline();
        }
    }

    private void SetVariables(bool opened)
    {
        var lua = dialogueController?.Lua;
        if (lua == null || level == null) return;
        if (level.openedVariable.Length > 0) lua.SetVariable(level.openedVariable, opened);
        if (level.slipsVariable.Length > 0) lua.SetVariable(level.slipsVariable, levelHolder?.LockPickController.MissCount ?? 0);
    }

    private void PlayOutro(Action done)
    {
        if (dialogueController == null || level == null) { done(); return; }
        SetVariables(opened: true);
        _outroDone = done;
        _talk = Talk.Outro;
        if (!dialogueController.StartConversation(level.conversationName)) FinishOutro();
    }

    private void OnConversationEnded(Conversation conversation)
    {
        if (level == null || conversation.Title != level.conversationName) return;
        var talk = _talk;
        _talk = Talk.None;
        if (talk == Talk.Intro) levelHolder?.FinishInitialTimeline();
        else if (talk == Talk.Outro) FinishOutro();
    }

    private void FinishOutro()
    {
        var done = _outroDone;
        _outroDone = null;
        _talk = Talk.None;
        done?.Invoke();
    }

    public void LevelWon() => Win();

    protected override void ShowOutcome(bool won)
    {
        if (won) viewModel.SetState(new LockPickViewModelState.Win(), settings.winNode);
    }

    // ---- Autoplay ------------------------------------------------------------------------------------------------

    /// <summary>How long the bot's finger waits over the button after a move: a little longer than autoplay's think time.</summary>
    public const double FingerSeconds = 1.5;

    // The bot's finger: once it means to press, it presses on the frame the pin is over its notch (for a while).
    private double _fingerUntil = double.NegativeInfinity;

    /// <summary>The bot reads the lines, presses start, and presses the play button when the pick is over its notch.</summary>
    public override void AutoplayStep()
    {
        if (dialogueController is { IsConversationActive: true } d)
        {
            NarrativeAutoplay.Step(d);
            return;
        }
        if (levelHolder is not { } holder || uiController is not { } ui) return;
        if (ui.startGameButton.IsVisibleInHierarchy && ui.startGameButton.Interactable && holder.tapToStartGame is { Visible: true })
        {
            ui.startGameButton.Click();
            return;
        }
        _fingerUntil = Time.RealTime + FingerSeconds;
        PressIfOver();
    }

    protected override void Update()
    {
        if (Time.RealTime < _fingerUntil && !IsFinished) PressIfOver();
    }

    private void PressIfOver()
    {
        if (levelHolder is not { } holder || uiController is not { } ui || !ui.inPutButton.Interactable) return;
        var lockController = holder.LockPickController;
        if (lockController.currentRotatorIndex >= lockController.rotators.Count || lockController.isLatchAnimating || lockController.IsResetting) return;
        if (lockController.rotators[lockController.currentRotatorIndex].isPickInRange) ui.inPutButton.Click();
    }
}
