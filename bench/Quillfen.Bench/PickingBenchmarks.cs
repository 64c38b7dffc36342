using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillfen.Engine.Rendering;

namespace Quillfen.Bench;

/// <summary>
/// A tap's pick on a heroine-sized mesh (a dense sphere of ~4,000 triangles, like her torso and face together),
/// a pick the bounds turn away, and re-blending a body mesh after a weight change.
/// </summary>
[MemoryDiagnoser]
public class PickingBenchmarks
{
    private readonly Mesh _mesh = MeshFactory.Sphere(0.3f, 64, 32);
    private readonly Matrix4x4 _world = Matrix4x4.CreateScale(1f, 1.4f, 1f) * Matrix4x4.CreateTranslation(0f, 1.2f, 0f);
    private readonly CameraData _camera = new(new Vector3(0f, 1.3f, 2.5f), new Vector3(0f, 1.2f, 0f), Vector3.UnitY, 40f, Color.Black, Color.Black);
    private readonly RectF _viewport = new(0f, 0f, 540f, 960f);
    private MeshBlend _blend = null!;
    private float _weight;

    [GlobalSetup]
    public void Setup()
    {
        var slim = MeshFactory.Capsule(0.12f, 0.5f, 48, 12);
        slim.AddBlendShapeFromTarget("round", MeshFactory.Capsule(0.2f, 0.5f, 48, 12));
        _blend = new MeshBlend(slim);
        Console.WriteLine($"pick mesh: {_mesh.Indices.Length / 3} triangles; blend mesh: {slim.VertexCount} vertices");
    }

    [Benchmark]
    public float PickHit()
    {
        var ray = Picking.ScreenPointToRay(_camera, _viewport, new Vector2(280f, 470f));
        return Picking.RaycastMesh(_mesh, _world, ray, Picking.FarClip, out var hit) ? hit.TextureCoord.X : -1f;
    }

    [Benchmark]
    public float PickMiss()
    {
        var ray = Picking.ScreenPointToRay(_camera, _viewport, new Vector2(20f, 40f));
        return Picking.RaycastMesh(_mesh, _world, ray, Picking.FarClip, out var hit) ? hit.TextureCoord.X : -1f;
    }

    [Benchmark]
    public int Reblend()
    {
        _weight = _weight >= 99f ? 0f : _weight + 1f;
        _blend.SetWeight(0, _weight);
        return _blend.Apply().Version;
    }
}
