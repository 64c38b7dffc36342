/*
 * Times three separate pieces of time-driven work: a timeline director, a clip drawn in code and a
 * countdown. Setup builds all three once, and each benchmark then moves its own clock on by 1/60 s
 * per call, so state carries over between calls. Timeline and clip wrap at 4 s, which lets them
 * run for any number of calls.
 */
using BenchmarkDotNet.Attributes;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Timeline;
using Quillfen.Engine.Video;

namespace Quillfen.Bench;

/// <summary>One frame of a cut-scene director, a film frame drawn in code, and a countdown tick.</summary>
[MemoryDiagnoser]
public class TimelineBenchmarks
{
    private GameHost _host = null!;
    private PlayableDirector _director = null!;
    private ProceduralClip _clip = null!;
    private readonly NullRenderer _renderer = new();
    private CountdownClock _countdown = null!;
    private double _now;
    private double _clipTime;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new Logger(new MemoryLogSink()));
        _host.Scenes.Register("Bench", _ => { });
        _host.Scenes.LoadSceneAsync("Bench");
        _host.Frame(1f / 60f, render: false);
        var scene = _host.Scenes.GetSceneByName("Bench")!;
        var actors = new List<TimelineTrack>();
        for (int i = 0; i < 8; i++)
        {
            var go = scene.CreateObject("Actor" + i);
            go.AddComponent<MeshRenderer>();
            // Tracks name their target through the object's name, so each actor needs its own.
            // Actor 3, for example, is keyed at the origin at 0 s, at (3, 1, 0) at 2 s and at (0,
            // 0, 3) at 4 s.
            actors.Add(new TransformTrack
            {
                binding = go.Name,
                position = [Key(0, 0, 0, 0), Key(2, i, 1, 0), Key(4, 0, 0, i)],
                rotation = [Key(0, 0, 0, 0), Key(4, 0, 360, 0)],
            });
            actors.Add(new ActivationTrack { binding = go.Name, intervals = [new ActiveInterval { start = 0, end = 3.5f }] });
            actors.Add(new MaterialTrack
            {
                binding = go.Name, property = MaterialProperty.Color,
                keys = [new MaterialKey { time = 0, color = "#FFFFFF" }, new MaterialKey { time = 4, color = "#FF000080" }],
            });
        }
        actors.Add(new SignalTrack { signals = [new NamedKey { time = 1, name = "a" }, new NamedKey { time = 3, name = "b" }] });
        var asset = new TimelineAsset { duration = 4, wrapMode = WrapMode.Loop, tracks = actors };
        asset.Check();
        _director = scene.CreateObject("Director").AddComponent<PlayableDirector>();
        // In manual mode the director moves by explicit Advance calls, so a benchmark call is
        // exactly one step. A full loop takes 240 of them and passes both signals.
        _director.UpdateMode = DirectorUpdateMode.Manual;
        _director.Asset = asset;
        _director.Play();

        _clip = new ProceduralClip
        {
            duration = 4,
            backgroundTop = "#102040",
            elements =
            [
                new ClipElement { shape = ClipShape.Circle, at = [540, 700], radius = 180, fadeIn = 1 },
                new ClipElement { shape = ClipShape.Ring, at = [540, 700], radius = 260, thickness = 12 },
                new ClipElement { shape = ClipShape.Rect, at = [0, 1400], to = [1080, 1400], size = [300, 40] },
                new ClipElement { shape = ClipShape.Text, at = [540, 1100], text = "Meanwhile, across town...", fadeOut = 1 },
            ],
            camera = [new ClipCameraKey { time = 0, at = [540, 960] }, new ClipCameraKey { time = 4, at = [540, 700], zoom = 1.5f }],
        };
        _clip.Check();

        _countdown = new CountdownClock(() => _now);
        // An empty handler gives the event a subscriber, so raising it is part of the measured
        // work.
        _countdown.SecondChanged += (_, _) => { };
        // The clock reads _now, still 0 here. At 1/60 s a tick, a billion seconds take 60 billion
        // ticks to run out, so the countdown keeps running throughout the measurement.
        _countdown.Reset(1e9);
    }

    /// <summary>
    /// Time comes first, then the three components, for positions and rotations alike: Key(4, 0,
    /// 360, 0) is a full turn about y reached at 4 s.
    /// </summary>
    private static VectorKey Key(float t, float x, float y, float z) => new() { time = t, value = [x, y, z] };

    /// <summary>24 bound tracks and a signal track, one 60 fps frame.</summary>
    [Benchmark]
    public void DirectorFrame() => _director.Advance(1.0 / 60.0);

    [Benchmark]
    public void ClipFrame()
    {
        // The remainder keeps the time in 0 up to but not including 4, the clip's duration, so the
        // fades and the camera move are drawn again on each pass.
        _clipTime = (_clipTime + 1.0 / 60.0) % 4.0;
        _clip.DrawFrame(_renderer, new RectF(0, 0, 540, 960), _clipTime, 1f);
    }

    [Benchmark]
    public void CountdownTick()
    {
        // The time has to move before Tick, which sees it through the delegate given to the
        // countdown. About one call in 60 crosses a whole second.
        _now += 1.0 / 60.0;
        _countdown.Tick();
    }
}
