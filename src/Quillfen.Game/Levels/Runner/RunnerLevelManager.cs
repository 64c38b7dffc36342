/*
 * Drives one run as a phase machine, with the lane chooser its autoplay steers by. Loading copies
 * the level asset's numbers into steering, camera and score; after that Update polls the phase,
 * waiting out conversations or passing input, real or from the bot, through Pointer to the player
 * controller. Item touches arrive separately by the player's Touched event and count only while
 * the phase is Running. A trip comes back through FallChanged, which can end the run. The phase is
 * the gate these paths share, so a new way into or out of the run has to set it.
 */
using System.Numerics;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Levels.Narrative;

namespace Quillfen.Game.Levels.Runner;

/// <summary>
/// Runs the chase along the harbour: an optional opening conversation, the first touch starts her walking, pick-ups
/// fill the popularity bar (her gait, her followers, the camera), coins pay diamonds at once, crates trip her, and
/// the finish arch ends the run with the closing conversation and the win. The level's asset decides whether falls
/// can lose it (<see cref="RunnerLevelSO.fallsToLose"/>).
/// </summary>
public sealed class RunnerLevelManager : LevelController
{
    public const string FollowersVariable = "Runner.Followers";
    public const string FallsVariable = "Runner.Falls";
    public const string DiamondsVariable = "Runner.Diamonds";
    /// <summary>Seconds between the last fall and the lose screen.</summary>
    public const float LoseSeconds = 1.4f;

    public StorageSO storage = null!;
    public DialogueSystem? dialogue;
    public Func<Transform, RunnerCourse> levelPrefab = null!;
    public RunnerPlayerController player = null!;
    public RunnerCameraRig cameraRig = null!;
    public RunnerHud hud = null!;

    /// <summary>
    /// Normally passed from left to right. Intro and Outro are skipped when their conversation does
    /// not start, and a loss goes straight to Over.
    /// </summary>
    private enum Phase { Loading, Intro, Waiting, Running, Outro, Over }

    private Phase _phase;
    private RunnerLevelSO? _level;
    /// <summary>
    /// Holds a table without thresholds until the scene loads, so Score can be read early; loading
    /// replaces it with one built from the level's numbers.
    /// </summary>
    private RunnerScore _score = new(10, [], []);
    private int _collectedDiamonds;
    /// <summary>
    /// Once true it stays true for this manager, and ReadInput is no longer called.
    /// </summary>
    private bool _bot;
    /// <summary>
    /// The delegates are kept in fields so that unbinding removes the same instance that was added,
    /// and enabling again reuses it.
    /// </summary>
    private Action<bool>? _onFall;
    private Action<RunnerItem>? _onTouched;

    public RunnerCourse? Course { get; private set; }
    public RunnerScore Score => _score;
    public bool IsRunning => _phase == Phase.Running;
    public bool IsWaitingToStart => _phase == Phase.Waiting;
    /// <summary>Diamonds picked up in this run (already in the balance).</summary>
    public int CollectedDiamonds => _collectedDiamonds;
    public string PhaseName => _phase.ToString();

    /// <summary>
    /// The "or" chain belongs to the pattern, so IsReady is required for all four phases, not just
    /// for Intro.
    /// </summary>
    public override bool AutoplayReady => IsReady && _phase is Phase.Intro or Phase.Waiting or Phase.Running or Phase.Outro;

