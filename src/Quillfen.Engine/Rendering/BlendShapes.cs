using System.Numerics;

namespace Quillfen.Engine.Rendering;

/// <summary>A named morph target: how far each vertex (and its normal) moves at full weight.</summary>
public sealed class BlendShape
{
    internal BlendShape(string name, Vector3[] positionDeltas, Vector3[] normalDeltas)
    {
        Name = name;
        PositionDeltas = positionDeltas;
        NormalDeltas = normalDeltas;
    }

    public string Name { get; }
    public Vector3[] PositionDeltas { get; }
    /// <summary>Empty when the shape leaves normals alone.</summary>
    public Vector3[] NormalDeltas { get; }
}

public sealed partial class Mesh
{
    /// <summary>Blend weights run from 0 (the mesh as built) to this (the shape's full target).</summary>
    public const float FullBlendWeight = 100f;

    private List<BlendShape>? _blendShapes;

    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes is { } s ? s : [];
    public int BlendShapeCount => _blendShapes?.Count ?? 0;

    /// <summary>Adds a shape from per-vertex moves; the arrays are kept, not copied.</summary>
    public BlendShape AddBlendShape(string name, Vector3[] positionDeltas, Vector3[]? normalDeltas = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(positionDeltas);
        if (positionDeltas.Length != VertexCount)
            throw new ArgumentException($"blend shape '{name}' moves {positionDeltas.Length} vertices but '{Name}' has {VertexCount}", nameof(positionDeltas));
        if (normalDeltas is { Length: > 0 } && normalDeltas.Length != VertexCount)
            throw new ArgumentException($"blend shape '{name}' turns {normalDeltas.Length} normals but '{Name}' has {VertexCount} vertices", nameof(normalDeltas));
        if (GetBlendShapeIndex(name) >= 0) throw new ArgumentException($"'{Name}' already has a blend shape '{name}'", nameof(name));
        var shape = new BlendShape(name, positionDeltas, normalDeltas ?? []);
        (_blendShapes ??= []).Add(shape);
        return shape;
    }

