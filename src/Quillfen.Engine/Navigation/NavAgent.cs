using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Navigation;

/// <summary>
/// Walks its object along a path on a <see cref="NavGrid"/> (its own, else the host's registered one): set a
/// destination, and each update it moves at <see cref="Speed"/>, turning towards where it goes at
/// <see cref="AngularSpeed"/>. It stops once the path left is within <see cref="StoppingDistance"/>, never past it.
/// Disabling it stops it where it is. Keeps its own height; the path is on the floor plane.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _path = new(64);
    private int _corner;

    public NavGrid? Grid { get; set; }
    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;
    public float StoppingDistance { get; set; }
    public bool UpdateRotation { get; set; } = true;
    /// <summary>An unreachable destination sends it to the nearest reachable point instead.</summary>
    public bool UseNearestReachable { get; set; } = true;
    /// <summary>Holds it in place without dropping the path.</summary>
    public bool IsStopped { get; set; }

    public bool HasPath { get; private set; }
    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }
    /// <summary>True from arriving until the next destination.</summary>
    public bool HasArrived { get; private set; }
    /// <summary>Raised once when it stops at the end of a path.</summary>
    public event Action<NavAgent>? Arrived;

    /// <summary>The corners still ahead, the current one first.</summary>
    public int CornerCount => HasPath ? _path.Count - _corner : 0;
    public Vector3 GetCorner(int i) => _path[_corner + i];

    /// <summary>Path length left from where it stands; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return HasArrived ? Flat(Destination - Transform.Position).Length() : 0f;
            var pos = Transform.Position;
            var sum = 0f;
            for (var i = _corner; i < _path.Count; i++)
            {
                sum += Flat(_path[i] - pos).Length();
                pos = _path[i];
            }
            return sum;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Plans a path; false (and no path) when there is no grid or no way there.</summary>
    public bool SetDestination(Vector3 target)
    {
        var grid = Grid ?? GameObject.Host.Services.TryGet<NavGrid>();
        Destination = target;
        HasArrived = false;
        HasPath = false;
        _corner = 0;
        if (grid == null || !grid.FindPath(Transform.Position, target, _path, UseNearestReachable) && !UseNearestReachable || _path.Count == 0)
        {
            _path.Clear();
            return false;
        }
        // The first point is where it stands.
        _corner = _path.Count > 1 ? 1 : 0;
        Destination = _path[^1];
        HasPath = true;
        return true;
    }

    public void ResetPath()
    {
        HasPath = false;
        _path.Clear();
        _corner = 0;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves it without walking (a respawn); the path is dropped.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
    }

    protected override void OnDisable() => Velocity = Vector3.Zero;

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One step of walking; the update calls it with the frame's time.</summary>
    public void Step(float dt)
    {
        if (!HasPath || IsStopped || dt <= 0f)
        {
            Velocity = Vector3.Zero;
            return;
        }
        var start = Transform.Position;
        var pos = start;
        var budget = MathF.Max(0f, MathF.Min(Speed * dt, RemainingDistance - StoppingDistance));
        var heading = Vector3.Zero;
        while (budget > 1e-7f && _corner < _path.Count)
        {
            var target = new Vector3(_path[_corner].X, pos.Y, _path[_corner].Z);
            var to = target - pos;
            var d = to.Length();
            if (d <= budget)
            {
                pos = target;
                budget -= d;
                if (d > 1e-7f) heading = to / d;
                _corner++;
                continue;
            }
            heading = to / d;
            pos += heading * budget;
            budget = 0f;
        }
        Transform.Position = pos;
        Velocity = (pos - start) / dt;
        if (UpdateRotation && heading != Vector3.Zero) TurnTowards(heading, dt);
        if (_corner >= _path.Count || RemainingDistance <= StoppingDistance + 1e-5f)
        {
            HasPath = false;
            HasArrived = true;
            Velocity = Vector3.Zero;
            Arrived?.Invoke(this);
        }
    }

    private void TurnTowards(Vector3 heading, float dt)
    {
        // Forward is -Z: the yaw that points it along the heading.
        var want = MathF.Atan2(-heading.X, -heading.Z);
        var fwd = Transform.Forward;
        var have = MathF.Atan2(-fwd.X, -fwd.Z);
        var delta = want - have;
        while (delta > MathF.PI) delta -= 2f * MathF.PI;
        while (delta < -MathF.PI) delta += 2f * MathF.PI;
        var maxTurn = AngularSpeed * MathF.PI / 180f * dt;
        var yaw = have + Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
