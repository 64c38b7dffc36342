using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Effects;

/// <summary>One live particle, in the simulation space of its system.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Radians.</summary>
    public float Rotation;
    /// <summary>Radians per second.</summary>
    public float AngularVelocity;
    public Color StartColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// The part of an effect that does not draw: a fixed pool of particles, emission by rate and bursts over cycles,
/// and the per-step motion. The 3D <see cref="ParticleSystem"/> and the UI <see cref="UiParticleEmitter"/> drive
/// it and draw what it holds. Nothing here allocates once the pool is made.
/// </summary>
public sealed class ParticleSimulation
{
    private static int _nextSeed = 1;

    private Particle[] _particles = [];
    private int _count;
    private int[] _burstCyclesDone = [];
    private double _rateCarry;
    private float _time;
    private EffectRandom _rng;
    private readonly int _ownSeed = Interlocked.Increment(ref _nextSeed) * 7919;

    public ParticleSimulation(ParticleSettings? settings = null)
    {
        Settings = settings ?? new ParticleSettings();
        _rng = new EffectRandom(Settings.Seed != 0 ? Settings.Seed : _ownSeed);
        EnsureCapacity();
    }

    public ParticleSettings Settings { get; set; }

    /// <summary>The fields that pull this system's particles: a system opts in by listing a field.</summary>
    public List<ForceField> ForceFields { get; } = [];

    /// <summary>Between Play and Stop, and for a one-shot until its cycle ended and its last particle died.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Playing and still inside its cycle: new particles are being born.</summary>
    public bool IsEmitting { get; private set; }
    /// <summary>Playing or with particles still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;
    public int AliveCount => _count;
    public int Capacity => _particles.Length;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;
    /// <summary>Births refused because the pool was full, since the pool was made.</summary>
    public int DroppedCount { get; private set; }

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    internal Span<Particle> ParticlesMutable => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting from the beginning of a cycle; a system already playing goes on undisturbed.</summary>
    public void Play()
    {
        EnsureCapacity();
        if (IsPlaying) return;
        if (Settings.Seed != 0) _rng.Reseed(Settings.Seed);
        IsPlaying = true;
        IsEmitting = true;
        _rateCarry = 0;
        ResetCycle();
    }

