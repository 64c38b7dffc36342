using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Navigation;
using Quillfen.Engine.Physics;
using Quillfen.Game.App.Events;

namespace Quillfen.Game.Levels.Stealth;

/// <summary>A guard's states.</summary>
public enum EnemyState { IDLE = 0, MOVE = 1, LOOK_AROUND = 2, STOP_ALL_ACTIVITIES = 3 }

/// <summary>
/// States keyed by an enumeration value, each with optional enter, per-frame and exit actions. Setting a state
/// leaves the old one and enters the new one, even when they are the same; the owner steps it once per frame.
/// </summary>
public sealed class StealthStateMachine<TState> where TState : struct, Enum
{
    private readonly Dictionary<TState, (Action? Enter, Action? Update, Action? Exit)> _states = [];

    public TState? CurrentState { get; private set; }

    public void Register(TState state, Action? enter = null, Action? update = null, Action? exit = null) => _states[state] = (enter, update, exit);

    public void SetCurrentState(TState state)
    {
        if (!_states.TryGetValue(state, out var to)) throw new ArgumentOutOfRangeException(nameof(state), state, "no such state");
        if (CurrentState is { } current && _states.TryGetValue(current, out var from)) from.Exit?.Invoke();
        CurrentState = state;
        to.Enter?.Invoke();
    }

    public void Update()
    {
        if (CurrentState is { } current && _states.TryGetValue(current, out var s)) s.Update?.Invoke();
    }
}

/// <summary>One patrol point: how long the guard pauses there and the things it turns to look at, in order.</summary>
public sealed class PatrolPath : Component
{
    /// <summary>Shortest and longest pause, in seconds.</summary>
    public Vector2 durationInactivity = new(1f, 2f);
    public List<Transform> directionsInspections = [];
    public int inspectionIndex;

    public void SetDefaultParams() => inspectionIndex = 0;

    public Transform? GetNextInspection() => inspectionIndex < directionsInspections.Count ? directionsInspections[inspectionIndex++] : null;

    public bool EnemyCanLookAround() => directionsInspections.Count > 0 && inspectionIndex < directionsInspections.Count;

    public float GetDurationInactivity(Random random) =>
        durationInactivity.X + (float)random.NextDouble() * MathF.Max(0f, durationInactivity.Y - durationInactivity.X);
}

/// <summary>Walks the guard with its path follower and turns it towards a target.</summary>
public sealed class EnemyMovementController : Component
{
    public const float ArriveDistance = 0.3f;

    public NavAgent pathFollower = null!;
    /// <summary>Radians per second.</summary>
    public float rotationSpeed = 5f;
    public event Action OnMoveCompleted = static () => { };
    public event Action OnRotationCompleted = static () => { };
    public Transform? target;

    private Transform? _destination;

    /// <summary>Walks to <paramref name="destination"/>; false when no way there exists (the guard then stays put).</summary>
    public bool StartMove(Transform destination)
    {
        pathFollower.Enabled = true;
        _destination = destination;
        if (pathFollower.SetDestination(destination.Position)) return true;
        _destination = null;
        return false;
    }

    public void StopMove()
    {
        _destination = null;
        pathFollower.ResetPath();
        pathFollower.Enabled = false;
    }

    public void StartRotationToTarget(Transform t) => target = t;

    public void UpdateMove()
    {
        if (_destination is not { } d) return;
        var to = d.Position - Transform.Position;
        to.Y = 0f;
        if (to.Length() >= ArriveDistance) return;
        _destination = null;
        pathFollower.ResetPath();
        OnMoveCompleted();
    }

    public void UpdateRotation()
    {
        if (target is not { } t || t.GameObject.IsDestroyed) return;
        var flat = new Vector3(t.Position.X, Transform.Position.Y, t.Position.Z) - Transform.Position;
        if (flat.LengthSquared() < 1e-8f) return;
        flat = Vector3.Normalize(flat);
        var forward = Forward(Transform);
        var next = RotateTowards(forward, flat, rotationSpeed * Time.DeltaTime);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(next.X, next.Z));
        if (AngleDegrees(flat, next) < 0.3f) OnRotationCompleted();
    }

    /// <summary>The flat direction an object faces (+Z turned by its yaw).</summary>
    public static Vector3 Forward(Transform t)
    {
        var f = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        f.Y = 0f;
        return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;
    }

    internal static float AngleDegrees(Vector3 a, Vector3 b) =>
        MathF.Atan2(Vector3.Cross(a, b).Length(), Vector3.Dot(a, b)) * 180f / MathF.PI;

    // Turns a flat direction towards another by at most maxRadians, about the up axis.
    internal static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        var a = MathF.Atan2(from.X, from.Z);
        var b = MathF.Atan2(to.X, to.Z);
        var delta = b - a;
        while (delta > MathF.PI) delta -= MathF.Tau;
        while (delta < -MathF.PI) delta += MathF.Tau;
        var step = Math.Clamp(delta, -maxRadians, maxRadians);
        return new Vector3(MathF.Sin(a + step), 0f, MathF.Cos(a + step));
    }
}

