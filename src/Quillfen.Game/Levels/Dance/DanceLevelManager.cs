using System.Numerics;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Engine.VectorShapes;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Economy;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Services.Haptics;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Dance;

/// <summary>
/// Runs a dance level in the "Dance" scene: its conversation plays until it asks for the dance; then an arrow
/// swings over the arch and each tap (screen, Space or Enter, through the tap signal) stops it on a sector whose
/// move scores points, plays the dancers' moves and effects, and may pay diamonds with a growing streak. At the
/// target the arch goes, the win move plays, and the conversation goes on or the level is won, as it asked.
/// </summary>
public sealed class DanceLevelManager : LevelController
{
    public const string PerfectMovesVariable = "Case2.DancePerfects";

    public DialogueSystem dialogueController = null!;
    public DialogueIntegrationManager dialogueIntegration = null!;
    public StorageSO storage = null!;
    public InAppPurchasesManagerSO? inAppPurchasesManagerSO;
    public HapticsManager? hapticsManager;
    public InputController inputController = null!;
    public DanceViewModelSO viewModel = null!;
    public ShapesWidget arch = null!;
    public Widget danceHud = null!;
    public Image progressFill = null!;
    public NumberText currentPointsText = null!;
    public Label hintText = null!;
    public Label moveText = null!;
    public UiParticleEmitter perfectParticles = null!;
    public UiParticleEmitter acceptableParticles = null!;
    public UiParticleEmitter failedParticles = null!;
    public Animator? heroineAnimator, partnerAnimator;
    public MeshRenderer? discoBall;

    // ---- runtime ----
    public float currentProgress;
    public bool continueConversationOnFinish;
    public float arrow = DanceRules.MinArrow;
    public float speed;
    public float direction = 1f;
    public bool isSwinging;
    private int _diamondMultiplier = 1;
    private bool _dancing, _finaleStarted;
    private float _pauseLeft = -1f;
    private int _perfects;
    private float _archAlpha;
    private float _pop = 1f, _popFrom = 1f;
    private static readonly Color BallDark = Color.FromHex("#3A2C5A"), BallBright = Color.FromHex("#C9A8FF");
    private Random _random = new(7);
    private GaugeSector[] _sectors = [];
    private DanceLevelSO? _level;
    private Action<ShapePainter, Vector2>? _paint;

    /// <summary>The streak multiplier of the next paying perfect move, 1 … int.MaxValue.</summary>
    public int DiamondMultiplier { get => _diamondMultiplier; set => _diamondMultiplier = Math.Max(1, value); }
    public bool IsDancing => _dancing;
    public bool FinaleStarted => _finaleStarted;
    public int PerfectMoves => _perfects;
    /// <summary>Diamonds the dance paid in this play of the level.</summary>
    public int DiamondsEarned { get; private set; }
    /// <summary>The arrow's place on the arch, 0 … 1.</summary>
    public float SliderPosition => DanceRules.SliderPosition(arrow);
    public DanceLevelSettings Settings => _level?.danceSetting ?? DanceLevelSettings.Default();

    public override bool AutoplayReady => base.AutoplayReady;

    protected override void OnLevelEnable()
    {
        _level = Level as DanceLevelSO;
        if (_level == null) Host.Log.Error($"Dance: the current level '{Level?.levelName}' is not a dance level");
        var d = dialogueIntegration;
        this.Bind(() => d.OnDanceGameplay += OnNarrativePartFinish, () => d.OnDanceGameplay -= OnNarrativePartFinish);
        this.Bind(() => d.onLevelWon += LevelWon, () => d.onLevelWon -= LevelWon);
        inputController.OnScreenTouch.Bind(this, AttemptDanceMoveStart);
        arch.Painter = _paint ??= PaintArch;
    }

    protected override void OnLevelDisable()
    {
        if (_level != null && dialogueController.ActiveConversation?.Title == _level.conversationName) dialogueController.StopConversation();
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        if (_level == null) return;
        var intervals = Settings.danceProgressbarIntervals;
        _sectors = new GaugeSector[intervals.Count];
        for (var i = 0; i < intervals.Count; i++)
            _sectors[i] = new GaugeSector(intervals[i].sliderRange.X, intervals[i].sliderRange.Y, Color.FromHex(intervals[i].sectorColor));
        currentProgress = 0f;
        _perfects = 0;
        DiamondsEarned = 0;
        DiamondMultiplier = 1;
        viewModel.SetRewardDiamonds(storage.Diamonds, 0, 1);
        currentPointsText.Suffix = " / " + Settings.targetPoints.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        ShowPoints();
        inputController.Enabled = false;
        danceHud.Visible = false;
        danceHud.Alpha = 0f;
        LevelReady();
        if (!dialogueController.StartConversation(_level.conversationName))
            Host.Log.Error($"Dance: there is no conversation '{_level.conversationName}'");
    }

