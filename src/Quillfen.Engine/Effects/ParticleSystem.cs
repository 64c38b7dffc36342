using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Effects;

/// <summary>
/// A 3D particle effect at its object's transform: a fixed pool simulated on game time (a pause freezes it,
/// unless <see cref="RealTime"/>), drawn after the meshes as camera-facing sprites in one batch.
/// <see cref="PlayOnAwake"/> starts it each time it is enabled; disabling it stops and clears it.
/// </summary>
public sealed class ParticleSystem : Component, IWorldDrawable
{
    private readonly ParticleSimulation _sim;
    private SpriteQuad[] _quads = [];

    public ParticleSystem() : this(null) { }

    public ParticleSystem(ParticleSettings? settings) => _sim = new ParticleSimulation(settings);

    public ParticleSettings Settings { get => _sim.Settings; set => _sim.Settings = value ?? throw new ArgumentNullException(nameof(value)); }
    public ParticleSimulation Simulation => _sim;
    public List<ForceField> ForceFields => _sim.ForceFields;

    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Runs on real time, so it keeps moving while the game is paused.</summary>
    public bool RealTime { get; set; }
    public ParticleSprite Sprite { get; set; } = ParticleSprite.SoftDot;
    /// <summary>Adds light instead of covering: glows and sparkles.</summary>
    public bool Additive { get; set; }

    public bool IsPlaying => _sim.IsPlaying;
    public bool IsEmitting => _sim.IsEmitting;
    public bool IsAlive => _sim.IsAlive;
    public int AliveCount => _sim.AliveCount;
    public ReadOnlySpan<Particle> Particles => _sim.Particles;

    /// <summary>Plays this system and, with <paramref name="withChildren"/>, the systems on objects below it (one effect made of parts).</summary>
    public void Play(bool withChildren = true) => Apply(Op.Play, false, withChildren);

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>. Children too, unless told not to.</summary>
    public void Stop(bool clear = false, bool withChildren = true) => Apply(Op.Stop, clear, withChildren);

    /// <summary>Stops, clears and plays from the start, children too: what replaying an effect should look like.</summary>
    public void Restart(bool withChildren = true) => Apply(Op.Restart, false, withChildren);

    private enum Op { Play, Stop, Restart }

    private void Apply(Op op, bool clear, bool withChildren)
    {
        switch (op)
        {
            case Op.Play: _sim.Play(); break;
            case Op.Stop: _sim.Stop(clear); break;
            default: _sim.Restart(); break;
        }
        if (withChildren && GameObject != null) ApplyBelow(Transform, op, clear);
    }

    private static void ApplyBelow(Transform t, Op op, bool clear)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var comps = child.GameObject.Components;
            for (var c = 0; c < comps.Count; c++)
                if (comps[c] is ParticleSystem ps && !ps.IsDestroyed) ps.Apply(op, clear, withChildren: false);
            ApplyBelow(child, op, clear);
        }
    }

    /// <summary>Births particles now at the system's current place, playing or not; returns how many fit.</summary>
    public int Emit(int count) => GameObject == null ? _sim.Emit(count, Matrix4x4.Identity) : _sim.Emit(count, Transform.WorldMatrix);

    protected override void OnEnable()
    {
        Host.Rendering.AddWorld(this);
        if (PlayOnAwake) _sim.Play();
    }

    protected override void OnDisable()
    {
        Host.Rendering.RemoveWorld(this);
        _sim.Stop(clear: true);
    }

    protected override void Update()
    {
        if (!_sim.IsAlive) return;
        var dt = RealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var world = Transform.WorldMatrix;
        var toSim = Matrix4x4.Identity;
        if (Settings.Space == SimulationSpace.Local && !Matrix4x4.Invert(world, out toSim)) toSim = Matrix4x4.Identity;
        _sim.Step(dt, world, toSim);
    }

    void IWorldDrawable.DrawWorld(IRenderer renderer)
    {
        var n = _sim.AliveCount;
        if (n == 0) return;
        if (_quads.Length < _sim.Capacity) _quads = new SpriteQuad[_sim.Capacity];
        var local = Settings.Space == SimulationSpace.Local;
        var world = Transform.WorldMatrix;
        var ps = _sim.Particles;
        var k = 0;
        for (var i = 0; i < ps.Length; i++)
        {
            _sim.Sample(ps[i], out var size, out var color);
            if (size <= 0f || color.A <= 0f) continue;
            var pos = local ? Vector3.Transform(ps[i].Position, world) : ps[i].Position;
            _quads[k++] = new SpriteQuad(pos, size, ps[i].Rotation, color);
        }
        renderer.DrawSprites(ParticleSprites.Get(Sprite), _quads.AsSpan(0, k), Additive);
    }
}
