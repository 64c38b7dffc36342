using System.Numerics;

namespace Quillfen.Engine.Rendering;

/// <summary>A half-line in world space; <see cref="Direction"/> is unit length, so distances along it are world units.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        var len = direction.Length();
        Direction = len > 1e-12f ? direction / len : -Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"{Origin} -> {Direction}";
}

/// <summary>Where a ray met a mesh: world point, distance and face normal, the triangle, and the texture coordinate there.</summary>
public struct MeshHit
{
    public float Distance;
    public Vector3 Point;
    /// <summary>The triangle's world normal on the side the ray came from (meshes are drawn two-sided).</summary>
    public Vector3 Normal;
    /// <summary>Triangle number: its indices start at <c>3 * TriangleIndex</c>.</summary>
    public int TriangleIndex;
    /// <summary>Weights of the triangle's three corners at the point; they add up to 1.</summary>
    public Vector3 Barycentric;
    /// <summary>The mesh's UV interpolated at the point (0, 0 when the mesh has no UVs).</summary>
    public Vector2 TextureCoord;

    /// <summary>
    /// The texel of <paramref name="texture"/> under the hit, rows counted from the top as <see cref="Texture2D"/>
    /// stores them (v grows downwards); clamped into the texture, so a hit on a rim never indexes outside it.
    /// </summary>
    public readonly (int X, int Y) TexelOn(Texture2D texture)
    {
        var x = (int)MathF.Floor(TextureCoord.X * texture.Width);
        var y = (int)MathF.Floor(TextureCoord.Y * texture.Height);
        return (Math.Clamp(x, 0, texture.Width - 1), Math.Clamp(y, 0, texture.Height - 1));
    }
}

/// <summary>
/// Rays from the pointer through the camera, and ray tests against triangles, boxes, planes and meshes.
/// Everything here works on values and spans, so a pick allocates nothing.
/// </summary>
public static class Picking
{
    // The backend's 3D pass uses these clip distances; a point in front of the near plane is not drawn.
    public const float NearClip = 0.01f;
    public const float FarClip = 1000f;

    /// <summary>
    /// The window area the 3D world is drawn into. The 3D pass fills the whole window with the window's own aspect
    /// (only the UI is letterboxed), so picks use the whole window too.
    /// </summary>
    /// <summary>
    /// Where the world is drawn in a window of <paramref name="screenSize"/>: the portrait canvas' letterboxed rect,
    /// the same one the UI uses, so the framing holds in any window shape.
    /// </summary>
    public static RectF WorldViewport(Vector2 screenSize) => new UI.CanvasScaler(screenSize).Viewport;

