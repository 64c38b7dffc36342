using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Splines;

namespace Quillfen.Game.Levels.Driving;

/// <summary>
/// A car's footprint on the road for the touch test: two circles along its length. The one place to swap for the
/// engine's colliders.
/// </summary>
public static class CarFootprint
{
    public const float Radius = 0.95f;
    public const float HalfSpan = 1.05f;

    public static bool Touches(Vector3 a, Vector3 aForward, Vector3 b, Vector3 bForward)
    {
        for (var i = -1; i <= 1; i += 2)
        for (var j = -1; j <= 1; j += 2)
        {
            var pa = a + aForward * (HalfSpan * i);
            var pb = b + bForward * (HalfSpan * j);
            float dx = pa.X - pb.X, dz = pa.Z - pb.Z;
            if (dx * dx + dz * dz < 4f * Radius * Radius) return true;
        }
        return false;
    }

    public static Vector3 Forward(Transform t) => Vector3.Transform(-Vector3.UnitZ, t.Rotation);
}

/// <summary>
/// A town car on its own loop: it drives at <see cref="carSpeed"/>, brakes when a crossing asks and drives on when
/// told, after its delay. Hit by anything, it stops where it is.
/// </summary>
public sealed class TrafficCarController : Component, ITrafficCar
{
    public SplineFollower follower = null!;
    public float carSpeed = 10f;
    public float accelerationDelay = 2f;
    public float acceleration = 2f;

    private SpeedRamp _ramp;
    private float _pendingTarget;
    private double _pendingAt = double.PositiveInfinity;

    public float CarSpeed => carSpeed;
    public float AccelerationDelay => accelerationDelay;
    public bool IsAccelerating => _ramp.IsRunning;
    public bool HasCrashed { get; private set; }
    public float Speed => follower.FollowSpeed;

    protected override void Start() => follower.FollowSpeed = carSpeed;

    public void SmoothChangeSpeed(float targetSpeed, float delay)
    {
        if (HasCrashed) return;
        if (delay <= 0f)
        {
            _pendingAt = double.PositiveInfinity;
            _ramp.Start(targetSpeed, follower.FollowSpeed);
            return;
        }
        _pendingTarget = targetSpeed;
        _pendingAt = Time.Time + delay;
    }

    public void Crash()
    {
        if (HasCrashed) return;
        HasCrashed = true;
        follower.Follow = false;
        follower.FollowSpeed = 0f;
    }

    protected override void Update()
    {
        if (HasCrashed) return;
        if (Time.Time >= _pendingAt)
        {
            _pendingAt = double.PositiveInfinity;
            _ramp.Start(_pendingTarget, follower.FollowSpeed);
        }
        var speed = follower.FollowSpeed;
        _ramp.Step(ref speed, acceleration, Time.DeltaTime);
        follower.FollowSpeed = speed;
    }
}

/// <summary>
/// Her car on the route: still until the first press, faster while held, back to cruising when let go. A crash
/// takes it off the route: it slides away from the other car, spinning, and stops.
/// </summary>
public sealed class DrivingCar : Component
{
    public SplineFollower follower = null!;
    public float defaultSpeed = 6f;
    public float increasedSpeed = 12f;
    public float acceleration = 1f;
    public ParticleSystem? collisionParticles;

    private SpeedRamp _ramp;
    private Vector3 _slide;
    private float _spin;

    public bool RideHasStarted { get; private set; }
    public bool IsHeld { get; private set; }
    public bool HasCrashed { get; private set; }
    public float HeldSeconds { get; private set; }
    public float Speed => follower.FollowSpeed;
    public ref readonly SpeedRamp Ramp => ref _ramp;

    public void Press()
    {
        if (HasCrashed || IsHeld) return;
        IsHeld = true;
        RideHasStarted = true;
        _ramp.Start(increasedSpeed, follower.FollowSpeed);
    }

    public void Release()
    {
        if (HasCrashed || !IsHeld) return;
        IsHeld = false;
        _ramp.Start(defaultSpeed, follower.FollowSpeed);
    }

    /// <summary>Hit by a car at <paramref name="other"/>: thrown away from it, off the route for good.</summary>
    public void Crash(Vector3 other, Vector3 contact)
    {
        if (HasCrashed) return;
        HasCrashed = true;
        IsHeld = false;
        follower.Follow = false;
        follower.FollowSpeed = 0f;
        var away = Transform.Position - other;
        away.Y = 0f;
        _slide = (away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitX) * 4f;
        _spin = 2.5f;
        if (collisionParticles != null)
        {
            collisionParticles.Transform.Position = contact;
            collisionParticles.Restart();
        }
    }

    /// <summary>Runs the speed ramp; called by the level each frame before the cars move on.</summary>
    public void StepSpeed(float deltaTime)
    {
        if (HasCrashed) return;
        var speed = follower.FollowSpeed;
        _ramp.Step(ref speed, acceleration, deltaTime);
        follower.FollowSpeed = speed;
        if (IsHeld) HeldSeconds += deltaTime;
    }

    protected override void Update()
    {
        if (!HasCrashed || _slide == Vector3.Zero) return;
        var dt = Time.DeltaTime;
        Transform.Position += _slide * dt;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _spin * dt) * Transform.Rotation;
        var keep = MathF.Exp(-2.5f * dt);
        _slide *= keep;
        _spin *= keep;
        if (_slide.LengthSquared() < 0.0004f) _slide = Vector3.Zero;
    }
}
