using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Cameras;

/// <summary>Where a camera would be: world position, rotation and field of view.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraPose Lerp(CameraPose a, CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

/// <summary>
/// A framing the real camera can take. Of the enabled ones, the highest <see cref="Priority"/> is live; on a tie the one
/// enabled or raised most recently. Placed by its own transform, or by <see cref="Follow"/> plus an offset, and turned
/// by its transform or towards <see cref="LookAt"/>.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static long s_stamp;
    private int _priority;

    public float FieldOfView { get; set; } = 40f;

    public int Priority
    {
        get => _priority;
        set
        {
            if (value > _priority) Activated = Interlocked.Increment(ref s_stamp);
            _priority = value;
        }
    }

    /// <summary>When set, the camera sits at this target's position plus <see cref="FollowOffset"/> (world axes).</summary>
    public Transform? Follow { get; set; }
    public Vector3 FollowOffset { get; set; }
    /// <summary>When set, the camera turns to face this target's position plus <see cref="LookAtOffset"/>.</summary>
    public Transform? LookAt { get; set; }
    public Vector3 LookAtOffset { get; set; }

    /// <summary>Order of the last enable or priority raise; breaks ties between equal priorities.</summary>
    internal long Activated { get; private set; }

    public CameraPose Pose
    {
        get
        {
            var position = Follow is { } f && !f.GameObject.IsDestroyed ? f.Position + FollowOffset : Transform.Position;
            var rotation = LookAt is { } l && !l.GameObject.IsDestroyed
                ? Damping.LookRotation(l.Position + LookAtOffset - position, Vector3.UnitY)
                : Transform.Rotation;
            return new CameraPose(position, rotation, FieldOfView);
        }
    }

    protected override void OnEnable()
    {
        Activated = Interlocked.Increment(ref s_stamp);
        CameraSystem.Of(Host).Add(this);
    }

    protected override void OnDisable() => CameraSystem.Of(Host).Remove(this);

    internal static bool Outranks(VirtualCamera a, VirtualCamera b) =>
        a._priority != b._priority ? a._priority > b._priority : a.Activated > b.Activated;
}