    /// <summary>
    /// Adds a shape that takes this mesh to <paramref name="target"/>, another build of the same vertex layout
    /// (the round build of a slim body, say).
    /// </summary>
    public BlendShape AddBlendShapeFromTarget(string name, Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.VertexCount != VertexCount || target.Indices.Length != Indices.Length)
            throw new ArgumentException($"'{target.Name}' ({target.VertexCount} vertices) is not built like '{Name}' ({VertexCount})", nameof(target));
        var dp = new Vector3[VertexCount];
        for (var i = 0; i < dp.Length; i++) dp[i] = target.Positions[i] - Positions[i];
        Vector3[]? dn = null;
        if (Normals.Length == VertexCount && target.Normals.Length == VertexCount)
        {
            dn = new Vector3[VertexCount];
            for (var i = 0; i < dn.Length; i++) dn[i] = target.Normals[i] - Normals[i];
        }
        return AddBlendShape(name, dp, dn);
    }

    public int GetBlendShapeIndex(string name)
    {
        if (_blendShapes == null) return -1;
        for (var i = 0; i < _blendShapes.Count; i++)
            if (string.Equals(_blendShapes[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}

/// <summary>
/// One instance's blend of a shared mesh: weights per shape and a mesh of its own that holds the blended
/// positions and normals (texture coordinates, colours and indices are the source's arrays). It blends again only
/// when a weight or the source changed, and then bumps its mesh's version so the backend refills the buffers.
/// </summary>
public sealed class MeshBlend
{
    private float[] _weights;
    private bool _dirty = true;
    private int _sourceVersion;

    public MeshBlend(Mesh source)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
        _weights = new float[source.BlendShapeCount];
        Mesh = new Mesh { Name = source.Name };
        _sourceVersion = source.Version;
    }

    /// <summary>The shared mesh with the shapes; never written.</summary>
    public Mesh Source { get; }
    /// <summary>The blended copy to draw and pick.</summary>
    public Mesh Mesh { get; }
    /// <summary>How many times the vertices were blended (tests and benchmarks read it).</summary>
    public int BlendCount { get; private set; }

    public float GetWeight(int shape)
    {
        CheckShape(shape);
        return shape < _weights.Length ? _weights[shape] : 0f;
    }

    /// <summary>Weight 0..100 of one shape; out-of-range values are clamped and NaN counts as 0.</summary>
    public void SetWeight(int shape, float weight)
    {
        CheckShape(shape);
        var w = float.IsFinite(weight) ? Math.Clamp(weight, 0f, Mesh.FullBlendWeight) : 0f;
        if (shape >= _weights.Length) Array.Resize(ref _weights, Source.BlendShapeCount);
        if (_weights[shape] == w) return;
        _weights[shape] = w;
        _dirty = true;
    }

    /// <summary>Sets a shape by name; false when the mesh has no such shape.</summary>
    public bool SetWeight(string shape, float weight)
    {
        var i = Source.GetBlendShapeIndex(shape);
        if (i < 0) return false;
        SetWeight(i, weight);
        return true;
    }

    /// <summary>Brings <see cref="Mesh"/> up to date and returns it.</summary>
    public Mesh Apply()
    {
        if (!_dirty && _sourceVersion == Source.Version) return Mesh;
        Blend();
        return Mesh;
    }

    private void Blend()
    {
        var src = Source;
        var n = src.VertexCount;
        var mesh = Mesh;
        if (mesh.Positions.Length != n) mesh.Positions = new Vector3[n];
        var hasNormals = src.Normals.Length == n;
        if (mesh.Normals.Length != (hasNormals ? n : 0)) mesh.Normals = hasNormals ? new Vector3[n] : [];
        mesh.Uvs = src.Uvs;
        mesh.Colors = src.Colors;
        mesh.Indices = src.Indices;

        var pos = mesh.Positions.AsSpan();
        var nrm = mesh.Normals.AsSpan();
        src.Positions.AsSpan(0, n).CopyTo(pos);
        if (hasNormals) src.Normals.AsSpan(0, n).CopyTo(nrm);
        var shapes = src.BlendShapes;
        var normalsMoved = false;
        for (var s = 0; s < _weights.Length && s < shapes.Count; s++)
        {
            var k = _weights[s] / Mesh.FullBlendWeight;
            if (k == 0f) continue;
            var shape = shapes[s];
            var dp = shape.PositionDeltas;
            for (var i = 0; i < n; i++) pos[i] += dp[i] * k;
            if (!hasNormals || shape.NormalDeltas.Length != n) continue;
            var dn = shape.NormalDeltas;
            for (var i = 0; i < n; i++) nrm[i] += dn[i] * k;
            normalsMoved = true;
        }
        if (normalsMoved)
        {
            var baseNormals = src.Normals;
            for (var i = 0; i < n; i++)
            {
                var len = nrm[i].Length();
                nrm[i] = len > 1e-6f ? nrm[i] / len : baseNormals[i];
            }
        }
        _dirty = false;
        _sourceVersion = src.Version;
        BlendCount++;
        mesh.MarkChanged();
    }

    private void CheckShape(int shape)
    {
        if ((uint)shape >= (uint)Source.BlendShapeCount)
            throw new ArgumentOutOfRangeException(nameof(shape), $"'{Source.Name}' has {Source.BlendShapeCount} blend shapes, not {shape + 1}");
    }
}

public sealed partial class MeshRenderer
{
    private MeshBlend? _blend;

    /// <summary>
    /// What is drawn and picked: the mesh itself, or this renderer's blend of it once a blend weight was set.
    /// Blends here, at most once per change of weights.
    /// </summary>
    public Mesh? DrawnMesh
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return null;
            if (_blend == null) return mesh;
            if (_blend.Source != mesh) { _blend = null; return mesh; }
            return _blend.Apply();
        }
    }

    /// <summary>This renderer's blend, or null while no weight has been set on the current mesh.</summary>
    public MeshBlend? Blend => _blend != null && _blend.Source == Mesh ? _blend : null;

    /// <summary>Weight 0..100 of blend shape <paramref name="shape"/> of <see cref="Mesh"/> on this renderer only.</summary>
    public void SetBlendShapeWeight(int shape, float weight) => EnsureBlend().SetWeight(shape, weight);

    public float GetBlendShapeWeight(int shape) => Blend is { } b ? b.GetWeight(shape) : CheckedZero(shape);

    private float CheckedZero(int shape)
    {
        var mesh = Mesh ?? throw new InvalidOperationException($"'{GameObject?.Name}' has no mesh to blend");
        if ((uint)shape >= (uint)mesh.BlendShapeCount)
            throw new ArgumentOutOfRangeException(nameof(shape), $"'{mesh.Name}' has {mesh.BlendShapeCount} blend shapes, not {shape + 1}");
        return 0f;
    }

    private MeshBlend EnsureBlend()
    {
        var mesh = Mesh ?? throw new InvalidOperationException($"'{GameObject?.Name}' has no mesh to blend");
        if (_blend == null || _blend.Source != mesh) _blend = new MeshBlend(mesh);
        return _blend;
    }
}
