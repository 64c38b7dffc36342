using System.Numerics;
using Quillfen.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using EColor = Quillfen.Engine.Rendering.Color;
using EMesh = Quillfen.Engine.Rendering.Mesh;
using EMaterial = Quillfen.Engine.Rendering.Material;
using ETexture = Quillfen.Engine.Rendering.Texture2D;

namespace Quillfen.Engine.Raylib;

/// <summary>
/// The window's 3D pass with a cached still part. Under software GL the room's walls, floor and furniture are
/// most of the frame, yet they do not move: an opaque mesh drawn the same way for a while is painted once, with
/// the background, into a render texture (colour and depth), and later frames copy that and draw only what moves
/// over it. Opaque meshes need no draw order under the depth test, so the picture is the same; anything that may
/// blend (alpha in the colour, the vertex colours or the texture) is always drawn live, in its order.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Frames a mesh must stay unchanged before it joins the cached part.</summary>
    private const int StillFrames = 20;

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    private const int GlColorBit = 0x4000, GlDepthBit = 0x0100;

    private bool _gathering;
    private bool _worldDirect; // something other than the background was drawn before the pass: no caching this frame
    private CameraData _camera;
    private LightData _light;
    private WorldCall[] _calls = new WorldCall[256];
    private int _callCount;
    private Slot[] _slots = new Slot[256];
    private int _slotCount;
    private (Vector3 From, Vector3 To, EColor Color)[] _lines = new (Vector3, Vector3, EColor)[16];
    private int _lineCount;

    private RenderTexture2D _stillTarget, _frameTarget;
    private bool _hasTargets, _stillValid;
    private int _targetW, _targetH;
    private CameraData _stillCamera;
    private LightData _stillLight;

    /// <summary>Meshes the last window frame took from the cached part instead of drawing them.</summary>
    public int CachedMeshes { get; private set; }

    /// <summary>Off draws every mesh every frame, as before the cache; for comparing looks and cost.</summary>
    public bool CacheStillWorld { get; set; } = true;

    private struct WorldCall
    {
        public EMesh Mesh;
        public EMaterial Material;
        public Matrix4x4 World;
        public Look Look;
    }

    /// <summary>Everything about a mesh's draw that changes its pixels.</summary>
    private readonly record struct Look(EMesh Mesh, int MeshVersion, EColor Color, ETexture? Texture, int TextureVersion,
        float Gloss, EColor Emission, bool Unlit);

    private struct Slot
    {
        public Look Look;
        public Matrix4x4 World;    // last frame's placement
        public Matrix4x4 Painted;  // the placement in the cached part
        public int Still;          // frames unchanged, or moving too slowly to see from one frame to the next
        public bool InCache;       // painted into the cached part
    }

    /// <summary>
    /// A mesh that moves less than this many pixels a frame (a figure breathing) still counts as still; faster
    /// movement is drawn live.
    /// </summary>
    private const float SlowPixels = 1.5f;

    /// <summary>
    /// How far a cached mesh may drift on screen from where it was painted before the cached part is painted
    /// again: a quarter pixel, below what the eye can tell from the live picture.
    /// </summary>
    private const float DriftPixels = 0.25f;

    private Matrix4x4 _viewProjection;
    private Vector2 _halfScreen;

    private void BeginWorld(in CameraData camera, in LightData light)
    {
        _gathering = true;
        _in3D = true;
        _camera = camera;
        _light = light;
        _callCount = 0;
        _lineCount = 0;
        // The pass follows the background gradient and nothing else; anything more would be covered by the copy.
        var draws = _batch->Draws;
        _worldDirect = !CacheStillWorld || _batch->DrawCounter > 1 || draws[0].VertexCount is not (0 or 6);
    }

    private void Gather(EMesh mesh, EMaterial material, in Matrix4x4 world)
    {
        if (_callCount == _calls.Length) Array.Resize(ref _calls, _calls.Length * 2);
        ref var c = ref _calls[_callCount++];
        c.Mesh = mesh;
        c.Material = material;
        c.World = world;
        var texture = material.Texture;
        c.Look = new Look(mesh, mesh.Version, material.Color, texture, texture?.Version ?? 0, material.Gloss, material.Emission, material.Unlit);
    }

    private void GatherLine(Vector3 from, Vector3 to, EColor color)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = (from, to, color);
    }

    private void EndWorld()
    {
        _gathering = false;
        _in3D = false;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        _halfScreen = new Vector2(w * 0.5f, h * 0.5f);
        _viewProjection = Matrix4x4.CreateLookAt(_camera.Position, _camera.Target, _camera.Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(_camera.FieldOfView, 1f, 179f) * MathF.PI / 180f, Math.Max(1, w) / (float)Math.Max(1, h), 0.05f, 1000f);
        var still = UpdateSlots();
        CachedMeshes = 0;
        if (_worldDirect || still == 0 || w <= 0 || h <= 0)
        {
            DrawWorldDirect();
            return;
        }

        EnsureTargets(w, h);
        var valid = _stillValid && _stillCamera == _camera && _stillLight == _light;
        for (var i = 0; valid && i < _slotCount; i++)
            valid = _slots[i].InCache == IsStill(i);
        if (!valid) PaintStill(w, h);

        CountBatch();
        var moving = _callCount - still;
        var source = _stillTarget;
        if (moving > 0 || _lineCount > 0)
        {
            // The still part's colour and depth, then what moves drawn over it with the depth test.
            Rlgl.BindFramebuffer(GlReadFramebuffer, _stillTarget.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, _frameTarget.Id);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBit | GlDepthBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            RL.BeginTextureMode(_frameTarget);
            BeginMode(_camera, _light);
            for (var i = 0; i < _callCount; i++)
                if (!_slots[i].InCache) DrawNow(_calls[i].Mesh, _calls[i].Material, _calls[i].World);
            for (var i = 0; i < _lineCount; i++) RL.DrawLine3D(_lines[i].From, _lines[i].To, ToRl(_lines[i].Color));
            EndMode();
            RL.EndTextureMode();
            source = _frameTarget;
        }
        CachedMeshes = still;
        // A straight copy to the window: the picture is opaque, and blending would only cost.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTextureRec(source.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RlColor.White);
        CountBatch();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Ages each slot and returns how many of this frame's meshes may come from the cached part.</summary>
    private int UpdateSlots()
    {
        if (_slots.Length < _callCount) Array.Resize(ref _slots, Math.Max(_callCount, _slots.Length * 2));
        for (var i = 0; i < _callCount; i++)
        {
            ref var slot = ref _slots[i];
            ref var call = ref _calls[i];
            var same = i < _slotCount && slot.Look == call.Look;
            if (same && slot.World != call.World) same = ScreenShift(call.Mesh, slot.World, call.World) <= SlowPixels;
            if (same)
            {
                if (slot.Still < StillFrames) slot.Still++;
                // Drifted far enough from its painted place to be seen: paint the cached part again.
                if (slot.InCache && slot.Painted != call.World && ScreenShift(call.Mesh, slot.Painted, call.World) > DriftPixels) _stillValid = false;
            }
            else
            {
                // A mesh painted into the cached part changed or moved fast: the part must be painted without it.
                if (slot.InCache) _stillValid = false;
                slot.Look = call.Look;
                slot.Still = 0;
                slot.InCache = false;
            }
            slot.World = call.World;
        }
        // Slots past this frame's count held meshes that are gone: the cached part must be painted without them.
        for (var i = _callCount; i < _slotCount; i++)
            if (_slots[i].InCache) _stillValid = false;
        for (var i = _callCount; i < _slotCount; i++) _slots[i] = default;
        _slotCount = _callCount;
        var still = 0;
        for (var i = 0; i < _callCount; i++)
            if (IsStill(i)) still++;
        return still;
    }

    /// <summary>The most any corner of the mesh's bounds moves on screen between two placements, in pixels.</summary>
    private float ScreenShift(EMesh mesh, in Matrix4x4 from, in Matrix4x4 to)
    {
        var gpu = Upload(mesh);
        if (gpu.BoundsVersion != mesh.Version)
        {
            gpu.BoundsVersion = mesh.Version;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in mesh.Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            gpu.BoundsMin = min;
            gpu.BoundsMax = max;
        }
        var shift = 0f;
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? gpu.BoundsMin.X : gpu.BoundsMax.X, (k & 2) == 0 ? gpu.BoundsMin.Y : gpu.BoundsMax.Y,
                (k & 4) == 0 ? gpu.BoundsMin.Z : gpu.BoundsMax.Z);
            var a = Vector4.Transform(new Vector4(Vector3.Transform(corner, from), 1f), _viewProjection);
            var b = Vector4.Transform(new Vector4(Vector3.Transform(corner, to), 1f), _viewProjection);
            // Near or behind the eye the projection says nothing useful: treat it as a big move.
            if (a.W < 1e-3f || b.W < 1e-3f) return float.PositiveInfinity;
            var d = (new Vector2(a.X / a.W, a.Y / a.W) - new Vector2(b.X / b.W, b.Y / b.W)) * _halfScreen;
            shift = MathF.Max(shift, d.Length());
        }
        return shift;
    }

    private bool IsStill(int i)
    {
        ref var slot = ref _slots[i];
        return slot.Still >= StillFrames && IsOpaque(_calls[i].Mesh, _calls[i].Material);
    }

    private void PaintStill(int w, int h)
    {
        CountBatch();
        RL.BeginTextureMode(_stillTarget);
        RL.ClearBackground(new RlColor(0, 0, 0, 255));
        // The same gradient the frame starts with, so the copy can stand for it.
        DrawGradientRect(new RectF(0, 0, w, h), _camera.BackgroundTop, _camera.BackgroundBottom);
        BeginMode(_camera, _light);
        for (var i = 0; i < _callCount; i++)
        {
            var still = IsStill(i);
            _slots[i].InCache = still;
            _slots[i].Painted = _calls[i].World;
            if (still) DrawNow(_calls[i].Mesh, _calls[i].Material, _calls[i].World);
        }
        EndMode();
        RL.EndTextureMode();
        _stillCamera = _camera;
        _stillLight = _light;
        _stillValid = true;
    }

    private void DrawWorldDirect()
    {
        for (var i = 0; i < _slotCount; i++) _slots[i].InCache = false;
        _stillValid = false;
        BeginMode(_camera, _light);
        for (var i = 0; i < _callCount; i++) DrawNow(_calls[i].Mesh, _calls[i].Material, _calls[i].World);
        for (var i = 0; i < _lineCount; i++) RL.DrawLine3D(_lines[i].From, _lines[i].To, ToRl(_lines[i].Color));
        EndMode();
    }

    private void EnsureTargets(int w, int h)
    {
        if (_hasTargets && _targetW == w && _targetH == h) return;
        DisposeWorld();
        _stillTarget = RL.LoadRenderTexture(w, h);
        _frameTarget = RL.LoadRenderTexture(w, h);
        _hasTargets = true;
        _targetW = w;
        _targetH = h;
        _stillValid = false;
    }

    private void DisposeWorld()
    {
        if (!_hasTargets) return;
        RL.UnloadRenderTexture(_stillTarget);
        RL.UnloadRenderTexture(_frameTarget);
        _hasTargets = false;
        _stillValid = false;
    }

    // The binding declares this one without its arguments; rlgl takes the two rectangles and the buffer mask.
    [System.Runtime.InteropServices.DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Nothing of this draw can be seen through, so where it lands does not depend on draw order.</summary>
    private bool IsOpaque(EMesh mesh, EMaterial material)
    {
        if (material.Color.A8 < 255) return false;
        var gpu = Upload(mesh);
        if (gpu.OpaqueVersion != mesh.Version)
        {
            gpu.OpaqueVersion = mesh.Version;
            gpu.Opaque = true;
            if (mesh.Colors is { } colors)
                for (var i = 0; i < colors.Length && i < mesh.VertexCount; i++)
                    if (colors[i].A8 < 255) { gpu.Opaque = false; break; }
        }
        if (!gpu.Opaque) return false;
        if (material.Texture is not { } texture) return true;
        Upload(texture);
        var tex = (GpuTexture)texture.BackendHandle!;
        if (tex.OpaqueVersion != texture.Version)
        {
            tex.OpaqueVersion = texture.Version;
            tex.Opaque = true;
            var px = texture.Pixels;
            for (var i = 3; i < px.Length; i += 4)
                if (px[i] < 255) { tex.Opaque = false; break; }
        }
        return tex.Opaque;
    }
}
