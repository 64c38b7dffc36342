/*
 * Measures the CPU cost of particles in two independent ways. The static class builds a scene in a
 * headless host, warms it up, times each host frame and prints a report; the scene callback fills
 * the local variables that the loops and the report read later. The other class gives
 * BenchmarkDotNet a single simulation with no host or scene around it. Both use fixed seeds and a
 * fixed 1/60 s step to keep runs comparable.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Bench;

/// <summary>
/// Three 3D systems kept full at 200 particles, a UI emitter pulled to a counter and a feedback replayed twice a
/// second, stepped and drawn headless: game-side CPU per frame and bytes allocated per steady frame.
/// </summary>
public static class ParticleFrameBenchmark
{
    public static int Run(string[] args)
    {
        // A missing, non-numeric, zero or negative count falls back to 3000 frames, 50 s of
        // simulated time. The count is thus at least 1, which the percentile indexes and the
        // per-frame division rely on.
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3000;
        var host = new GameHost(new Logger(new MemoryLogSink()));
        var renderer = new NullRenderer();
        host.Renderer = renderer;
        UiSystem.Of(host);
        FeedbackPlayer? player = null;
        var systems = new List<ParticleSystem>();
        UiParticleEmitter? emitter = null;
        // The callback assigns the captured player and emitter, so it has to have run before
        // warm-up frame 60, where player is first used without a null check.
        host.Scenes.Register("Bench", scene =>
        {
            var cam = scene.CreateObject("Camera");
            cam.Transform.LocalPosition = new Vector3(0, 0, 10);
            cam.AddComponent<Camera>();
            for (var i = 0; i < 3; i++)
            {
                // Even at the shortest lifetime of 0.6 s, 400 a second ask for 240 live particles
                // against a pool of 200.
                var s = new ParticleSettings
                {
                    Seed = i + 1,
                    MaxParticles = 200,
                    RateOverTime = 400f, // more than the pool holds at this lifetime: always full
                    StartLifetime = new FloatRange(0.6f, 1f),
                    StartSpeed = new FloatRange(1f, 3f),
                    StartSize = new FloatRange(0.1f, 0.3f),
                    Gravity = new Vector3(0, -3, 0),
                    LimitVelocity = true,
                    SpeedLimit = 2f,
                    Dampen = 0.3f,
                    SizeOverLifetime = FloatCurve.PopInOut(),
                    ColorOverLifetime = ColorGradient.FadeOut(),
                    Space = i == 0 ? SimulationSpace.World : SimulationSpace.Local,
                };
                s.Shape.Kind = EmitShapeKind.Cone;
                var go = scene.CreateObject("Fx" + i);
                go.Transform.LocalPosition = new Vector3(i * 2 - 2, 0, 0);
                systems.Add(go.AddComponent(new ParticleSystem(s) { Sprite = (ParticleSprite)i }));
            }
            var canvas = scene.CreateObject("UI").AddComponent<Canvas>();
            var counter = canvas.Add(new Widget("Counter"));
            counter.Place(new Vector2(1, 0), new Vector2(-80, 80), new Vector2(60, 60), new Vector2(0.5f));
            var ui = new ParticleSettings { Seed = 9, RateOverTime = 150f, StartLifetime = 0.8f, StartSize = 30f, StartSpeed = new FloatRange(200f, 400f), Space = SimulationSpace.World };
            ui.Shape.Kind = EmitShapeKind.Circle;
            emitter = canvas.Add(new UiParticleEmitter("Diamonds", ui) { PlayOnAwake = true, Sprite = ParticleSprite.Diamond });
            emitter.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            emitter.PullTo(counter);
            player = scene.CreateObject("Feedback").AddComponent<FeedbackPlayer>();
            player.Feedback = new Feedback().PunchScale(counter, 0.2f, 0.3f).Shake(cam.Transform, 0.1f, 0.3f).Flash(new Color(1, 1, 1, 0.3f), 0.2f);
        });
        host.Scenes.LoadSceneAsync("Bench");
        // Warm-up with one feedback play, so the feedback system and its first channels exist before measuring.
        for (var i = 0; i < 180; i++)
        {
            // Warm-up lasts 180 frames, or 3 s. Playing at frame 60 leaves 2 s for the feedback's
            // longest effect, 0.3 s, to end before measuring.
            if (i == 60) player!.Play(Vector3.Zero);
            host.Frame(1f / 60f);
        }

        var times = new double[frames];
        var sw = new Stopwatch();
        // Read after the array and the stopwatch are created, so neither is counted. The counter
        // covers this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            // At 60 frames a second, every 30th frame is twice a second. Play runs before the
            // stopwatch restarts, so its own time stays out of the frame times while its
            // allocations are counted.
            if (i % 30 == 0) player!.Play(Vector3.Zero);
            sw.Restart();
            host.Frame(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting in place gives up frame order so that percentiles can be read by index: with
        // 3000 frames the median is times[1500] and p99 is times[2970].
        Array.Sort(times);
        Console.WriteLine($"particle benchmark: 3 systems x {systems.Sum(s => s.AliveCount) / 3} particles, a UI emitter with {emitter!.AliveCount}, a feedback twice a second, {frames} frames");
        Console.WriteLine($"  sprite batches per frame: {renderer.SpriteBatches} ({renderer.SpritesDrawn} quads)");
        Console.WriteLine($"  median frame CPU: {times[frames / 2]:F4} ms");
        Console.WriteLine($"  p99 frame CPU:    {times[(int)(frames * 0.99)]:F4} ms");
        Console.WriteLine($"  allocated:        {(double)allocated / frames:F1} bytes/frame ({allocated} bytes in all)");
        Console.WriteLine($"  gen0 collections: {GC.CollectionCount(0) - gcBefore}");
        return 0;
    }
}

/// <summary>One 200-particle system stepped a frame, alone.</summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private readonly ParticleSimulation _sim = new(new ParticleSettings
    {
        Seed = 1,
        MaxParticles = 200,
        RateOverTime = 400f,
        StartLifetime = new FloatRange(0.6f, 1f),
        Gravity = new Vector3(0, -3, 0),
        LimitVelocity = true,
        SpeedLimit = 2f,
        Dampen = 0.3f,
    });

    [GlobalSetup]
    public void Setup()
    {
        _sim.ForceFields.Add(new ForceField { Position = new Vector3(3, 0, 0), Strength = 4f });
        _sim.Play();
        // 120 steps are 2 s, twice the longest lifetime, so measuring starts with particles
        // already dying and being replaced, not with the pool still filling.
        for (var i = 0; i < 120; i++) Step();
    }

    [Benchmark]
    public void Step() => _sim.Step(1f / 60f, Matrix4x4.Identity, Matrix4x4.Identity);
}
