using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Body;

/// <summary>
/// A body mesh that blends between its slim and round builds through the mesh's "Fullness" blend shape (shape 0,
/// weight 0..100): the shared slim build carries the shape, and each renderer blends its own copy, so changing the
/// weight allocates nothing and never touches another heroine's mesh.
/// </summary>
public sealed class BodyMorph
{
    public const string FullnessShape = "Fullness";
    public const int FullnessIndex = 0;

    /// <summary>Blends <paramref name="source"/>, which must have the fullness shape first (see <see cref="WithFullness"/>).</summary>
    public BodyMorph(Mesh source, float weight)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.GetBlendShapeIndex(FullnessShape) != FullnessIndex)
            throw new ArgumentException($"'{source.Name}' has no '{FullnessShape}' blend shape first", nameof(source));
        Source = source;
        Weight = Clamp(weight);
    }

    /// <summary>The slim build with the round build as its fullness shape; the round build must share its layout.</summary>
    public static Mesh WithFullness(Mesh slim, Mesh round)
    {
        if (slim.VertexCount != round.VertexCount || slim.Indices.Length != round.Indices.Length)
            throw new InvalidOperationException($"'{slim.Name}' builds differently slim ({slim.VertexCount}) and round ({round.VertexCount})");
        slim.AddBlendShapeFromTarget(FullnessShape, round);
        return slim;
    }

    /// <summary>The shared mesh with the shape; never written.</summary>
    public Mesh Source { get; }
    /// <summary>The renderer that draws this blend, once attached.</summary>
    public MeshRenderer? Renderer { get; private set; }
    /// <summary>0 slim to 1 round.</summary>
    public float Weight { get; private set; }

    /// <summary>The blended mesh as drawn (the source until attached).</summary>
    public Mesh Mesh => Renderer?.DrawnMesh ?? Source;

    /// <summary>Draws the blend through <paramref name="renderer"/>: it shows <see cref="Source"/> at this weight.</summary>
    public void Attach(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Renderer = renderer;
        renderer.Mesh = Source;
        renderer.SetBlendShapeWeight(FullnessIndex, Weight * Mesh.FullBlendWeight);
    }

    public void SetWeight(float weight)
    {
        Weight = Clamp(weight);
        Renderer?.SetBlendShapeWeight(FullnessIndex, Weight * Mesh.FullBlendWeight);
    }

    private static float Clamp(float w) => float.IsFinite(w) ? Math.Clamp(w, 0f, 1f) : 0f;
}
