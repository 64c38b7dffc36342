using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Engine.Splines;
using Quillfen.Engine.UI;
using Quillfen.Game.Levels.Narrative;

namespace Quillfen.Game.Levels.Driving;

/// <summary>
/// Runs the drive: an optional opening conversation, then the town starts moving and her first press sets the car
/// off; holding speeds it up, letting go slows it to cruising. Crossings hold traffic while she is on them. The
/// route's end wins (after the closing conversation); touching a town car crashes and loses. Conversations start
/// at points along the road.
/// </summary>
public sealed class DrivingLevelManager : LevelController
{
    public const string BoostVariable = "Driving.Boost";
    public const string StopsVariable = "Driving.Stops";
    /// <summary>Seconds between the crash and the lose screen.</summary>
    public const float CrashSeconds = 1.4f;

    public DialogueSystem? dialogue;
    public Func<Transform, DrivingLevelSO, DrivingTown> levelPrefab = null!;
    public DrivingCar car = null!;
    public DrivingCameraRig? cameraRig;
    public PathLine pathLine = null!;
    public DrivingHud hud = null!;

    private enum Phase { Loading, Intro, Driving, Outro, Over }

    private Phase _phase;
    private DrivingLevelSO _level = new();
    private readonly DriveResult _result = new();
    private bool _endReached;
    private bool _bot;
    private Action<double>? _onEnd;
    private readonly List<string> _pendingConversations = [];

    public DrivingTown? Town { get; private set; }
    public DriveOutcome Outcome => _result.Outcome;
    public bool IsDriving => _phase == Phase.Driving;

    public override bool AutoplayReady => IsReady && _phase is Phase.Intro or Phase.Driving or Phase.Outro;

    protected override void OnLevelEnable()
    {
        if (Level is DrivingLevelSO lvl) _level = lvl;
        else Host.Log.Error($"Driving: the current level '{Level?.levelName}' is not a driving level");
        this.Bind(() => car.follower.OnEndReached += _onEnd ??= _ => _endReached = true, () => car.follower.OnEndReached -= _onEnd);
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        Town = levelPrefab(Transform, _level);
        car.defaultSpeed = _level.defaultSpeed;
        car.increasedSpeed = _level.increasedSpeed;
        car.acceleration = _level.acceleration;
        car.follower.Path = Town.route;
        car.follower.FollowSpeed = 0f;
        car.follower.SetPercent(Town.startDistance / Town.route.Length);
        pathLine.line = Town.pathLine;
        if (cameraRig != null)
        {
            cameraRig.crossings = new float[Town.crossroads.Count];
            for (var i = 0; i < Town.crossroads.Count; i++) cameraRig.crossings[i] = Town.route.Project(Town.crossroads[i].centre).Sample.Distance;
        }
        foreach (var t in _level.conversationTriggers)
        {
            var title = t.conversation;
            car.follower.AddTrigger(t.percent, _ => _pendingConversations.Add(title), title);
        }
        hud.SetTask(_level.taskDescription);
        hud.SetProgress(0f);
        dialogue?.Lua.SetVariable(BoostVariable, 0);
        dialogue?.Lua.SetVariable(StopsVariable, 0);
        LevelReady();
        if (!DrivingBot.Careless && StartConversation(_level.introConversation)) _phase = Phase.Intro;
        else BeginDriving();
    }

    private bool StartConversation(string title) => StartConversation(dialogue, title);

    // The town wakes when she takes the wheel; the prompt waits for her first press.
    private void BeginDriving()
    {
        _phase = Phase.Driving;
        foreach (var t in Town!.traffic) t.follower.Follow = true;
        hud.ShowPrompt(true);
        _bot |= DrivingBot.Careless;
    }

    protected override void OnLevelDisable()
    {
        if (dialogue?.ActiveConversation?.Title is { } title && (title == _level.introConversation || title == _level.endConversation || IsRoadConversation(title)))
            dialogue.StopConversation();
    }

    private bool IsRoadConversation(string title)
    {
        foreach (var t in _level.conversationTriggers) if (t.conversation == title) return true;
        return false;
    }

    protected override void Update()
    {
        switch (_phase)
        {
            case Phase.Intro:
                if (dialogue?.IsConversationActive != true) BeginDriving();
                return;
            case Phase.Outro:
                if (dialogue?.IsConversationActive != true) Finish(won: true);
                return;
            case Phase.Driving:
                if (!_bot) ReadInput();
                else BotMove();
                car.StepSpeed(Time.DeltaTime);
                return;
        }
    }

    private void ReadInput()
    {
        var input = Host.Input;
        var ui = Host.GetSystem<UiSystem>();
        var key = input.GetKey(Key.Space) || input.GetKey(Key.Enter) || input.GetKey(Key.Up) || input.GetKey(Key.W);
        var mouse = input.TouchCount > 0 && input.GetTouch(0).Phase != TouchPhase.Ended;
        if (mouse && input.GetMouseButtonDown(0) && ui is { IsPointerOverUi: true } && !car.IsHeld) mouse = false;
        Hold(key || mouse);
    }

    /// <summary>The level's input: held speeds her up, let go slows her down.</summary>
    public void Hold(bool held)
    {
        if (_phase != Phase.Driving) return;
        if (held && !car.IsHeld)
        {
            car.Press();
            hud.ShowPrompt(false);
        }
        else if (!held && car.IsHeld) car.Release();
    }

