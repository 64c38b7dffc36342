using System.Numerics;

namespace Quillfen.Engine.Rendering;

/// <summary>
/// Decides which of a frame's mesh draws a backend may take from a cached picture of the world instead of drawing
/// them again. A draw is still when the same mesh, in the same material, has stayed put (or moved less than
/// <see cref="SlowPixels"/> a frame, as a breathing figure does) for <see cref="StillFrames"/> frames. What can be
/// seen through is kept only while nothing that moves lands on it, as blending depends on order and the moving
/// draws come after the picture; the picture is painted in the frame's order. The cached picture must be painted
/// again (<see cref="NeedsRepaint"/>) when a still draw joins or leaves, or one drifts more than
/// <see cref="DriftPixels"/> from where it was painted, or the camera moves. Draws are matched by their place in
/// the frame's order, as a scene draws its meshes in the same order each frame. It also says where on screen the
/// picture changed (<see cref="RepaintRegion"/>), so a backend can paint just that part: the draws that moved are
/// painted where they are now, the rest where the picture already has them (<see cref="PaintAt"/>).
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
    private RectF[] _moving = new RectF[64];
    private int _frame;
    private int _count, _lastCount;
    private Matrix4x4 _viewProjection;
    private Vector2 _halfScreen;
    private CameraData _camera, _paintedCamera;
    private RectF _viewport, _paintedViewport;
    private bool _painted;
    private readonly DamageRegion _repaint = new();

    public int Count => _count;
    /// <summary>True when the cached picture no longer matches what this frame's still draws should show.</summary>
    public bool NeedsRepaint { get; private set; }
    public Mesh MeshAt(int i) => _draws[i].Mesh;
    public Material MaterialAt(int i) => _draws[i].Material;
    public ref readonly Matrix4x4 WorldAt(int i) => ref _draws[i].World;
    /// <summary>
    /// Kept in the picture: it has stayed put long enough, and either nothing of it can be seen through, or nothing
    /// that moves lands on it. (Blending depends on order, and what moves is drawn after the picture.)
    /// </summary>
    public bool IsStill(int i) => _draws[i].Keep;
    /// <summary>In the cached picture as it was last painted.</summary>
    public bool IsCached(int i) => _draws[i].InCache;
    /// <summary>Where the picture must be painted again; meaningful when <see cref="NeedsRepaint"/>.</summary>
    public DamageRegion RepaintRegion => _repaint;
    /// <summary>Where a still draw goes in a repaint: where it is now if it moved, else where the picture has it.</summary>
    public ref readonly Matrix4x4 PaintAt(int i) => ref _repaint.IsFull || _draws[i].Moved ? ref _draws[i].World : ref _draws[i].Painted;
    /// <summary>The window pixels (y down) the draw covers this frame, a little generously.</summary>
    public RectF ScreenBounds(int i) => Here(ref _draws[i]);

    private struct Draw
    {
        public Mesh Mesh;
        public Material Material;
        public Matrix4x4 World;
        public Look Look;
        public Matrix4x4 Last, Painted;
        public int Still;
        public bool InCache, Opaque, OpaqueKnown, Moved, Keep;
        /// <summary>Its window pixels where it is this frame, worked out once (<see cref="ScreenFrame"/>).</summary>
        public RectF Screen;
        public int ScreenFrame;
        public Vector3 Min, Max;
    }

    /// <summary>Everything about a draw except its placement that changes its pixels.</summary>
    private readonly record struct Look(Mesh Mesh, int MeshVersion, Color Color, Texture2D? Texture, int TextureVersion, float Gloss, Color Emission, bool Unlit);

    public void Begin(in CameraData camera, Vector2 screen) => Begin(camera, new RectF(0, 0, screen.X, screen.Y));

    /// <param name="viewport">Where the world is drawn, in window pixels (y down).</param>
    public void Begin(in CameraData camera, RectF viewport)
    {
        _camera = camera;
        _viewport = viewport;
        _halfScreen = viewport.Size * 0.5f;
        var aspect = viewport.Height > 0 ? viewport.Width / viewport.Height : 1f;
        _viewProjection = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, 0.05f, 1000f);
        _lastCount = _count;
        _count = 0;
        _frame++;
        _repaint.Reset(viewport);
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
            if (d.InCache && d.Painted != world && Shift(d, d.Painted, world) > DriftPixels)
            {
                NeedsRepaint = true;
                d.Moved = true;
                _repaint.Add(Bounds(d, d.Painted));
                _repaint.Add(Bounds(d, world));
            }
        }
        else
        {
            if (d.InCache) { NeedsRepaint = true; _repaint.Add(Bounds(d, d.Painted)); }
            if (d.Look.Mesh != mesh || d.Look.MeshVersion != mesh.Version) Bounds(mesh, out d.Min, out d.Max);
            if (d.Look != look) d.OpaqueKnown = false;
            d.Look = look;
            d.Still = 0;
            d.InCache = false;
            d.Moved = false;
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
            if (_draws[i].InCache) { NeedsRepaint = true; _repaint.Add(Bounds(_draws[i], _draws[i].Painted)); }
            _draws[i] = default;
        }
        var moving = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var d = ref _draws[i];
            d.Keep = d.Still >= StillFrames;
            if (d.Keep) continue;
            if (moving == _moving.Length) Array.Resize(ref _moving, moving * 2);
            _moving[moving++] = Here(ref d);
        }
        for (var i = 0; i < _count; i++)
        {
            ref var d = ref _draws[i];
            if (!d.Keep || d.Opaque) continue;
            var bounds = Here(ref d);
            for (var k = 0; k < moving && d.Keep; k++)
                if (DamageRegion.Overlap(bounds, _moving[k], 0f)) d.Keep = false;
        }
        var still = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var d = ref _draws[i];
            var s = d.Keep;
            if (s) still++;
            if (s == d.InCache) continue;
            NeedsRepaint = true;
            // Joining, it is painted where it is; leaving, its place in the picture is painted over.
            if (s) { d.Moved = true; _repaint.Add(Here(ref d)); }
            else _repaint.Add(Bounds(d, d.Painted));
        }
        if (!_painted || _paintedCamera != _camera || _paintedViewport != _viewport)
        {
            NeedsRepaint = true;
            _repaint.AddFull();
        }
        return still;
    }

    /// <summary>The backend painted the still draws of this frame into its cached picture.</summary>
    public void MarkPainted()
    {
        var full = _repaint.IsFull;
        for (var i = 0; i < _count; i++)
        {
            ref var d = ref _draws[i];
            d.InCache = IsStill(i);
            if (full || d.Moved || !d.InCache) d.Painted = d.World;
            d.Moved = false;
        }
        _paintedCamera = _camera;
        _paintedViewport = _viewport;
        _painted = true;
        NeedsRepaint = false;
    }

    /// <summary>The backend dropped its cached picture (or drew this frame without it).</summary>
    public void Forget()
    {
        for (var i = 0; i < _count; i++) _draws[i].InCache = _draws[i].Moved = false;
        _painted = false;
        NeedsRepaint = true;
    }

    private RectF Here(ref Draw d)
    {
        if (d.ScreenFrame != _frame)
        {
            d.Screen = Bounds(d, d.World);
            d.ScreenFrame = _frame;
        }
        return d.Screen;
    }

    /// <summary>The window pixels the mesh's bounds cover at a placement: all of the viewport when it reaches behind the eye.</summary>
    private RectF Bounds(in Draw d, in Matrix4x4 world)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? d.Min.X : d.Max.X, (k & 2) == 0 ? d.Min.Y : d.Max.Y, (k & 4) == 0 ? d.Min.Z : d.Max.Z);
            var p = Vector4.Transform(new Vector4(Vector3.Transform(corner, world), 1f), _viewProjection);
            if (p.W < 1e-3f) return _viewport;
            float x = (p.X / p.W + 1f) * _halfScreen.X, y = (1f - p.Y / p.W) * _halfScreen.Y;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        // A pixel of slack for edges that round outwards.
        return new RectF(_viewport.X + x0 - 2, _viewport.Y + y0 - 2, x1 - x0 + 4, y1 - y0 + 4).Intersect(_viewport);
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