    /// <summary>The conversation reached the dance; when it ends, the conversation goes on (true) or the level is won.</summary>
    public void OnNarrativePartFinish(bool shouldContinueConversationOnFinish)
    {
        if (_dancing || _finaleStarted) return;
        continueConversationOnFinish = shouldContinueConversationOnFinish;
        _dancing = true;
        arrow = DanceRules.MinArrow;
        direction = 1f;
        NewSpeed();
        danceHud.Visible = true;
        isSwinging = true;
        inputController.Enabled = true;
        hintText.Visible = true;
    }

    private void NewSpeed()
    {
        var r = Settings.speedMoveSliderDance;
        speed = Math.Min(r.X, r.Y) + (float)_random.NextDouble() * MathF.Abs(r.Y - r.X);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        // The arch fades in while the dance is on and out for the finale.
        _archAlpha = Math.Clamp(_archAlpha + (_dancing && !_finaleStarted ? 4f : -4f) * Time.UnscaledDeltaTime, 0f, 1f);
        danceHud.Alpha = _archAlpha;
        if (_archAlpha <= 0f && !_dancing) danceHud.Visible = false;
        if (discoBall != null)
        {
            // The disco ball's glint ping-pongs between two tints.
            var t = MathF.Abs(((float)Time.Time % 2.4f) / 1.2f - 1f);
            discoBall.Material.Emission = Color.Lerp(BallDark, BallBright, t);
        }
        if (_pop < 1f)
        {
            // The move's caption pops from its size to full (by hand, so nothing is allocated).
            _pop = Math.Min(1f, _pop + Time.UnscaledDeltaTime / 0.35f);
            var k = 1f - (1f - _pop) * (1f - _pop);
            moveText.Scale = new Vector2(_popFrom + (1f - _popFrom) * k);
        }
        if (isSwinging) Swing(dt);
        if (_pauseLeft >= 0f)
        {
            _pauseLeft -= dt;
            if (_pauseLeft < 0f) AfterPause();
        }
    }

    /// <summary>Turns the arrow by one step, reversing with a fresh speed at each end.</summary>
    public void Swing(float dt)
    {
        arrow += speed * direction * dt;
        if (direction > 0f && arrow >= DanceRules.MaxArrow || direction < 0f && arrow <= DanceRules.MinArrow)
        {
            arrow = Math.Clamp(arrow, DanceRules.MinArrow, DanceRules.MaxArrow);
            NewSpeed();
            direction = -direction;
        }
    }

    /// <summary>A tap on the screen while the arrow swings: the move, once; taps are shut out until it is over.</summary>
    public void AttemptDanceMoveStart()
    {
        if (!_dancing || _finaleStarted || !isSwinging) return;
        var position = SliderPosition;
        var intervals = Settings.danceProgressbarIntervals;
        var target = Math.Max(0f, Settings.targetPoints);
        var pause = 0f;
        var paid = false;
        var won = false;
        var matched = false;
        for (var i = 0; i < intervals.Count; i++)
        {
            if (!DanceRules.Holds(intervals[i], position)) continue;
            matched = true;
            var move = DanceRules.Apply(i, intervals[i], currentProgress, target, DiamondMultiplier);
            currentProgress = move.ProgressAfter;
            pause = Math.Max(pause, move.Pause);
            PlayVisuals(move.State);
            hapticsManager?.PlayZoneHaptic(move.State);
            if (move.State == DanceStates.PerfectDanceMove) _perfects++;
            // Diamonds are paid once per tap, even when the arrow stops on a border two paying sectors share.
            if (move.Pay > 0 && !paid)
            {
                paid = true;
                viewModel.SetRewardDiamonds(storage.Diamonds, move.Pay, move.PaidMultiplier);
                inAppPurchasesManagerSO?.AddBasicCurrency(move.Pay);
                DiamondsEarned += move.Pay;
                DiamondMultiplier = move.NextMultiplier;
            }
            else if (move.Pay == 0) DiamondMultiplier = 1;
            won |= move.Won;
        }
        // A tap that lands on no sector still ends its move, so input always comes back.
        if (!matched) pause = 0.5f;
        ShowPoints();
        isSwinging = false;
        inputController.screenTapDelay = pause;
        inputController.SetTapDelay();
        if (won) _finaleStarted = true;
        _pauseLeft = pause;
    }

    private void AfterPause()
    {
        if (!_finaleStarted)
        {
            isSwinging = true;
            return;
        }
        StartCoroutine(Finale(finaleDelay));
    }

