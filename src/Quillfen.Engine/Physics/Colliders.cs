using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Physics;

/// <summary>
/// A physics shape on its object. It is in the world while enabled and active; its layer is the object's layer.
/// The world reads its transform before each query and each trigger pass, so moving the object is enough.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    private PhysicsWorld? _world;
    internal WorldShape Shape;
    internal Matrix4x4 SyncedMatrix;
    internal int SyncedVersion;
    internal bool HasSynced;
    internal int QueryStamp;
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal bool InLargeList;
    internal int Slot = -1;
    internal bool ShapeChanged = true;

    /// <summary>Creation order: the order queries return colliders in and pairs are notified in.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);

    /// <summary>A trigger reports who enters it and blocks nothing.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => GameObject.Layer;

    /// <summary>True once the object has moved since it was enabled, or when it carries a body: it can enter triggers.</summary>
    public bool IsMoving => HasMoved || Body != null || AlwaysMoving;

    internal bool HasMoved;
    internal bool AlwaysMoving;
    internal KinematicBody? Body;

    public PhysicsWorld? World => _world;

    /// <summary>World-space bounds as of the last sync.</summary>
    public Aabb Bounds => Shape.Bounds;

    protected override void OnEnable()
    {
        _world = PhysicsWorld.Get(Host);
        Body = GameObject.GetComponent<KinematicBody>() is { IsActiveAndEnabled: true } b ? b : null;
        HasMoved = false;
        _world.Add(this);
    }

    protected override void OnDisable() => _world?.Remove(this);

    /// <summary>Call after changing the shape's size or centre so the next query sees it at once.</summary>
    protected void MarkShapeChanged()
    {
        ShapeChanged = true;
        _world?.ShapeDirty();
    }

    internal abstract WorldShape BuildShape(in Matrix4x4 world);

    /// <summary>Nearest point of this collider to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        _world?.SyncTransforms();
        if (Shape.SignedDistance(point) <= 0f) return point;
        Shape.Surface(point, out var p, out _, out _);
        return p;
    }

    internal static Vector3 LossyScale(in Matrix4x4 m) =>
        new(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());

    internal static Quaternion RotationOf(in Matrix4x4 m)
    {
        var s = LossyScale(m);
        if (s.X < 1e-9f || s.Y < 1e-9f || s.Z < 1e-9f) return Quaternion.Identity;
        var r = new Matrix4x4(
            m.M11 / s.X, m.M12 / s.X, m.M13 / s.X, 0,
            m.M21 / s.Y, m.M22 / s.Y, m.M23 / s.Y, 0,
            m.M31 / s.Z, m.M32 / s.Z, m.M33 / s.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(r));
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); MarkShapeChanged(); } }

    internal override WorldShape BuildShape(in Matrix4x4 world) =>
        WorldShape.Box(Vector3.Transform(_center, world), RotationOf(world), _size * 0.5f * LossyScale(world));
}

/// <summary>A ball of <see cref="Radius"/>; the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = MathF.Max(0f, value); MarkShapeChanged(); } }

    internal override WorldShape BuildShape(in Matrix4x4 world)
    {
        var c = Vector3.Transform(_center, world);
        var s = LossyScale(world);
        return WorldShape.Round(c, c, _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule of total <see cref="Height"/> (end caps included) along <see cref="Axis"/> of its object.</summary>
public class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public Vector3 Center { get => _center; set { _center = value; MarkShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = MathF.Max(0f, value); MarkShapeChanged(); } }
    public float Height { get => _height; set { _height = MathF.Max(0f, value); MarkShapeChanged(); } }
    public CapsuleAxis Axis { get => _axis; set { _axis = value; MarkShapeChanged(); } }

    internal override WorldShape BuildShape(in Matrix4x4 world)
    {
        var s = LossyScale(world);
        var along = _axis switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        var across = _axis switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        var alongScale = Geometry.Get(s, (int)_axis);
        var r = _radius * across;
        // The straight part is what the height leaves once both caps (in world units) are taken off.
        var halfStraight = MathF.Max(0f, _height * alongScale * 0.5f - r) / MathF.Max(alongScale, 1e-9f);
        var a = Vector3.Transform(_center - along * halfStraight, world);
        var b = Vector3.Transform(_center + along * halfStraight, world);
        return WorldShape.Round(a, b, r);
    }
}

/// <summary>
/// Marks an object moved by code (a car on a spline, a guard): its colliders enter triggers and take part in
/// collision notifications from the first frame, before they have moved.
/// </summary>
public sealed class KinematicBody : Component
{
    protected override void OnEnable() => Attach(this);
    protected override void OnDisable() => Attach(null);

    private void Attach(KinematicBody? body)
    {
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) c.Body = body;
    }
}

/// <summary>Trigger notifications, sent to every enabled component on both objects of a pair.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>Contact between two solid colliders where at least one moves; sent to both objects.</summary>
public readonly record struct Collision(Collider Collider, Collider Other, Vector3 Point, Vector3 Normal);

public interface ICollisionListener
{
    void OnCollisionEnter(in Collision collision);
    void OnCollisionStay(in Collision collision) { }
    void OnCollisionExit(in Collision collision) { }
}

/// <summary>Layer masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    public const int All = ~0;
    public const int None = 0;
    public static int Of(int layer) => (uint)layer < 32 ? 1 << layer : 0;
    public static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;
}

public enum TriggerQuery { UseWorldDefault, Ignore, Include }

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