/// <summary>
/// What a guard sees: the first collider of the target layers within its view radius, if it lies inside the view
/// cone (its edge included) with no obstacle on the line between. Looks from chest height, so low desks do not hide her.
/// </summary>
public sealed class FieldOfViewController : Component
{
    public const float EyeHeight = 1f;

    public DrawFOV? drawFOV;
    public float viewRadius = 3f;
    public float renderedViewingRadius = 2.75f;
    public float viewAngle = 60f;
    public int targetMask;
    public int obstacleMask;
    public Transform? visibleTarget;
    public event Action<Transform> OnPlayerFound = static _ => { };
    private readonly Collider[] targetsInViewRadius = new Collider[10];
    private PhysicsWorld? _world;

    public Vector3 Eye => Transform.Position + new Vector3(0f, EyeHeight, 0f);

    protected override void Start()
    {
        if (drawFOV == null) return;
        drawFOV.viewRadius = renderedViewingRadius;
        drawFOV.viewAngle = viewAngle;
        drawFOV.obstacleMask = obstacleMask;
    }

    public void OnUpdate() => FindVisibleTargets();

    public void FindVisibleTargets()
    {
        visibleTarget = null;
        var world = _world ??= PhysicsWorld.Get(Host);
        var eye = Eye;
        var n = world.OverlapSphere(eye, viewRadius, targetsInViewRadius, targetMask, TriggerQuery.Include);
        if (n == 0) return;
        var target = targetsInViewRadius[0];
        Array.Clear(targetsInViewRadius, 0, n);
        var at = new Vector3(target.Transform.Position.X, eye.Y, target.Transform.Position.Z);
        if (!Sees(world, eye, EnemyMovementController.Forward(Transform), at, target)) return;
        visibleTarget = target.Transform;
        OnPlayerFound(target.Transform);
    }

    /// <summary>The sight test on a point: range and cone edges count as seen, solid obstacles between block.</summary>
    public bool Sees(PhysicsWorld world, Vector3 eye, Vector3 forward, Vector3 point, Collider? targetCollider = null) =>
        world.IsInCone(eye, forward, viewAngle / 2f, viewRadius, point, obstacleMask, targetCollider, includeEdge: true);
}

/// <summary>
/// The guard, walking its loop of patrol points: it pauses at each for a random time, turns to look at each of the
/// point's inspection targets, and moves on. Seeing or bumping into her stops it for good and loses the level.
/// </summary>
public sealed class StealthEnemyController : Component, ITriggerListener
{
    public const string PlayerTag = "Player";

    public FeedbackPlayer? exclamationMark;
    public VoidEventChannelSO OnLevelWon = null!, OnLevelLose = null!;
    public EnemyMovementController movementController = null!;
    public FieldOfViewController fieldOfViewController = null!;
    public List<PatrolPath> patrolPaths = [];
    public readonly StealthStateMachine<EnemyState> stateMachine = new();
    public int indexMovingPosition;
    public PatrolPath? currentPosition;
    public float timeIdle;
    public Random random = new(1);
    /// <summary>Shown while the guard walks (its "Run" 1), hidden while it stands.</summary>
    public Action<bool>? setRunning;
    public Action? onCaught;

    private bool _setUp;
    private int _skipped;

    public EnemyState State => stateMachine.CurrentState ?? EnemyState.MOVE;
    public bool HasCaught { get; private set; }

