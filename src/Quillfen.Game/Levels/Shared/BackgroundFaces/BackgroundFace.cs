using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Shared.BackgroundFaces;

/// <summary>
/// Puts a painted face on a background character's head: a patch lying just over the front of its head
/// ellipsoid, textured with the clean face for its skin, and a <see cref="BGFaceMakeup"/> whose parts are picked
/// from <paramref name="seed"/>, so the same character always has the same face and a crowd has many.
/// </summary>
public static class BackgroundFace
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Vector3, Vector3), Mesh> Patches = new();

    public static BGFaceMakeup Attach(Transform parent, Vector3 headCenter, Vector3 headRadii, Color skin, int seed, BGFaceMakeupManager manager)
    {
        var go = parent.GameObject.Scene.CreateObject("BGFace", parent);
        var (main, mix) = BackgroundFaceParts.BornFace(skin);
        var renderer = go.AddComponent(new MeshRenderer { Mesh = Patch(headCenter, headRadii), Material = new Material(Color.White) { Texture = main, Gloss = 0.25f } });
        var face = new BGFaceMakeup { faceRenderer = renderer, manager = manager, m_FaceBornMixTexture = mix };
        Choose(face, seed, manager);
        return go.AddComponent(face);
    }

    /// <summary>Picks every part's index from <paramref name="seed"/>; eye make-up, cheeks and forehead marks are sometimes left off.</summary>
    public static void Choose(BGFaceMakeup face, int seed, BGFaceMakeupManager manager)
    {
        var h = (uint)seed * 2654435761u + 0x9E3779B9u;
        int Next(int count, bool optional)
        {
            h ^= h << 13; h ^= h >> 17; h ^= h << 5;
            if (count <= 0) return -1;
            var n = optional ? count + 1 : count;
            var i = (int)(h % (uint)n);
            return i >= count ? -1 : i;
        }
        face.defaultColorIndex = -1; // the skin comes from the character's own look, so face and head match
        face.defaultBrowIndex = Next(manager.browTextureList.Count, false);
        face.defaultEyeballIndex = Next(manager.eyeballTextureList.Count, false);
        face.defaultEyeMakeupIndex = Next(manager.eyeMakeupTextureList.Count, true);
        face.defaultCheekMakeupIndex = Next(manager.cheekMakeupTextureList.Count, true);
        face.defaultForeheadIndex = Next(manager.foreheadTextureList.Count, true);
        face.defaultLipIndex = Next(manager.lipTextureList.Count, false);
    }

    private static Mesh Patch(Vector3 center, Vector3 radii) => Patches.GetOrAdd((center, radii), static k =>
    {
        var (c, r) = k;
        const int n = 14;
        var half = new Vector2(r.X * 0.72f, r.Y * 0.7f);
        var positions = new Vector3[(n + 1) * (n + 1)];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        var colors = new Color[positions.Length];
        for (var j = 0; j <= n; j++)
        for (var i = 0; i <= n; i++)
        {
            var u = i / (float)n * 2f - 1f;
            var v = j / (float)n * 2f - 1f;
            var x = u * half.X;
            var y = v * half.Y;
            var q = new Vector2(x / r.X, y / r.Y);
            var z = r.Z * MathF.Sqrt(MathF.Max(0f, 1f - q.LengthSquared()));
            var p = new Vector3(x, y, z);
            var normal = Vector3.Normalize(p / (r * r));
            var k2 = (j * (n + 1)) + i;
            positions[k2] = c + p + normal * 0.002f;
            normals[k2] = normal;
            uvs[k2] = new Vector2((u + 1f) * 0.5f, (1f - v) * 0.5f);
            var rim = MathF.Sqrt(u * u + v * v);
            colors[k2] = Color.White.WithAlpha(Math.Clamp((1.05f - rim) / 0.3f, 0f, 1f));
        }
        var indices = new ushort[n * n * 6];
        var t = 0;
        for (var j = 0; j < n; j++)
        for (var i = 0; i < n; i++)
        {
            var a = j * (n + 1) + i;
            var b = a + 1;
            var d = a + n + 1;
            var e = d + 1;
            indices[t++] = (ushort)a; indices[t++] = (ushort)b; indices[t++] = (ushort)e;
            indices[t++] = (ushort)a; indices[t++] = (ushort)e; indices[t++] = (ushort)d;
        }
        return new Mesh { Name = "bg-face", Positions = positions, Normals = normals, Uvs = uvs, Colors = colors, Indices = indices };
    });
}