    /// <summary>The rests before and after the win move.</summary>
    public float finaleDelay = 0.8f;

    // The finale runs once: the arch goes, the win move plays, then the conversation goes on or the level is won.
    private System.Collections.IEnumerator Finale(float delay)
    {
        inputController.Enabled = false;
        yield return new WaitForSeconds(delay);
        PlayVisuals(DanceStates.Win);
        yield return new WaitForSeconds(delay * 2f);
        _dancing = false;
        dialogueController.Lua.SetVariable(PerfectMovesVariable, _perfects);
        if (continueConversationOnFinish)
        {
            if (dialogueController.IsConversationActive) dialogueController.Continue();
            else Win();
        }
        else Win();
    }

    public void LevelWon() => Win();

    protected override void OnBeforeWin() => Host.Log.Log($"Level play paid {DiamondsEarned} diamonds on the dance floor");

    // The conversation's win is taken whenever the level is up.
    protected override bool CanFinish() => IsReady && !IsFinished && _level != null;

    private void PlayVisuals(DanceStates state)
    {
        var trigger = DanceAnimations.TriggerFor(state);
        heroineAnimator?.SetTrigger(trigger);
        partnerAnimator?.SetTrigger(trigger);
        switch (state)
        {
            case DanceStates.PerfectDanceMove: perfectParticles.Emit(28); break;
            case DanceStates.AcceptableDanceMove: acceptableParticles.Emit(14); break;
            case DanceStates.FailedDanceMove: failedParticles.Emit(10); break;
            default: perfectParticles.Emit(40); break;
        }
        moveText.Text = state switch
        {
            DanceStates.PerfectDanceMove => "Perfect!",
            DanceStates.AcceptableDanceMove => "Nice move",
            DanceStates.FailedDanceMove => "Oops!",
            _ => "What a dance!",
        };
        moveText.Color = state switch
        {
            DanceStates.PerfectDanceMove or DanceStates.Win => UiTheme.Success,
            DanceStates.AcceptableDanceMove => UiTheme.AccentDeep,
            _ => UiTheme.Danger,
        };
        moveText.Visible = true;
        _popFrom = 0.6f + 0.15f * (int)state;
        _pop = 0f;
    }

    private void ShowPoints()
    {
        var target = Settings.targetPoints;
        // No target yet reads as an empty bar, never a division by zero.
        progressFill.FillAmount = target > 0f ? Math.Clamp(currentProgress / target, 0f, 1f) : 0f;
        currentPointsText.Value = currentProgress;
        if (currentProgress > 0f) hintText.Visible = false;
    }

    private void PaintArch(ShapePainter painter, Vector2 size)
    {
        var gauge = ArcGauge.Arch(new Vector2(size.X * 0.5f, size.Y - 40f), 360f, 70f, 140f);
        gauge.DrawOutline(painter, 10f, Color.White);
        gauge.DrawSectors(painter, _sectors);
        gauge.DrawTicks(painter, 8, 20f, 5f, Color.White);
        gauge.DrawNeedle(painter, SliderPosition, 12f, Color.FromHex("#4B3357"), 30f, roundCaps: true);
        gauge.DrawMarker(painter, SliderPosition, Color.White, Color.FromHex("#4B3357"), 8f);
    }

    // ---- Autoplay ------------------------------------------------------------------------------------------------

    private SubtitlePanel? _subtitlePanel;
    private bool _botArmed;

    /// <summary>The bot reads the conversation and, in the dance, taps through the tap signal when the arrow is well inside a perfect sector.</summary>
    public override void AutoplayStep()
    {
        if (!_dancing)
        {
            NarrativeAutoplay.Step(dialogueController, _subtitlePanel ??= Host.Scenes.FindObjectOfType<NarrativeDialogueUI>()?.subtitlePanel);
            return;
        }
        _botArmed = true;
    }

    protected override void LateUpdate()
    {
        if (!_botArmed || !isSwinging || !inputController.IsInput) return;
        if (!WantsTap(Settings.danceProgressbarIntervals, SliderPosition)) return;
        _botArmed = false;
        inputController.Tap();
    }

    /// <summary>True when <paramref name="value"/> sits in the middle half of a perfect sector that every reading there reaches first.</summary>
    public static bool WantsTap(IReadOnlyList<QuickTimeDanceProgressbarInterval> intervals, float value)
    {
        var i = DanceRules.FirstSectorAt(intervals, value);
        if (i < 0 || intervals[i].danceState != DanceStates.PerfectDanceMove) return false;
        var r = intervals[i].sliderRange;
        var margin = (r.Y - r.X) * 0.25f;
        return value >= r.X + margin && value <= r.Y - margin;
    }
}
