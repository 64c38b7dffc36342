using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Cameras;

/// <summary>Something that moves at a speed the camera may back away from (a physics body).</summary>
public interface IVelocitySource
{
    Vector3 Velocity { get; }
}

/// <summary>
/// Trails <see cref="Target"/> from behind along world -Z, in LateUpdate: height eases towards the target's plus
/// <see cref="Height"/>, and the distance eases towards <see cref="Distance"/> widened by the body's speed. Put it on a
/// virtual camera to blend it with others, or on the real camera when nothing else drives it.
/// </summary>
public sealed class CameraFollow : Component
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 20f;
    public float Height { get; set; } = 5f;
    public float HeightDamping { get; set; } = 2f;
    public float XOffset { get; set; }
    public float LookAtHeight { get; set; }
    /// <summary>The body whose speed widens the distance; none keeps it at <see cref="Distance"/>.</summary>
    public IVelocitySource? ParentBody { get; set; }
    public float DistanceSnapTime { get; set; }
    public float DistanceMultiplier { get; set; }

    public Vector3 LookAtVector { get; private set; }
    public float UsedDistance { get; private set; }
    public float WantedHeight { get; private set; }
    public float CurrentHeight { get; private set; }
    public Vector3 TargetPosition { get; private set; }
    public float ZVelocity => _zVelocity;

    private float _zVelocity;

    protected override void Start() => LookAtVector = new Vector3(0f, LookAtHeight, 0f);

    protected override void LateUpdate()
    {
        if (Target is not { } target || target.GameObject.IsDestroyed) return;
        var dt = Time.DeltaTime;
        var at = target.Position;
        WantedHeight = at.Y + Height;
        CurrentHeight = Transform.Position.Y;
        CurrentHeight += (WantedHeight - CurrentHeight) * Math.Clamp(HeightDamping * dt, 0f, 1f);
        var speed = ParentBody?.Velocity.Length() ?? 0f;
        // Plain damping: angle damping would wrap distances of 180 and more onto the other side of the target.
        UsedDistance = Damping.SmoothDamp(UsedDistance, Distance + speed * DistanceMultiplier, ref _zVelocity, DistanceSnapTime, dt);
        TargetPosition = at + LookAtVector;
        var position = new Vector3(at.X + XOffset, CurrentHeight, at.Z - UsedDistance);
        Transform.Position = position;
        Transform.Rotation = Damping.LookRotation(TargetPosition - position, Vector3.UnitY);
    }
}
