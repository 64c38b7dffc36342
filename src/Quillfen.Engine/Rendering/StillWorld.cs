using System.Numerics;

namespace Quillfen.Engine.Rendering;

/// <summary>
/// Decides which of a frame's mesh draws a backend may take from a cached picture of the world instead of drawing
/// them again. A draw is still when the same mesh, in the same material, has stayed put (or moved less than
/// <see cref="SlowPixels"/> a frame, as a breathing figure does) for <see cref="StillFrames"/> frames, and nothing
/// of it can be seen through, so where it lands does not depend on draw order. The cached picture must be painted
/// again (<see cref="NeedsRepaint"/>) when a still draw joins or leaves, or one drifts more than
/// <see cref="DriftPixels"/> from where it was painted, or the camera moves. Draws are matched by their place in
/// the frame's order, as a scene draws its meshes in the same order each frame.
/// </summary>
public sealed class StillWorld
{
    public const int StillFrames = 20;
    /// <summary>Faster than this, in pixels a frame, a mesh is drawn live.</summary>
    public const float SlowPixels = 1.5f;
    /// <summary>
    /// How far a cached mesh may drift on screen before the picture is painted again. Without multisampling an edge
    /// moves in whole pixels anyway, so half a pixel does not show; a quarter repainted a breathing figure nearly
    /// every frame once frames were slow.
    /// </summary>
    public const float DriftPixels = 0.5f;

    private Draw[] _draws = new Draw[256];
    private int _count, _lastCount;
    private Matrix4x4 _viewProjection;
    private Vector2 _halfScreen;
    private CameraData _camera, _paintedCamera;
    private Vector2 _screen, _paintedScreen;
    private bool _painted;

    public int Count => _count;
    /// <summary>True when the cached picture no longer matches what this frame's still draws should show.</summary>
    public bool NeedsRepaint { get; private set; }
    public Mesh MeshAt(int i) => _draws[i].Mesh;
    public Material MaterialAt(int i) => _draws[i].Material;
    public ref readonly Matrix4x4 WorldAt(int i) => ref _draws[i].World;
    public bool IsStill(int i) => _draws[i].Still >= StillFrames && _draws[i].Opaque;
    /// <summary>In the cached picture as it was last painted.</summary>
    public bool IsCached(int i) => _draws[i].InCache;

    private struct Draw
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public Look Look;
        public Matrix4x4 Last, Painted;
        public int Still;
        public bool InCache, Opaque, OpaqueKnown;
        public Vector3 Min, Max;
    }

    /// <summary>Everything about a draw except its placement that changes its pixels.</summary>
    private readonly record struct Look(Mesh Mesh, int MeshVersion, Color Color, Texture2D? Texture, int TextureVersion, float Gloss, Color Emission, bool Unlit);

    public void Begin(in CameraData camera, Vector2 screen)
    {
        _camera = camera;
        _screen = screen;
        _halfScreen = screen * 0.5f;
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        _viewProjection = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, 0.05f, 1000f);
        _lastCount = _count;
        _count = 0;
    }

    public void Add(Mesh mesh, Material material, in Matrix4x4 world)
    {
        if (_count == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
        ref var d = ref _draws[_count];
        var texture = material.Texture;
        var look = new Look(mesh, mesh.Version, material.Color, texture, texture?.Version ?? 0, material.Gloss, material.Emission, material.Unlit);
        var known = _count < _lastCount && d.Look == look;
        if (known && d.Last != world && Shift(d, d.Last, world) > SlowPixels) known = false;
        if (known)
        {
            if (d.Still < StillFrames && ++d.Still == StillFrames && !d.OpaqueKnown)
            {
                // Asked only of draws that stay: a texture rewritten every frame is never scanned.
                d.Opaque = IsOpaque(mesh, material);
                d.OpaqueKnown = true;
            }
            if (d.InCache && d.Painted != world && Shift(d, d.Painted, world) > DriftPixels) NeedsRepaint = true;
        }
        else
        {
            if (d.InCache) NeedsRepaint = true;
            if (d.Look.Mesh != mesh || d.Look.MeshVersion != mesh.Version) Bounds(mesh, out d.Min, out d.Max);
            if (d.Look != look) d.OpaqueKnown = false;
            d.Look = look;
            d.Still = 0;
            d.InCache = false;
        }
        d.Mesh = mesh;
        d.Material = material;
        d.World = world;
        d.Last = world;
        _count++;
    }

    /// <summary>Closes the frame's list and returns how many of its draws are still.</summary>
    public int End()
    {
        // Draws past this frame's count are gone; a cached one leaves a hole to paint over.
        for (var i = _count; i < _lastCount; i++)
        {
            if (_draws[i].InCache) NeedsRepaint = true;
            _draws[i] = default;
        }
        var still = 0;
        for (var i = 0; i < _count; i++)
        {
            var s = IsStill(i);
            if (s) still++;
            if (s != _draws[i].InCache) NeedsRepaint = true;
        }
        if (!_painted || _paintedCamera != _camera || _paintedScreen != _screen) NeedsRepaint = true;
        return still;
    }

    /// <summary>The backend painted the still draws of this frame into its cached picture.</summary>
    public void MarkPainted()
    {
        for (var i = 0; i < _count; i++)
        {
            ref var d = ref _draws[i];
            d.InCache = IsStill(i);
            d.Painted = d.World;
        }
        _paintedCamera = _camera;
        _paintedScreen = _screen;
        _painted = true;
        NeedsRepaint = false;
    }

    /// <summary>The backend dropped its cached picture (or drew this frame without it).</summary>
    public void Forget()
    {
        for (var i = 0; i < _count; i++) _draws[i].InCache = false;
        _painted = false;
        NeedsRepaint = true;
    }

    /// <summary>The most any corner of the mesh's bounds moves on screen between two placements, in pixels.</summary>
    private float Shift(in Draw d, in Matrix4x4 from, in Matrix4x4 to)
    {
        var shift = 0f;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? d.Min.X : d.Max.X, (k & 2) == 0 ? d.Min.Y : d.Max.Y, (k & 4) == 0 ? d.Min.Z : d.Max.Z);
            var a = Vector4.Transform(new Vector4(Vector3.Transform(corner, from), 1f), _viewProjection);
            var b = Vector4.Transform(new Vector4(Vector3.Transform(corner, to), 1f), _viewProjection);
            // Near or behind the eye the projection says nothing useful: a big move.
            if (a.W < 1e-3f || b.W < 1e-3f) return float.PositiveInfinity;
            var delta = (new Vector2(a.X / a.W, a.Y / a.W) - new Vector2(b.X / b.W, b.Y / b.W)) * _halfScreen;
            shift = MathF.Max(shift, delta.Length());
        }
        return shift;
    }

    private static void Bounds(Mesh mesh, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    /// <summary>Nothing of the draw can be seen through: its material, vertex colours and texture are all opaque.</summary>
    public static bool IsOpaque(Mesh mesh, Material material)
    {
        if (material.Color.A8 < 255) return false;
        if (mesh.Colors is { } colors)
            for (var i = 0; i < colors.Length && i < mesh.VertexCount; i++)
                if (colors[i].A8 < 255) return false;
        if (material.Texture is not { } texture) return true;
        var px = texture.Pixels;
        for (var i = 3; i < px.Length; i += 4)
            if (px[i] < 255) return false;
        return true;
    }
}
