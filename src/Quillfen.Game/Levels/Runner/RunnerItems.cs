using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Splines;

namespace Quillfen.Game.Levels.Runner;

public enum RunnerItemKind { Point, Coin, Obstacle, Passerby, Finish }

/// <summary>
/// The overlap test the runner's trigger volumes use: a circle round her feet against an item's circle, or its box
/// for the finish, on the ground plane. The one place to swap for the engine's trigger volumes.
/// </summary>
public static class RunnerOverlap
{
    public static bool Touches(Vector3 at, float radius, RunnerItem item)
    {
        var p = item.Transform.Position;
        float dx = at.X - p.X, dz = at.Z - p.Z;
        if (item.halfExtents is { } box)
            return MathF.Abs(dx) <= box.X + radius && MathF.Abs(dz) <= box.Y + radius;
        var r = radius + item.radius;
        return dx * dx + dz * dz <= r * r;
    }
}

/// <summary>
/// A trigger volume on the runway: a point pick-up, a coin, a crate, a passer-by or the finish. It answers her
/// first touch only: a pick-up or coin is counted once however many frames she stays on it.
/// </summary>
public sealed class RunnerItem : Component
{
    public RunnerItemKind kind;
    public float radius = 0.45f;
    /// <summary>When set, the volume is this box (half width, half depth) instead of a circle.</summary>
    public Vector2? halfExtents;
    public int points = 5;
    public int diamondsToAdd;
    /// <summary>What hides when picked up (and spins meanwhile).</summary>
    public Transform? visual;
    public ParticleSystem? idleParticles;
    public ParticleSystem? collectedParticles;
    public float spin;
    /// <summary>Where it stands on the path: metres along and metres right of centre.</summary>
    public float along, side;

    private float _bob;

    /// <summary>True once she touched it; a touched item does nothing more.</summary>
    public bool IsCollected { get; private set; }

    /// <summary>Takes her touch: true the first time only.</summary>
    public bool Collect()
    {
        if (IsCollected) return false;
        IsCollected = true;
        if (kind is RunnerItemKind.Point or RunnerItemKind.Coin)
        {
            idleParticles?.Stop(clear: true);
            if (collectedParticles != null)
            {
                collectedParticles.Transform.Position = Transform.Position + new Vector3(0f, 0.6f, 0f);
                collectedParticles.Restart();
            }
            if (visual != null) visual.GameObject.SetActive(false);
        }
        return true;
    }

    protected override void Start() => _bob = Transform.Position.Z * 0.7f;

    protected override void Update()
    {
        if (spin == 0f || visual == null || IsCollected) return;
        var t = (float)Time.Time;
        visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * spin);
        visual.LocalPosition = new Vector3(0f, 0.55f + 0.08f * MathF.Sin(t * 3f + _bob), 0f);
    }
}

/// <summary>
/// Someone strolling across the promenade on a path of their own: bumping into them knocks them over (worth
/// points, once); they sit a moment and walk on.
/// </summary>
public sealed class Passerby : Component
{
    public SplineFollower splineFollower = null!;
    public Transform figure = null!;
    public float followSpeed = 1.5f;
    public float standUpDelayTime = 1.5f;

    private double _standAt = double.PositiveInfinity;
    private float _tilt;

    public bool IsDown => _standAt < double.PositiveInfinity;

    protected override void Start() => splineFollower.FollowSpeed = followSpeed;

    public void KnockOver()
    {
        splineFollower.FollowSpeed = 0f;
        _standAt = Time.Time + standUpDelayTime;
    }

    protected override void Update()
    {
        var down = Time.Time < _standAt;
        if (!down && IsDown)
        {
            _standAt = double.PositiveInfinity;
            splineFollower.FollowSpeed = followSpeed;
        }
        var target = IsDown ? 80f : 0f;
        var tilt = _tilt + (target - _tilt) * Math.Min(1f, Time.DeltaTime * (IsDown ? 14f : 5f));
        var walk = IsDown ? 0f : 0.035f * MathF.Abs(MathF.Sin((float)Time.Time * 7f));
        if (tilt != _tilt || !IsDown)
        {
            _tilt = tilt;
            figure.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt * MathF.PI / 180f);
            figure.LocalPosition = new Vector3(0f, walk, 0f);
        }
    }
}

/// <summary>A gull wheeling over the harbour.</summary>
public sealed class Gull : Component
{
    public Vector3 centre;
    public float radius = 4f;
    public float speed = 0.6f;
    public float phase;

    protected override void Update()
    {
        var a = (float)Time.Time * speed + phase;
        var p = centre + new Vector3(MathF.Cos(a) * radius, 0.4f * MathF.Sin(a * 2.3f), MathF.Sin(a) * radius);
        Transform.LocalPosition = p;
        // Tangent of the circle, banked into the turn, wings beating.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a + MathF.PI * (speed > 0 ? 1f : 0f))
                                  * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f * MathF.Sign(speed) + 0.3f * MathF.Sin((float)Time.Time * 9f + phase));
    }
}
