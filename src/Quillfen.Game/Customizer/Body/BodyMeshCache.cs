using System.Collections.Concurrent;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Body;

/// <summary>
/// Meshes of the heroine and her clothes, built once per run and shared by every heroine after, so a level switch
/// builds none. Shared meshes are never written: each renderer blends its own copy (<see cref="BodyMorph"/>).
/// </summary>
public static class BodyMeshCache
{
    private static readonly ConcurrentDictionary<string, Mesh> Fixed = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Mesh> Blends = new(StringComparer.Ordinal);

    /// <summary>The mesh built for <paramref name="key"/>, built by <paramref name="build"/> the first time.</summary>
    public static Mesh Get(string key, Func<Mesh> build) => Fixed.GetOrAdd(key, static (_, b) => b(), build);

    /// <summary>
    /// The slim build of a blending shape carrying its round build as the fullness blend shape, built the first
    /// time <paramref name="key"/> is asked for.
    /// </summary>
    public static Mesh GetBlend(string key, Func<float, Mesh> shape) =>
        Blends.GetOrAdd(key, static (_, s) => BodyMorph.WithFullness(s(0f), s(1f)), shape);

    public static int Count => Fixed.Count + Blends.Count;
}