    public static Matrix4x4 ViewMatrix(in CameraData camera) => Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);

    public static Matrix4x4 ProjectionMatrix(in CameraData camera, RectF viewport)
    {
        var aspect = viewport.Height > 0f ? viewport.Width / viewport.Height : 1f;
        var fov = Math.Clamp(camera.FieldOfView, 0.01f, 179.9f) * (MathF.PI / 180f);
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, NearClip, FarClip);
    }

    /// <summary>
    /// The ray from the camera through a window point (pixels, y down) of <paramref name="viewport"/>; exactly the
    /// inverse of <see cref="WorldToScreenPoint"/>.
    /// </summary>
    public static Ray ScreenPointToRay(in CameraData camera, RectF viewport, Vector2 screenPoint)
    {
        var w = MathF.Max(viewport.Width, 1e-4f);
        var h = MathF.Max(viewport.Height, 1e-4f);
        var ndcX = (screenPoint.X - viewport.X) / w * 2f - 1f;
        var ndcY = 1f - (screenPoint.Y - viewport.Y) / h * 2f;
        var forward = camera.Target - camera.Position;
        forward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : -Vector3.UnitZ;
        var right = Vector3.Cross(forward, camera.Up);
        right = right.LengthSquared() > 1e-12f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(right, forward);
        var tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179.9f) * (MathF.PI / 360f));
        var dir = forward + right * (ndcX * tanHalf * (w / h)) + up * (ndcY * tanHalf);
        return new Ray(camera.Position, dir);
    }

    /// <summary>The window point where a world point is drawn; false when it is behind the camera.</summary>
    public static bool WorldToScreenPoint(in CameraData camera, RectF viewport, Vector3 world, out Vector2 screen)
    {
        screen = default;
        if (viewport.Width <= 0f || viewport.Height <= 0f) return false;
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix(camera) * ProjectionMatrix(camera, viewport));
        if (clip.W <= 1e-6f) return false;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        screen = new Vector2(viewport.X + (ndc.X + 1f) * 0.5f * viewport.Width, viewport.Y + (1f - ndc.Y) * 0.5f * viewport.Height);
        return true;
    }

    /// <summary>
    /// Möller–Trumbore, both faces. A hit on an edge or corner counts; a ray in the triangle's plane and a triangle
    /// behind the origin do not. <paramref name="u"/> and <paramref name="v"/> weigh <paramref name="b"/> and <paramref name="c"/>.
    /// </summary>
    public static bool RayTriangle(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        // Relative to the edge lengths, so tiny and huge meshes judge "parallel" alike.
        if (MathF.Abs(det) <= 1e-8f * e1.Length() * e2.Length() * direction.Length()) return false;
        var inv = 1f / det;
        var s = origin - a;
        u = Vector3.Dot(s, p) * inv;
        const float edge = 1e-6f; // lets a ray down a shared edge hit one of its two triangles
        if (u < -edge || u > 1f + edge) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * inv;
        if (v < -edge || u + v > 1f + edge) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    public static bool RayTriangle(in Ray ray, Vector3 a, Vector3 b, Vector3 c, out float distance, out float u, out float v) =>
        RayTriangle(ray.Origin, ray.Direction, a, b, c, out distance, out u, out v);

    /// <summary>Slab test against an axis-aligned box; <paramref name="entry"/> is 0 when the origin is inside.</summary>
    public static bool RayBox(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float maxDistance, out float entry)
    {
        var tMin = 0f;
        var tMax = maxDistance;
        entry = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var inv = 1f / d;
            var t0 = (min[axis] - o) * inv;
            var t1 = (max[axis] - o) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            tMin = MathF.Max(tMin, t0);
            tMax = MathF.Min(tMax, t1);
            if (tMin > tMax) return false;
        }
        entry = tMin;
        return true;
    }

    /// <summary>Where the ray crosses the plane through <paramref name="point"/> with <paramref name="normal"/> (either side); false when parallel or behind.</summary>
    public static bool RayPlane(in Ray ray, Vector3 point, Vector3 normal, out float distance)
    {
        distance = 0f;
        var denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-6f * normal.Length()) return false;
        distance = Vector3.Dot(point - ray.Origin, normal) / denom;
        return distance >= 0f;
    }

    /// <summary>Where the ray crosses a plane, as a point; for dragging things along a shelf or the floor.</summary>
    public static bool RayPlane(in Ray ray, Vector3 point, Vector3 normal, out Vector3 hit)
    {
        var ok = RayPlane(ray, point, normal, out float d);
        hit = ok ? ray.GetPoint(d) : default;
        return ok;
    }

    /// <summary>
    /// The nearest triangle of <paramref name="mesh"/>, drawn with <paramref name="world"/>, hit by the ray within
    /// <paramref name="maxDistance"/>. The mesh's box is tried first, so a miss costs a few multiplications.
    /// </summary>
    public static bool RaycastMesh(Mesh mesh, in Matrix4x4 world, in Ray ray, float maxDistance, out MeshHit hit)
    {
        hit = default;
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        if (positions.Length == 0 || indices.Length < 3 || !(maxDistance > 0f)) return false;
        if (!Matrix4x4.Invert(world, out var toLocal)) return false;
        // The local ray keeps its parameter: an affine map sends origin + t·dir to local origin + t·local dir, so the
        // t found locally is the world distance (the world direction is unit length).
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var (min, max) = mesh.LocalBounds;
        // A flat mesh has a box with no depth; a sliver of padding keeps its face inside.
        var pad = Vector3.Max(new Vector3(1e-5f), (max - min) * 1e-5f);
        if (!RayBox(origin, direction, min - pad, max + pad, maxDistance, out _)) return false;

        var best = maxDistance;
        var bestTri = -1;
        float bestU = 0f, bestV = 0f;
        var triangles = indices.Length / 3;
        for (var tri = 0; tri < triangles; tri++)
        {
            var k = tri * 3;
            int i0 = indices[k], i1 = indices[k + 1], i2 = indices[k + 2];
            if ((uint)i0 >= (uint)positions.Length || (uint)i1 >= (uint)positions.Length || (uint)i2 >= (uint)positions.Length) continue;
            if (!RayTriangle(origin, direction, positions[i0], positions[i1], positions[i2], out var t, out var u, out var v)) continue;
            if (t >= best) continue;
            best = t;
            bestTri = tri;
            bestU = u;
            bestV = v;
        }
        if (bestTri < 0) return false;

        var b = bestTri * 3;
        int a0 = indices[b], a1 = indices[b + 1], a2 = indices[b + 2];
        var w0 = 1f - bestU - bestV;
        hit.Distance = best;
        hit.TriangleIndex = bestTri;
        hit.Barycentric = new Vector3(w0, bestU, bestV);
        var local = positions[a0] * w0 + positions[a1] * bestU + positions[a2] * bestV;
        hit.Point = Vector3.Transform(local, world);
        var uvs = mesh.Uvs;
        if (uvs.Length == positions.Length) hit.TextureCoord = uvs[a0] * w0 + uvs[a1] * bestU + uvs[a2] * bestV;
        // Normals go through the inverse transpose so a squashed mesh still gets a perpendicular one.
        var faceLocal = Vector3.Cross(positions[a1] - positions[a0], positions[a2] - positions[a0]);
        var n = Vector3.TransformNormal(faceLocal, Matrix4x4.Transpose(toLocal));
        if (Vector3.Dot(n, ray.Direction) > 0f) n = -n;
        hit.Normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }
}
