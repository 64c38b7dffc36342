using System.Numerics;

namespace Quillfen.Engine.Physics;

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>A solid collider the mover ran into during one <see cref="CharacterMover.Move"/>.</summary>
public readonly record struct MoverHit(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection);

/// <summary>
/// A kinematic capsule moved by code: <see cref="Move"/> goes where it is told unless something solid is in the
/// way, and then slides along it. The move is cut into steps no longer than half the radius, so a thin wall is never
/// skipped, and after each step the capsule is pushed out of whatever it overlaps, keeping a skin of clearance.
/// It counts as a moving body, so it enters triggers and its touches raise collision notifications on both sides.
/// </summary>
public sealed class CharacterMover : CapsuleCollider
{
    private const int MaxHits = 16;
    private readonly MoverHit[] _hits = new MoverHit[MaxHits];

    public CharacterMover() => AlwaysMoving = true;

    /// <summary>Clearance kept from what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;
    public int Iterations { get; set; } = 4;
    /// <summary>Layers that stop it.</summary>
    public int CollisionMask { get; set; } = LayerMask.All;
    /// <summary>Surfaces leaning less than this from flat count as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Keep to a floor below, within <see cref="GroundSnapDistance"/>, when not moving up.</summary>
    public bool SnapToGround { get; set; }
    public float GroundSnapDistance { get; set; } = 0.3f;

    public CollisionFlags Flags { get; private set; }
    public bool IsGrounded => (Flags & CollisionFlags.Below) != 0;
    public Vector3 Velocity { get; private set; }
    public int HitCount { get; private set; }
    public ReadOnlySpan<MoverHit> Hits => _hits.AsSpan(0, HitCount);

    /// <summary>Moves by <paramref name="displacement"/> (world units), sliding along what it meets.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        Flags = CollisionFlags.None;
        HitCount = 0;
        var world = World;
        var start = Transform.Position;
        if (world == null || !IsActiveAndEnabled || !float.IsFinite(displacement.X + displacement.Y + displacement.Z))
            return Flags;
        world.SyncTransforms();
        var relA = Shape.A - start;
        var relB = Shape.B - start;
        var r = Shape.Radius;

        var pos = start;
        var len = displacement.Length();
        var steps = (int)Math.Clamp(MathF.Ceiling(len / MathF.Max(r * 0.5f, 1e-3f)), 1, 64);
        var step = displacement / steps;
        var dir = len > 1e-9f ? displacement / len : Vector3.Zero;
        // Steps are taken from the start, not summed, so an unblocked move lands exactly where it was sent.
        var pushedBy = Vector3.Zero;
        for (var s = 1; s <= steps; s++)
        {
            var nominal = s == steps ? start + displacement : start + step * s;
            pos = nominal + pushedBy;
            Resolve(world, ref pos, relA, relB, r, dir);
            pushedBy = pos - nominal;
        }

        if (SnapToGround && displacement.Y <= 0f && !IsGrounded)
        {
            var low = relA.Y <= relB.Y ? relA : relB;
            if (world.SphereCastCore(pos + low, r, -Vector3.UnitY, GroundSnapDistance + SkinWidth, CollisionMask, TriggerQuery.Ignore, this, out var hit)
                && hit.Collider.GameObject != GameObject)
            {
                var drop = hit.Distance - SkinWidth;
                if (drop > 0f) pos.Y -= drop;
                Flags |= CollisionFlags.Below;
            }
        }

        Transform.Position = pos;
        world.Sync(this);
        var dt = Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return Flags;
    }

    private void Resolve(PhysicsWorld world, ref Vector3 pos, Vector3 relA, Vector3 relB, float r, Vector3 dir)
    {
        var ground = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        for (var iter = 0; iter < Iterations; iter++)
        {
            var a = pos + relA;
            var b = pos + relB;
            var near = world.Near(a, b, r + SkinWidth, CollisionMask, this);
            var pushed = false;
            for (var i = 0; i < near.Count; i++)
            {
                var c = near[i];
                var d = c.Shape.NearestOnSegment(a, b, out var at);
                var pen = r + SkinWidth - d;
                if (pen <= 1e-6f) continue;
                c.Shape.Surface(at, out var point, out var n, out _);
                pos += n * pen;
                a += n * pen;
                b += n * pen;
                pushed = true;
                Flags |= n.Y >= ground ? CollisionFlags.Below : n.Y <= -ground ? CollisionFlags.Above : CollisionFlags.Sides;
                Record(c, point, n, dir);
            }
            if (!pushed) break;
        }
    }

    private void Record(Collider c, Vector3 point, Vector3 normal, Vector3 dir)
    {
        for (var i = 0; i < HitCount; i++)
            if (_hits[i].Collider == c) return;
        if (HitCount < MaxHits) _hits[HitCount++] = new MoverHit(c, point, normal, dir);
    }
}
