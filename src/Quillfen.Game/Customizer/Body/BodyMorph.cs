using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Body;

/// <summary>
/// A mesh that blends between a slim and a round build of the same shape. The blend writes into the live mesh's
/// own arrays, so changing the weight allocates nothing.
/// </summary>
public sealed class BodyMorph
{
    private readonly Vector3[] _slimPositions, _roundPositions, _slimNormals, _roundNormals;

    /// <summary>Builds <paramref name="shape"/> at weight 0 and 1; both builds must have the same vertex layout.</summary>
    public BodyMorph(Func<float, Mesh> shape, float weight) : this(shape(0f), shape(1f), weight) { }

    /// <summary>Blends between two builds that are only read, never written, so they may be shared.</summary>
    public BodyMorph(Mesh slim, Mesh round, float weight)
    {
        if (slim.VertexCount != round.VertexCount || slim.Indices.Length != round.Indices.Length)
            throw new InvalidOperationException($"'{slim.Name}' builds differently slim ({slim.VertexCount}) and round ({round.VertexCount})");
        _slimPositions = slim.Positions;
        _slimNormals = slim.Normals;
        _roundPositions = round.Positions;
        _roundNormals = round.Normals;
        Mesh = new Mesh
        {
            Name = slim.Name,
            Positions = new Vector3[slim.VertexCount],
            Normals = new Vector3[slim.VertexCount],
            Uvs = slim.Uvs,
            Colors = slim.Colors,
            Indices = slim.Indices,
        };
        Weight = float.NaN;
        SetWeight(weight);
    }

    public Mesh Mesh { get; }
    public float Weight { get; private set; }

    public void SetWeight(float weight)
    {
        var w = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        if (w == Weight) return;
        Weight = w;
        var pos = Mesh.Positions;
        var nrm = Mesh.Normals;
        for (var i = 0; i < pos.Length; i++)
        {
            pos[i] = Vector3.Lerp(_slimPositions[i], _roundPositions[i], w);
            var n = Vector3.Lerp(_slimNormals[i], _roundNormals[i], w);
            var len = n.Length();
            nrm[i] = len > 1e-6f ? n / len : _slimNormals[i];
        }
        Mesh.MarkChanged();
    }
}
