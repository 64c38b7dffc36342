using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Splines;

namespace Quillfen.Bench;

/// <summary>The per-frame spline work of the runner and driving levels: lookups by distance and follower steps.</summary>
[MemoryDiagnoser]
public class SplineBenchmarks
{
    private readonly Spline _loop = new([new(0, 0, 0), new(20, 0, -2), new(26, 2, -14), new(12, 3, -22), new(-4, 1, -12), new(-6, 0, -4)], closed: true);
    private SplineFollower _follower = null!;
    private GameHost _host = null!;
    private LineRenderer _line = null!;
    private readonly Vector3[] _points = new Vector3[64];
    private float _d;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new GameHost(new Logger(new MemoryLogSink()));
        _host.Scenes.Register("Bench", _ =>
        {
            var path = _host.CreateObject("route").AddComponent<SplinePath>();
            path.Spline = _loop;
            _follower = _host.CreateObject("car").AddComponent<SplineFollower>();
            _follower.Path = path;
            _follower.WrapMode = SplineWrapMode.Loop;
            _follower.MotionOffset = new Vector2(1.2f, 0f);
            _follower.AddTrigger(0.25, _ => _frame++);
            _follower.AddTrigger(0.5, _ => _frame++);
            _line = _host.CreateObject("line").AddComponent<LineRenderer>();
        });
        _host.Scenes.LoadSceneAsync("Bench");
        for (var i = 0; i < 3; i++) _host.Frame(1f / 60f, render: false);
        for (var i = 0; i < _points.Length; i++) _points[i] = _loop.Samples[i % _loop.SampleCount].Position;
    }

    [Benchmark]
    public Vector3 EvaluateAtDistance()
    {
        _d += 0.37f;
        if (_d > _loop.Length) _d -= _loop.Length;
        return _loop.EvaluateAtDistance(_d).Position;
    }

    [Benchmark]
    public float Project() => _loop.Project(new Vector3(10, 0, -8)).Distance;

    /// <summary>One follower frame: a step of a 60 fps frame at 12 units/s with triggers, then placing the object.</summary>
    [Benchmark]
    public double FollowerStep()
    {
        _follower.Move(12f / 60f);
        return _follower.Percent;
    }

    /// <summary>A 64-point path line whose first point moves: the mesh rebuilt in place.</summary>
    [Benchmark]
    public int LineRebuild()
    {
        _points[0].X += 0.001f;
        _line.SetPositions(_points);
        _line.Rebuild();
        return _line.ActiveVertexCount;
    }
}
