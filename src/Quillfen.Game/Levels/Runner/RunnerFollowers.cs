using System.Numerics;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Levels.Runner;

/// <summary>
/// One admirer who falls in behind her once the crowd is big enough: they catch up (critically damped, with a
/// top speed so nobody flies), keep their place behind her in the path's frame, stop when she falls and walk on
/// with her.
/// </summary>
public sealed class FollowerController : Component
{
    public int followerIndex;
    /// <summary>Smoothing time, seconds.</summary>
    public float speed = 0.35f;
    public float maxSpeed = 9f;
    /// <summary>Where behind her they walk: x to her right, z behind, in her path frame.</summary>
    public Vector3 offsetFromPlayer;
    public Transform? targetToFollow;
    public Transform figure = null!;

    private Vector3 _velocity;
    private float _stride;

    public bool shouldFollow { get; private set; }
    public bool Walking { get; set; } = true;

    /// <summary>Joins when the index asked is this follower's.</summary>
    public void Follow(int index)
    {
        if (index != followerIndex || shouldFollow) return;
        shouldFollow = true;
    }

    public void StartFollowing(Transform target, Vector3 offset)
    {
        targetToFollow = target;
        offsetFromPlayer = offset;
    }

    protected override void Update()
    {
        if (!shouldFollow || targetToFollow == null) return;
        var dt = Time.DeltaTime;
        var rotation = targetToFollow.Rotation;
        var goal = targetToFollow.Position + Vector3.Transform(offsetFromPlayer, rotation);
        var p = Transform.Position;
        p.X = Damping.SmoothDamp(p.X, goal.X, ref _velocity.X, speed, dt, maxSpeed);
        p.Z = Damping.SmoothDamp(p.Z, goal.Z, ref _velocity.Z, speed, dt, maxSpeed);
        p.Y = goal.Y;
        Transform.Position = p;
        Transform.Rotation = rotation;
        var moving = Walking && _velocity.LengthSquared() > 0.04f;
        _stride = moving ? _stride + dt * 9f : 0f;
        figure.LocalPosition = new Vector3(0f, moving ? 0.04f * MathF.Abs(MathF.Sin(_stride)) : 0f, 0f);
        figure.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, moving ? 0.05f * MathF.Sin(_stride) : 0f);
    }
}
