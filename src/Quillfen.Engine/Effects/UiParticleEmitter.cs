using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Effects;

/// <summary>
/// Particles drawn inside the UI, born at this widget's centre, in canvas units (y down: gravity pulls down
/// with a positive Y, and up the screen is -Y). <see cref="SimulationSpace.Local"/> particles move with the
/// widget; <see cref="SimulationSpace.World"/> ones stay on the canvas where they were born, which is what
/// force fields aimed at another widget want. Runs on real time by default, like the rest of the UI, so a
/// popup's sparkles keep moving over a paused game; set <see cref="RealTime"/> false to freeze with the game.
/// The emitter's own rect only says where it is; its particles draw over its siblings below it.
/// </summary>
public sealed class UiParticleEmitter : Widget
{
    private readonly ParticleSimulation _sim;
    private SpriteQuad[] _quads = [];
    private bool _awake;

    public UiParticleEmitter(string name = "Particles", ParticleSettings? settings = null) : base(name)
    {
        settings ??= new ParticleSettings
        {
            StartSize = new FloatRange(24f, 40f),
            StartSpeed = new FloatRange(200f, 400f),
            RateOverTime = 0f,
        };
        settings.Shape.Planar = true;
        _sim = new ParticleSimulation(settings);
        SizeDelta = new Vector2(10f, 10f);
    }

    public ParticleSettings Settings { get => _sim.Settings; set => _sim.Settings = value ?? throw new ArgumentNullException(nameof(value)); }
    public ParticleSimulation Simulation => _sim;
    public List<ForceField> ForceFields => _sim.ForceFields;

    /// <summary>Starts on the first frame the emitter is shown.</summary>
    public bool PlayOnAwake { get; set; }
    public bool RealTime { get; set; } = true;
    public ParticleSprite Sprite { get; set; } = ParticleSprite.Sparkle;
    public bool Additive { get; set; }

    public bool IsPlaying => _sim.IsPlaying;
    public bool IsEmitting => _sim.IsEmitting;
    public bool IsAlive => _sim.IsAlive;
    public int AliveCount => _sim.AliveCount;
    public ReadOnlySpan<Particle> Particles => _sim.Particles;

    public void Play() => _sim.Play();
    public void Stop(bool clear = false) => _sim.Stop(clear);
    public void Restart() => _sim.Restart();
    public int Emit(int count) => _sim.Emit(count, EmitterMatrix());

    /// <summary>
    /// Sends every particle towards a widget (a counter): a field that follows its centre, absorbs what
    /// arrives, and is listed by this emitter. Switch it with <see cref="ForceField.Enabled"/>.
    /// </summary>
    public ForceField PullTo(Widget target, float strength = 12000f, float absorbRadius = 30f, float drag = 5f)
    {
        var field = new ForceField { FollowWidget = target, Strength = strength, AbsorbRadius = absorbRadius, Drag = drag };
        ForceFields.Add(field);
        return field;
    }

    /// <summary>Where particles are born, in canvas units.</summary>
    public Vector2 Origin => VisualRect.Center;

    private Matrix4x4 EmitterMatrix()
    {
        var o = Origin;
        return Matrix4x4.CreateTranslation(o.X, o.Y, 0f);
    }

    protected internal override void OnUpdate(float deltaTime)
    {
        if (!_awake)
        {
            _awake = true;
            if (PlayOnAwake) _sim.Play();
        }
        if (!_sim.IsAlive) return;
        var dt = RealTime ? deltaTime : Canvas?.Host.Time.DeltaTime ?? deltaTime;
        var emitter = EmitterMatrix();
        var toSim = Settings.Space == SimulationSpace.Local ? Matrix4x4.CreateTranslation(-emitter.Translation) : Matrix4x4.Identity;
        _sim.Step(dt, emitter, toSim);
    }

    protected internal override void OnDraw(in WidgetDrawArgs args)
    {
        var n = _sim.AliveCount;
        if (n == 0) return;
        if (_quads.Length < _sim.Capacity) _quads = new SpriteQuad[_sim.Capacity];
        var local = Settings.Space == SimulationSpace.Local;
        var scaler = new CanvasScaler(args.Renderer.ScreenSize);
        var centre = args.Rect.Center;
        var ppu = args.PixelsPerUnit;
        var ps = _sim.Particles;
        var k = 0;
        for (var i = 0; i < ps.Length; i++)
        {
            _sim.Sample(ps[i], out var size, out var color);
            color = args.Faded(color);
            if (size <= 0f || color.A <= 0f) continue;
            var p = ps[i].Position;
            Vector2 screen;
            float px;
            if (local)
            {
                screen = centre + new Vector2(p.X, p.Y) * ppu;
                px = size * ppu;
            }
            else
            {
                screen = scaler.CanvasToScreen(new Vector2(p.X, p.Y));
                px = size * scaler.Scale;
            }
            _quads[k++] = new SpriteQuad(new Vector3(screen, 0f), px, ps[i].Rotation, color);
        }
        args.Renderer.DrawSprites(ParticleSprites.Get(Sprite), _quads.AsSpan(0, k), Additive);
    }
}