    protected override void OnLevelEnable()
    {
        // A level of another type gives null here. That is logged but does not stop the scene:
        // loading then runs on a fresh RunnerLevelSO's defaults.
        _level = Level as RunnerLevelSO;
        if (_level == null) Host.Log.Error($"Runner: the current level '{Level?.levelName}' is not a runner level");
        this.Bind(() => player.FallChanged += _onFall ??= OnFallChanged, () => player.FallChanged -= _onFall);
        this.Bind(() => player.Touched += _onTouched ??= Touch, () => player.Touched -= _onTouched);
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        var lvl = _level ?? new RunnerLevelSO();
        Course = levelPrefab(Transform);
        _score = new RunnerScore(lvl.pointsPerFollower, lvl.pointsPerPopularityLevel, lvl.pointsPerFollowersNumber);
        var s = player.steering;
        s.sensitivity = lvl.sensitivity;
        s.maxOffsetDistance = lvl.maxOffsetDistance;
        s.targetRotationAngle = lvl.targetRotationAngle;
        s.rotationSpeed = lvl.rotationSpeed;
        s.rotationMinimumLimit = lvl.rotationMinimumLimit;
        player.movementSpeed = lvl.movementSpeed;
        player.movementDelayAfterFall = lvl.movementDelayAfterFall;
        player.playerFollower.Path = Course.path;
        // The follower takes a share of the path, not metres: a start 5 m along a 100 m path is
        // 0.05. RunnerPlayerController.Distance converts back the same way.
        player.playerFollower.SetPercent(Course.startDistance / Course.path.Length);
        cameraRig.yAxisOffsetIncrease = lvl.cameraRaise;
        cameraRig.zAxisOffsetIncrease = lvl.cameraPullBack;
        // Slots are reused in turn when there are more followers than slots. The followers are
        // only given their places here; UpdatePoints calls Follow as they are earned.
        for (var i = 0; i < Course.followers.Count; i++)
            Course.followers[i].StartFollowing(player.Transform, RunnerCourse.FollowerSlots[i % RunnerCourse.FollowerSlots.Length]);
        // The last threshold is the full bar, 45 with the default list; an empty list gives 1, so
        // the bar never gets a maximum of zero from it.
        hud.SetPoints(0, lvl.pointsPerPopularityLevel.Count > 0 ? lvl.pointsPerPopularityLevel[^1] : 1, CurrentWalkState.Unpopular);
        // Totals what the course can pay in diamonds and lists each point value that can pop up,
        // passers-by included, so the HUD can prepare for them before the run.
        var coins = 0;
        var values = new List<int>();
        foreach (var item in Course.items)
        {
            coins += item.kind == RunnerItemKind.Coin ? item.diamondsToAdd : 0;
            if (item.kind is RunnerItemKind.Point or RunnerItemKind.Passerby) values.Add(item.points);
        }
        hud.Prepare(storage.Diamonds, coins, values);
        // The bursts make their buffers on their first play: played once out of sight now, not at the first pick-up.
        foreach (var burst in (ReadOnlySpan<Quillfen.Engine.Effects.ParticleSystem>)[Course.pointBurst, Course.coinBurst])
        {
            burst.Transform.Position = new Vector3(0f, -100f, 0f);
            burst.Restart();
        }
        hud.SetDiamonds(storage.Diamonds, animate: false);
        // Zeroed before the opening conversation starts, so its lines cannot read counts left from
        // an earlier run.
        dialogue?.Lua.SetVariable(FollowersVariable, 0);
        dialogue?.Lua.SetVariable(FallsVariable, 0);
        dialogue?.Lua.SetVariable(DiamondsVariable, 0);
        LevelReady();
        if (!RunnerBot.Careless && StartConversation(lvl.introConversation)) _phase = Phase.Intro;
        else BeginWaiting();
    }

    private bool StartConversation(string title) => StartConversation(dialogue, title);

    private void BeginWaiting()
    {
        _phase = Phase.Waiting;
        hud.ShowPrompt(true);
        // Uses |= so that a bot switched on by AutoplayStep during the opening is not switched off
        // again.
        _bot |= RunnerBot.Careless;
    }

    protected override void OnLevelDisable()
    {
        // A conversation of this level must not play on under the next scene.
        if (_level != null && dialogue?.ActiveConversation?.Title is { } t && (t == _level.introConversation || t == _level.endConversation))
            dialogue.StopConversation();
    }

    protected override void Update()
    {
        switch (_phase)
        {
            case Phase.Intro:
                // Comparing with true also lets a missing dialogue system through, so the level
                // cannot hang in this phase.
                if (dialogue?.IsConversationActive != true) BeginWaiting();
                return;
            case Phase.Outro:
                if (dialogue?.IsConversationActive != true) Finish(won: true);
                return;
            case Phase.Waiting:
            case Phase.Running:
                if (!_bot) ReadInput();
                else BotMove();
                return;
        }
    }

