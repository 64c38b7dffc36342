/*
 * Times ray, sphere and cone queries against one fixed physics scene. Setup builds the level
 * through a headless host and keeps only the world and one movable object; the benchmarks then
 * query that world. They share a counter that turns the query direction a little on each call, so
 * no single lucky or unlucky ray decides a result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillfen.Engine.Core;
using Quillfen.Engine.Physics;

namespace Quillfen.Bench;

/// <summary>Queries among 500 colliders spread over a 60 × 60 level, a floor under them.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private PhysicsWorld _world = null!;
    private readonly Collider[] _buffer = new Collider[10];
    private int _i;

    private Transform _mover = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new GameHost(new Logger(new MemoryLogSink()));
        host.Scenes.Register("Bench", _ => { });
        host.Scenes.LoadSceneAsync("Bench");
        // One frame without drawing lets the requested scene load before it is looked up by name
        // on the next line.
        host.Frame(1f / 60f, render: false);
        var scene = host.Scenes.GetSceneByName("Bench")!;
        var rng = new Random(7);
        var floor = scene.CreateObject("floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (var i = 0; i < 500; i++)
        {
            var go = scene.CreateObject("c" + i);
            // Layers repeat every 4 objects and shapes every 3, so each shape occurs on each
            // layer, and each layer gets 125 of the 500.
            go.Layer = i % 4;
            go.Transform.LocalPosition = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 2, rng.NextSingle() * 60 - 30);
            go.Transform.LocalEulerAngles = new Vector3(0, rng.NextSingle() * 360, 0);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(1, 1.5f, 0.5f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.4f; break;
                default: go.AddComponent<CapsuleCollider>().Radius = 0.3f; break;
            }
        }
        _mover = scene.CreateObject("mover").Transform;
        _mover.GameObject.AddComponent<CapsuleCollider>();
        _world = PhysicsWorld.Get(host);
        _world.SyncTransforms();
    }

    private Vector3 Dir()
    {
        // Cycles through 64 directions, since 64 × 0.0981 is about 6.28, a full turn. The mask
        // keeps the index in 0 to 63 even after the counter overflows. The slight downward tilt
        // drops a 40-unit ray by 0.8, from y = 1 to 0.2, still above the floor's top at 0.
        var a = (_i++ & 63) * 0.0981f;
        return new Vector3(MathF.Cos(a), -0.02f, MathF.Sin(a));
    }

    [Benchmark]
    public bool Raycast() => _world.Raycast(new Vector3(0, 1, 0), Dir(), 40f, LayerMask.All, out _);

    [Benchmark]
    public int OverlapSphere() => _world.OverlapSphere(Dir() * 15f + Vector3.UnitY, 3f, _buffer);

    [Benchmark]
    public bool SphereCast() => _world.SphereCast(new Vector3(0, 1, 0), 0.3f, Dir(), 20f, LayerMask.All, out _);

    /// <summary>One object moved since the last query, so the query first re-reads all 500 transforms.</summary>
    [Benchmark]
    public bool RaycastAfterAMove()
    {
        // Dir advances the counter on each call, so x steps through 0 to 0.7 and every write is a
        // real change of position.
        _mover.LocalPosition = new Vector3((_i & 7) * 0.1f, 0, 0);
        return _world.Raycast(new Vector3(0, 1, 0), Dir(), 40f, LayerMask.All, out _);
    }

    [Benchmark]
    public bool SightCheck() => _world.IsInCone(new Vector3(0, 1, 0), Dir(), 30f, 8f, new Vector3(5, 1, 5), 1 << 1);
}
