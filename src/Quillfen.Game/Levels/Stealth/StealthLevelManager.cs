using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Engine.Navigation;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Events;
using Quillfen.Game.Levels.Narrative;

namespace Quillfen.Game.Levels.Stealth;

/// <summary>The stealth level's content: the heroine, the guards, the exit, the stick and the walkable grid.</summary>
public sealed class StealthLevelHolder : Component
{
    public StealthPlayerController player = null!;
    public List<StealthEnemyController> guards = [];
    public Transform exit = null!;
    public OnScreenStick stick = null!;
    public NavGrid navGrid = null!;
    public VoidEventChannelSO onLevelWon = null!, onLevelLose = null!;
    public Label? hint;
}

/// <summary>
/// Runs the stealth level: the conversation plays as the intro (guards already patrol; she moves once it ends) and
/// again at the exit, with the level's variables telling the cast how it went. Reaching the exit wins once the
/// closing scene ends; the first guard to see or touch her loses it, and nothing after that changes the outcome.
/// </summary>
public sealed class StealthLevelManager : LevelController
{
    /// <summary>How long the catch is shown before the lose screen.</summary>
    public const float CaughtPause = 1.2f;

    public StealthViewModelSO viewModel = null!;
    public DialogueSystem? dialogueController;
    public Func<Transform, StealthLevelSO, StealthLevelHolder> levelPrefab = null!;

    // ---- runtime ----
    public StealthLevelSO? levelSO;
    public StealthLevelHolder? Holder { get; private set; }
    public StealthBot? Bot { get; private set; }
    /// <summary>Set in tests: a bot that walks straight at the exit, heedless of the guards.</summary>
    public bool carelessBot;

    /// <summary>Debug staging: "1" makes the autoplay bot careless, to look at a catch.</summary>
    public const string DebugCarelessVariable = "QUILLFEN_DEBUG_STEALTH_CARELESS";

    private enum Talk { None, Intro, Outro }
    private Talk _talk;
    private bool _outcome;

    public bool IsCaught { get; private set; }
    public bool ReachedExit { get; private set; }

    protected override void OnLevelEnable()
    {
        levelSO = Level as StealthLevelSO;
        if (Environment.GetEnvironmentVariable(DebugCarelessVariable) == "1") carelessBot = true;
        if (levelSO == null) Host.Log.Error($"Stealth: the current level '{Level?.levelName}' is not a stealth level");
        viewModel.SetState(new StealthViewModelSOState.Game(), "");
        if (dialogueController is { } d)
            this.Bind(() => d.ConversationEnded += OnConversationEnded, () => d.ConversationEnded -= OnConversationEnded);
    }

    protected override void OnLevelDisable()
    {
        if (_talk != Talk.None && levelSO != null && dialogueController?.ActiveConversation?.Title == levelSO.conversationName)
            dialogueController.StopConversation();
        _talk = Talk.None;
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        if (levelSO == null) return;
        var holder = levelPrefab(Transform, levelSO);
        Holder = holder;
        holder.onLevelWon.Bind(this, LevelWon);
        holder.onLevelLose.Bind(this, LevelLose);
        Bot = new StealthBot(holder);
        LevelReady();
        SetVariable(levelSO.crossedVariable, false);
        if (HasTalk() && dialogueController!.StartConversation(levelSO.conversationName)) _talk = Talk.Intro;
        else StartPlay();
    }

    private bool HasTalk() => dialogueController != null && levelSO is { conversationName.Length: > 0 }
                              && dialogueController.Database?.GetConversation(levelSO.conversationName) != null;

    private void StartPlay()
    {
        var holder = Holder!;
        holder.player.EndPlayTimeline();
        if (holder.hint is { } hint)
        {
            hint.Visible = true;
            hint.Alpha = 0f;
            Host.Tweens.To(() => hint.Alpha, a => hint.Alpha = a, 1f, 0.4f, hint).SetLink(this);
        }
    }