    // After every car has moved this frame and the physics step told her trigger what it touches: the crossings, the
    // touch, then the outcome (a crash before the end).
    protected override void LateUpdate()
    {
        if (_phase != Phase.Driving || Town == null) return;
        var p = car.Transform.Position;
        var crashed = false;
        if (!car.HasCrashed)
        {
            foreach (var zone in Town.crossroads)
            {
                if (zone.HoldsPlayer(p)) zone.rule.PlayerEntered();
                else zone.rule.PlayerLeft();
                for (var i = 0; i < Town.traffic.Count; i++)
                {
                    var inside = zone.HoldsTraffic(Town.traffic[i].Transform.Position);
                    if (inside && !zone.inside[i]) zone.rule.TrafficArrived(Town.traffic[i]);
                    zone.inside[i] = inside;
                }
            }
            // Her trigger heard the touch after the frame's updates, when every car had moved.
            if (car.TakeTouch() is { } other)
            {
                var q = other.Transform.Position;
                other.Crash();
                car.Crash(q, (p + q) * 0.5f + new Vector3(0f, 0.8f, 0f));
                crashed = true;
            }
        }
        hud.SetProgress((float)car.follower.Percent);
        switch (_result.Resolve(crashed, _endReached))
        {
            case DriveOutcome.Crashed:
                OnCrash();
                return;
            case DriveOutcome.Arrived:
                OnArrived();
                return;
        }
        if (_pendingConversations.Count > 0 && dialogue is { IsConversationActive: false })
        {
            var title = _pendingConversations[0];
            _pendingConversations.RemoveAt(0);
            StartConversation(title);
        }
    }

    private void OnCrash()
    {
        pathLine.Hide();
        hud.ShowPrompt(false);
        // Nobody waits for a car that will not move again.
        foreach (var zone in Town!.crossroads) zone.rule.PlayerLeft();
        if (dialogue is { IsConversationActive: true } && IsRoadConversation(dialogue.ActiveConversation?.Title ?? "")) dialogue.StopConversation();
        // The crash is seen before the lose screen comes up.
        _phase = Phase.Over;
        Host.Scheduler.After(CrashSeconds, () => Finish(won: false), this);
    }

    private void OnArrived()
    {
        car.Release();
        car.follower.FollowSpeed = 0f;
        Town!.marker.GameObject.SetActive(false);
        Town.winParticles.Restart();
        pathLine.Hide();
        var stops = 0;
        foreach (var zone in Town.crossroads) stops += zone.rule.Stops;
        dialogue?.Lua.SetVariable(BoostVariable, Math.Round(car.HeldSeconds));
        dialogue?.Lua.SetVariable(StopsVariable, stops);
        if (dialogue is { IsConversationActive: true }) dialogue.StopConversation();
        if (StartConversation(_level.endConversation)) _phase = Phase.Outro;
        else Finish(won: true);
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
        if (_phase != Phase.Driving && dialogue is { IsConversationActive: true })
        {
            NarrativeAutoplay.Step(dialogue);
            return;
        }
        _bot = true;
    }

    private void BotMove() => Hold(DrivingBot.Careless || DrivingBot.ShouldHold(this));
}

/// <summary>
/// The driving bot: it looks a few seconds ahead, with every town car going on at its present speed, and holds
/// only when getting there faster touches nobody; otherwise it lets go.
/// </summary>
public static class DrivingBot
{
    public const float LookAhead = 4f;

    /// <summary>A debug staging for screenshots of a crash: the bot holds all the way. Players never set it.</summary>
    public const string CarelessVariable = "QUILLFEN_DEBUG_CARELESS_BOT";

    public static readonly bool Careless = Environment.GetEnvironmentVariable(CarelessVariable) is { Length: > 0 };
    public const float Step = 1f / 30f;

    public static bool ShouldHold(DrivingLevelManager level)
    {
        var town = level.Town!;
        var car = level.car;
        return Safe(town, car, car.increasedSpeed);
    }

    private static bool Safe(DrivingTown town, DrivingCar car, float target)
    {
        var route = town.route;
        var distance = (float)(car.follower.Percent * route.Length);
        var speed = car.Speed;
        var ramp = new SpeedRamp();
        ramp.Start(target, speed);
        for (var t = Step; t <= LookAhead; t += Step)
        {
            ramp.Step(ref speed, car.acceleration, Step);
            distance += speed * Step;
            if (distance >= route.Length) return true;
            var me = route.EvaluateAtDistance(distance);
            foreach (var other in town.traffic)
            {
                var path = other.follower.Path!;
                var d = (float)(other.follower.Percent * path.Length) + other.Speed * t;
                d %= path.Length;
                var them = path.EvaluateAtDistance(d);
                if (WouldTouch(me.Position, me.Forward, them.Position, them.Forward)) return false;
            }
        }
        return true;
    }

    // The footprints' capsules, from three points along each (ends and middle) with a hair of margin: the bot's
    // guess of where the cars will be, not the touch itself, which the triggers decide.
    private static bool WouldTouch(Vector3 a, Vector3 aForward, Vector3 b, Vector3 bForward)
    {
        const float reach = 2f * CarFootprint.Radius + 0.1f;
        for (var i = -1; i <= 1; i++)
        for (var j = -1; j <= 1; j++)
        {
            var pa = a + aForward * (CarFootprint.HalfSpan * i);
            var pb = b + bForward * (CarFootprint.HalfSpan * j);
            float dx = pa.X - pb.X, dz = pa.Z - pb.Z;
            if (dx * dx + dz * dz < reach * reach) return true;
        }
        return false;
    }
}