    // ---- Input: the pointer and keys, and the bot, reach the same two calls ---------------------------------------

    private void ReadInput()
    {
        var input = Host.Input;
        var ui = Host.GetSystem<UiSystem>();
        // Both directions held cancel to 0, and the frame then falls through to the touch handling
        // below.
        var keys = (input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1f : 0f) - (input.GetKey(Key.Left) || input.GetKey(Key.A) ? 1f : 0f);
        // A fresh key press counts as a touch beginning, so it can start the run. It carries no
        // movement; a held key steers in the next step, in the same frame.
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.A) || input.GetKeyDown(Key.D) || input.ContinuePressed)
            Pointer(began: true, held: true, 0f);
        if (keys != 0f)
        {
            // Scaled by frame time: at 60 frames a second the default rate of 7 gives about 0.117
            // units, or 0.058 m at a sensitivity of 0.5.
            Pointer(began: false, held: true, keys * player.keySteerRate * Time.DeltaTime);
            return;
        }
        if (input.TouchCount == 0)
        {
            Pointer(began: false, held: false, 0f);
            return;
        }
        var touch = input.GetTouch(0);
        // A touch that begins on the UI must not start the run.
        if (touch.Phase == TouchPhase.Began && ui is { IsPointerOverUi: true }) return;
        // The movement is taken as a share of the screen's width, so a drag feels alike at any
        // resolution: a quarter of the width is 2 units, 1 m at a sensitivity of 0.5.
        var dx = touch.Phase == TouchPhase.Moved ? touch.DeltaPosition.X / Math.Max(1f, input.ScreenSize.X) * RunnerPlayerController.DragUnitsPerScreen : 0f;
        Pointer(touch.Phase == TouchPhase.Began, touch.Phase != TouchPhase.Ended, dx);
    }

    /// <summary>The level's input: a touch beginning starts the run; while held, <paramref name="dx"/> steers her.</summary>
    public void Pointer(bool began, bool held, float dx)
    {
        // Steering below is dropped until a beginning has moved the phase on; the touch that
        // starts the run may steer in the same call.
        if (began && _phase == Phase.Waiting)
        {
            _phase = Phase.Running;
            player.StartRun();
            hud.ShowPrompt(false);
        }
        if (_phase == Phase.Running) player.Steer(held, dx);
    }

    // ---- Triggers ------------------------------------------------------------------------------------------------

    // Her trigger reports the items she is on after the frame's updates, in the order the items were made (the finish
    // last); an item takes one touch, so a pick-up she stands on for several frames counts once.
    private void Touch(RunnerItem item)
    {
        if (_phase != Phase.Running || item.IsCollected) return;
        switch (item.kind)
        {
            case RunnerItemKind.Point:
                if (item.Collect()) UpdatePoints(item.points);
                break;
            case RunnerItemKind.Coin:
                if (item.Collect()) UpdateDiamonds(item.diamondsToAdd);
                break;
            case RunnerItemKind.Passerby:
                // The walker is checked before Collect, since Collect uses the item up: one
                // already down is neither collected nor paid.
                if (item.GetComponent<Passerby>() is { IsDown: false } walker && item.Collect())
                {
                    walker.KnockOver();
                    UpdatePoints(item.points);
                }
                break;
            case RunnerItemKind.Obstacle:
                if (item.Collect()) player.TripOver();
                break;
            case RunnerItemKind.Finish:
                if (item.Collect()) HandleLevelFinish();
                break;
        }
    }

    /// <summary>
    /// Adds to the score and passes on what changed. With the defaults, going from 8 to 13 points
    /// earns one follower, one gait step and one camera step. A jump from 0 to 30 earns three
    /// followers but still one step of each; the next gait step waits for a later pick-up.
    /// </summary>
    public void UpdatePoints(int gained)
    {
        var step = _score.Add(gained);
        if (step.CameraUp) cameraRig.PullBack();
        // Add has already raised GaitIndex, so it names the new gait and is at least 1. The bound
        // covers a level with more thresholds than there are gaits.
        if (step.GaitUp && _score.GaitIndex < RunnerAnimation.Gaits.Length)
            player.playerAnimator?.SetBool(RunnerAnimation.Gaits[_score.GaitIndex], true);
        var lvl = _level;
        hud.SetPoints(step.Points, lvl is { pointsPerPopularityLevel.Count: > 0 } ? lvl.pointsPerPopularityLevel[^1] : 1, _score.Gait);
        hud.Popup(gained);
        // Followers is the running total, not the gain, so Follow is called again on those already
        // walking with her, and the course's own count caps it.
        if (Course != null)
            for (var i = 0; i < step.Followers && i < Course.followers.Count; i++) Course.followers[i].Follow(i);
    }

    /// <summary>
    /// Coins go into the stored balance at once, and nothing here takes them back if the run is
    /// lost.
    /// </summary>
    public void UpdateDiamonds(int diamondsToAdd)
    {
        storage.Diamonds += diamondsToAdd;
        _collectedDiamonds += diamondsToAdd;
        hud.SetDiamonds(storage.Diamonds, animate: true);
    }

    private void OnFallChanged(bool down)
    {
        if (Course != null)
            foreach (var f in Course.followers) f.Walking = !down;
        if (!down) return;
        hud.Flash("Oof!");
        var limit = _level?.fallsToLose ?? 0;
        // A crate hit while she is already down adds to Falls without raising this event, so the
        // count can step past the limit between checks; hence >= and not ==.
        if (limit > 0 && player.Falls >= limit) LevelFail();
    }

    // ---- Outcomes ------------------------------------------------------------------------------------------------

    public void HandleLevelFinish()
    {
        if (_phase != Phase.Running) return;
        player.LockMovement();
        Course?.winParticles.Restart();
        player.playerAnimator?.SetTrigger(RunnerAnimation.WinTrigger);
        var followers = 0;
        // Counts those really following, which can be fewer than the score's total when the course
        // holds fewer followers than the points would buy.
        if (Course != null) foreach (var f in Course.followers) if (f.shouldFollow) followers++;
        // The three results must be set before the closing conversation starts, because its lines
        // may read them.
        dialogue?.Lua.SetVariable(FollowersVariable, followers);
        dialogue?.Lua.SetVariable(FallsVariable, player.Falls);
        dialogue?.Lua.SetVariable(DiamondsVariable, _collectedDiamonds);
        hud.ShowPrompt(false);
        if (StartConversation(_level?.endConversation ?? "")) _phase = Phase.Outro;
        else Finish(won: true);
    }

    /// <summary>Ends the run as a loss: what the level's asset binds (too many falls).</summary>
    public void LevelFail()
    {
        if (_phase is Phase.Over or Phase.Outro) return;
        player.LockMovement();
        // LockMovement stops only the steering, so the walk has to be halted separately.
        player.playerFollower.FollowSpeed = 0f;
        Course?.loseParticles.Restart();
        player.playerAnimator?.SetTrigger(RunnerAnimation.LoseTrigger);
        // She is seen sitting there before the lose screen comes up.
        _phase = Phase.Over;
        // The phase is already Over, so until this fires Update does nothing, touches are ignored
        // and a second LevelFail returns early.
        Host.Scheduler.After(LoseSeconds, () => Finish(won: false), this);
    }

    private void Finish(bool won)
    {
        if (IsFinished) return;
        _phase = Phase.Over;
        if (won) Win();
        else Lose();
    }

    // ---- Bot -----------------------------------------------------------------------------------------------------

    public override void AutoplayStep()
    {
        if (dialogue != null && dialogue.IsConversationActive)
        {
            NarrativeAutoplay.Step(dialogue);
            return;
        }
        // Takes effect at the next Update, where BotMove replaces the player's input.
        _bot = true;
    }

    // Looks a few metres ahead: steers round the nearest crate to the side with a pick-up, else to the nearest pick-up.
    private void BotMove()
    {
        if (_phase == Phase.Waiting)
        {
            Pointer(began: true, held: true, 0f);
            return;
        }
        if (RunnerBot.Careless) return;
        var target = RunnerBot.TargetSide(Course!, player.Distance, player.steering.Offset, player.steering.maxOffsetDistance);
        var delta = target - player.steering.Offset;
        // Divides by sensitivity because Drag multiplies by it. A target 1 m away at 0.5 asks for
        // 2 units, is capped at 0.35 and moves her 0.175 m a frame, so she glides over in about
        // six frames.
        var dx = Math.Clamp(delta / Math.Max(0.01f, player.steering.sensitivity), -0.35f, 0.35f);
        // Within 5 cm the bot lets go, so she straightens up instead of twitching about the
        // target.
        Pointer(began: false, held: MathF.Abs(delta) > 0.05f, MathF.Abs(delta) > 0.05f ? dx : 0f);
    }
}

