using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.WeightLoss;

/// <summary>
/// Runs a weight-loss level in the "WeightLoss" scene: builds the gym and the holder, plays the short intro, and
/// turns the dialogue integration's win (at once, or at the end of the closing conversation) into the Win screen.
/// The closing conversation hears how the workout went through the "Fitness.*" variables.
/// </summary>
public sealed class WeightLossLevelManager : LevelController
{
    public const string PerfectHitsVariable = "Fitness.PerfectHits";
    public const string BestStreakVariable = "Fitness.BestStreak";
    public const string DiamondsVariable = "Fitness.Diamonds";
    /// <summary>How long the title card shows before the gauge comes up.</summary>
    public float introSeconds = 1.6f;

    public WeightLossViewModelSO viewModel = null!;
    public StorageSO storage = null!;
    public DialogueIntegrationManager dialogueIntegration = null!;
    public DialogueSystem? dialogueController;
    public InputController inputController = null!;
    public WeightLossSliderShapes gauge = null!;
    /// <summary>The level's content, built under the manager.</summary>
    public Func<Transform, WeightLossLevelSO, WeightLevelHolder> levelPrefab = null!;
    /// <summary>Shown while the intro plays; faded out as the gauge comes up.</summary>
    public Engine.UI.Widget? introCard;

    public WeightLossLevelSO? levelSO;
    private float _intro = -1f;
    private bool _conversationStarted, _botArmed;

    public WeightLevelHolder? Holder { get; private set; }

    public override bool AutoplayReady => base.AutoplayReady && Holder != null;

    protected override void OnLevelEnable()
    {
        levelSO = Level as WeightLossLevelSO;
        if (levelSO == null) Host.Log.Error($"WeightLoss: the current level '{Level?.levelName}' is not a weight-loss level");
        this.Bind(() => dialogueIntegration.onLevelWon += LevelWon, () => dialogueIntegration.onLevelWon -= LevelWon);
        viewModel.SetState(new WeightLossViewModelState.Game(), "");
    }

    protected override void OnLevelDisable()
    {
        // The closing conversation must not play on, unseen, under the next scene.
        if (_conversationStarted && levelSO != null && dialogueController?.ActiveConversation?.Title == levelSO.conversationName)
            dialogueController.StopConversation();
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        if (levelSO == null) return;
        Holder = levelPrefab(Transform, levelSO);
        Holder.onfinishConversationPlay = StartConversation;
        LevelReady();
        _intro = 0f;
    }

    protected override void Update()
    {
        BotTap();
        if (_intro < 0f || Holder == null) return;
        _intro += Time.DeltaTime;
        if (introCard != null) introCard.Alpha = Math.Clamp((introSeconds - _intro) / 0.4f, 0f, 1f);
        if (_intro < introSeconds) return;
        _intro = -1f;
        if (introCard != null) introCard.Visible = false;
        Holder.EndPlayTimeline();
    }

    /// <summary>The closing conversation; with none to play the level is won at once.</summary>
    public void StartConversation(string conversationName)
    {
        if (dialogueController != null && Holder != null)
        {
            var lua = dialogueController.Lua;
            lua.SetVariable(PerfectHitsVariable, Holder.PerfectHits);
            lua.SetVariable(BestStreakVariable, Holder.BestStreak);
            lua.SetVariable(DiamondsVariable, Holder.DiamondsEarned);
            _conversationStarted = dialogueController.StartConversation(conversationName);
            if (_conversationStarted) return;
            Host.Log.Warning($"WeightLoss: no conversation '{conversationName}'; the level is won without it");
        }
        dialogueIntegration.LevelWon();
    }

    /// <summary>The dialogue integration declared the win: taken only once the target is reached.</summary>
    public void LevelWon()
    {
        if (Holder is not { IsWon: true }) return;
        Win();
    }

    protected override void ShowOutcome(bool won)
    {
        viewModel.SetState(won ? new WeightLossViewModelState.Win() : new WeightLossViewModelState.Loose(), "");
        base.ShowOutcome(won);
    }

    /// <summary>
    /// The bot: reads the closing conversation through, and otherwise taps (through the same tap path as the
    /// screen) when the marker is over the best-paying sector, clear of its edges.
    /// </summary>
    public override void AutoplayStep()
    {
        if (dialogueController is { IsConversationActive: true })
        {
            NarrativeAutoplay.Step(dialogueController);
            return;
        }
        // One move per call: the bot makes up its mind to tap, and taps on the frame the marker is in the sweet spot.
        _botArmed = true;
        BotTap();
    }

    private void BotTap()
    {
        if (!_botArmed || Holder == null || levelSO == null || !viewModel.shouldWeightLossSliderAnimate.Value || !inputController.IsInput) return;
        if (!WantsTap(levelSO.weightLossSetting, gauge.weightLossBarValue)) return;
        _botArmed = false;
        inputController.Tap();
    }

    /// <summary>
    /// True when <paramref name="value"/> sits well inside a sector that pays the most any reading can pay (a sector
    /// hidden under earlier ones never counts: no reading reaches it).
    /// </summary>
    public static bool WantsTap(WeightLossSetting setting, float value)
    {
        var sectors = setting.weightLossProgressbarIntervals;
        var here = WeightLossRules.SectorAt(sectors, value);
        if (here < 0) return false;
        var best = int.MinValue;
        for (var i = 0; i <= 100; i++)
            if (WeightLossRules.SectorAt(sectors, i / 100f) is var s and >= 0) best = Math.Max(best, sectors[s].rewardDiamonds);
        if (sectors[here].rewardDiamonds < best) return false;
        var r = sectors[here].sliderRange;
        var margin = (r.Y - r.X) * 0.25f;
        return value >= r.X + margin && value <= r.Y - margin;
    }
}