    protected override void Update()
    {
        BotFrame();
        // The first move puts the hint away.
        if (Holder?.hint is { Visible: true } hint && Holder.player.isActive && Holder.stick.HasInput && !Host.Tweens.IsTweening(hint)) HideHint(hint);
    }

    // Its own method: the closures would otherwise be made on every update.
    private void HideHint(Label hint) =>
        Host.Tweens.To(() => hint.Alpha, a => hint.Alpha = a, 0f, 0.5f, hint).SetLink(this).OnComplete(() => hint.Visible = false);

    private void SetVariable(string name, bool value)
    {
        if (name.Length > 0) dialogueController?.Lua.SetVariable(name, value);
    }

    private void OnConversationEnded(Conversation conversation)
    {
        if (levelSO == null || conversation.Title != levelSO.conversationName) return;
        var talk = _talk;
        _talk = Talk.None;
        if (talk == Talk.Intro) StartPlay();
        else if (talk == Talk.Outro) Win();
    }

    /// <summary>She reached the exit: the guards have stopped; the closing scene plays, then the level is won.</summary>
    public void LevelWon()
    {
        if (_outcome) return;
        _outcome = true;
        ReachedExit = true;
        SetVariable(levelSO!.crossedVariable, true);
        if (HasTalk() && dialogueController!.StartConversation(levelSO.conversationName)) _talk = Talk.Outro;
        else Win();
    }

    /// <summary>A guard saw or touched her: once only, whatever the other guards see afterwards.</summary>
    public void LevelLose()
    {
        if (_outcome) return;
        _outcome = true;
        IsCaught = true;
        if (levelSO is { caughtVariable.Length: > 0 } && dialogueController != null)
            dialogueController.Lua.SetVariable(levelSO.caughtVariable, dialogueController.Lua.GetNumber(levelSO.caughtVariable) + 1);
        if (Holder?.hint is { } hint)
        {
            Host.Tweens.Kill(hint);
            hint.Text = "Spotted!";
            hint.FontSize = 84f;
            hint.Color = new Quillfen.Engine.Rendering.Color(1f, 0.45f, 0.45f);
            hint.Visible = true;
            hint.Alpha = 1f;
        }
        StartCoroutine(ShowLoss());
    }

    private System.Collections.IEnumerator ShowLoss()
    {
        yield return new WaitForSeconds(CaughtPause, realTime: true);
        Lose();
    }

    protected override void ShowOutcome(bool won)
    {
        if (won) viewModel.SetState(new StealthViewModelSOState.Win(), settings.winNode);
        else viewModel.SetState(new StealthViewModelSOState.Loose(), settings.looseNode);
    }

    // ---- Autoplay ------------------------------------------------------------------------------------------------

    /// <summary>How long the bot's hand stays on the stick after a move: a little longer than autoplay's think time.</summary>
    public const double HandSeconds = 1.5;

    // After each move the bot keeps its hand on the stick for a while, steering every frame, however seldom it is asked.
    private double _handUntil = double.NegativeInfinity;

    public override void AutoplayStep()
    {
        if (dialogueController is { IsConversationActive: true } d)
        {
            NarrativeAutoplay.Step(d);
            return;
        }
        if (Holder is not { } holder || Bot == null || !holder.player.isActive) return;
        _handUntil = Time.RealTime + HandSeconds;
        Steer(holder);
    }

    private void Steer(StealthLevelHolder holder)
    {
        var hand = holder.player.playerMovementController;
        if (carelessBot)
        {
            var to = holder.exit.Position - holder.player.Transform.Position;
            hand.Hold(new System.Numerics.Vector2(-to.X, to.Z) is { } v && v.LengthSquared() > 1e-6f ? System.Numerics.Vector2.Normalize(v) : default);
            return;
        }
        hand.Hold(Bot!.Step());
    }

    private void BotFrame()
    {
        if (Time.RealTime >= _handUntil || Holder is not { } holder || IsFinished || !holder.player.isActive) return;
        Steer(holder);
    }
}