    protected override void OnEnable()
    {
        OnLevelWon.Bind(this, LevelWon);
        var fov = fieldOfViewController;
        var move = movementController;
        this.Bind(() => fov.OnPlayerFound += PlayerFound, () => fov.OnPlayerFound -= PlayerFound);
        this.Bind(() => move.OnMoveCompleted += EndMove, () => move.OnMoveCompleted -= EndMove);
        this.Bind(() => move.OnRotationCompleted += EndLookAround, () => move.OnRotationCompleted -= EndLookAround);
    }

    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        var move = movementController;
        stateMachine.Register(EnemyState.IDLE, StartIdle, UpdateIdle);
        stateMachine.Register(EnemyState.MOVE, StartMove, move.UpdateMove, StopMoveAnimation);
        stateMachine.Register(EnemyState.LOOK_AROUND, StartLookAround, move.UpdateRotation);
        stateMachine.Register(EnemyState.STOP_ALL_ACTIVITIES, null, move.UpdateRotation);
        stateMachine.SetCurrentState(EnemyState.MOVE);
    }

    protected override void Update()
    {
        stateMachine.Update();
        fieldOfViewController.OnUpdate();
    }

    /// <summary>Moves to <paramref name="newState"/> unless it is current or the current state is <paramref name="blockingState"/>.</summary>
    public bool SetStateMachine(EnemyState newState, EnemyState blockingState)
    {
        if (stateMachine.CurrentState is { } current && (current == newState || current == blockingState)) return false;
        stateMachine.SetCurrentState(newState);
        return true;
    }

    private void StartMove()
    {
        if (patrolPaths.Count == 0) { SetStateMachine(EnemyState.IDLE, EnemyState.STOP_ALL_ACTIVITIES); return; }
        setRunning?.Invoke(true);
        currentPosition = patrolPaths[indexMovingPosition];
        currentPosition.SetDefaultParams();
        if (movementController.StartMove(currentPosition.Transform)) { _skipped = 0; return; }
        // No way there: say where, and go on to the next point (after a pause, so a loop of dead points cannot spin).
        Host.Log.Warning($"Stealth: {GameObject.Name} cannot reach patrol point {indexMovingPosition} at {currentPosition.Transform.Position}; skipping it");
        _skipped++;
        NextPoint();
        if (_skipped < patrolPaths.Count) StartMove();
        else SetStateMachine(EnemyState.IDLE, EnemyState.STOP_ALL_ACTIVITIES);
    }

    private void NextPoint() => indexMovingPosition = (indexMovingPosition + 1) % patrolPaths.Count;

    private void EndMove()
    {
        if (!SetStateMachine(EnemyState.IDLE, EnemyState.STOP_ALL_ACTIVITIES)) return;
        NextPoint();
    }

    private void StopMoveAnimation() => setRunning?.Invoke(false);

    private void StartIdle() => timeIdle = currentPosition?.GetDurationInactivity(random) ?? 1f;

    private void UpdateIdle()
    {
        timeIdle -= Time.DeltaTime;
        if (timeIdle > 0f) return;
        if (currentPosition != null && currentPosition.EnemyCanLookAround()) SetStateMachine(EnemyState.LOOK_AROUND, EnemyState.STOP_ALL_ACTIVITIES);
        else if (!SetStateMachine(EnemyState.MOVE, EnemyState.STOP_ALL_ACTIVITIES)) timeIdle = 0f;
    }

    private void StartLookAround()
    {
        var t = currentPosition?.GetNextInspection();
        if (t == null) { SetStateMachine(EnemyState.IDLE, EnemyState.STOP_ALL_ACTIVITIES); return; }
        movementController.target = t;
    }

    private void EndLookAround()
    {
        // Also raised while the guard, stopped, keeps facing her: that must not start it walking again.
        if (State != EnemyState.LOOK_AROUND) return;
        SetStateMachine(EnemyState.IDLE, EnemyState.STOP_ALL_ACTIVITIES);
    }

    public void PlayerFound(Transform player)
    {
        if (!SetStateMachine(EnemyState.STOP_ALL_ACTIVITIES, EnemyState.STOP_ALL_ACTIVITIES)) return;
        HasCaught = true;
        exclamationMark?.Play(exclamationMark.Transform.Position, 2f);
        onCaught?.Invoke();
        movementController.StopMove();
        movementController.target = player;
        OnLevelLose.RaiseEvent();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(PlayerTag) && other is not { IsTrigger: true }) PlayerFound(other.Transform);
    }

    private void LevelWon()
    {
        SetUp();
        SetStateMachine(EnemyState.STOP_ALL_ACTIVITIES, EnemyState.STOP_ALL_ACTIVITIES);
        movementController.StopMove();
    }
}