/// <summary>Where the runner's bot wants to be: off every crate's line, on a pick-up's where it can.</summary>
public static class RunnerBot
{
    /// <summary>
    /// In metres along the path; a little over two seconds' warning at the default 3 m/s.
    /// </summary>
    public const float LookAhead = 6.5f;

    /// <summary>A debug staging for screenshots of a fall: the bot never steers. Players never set it.</summary>
    public static readonly bool Careless = Environment.GetEnvironmentVariable(Driving.DrivingBot.CarelessVariable) is { Length: > 0 };

    /// <summary>
    /// Picks a sideways position in three tries: the nearest pick-up ahead if its lane is clear,
    /// else where she is if no crate is in line, else the closest clear lane. If crates block every
    /// lane she keeps her present side.
    /// </summary>
    public static float TargetSide(RunnerCourse course, float distance, float current, float maxOffset)
    {
        float? pickup = null;
        var pickupAt = float.MaxValue;
        var best = current;
        var blocked = false;
        // Order settles ties, as the search below needs a strictly smaller distance: from the
        // centre, the negative lane wins over the equally near positive one.
        Span<float> lanes = [0f, -RunnerCourse.Lane, RunnerCourse.Lane, -RunnerCourse.Lane * 1.45f, RunnerCourse.Lane * 1.45f];
        Span<bool> laneBlocked = stackalloc bool[lanes.Length];
        foreach (var item in course.items)
        {
            if (item.IsCollected) continue;
            var ahead = item.along - distance;
            // A crate up to 0.6 m behind still counts, so she does not swing back into one she is
            // just passing.
            if (ahead < -0.6f || ahead > LookAhead) continue;
            var side = item.side;
            switch (item.kind)
            {
                case RunnerItemKind.Obstacle:
                    for (var l = 0; l < lanes.Length; l++) if (MathF.Abs(lanes[l] - side) < 0.95f) laneBlocked[l] = true;
                    // Tested apart from the lanes, since she may be standing between two of them.
                    if (MathF.Abs(current - side) < 0.95f) blocked = true;
                    break;
                // The condition covers both kinds. Pick-ups already passed are left out, and
                // passers-by are not steered for.
                case RunnerItemKind.Point or RunnerItemKind.Coin when ahead >= 0f && ahead < pickupAt:
                    pickupAt = ahead;
                    pickup = side;
                    break;
            }
        }
        if (pickup is { } p)
        {
            var ok = true;
            for (var l = 0; l < lanes.Length; l++) if (laneBlocked[l] && MathF.Abs(lanes[l] - p) < 0.3f) ok = false;
            if (ok) return Math.Clamp(p, -maxOffset, maxOffset);
        }
        if (!blocked) return best;
        var bestDistance = float.MaxValue;
        for (var l = 0; l < lanes.Length; l++)
        {
            if (laneBlocked[l]) continue;
            var d = MathF.Abs(lanes[l] - current);
            if (d < bestDistance) { bestDistance = d; best = lanes[l]; }
        }
        // The outer lanes may lie beyond what the level allows, so the answer is held within her
        // reach.
        return Math.Clamp(best, -maxOffset, maxOffset);
    }
}