    /// <summary>Stops emitting. Live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsEmitting = false;
        if (clear) Clear();
    }

    /// <summary>Stops, clears and plays from the start: what replaying an effect should look like.</summary>
    public void Restart()
    {
        Stop(clear: true);
        Play();
    }

    public void Clear() => _count = 0;

    /// <summary>Births <paramref name="count"/> particles now, playing or not; returns how many fit.</summary>
    public int Emit(int count, in Matrix4x4 emitter)
    {
        EnsureCapacity();
        var made = 0;
        for (var i = 0; i < count; i++)
        {
            if (!Spawn(emitter)) break;
            made++;
        }
        return made;
    }

    /// <summary>
    /// One step: emission, then ageing and motion. <paramref name="emitter"/> maps the emitter's own space to
    /// the world; <paramref name="worldToSim"/> maps force-field points into the simulation space.
    /// </summary>
    public void Step(float dt, in Matrix4x4 emitter, in Matrix4x4 worldToSim)
    {
        if (!(dt > 0f)) return;
        EnsureCapacity();
        UpdateParticles(dt, worldToSim);
        if (IsEmitting) Emit(dt, emitter);
        if (IsPlaying && !IsEmitting && _count == 0) IsPlaying = false;
    }

    private void Emit(float dt, in Matrix4x4 emitter)
    {
        var s = Settings;
        // A mistyped setting (NaN, negative) must not stall or poison the cycle.
        var duration = float.IsFinite(s.Duration) && s.Duration > 1e-4f ? s.Duration : 1e-4f;
        var rate = float.IsFinite(s.RateOverTime) && s.RateOverTime > 0f ? s.RateOverTime : 0f;
        var remaining = dt;
        // A long step may cross a cycle's end: each part is emitted in the cycle it belongs to.
        while (remaining > 0f && IsEmitting)
        {
            var part = MathF.Max(0f, MathF.Min(remaining, duration - _time));
            _time += part;
            remaining -= part;
            _rateCarry += rate * (double)part;
            // A hair of slack, so float steps that add up to a whole second give the whole count.
            var born = (int)Math.Floor(_rateCarry + 1e-4);
            if (born > 0)
            {
                _rateCarry -= born;
                for (var i = 0; i < born; i++) Spawn(emitter);
            }
            FireBursts(_time, emitter);
            if (_time >= duration - 1e-6f)
            {
                if (s.Looping) ResetCycle();
                else IsEmitting = false;
            }
        }
    }

    private void FireBursts(float to, in Matrix4x4 emitter)
    {
        var bursts = Settings.Bursts;
        if (_burstCyclesDone.Length < bursts.Count) _burstCyclesDone = new int[bursts.Count];
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.Cycles);
            while (_burstCyclesDone[b] < cycles)
            {
                var at = burst.Time + _burstCyclesDone[b] * MathF.Max(0f, burst.Interval);
                // A burst at time 0 fires on the first step; others when the cycle reaches them.
                if (at > to + 1e-6f) break;
                _burstCyclesDone[b]++;
                for (var i = 0; i < burst.Count; i++) Spawn(emitter);
            }
        }
    }

    private void ResetCycle()
    {
        // The rate's fraction carries over a loop: the rate is steady across cycles.
        _time = 0f;
        Array.Clear(_burstCyclesDone);
    }

    private bool Spawn(in Matrix4x4 emitter)
    {
        if (_count >= _particles.Length)
        {
            DroppedCount++;
            return false;
        }
        var s = Settings;
        var shape = s.Shape;
        ShapeSample(shape, out var pos, out var dir);
        var speed = s.StartSpeed.Sample(ref _rng);
        var vel = dir * speed;
        if (s.Space == SimulationSpace.World)
        {
            pos = Vector3.Transform(pos, emitter);
            vel = Vector3.TransformNormal(vel, emitter);
        }
        ref var p = ref _particles[_count++];
        p.Position = pos;
        p.Velocity = vel;
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, s.StartLifetime.Sample(ref _rng));
        p.StartSize = s.StartSize.Sample(ref _rng);
        p.StartColor = s.StartColor.Sample(ref _rng);
        p.Rotation = s.StartRotation.Sample(ref _rng) * (MathF.PI / 180f);
        p.AngularVelocity = s.AngularVelocity.Sample(ref _rng) * (MathF.PI / 180f);
        return true;
    }

    private void ShapeSample(EmitShape shape, out Vector3 pos, out Vector3 dir)
    {
        var planar = shape.Planar || shape.Kind == EmitShapeKind.Circle;
        switch (shape.Kind)
        {
            case EmitShapeKind.Sphere:
            case EmitShapeKind.Circle:
            {
                dir = planar ? _rng.OnUnitCircle() : _rng.OnUnitSphere();
                // Uniform over the area (disc) or volume (ball).
                var f = planar ? MathF.Sqrt(_rng.NextFloat()) : MathF.Cbrt(_rng.NextFloat());
                pos = dir * (shape.Radius * f);
                break;
            }
            case EmitShapeKind.Cone:
            {
                var axis = SafeNormal(shape.Direction);
                var half = Math.Clamp(shape.Angle, 0f, 180f) * (MathF.PI / 180f);
                if (planar)
                {
                    var a = _rng.Range(-half, half);
                    var baseAngle = MathF.Atan2(axis.Y, axis.X);
                    dir = new Vector3(MathF.Cos(baseAngle + a), MathF.Sin(baseAngle + a), 0f);
                    var side = new Vector3(-axis.Y, axis.X, 0f);
                    pos = side * (shape.Radius * _rng.Range(-1f, 1f));
                }
                else
                {
                    // Uniform over the cap of the cone.
                    var cosT = 1f - _rng.NextFloat() * (1f - MathF.Cos(half));
                    var sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
                    var phi = _rng.NextFloat() * MathF.Tau;
                    Basis(axis, out var u, out var v);
                    var radial = u * MathF.Cos(phi) + v * MathF.Sin(phi);
                    dir = axis * cosT + radial * sinT;
                    pos = radial * (shape.Radius * MathF.Sqrt(_rng.NextFloat()));
                }
                break;
            }
            case EmitShapeKind.Box:
            {
                var b = shape.BoxSize * 0.5f;
                pos = new Vector3(_rng.Range(-b.X, b.X), _rng.Range(-b.Y, b.Y), planar ? 0f : _rng.Range(-b.Z, b.Z));
                dir = SafeNormal(shape.Direction);
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = planar ? _rng.OnUnitCircle() : _rng.OnUnitSphere();
                break;
        }
    }

    private void UpdateParticles(float dt, in Matrix4x4 worldToSim)
    {
        var s = Settings;
        var gravity = s.Gravity * dt;
        var drag = s.Drag > 0f ? MathF.Max(0f, 1f - s.Drag * dt) : 1f;
        var limit = s.LimitVelocity;
        var speedLimit = MathF.Max(0f, s.SpeedLimit);
        // The excess kept after this step: Dampen is per 60th of a second so the feel does not follow the frame rate.
        var keep = limit ? MathF.Pow(1f - Math.Clamp(s.Dampen, 0f, 1f), dt * 60f) : 1f;
        var fields = ForceFields;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                Kill(i);
                continue;
            }
            var v = p.Velocity + gravity;
            var absorbed = false;
            for (var f = 0; f < fields.Count; f++)
            {
                var field = fields[f];
                if (!field.Enabled) continue;
                var target = Vector3.Transform(field.CurrentPosition, worldToSim);
                var delta = target - p.Position;
                var dist = delta.Length();
                if (field.Radius > 0f && dist > field.Radius) continue;
                // Fast particles would step over a small target: one that reaches it within this step lands too.
                if (field.AbsorbRadius > 0f && (dist <= field.AbsorbRadius || dist <= v.Length() * dt))
                {
                    absorbed = true;
                    field.NotifyAbsorbed();
                    break;
                }
                if (dist > 1e-5f) v += delta * (field.Strength * dt / dist);
                if (field.Drag > 0f) v *= MathF.Max(0f, 1f - field.Drag * dt);
            }
            if (absorbed)
            {
                Kill(i);
                continue;
            }
            v *= drag;
            if (limit)
            {
                var speed = v.Length();
                if (speed > speedLimit && speed > 0f) v *= (speedLimit + (speed - speedLimit) * keep) / speed;
            }
            p.Velocity = v;
            p.Position += v * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    private void Kill(int i) => _particles[i] = _particles[--_count];

    private void EnsureCapacity()
    {
        var want = Math.Max(0, Settings.MaxParticles);
        if (_particles.Length == want) return;
        var next = new Particle[want];
        _count = Math.Min(_count, want);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    private static void Basis(Vector3 n, out Vector3 u, out Vector3 v)
    {
        var other = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(Vector3.Cross(n, other));
        v = Vector3.Cross(n, u);
    }

    /// <summary>Size and colour of a particle as drawn now: its start values times the over-life curves.</summary>
    public void Sample(in Particle p, out float size, out Color color)
    {
        var t = p.NormalizedAge;
        size = p.StartSize * (Settings.SizeOverLifetime?.Evaluate(t) ?? 1f);
        var c = p.StartColor;
        var g = Settings.ColorOverLifetime;
        if (g != null)
        {
            var k = g.Evaluate(t);
            c = new Color(c.R * k.R, c.G * k.G, c.B * k.B, c.A * k.A);
        }
        color = c;
    }
}
