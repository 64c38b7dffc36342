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
/// The window's 3D pass with a cached still part. Under software GL the room and the figures standing in it are
/// most of the frame, yet they barely move: the draws <see cref="StillWorld"/> calls still are painted once, with
/// the background, into a render texture (colour and depth). The world's picture is kept in a second one: each
/// frame only the rectangles where something moves, or where it was, are copied from the still part and drawn
/// over with the depth test; opaque draws need no order, so the picture is the same. The frame's retained UI then
/// takes the world's picture as its first layer.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    private const int GlColorBit = 0x4000, GlDepthBit = 0x0100;

    private readonly StillWorld _world = new();
    private bool _gathering;
    // What moved in the world picture this frame and the last: where it must be put right.
    private readonly DamageRegion _live = new(), _lastLive = new(), _worldArea = new();
    private CameraData _camera;
    private LightData _light, _paintedLight;
    private (Vector3 From, Vector3 To, EColor Color)[] _lines = new (Vector3, Vector3, EColor)[16];
    private int _lineCount;

    // Sprite batches (particles) met in the pass: drawn after its meshes, as they test depth but never write it.
    private (ETexture Texture, int Start, int Count, bool Additive)[] _spriteBatches = new (ETexture, int, int, bool)[8];
    private SpriteQuad[] _spriteQuads = new SpriteQuad[256];
    private int _spriteBatchCount, _spriteQuadCount;

    private RenderTexture2D _stillTarget, _frameTarget;
    private bool _hasTargets;
    private int _targetW, _targetH;

    /// <summary>Meshes the last window frame took from the cached part instead of drawing them.</summary>
    public int CachedMeshes { get; private set; }

    /// <summary>Off draws every mesh every frame; for comparing looks and cost.</summary>
    public bool CacheStillWorld { get; set; } = true;

    private void BeginWorld(in CameraData camera, in LightData light)
    {
        _gathering = true;
        _in3D = true;
        _camera = camera;
        _light = light;
        _lineCount = 0;
        _spriteBatchCount = 0;
        _spriteQuadCount = 0;
        _world.Begin(camera, WorldViewportPixels());
    }

    /// <summary>Where the world lands in the window, in framebuffer pixels (y down); see <see cref="LetterboxWorld"/>.</summary>
    private RectF WorldViewportPixels()
    {
        var view = Picking.WorldViewport(ScreenSize);
        var k = ScreenSize.X > 0 ? RL.GetRenderWidth() / ScreenSize.X : 1f;
        return new RectF(MathF.Round(view.X * k), MathF.Round(view.Y * k), MathF.Round(view.Width * k), MathF.Round(view.Height * k));
    }

    private void Gather(EMesh mesh, EMaterial material, in Matrix4x4 world) => _world.Add(mesh, material, world);

    private void GatherLine(Vector3 from, Vector3 to, EColor color)
    {
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = (from, to, color);
    }

    private void GatherSprites(ETexture texture, ReadOnlySpan<SpriteQuad> quads, bool additive)
    {
        if (_spriteQuadCount + quads.Length > _spriteQuads.Length)
            Array.Resize(ref _spriteQuads, Math.Max(_spriteQuads.Length * 2, _spriteQuadCount + quads.Length));
        quads.CopyTo(_spriteQuads.AsSpan(_spriteQuadCount));
        if (_spriteBatchCount == _spriteBatches.Length) Array.Resize(ref _spriteBatches, _spriteBatches.Length * 2);
        _spriteBatches[_spriteBatchCount++] = (texture, _spriteQuadCount, quads.Length, additive);
        _spriteQuadCount += quads.Length;
    }

    private void DrawGatheredSprites()
    {
        for (var i = 0; i < _spriteBatchCount; i++)
        {
            var (texture, start, count, additive) = _spriteBatches[i];
            SpritesNow(texture, _spriteQuads.AsSpan(start, count), additive);
            _spriteBatches[i].Texture = null!; // the batch list must not keep textures alive
        }
    }

    private void EndWorld()
    {
        _gathering = false;
        _in3D = false;
        CachedMeshes = 0;
        var still = _world.End();
        if (!_recording)
        {
            _world.Forget();
            DrawWorldDirect();
            return;
        }
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        var screen = new RectF(0, 0, w, h);
        EnsureTargets(w, h);
        _worldArea.Reset(screen);
        _live.Reset(screen);
        if (!CacheStillWorld || still == 0)
        {
            // Nothing to keep: the whole world, every frame.
            _world.Forget();
            CountBatch();
            RL.BeginTextureMode(_frameTarget);
            RL.ClearBackground(new RlColor(0, 0, 0, 255));
            GradientNow(screen, _camera.BackgroundTop, _camera.BackgroundBottom, 0f);
            DrawWorldDirect();
            RL.EndTextureMode();
            _live.AddFull();
            _worldArea.AddFull();
        }
        else
        {
            if (_world.NeedsRepaint || _paintedLight != _light) PaintStill(screen);
            for (var i = 0; i < _world.Count; i++)
                if (!_world.IsCached(i)) _live.Add(_world.ScreenBounds(i));
            if (_lineCount > 0 || _spriteBatchCount > 0) _live.AddFull();
            _worldArea.Add(_live);
            _worldArea.Add(_lastLive);
            if (!_worldArea.IsEmpty) RefreshWorld(h);
            CachedMeshes = still;
        }
        _damage.Add(_worldArea);
        _lastLive.Reset(screen);
        _lastLive.Add(_live);
        _list.World();
    }

    /// <summary>Puts the world's picture right where something moves or moved: the still part, then what moves over it.</summary>
    private void RefreshWorld(int h)
    {
        CountBatch();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _stillTarget.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _frameTarget.Id);
        var box = default(RectF);
        var first = true;
        foreach (var r in _worldArea.Rects)
        {
            int x0 = (int)r.X, y0 = h - (int)r.Bottom, x1 = (int)r.Right, y1 = h - (int)r.Y;
            BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, GlColorBit | GlDepthBit);
            box = first ? r : DamageRegion.Union(box, r);
            first = false;
        }
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        RL.BeginTextureMode(_frameTarget);
        BeginMode(_camera, _light);
        // One pass over the box around the rectangles: outside them the picture already is the still part.
        Scissor(box, h);
        for (var i = 0; i < _world.Count; i++)
            if (!_world.IsCached(i) && DamageRegion.Overlap(_world.ScreenBounds(i), box, 0f))
                DrawNow(_world.MeshAt(i), _world.MaterialAt(i), _world.WorldAt(i));
        for (var i = 0; i < _lineCount; i++) RL.DrawLine3D(_lines[i].From, _lines[i].To, ToRl(_lines[i].Color));
        DrawGatheredSprites();
        EndMode();
        EndScissoredTarget();
    }

    /// <summary>Paints the still part again where it changed, or all of it.</summary>
    private void PaintStill(RectF screen)
    {
        var region = _world.RepaintRegion;
        var full = region.IsFull || _paintedLight != _light;
        var h = (int)screen.Height;
        CountBatch();
        RL.BeginTextureMode(_stillTarget);
        var areas = full ? new ReadOnlySpan<RectF>(in screen) : region.Rects;
        foreach (var area in areas)
        {
            Scissor(area, h);
            RL.ClearBackground(new RlColor(0, 0, 0, 255));
            // The same gradient the frame starts with, so the picture can stand for it.
            GradientNow(screen, _camera.BackgroundTop, _camera.BackgroundBottom, 0f);
            BeginMode(_camera, _light);
            for (var i = 0; i < _world.Count; i++)
                if (_world.IsStill(i) && (full || DamageRegion.Overlap(_world.ScreenBounds(i), area, 0f)))
                    DrawNow(_world.MeshAt(i), _world.MaterialAt(i), full ? _world.WorldAt(i) : _world.PaintAt(i));
            EndMode();
        }
        EndScissoredTarget();
        _world.MarkPainted();
        _paintedLight = _light;
        // The world's picture must follow wherever the still part changed.
        if (full) _worldArea.AddFull();
        else _worldArea.Add(region);
    }

    private void DrawWorldDirect()
    {
        BeginMode(_camera, _light);
        for (var i = 0; i < _world.Count; i++) DrawNow(_world.MeshAt(i), _world.MaterialAt(i), _world.WorldAt(i));
        for (var i = 0; i < _lineCount; i++) RL.DrawLine3D(_lines[i].From, _lines[i].To, ToRl(_lines[i].Color));
        DrawGatheredSprites();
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
        _world.Forget();
        _lastLive.Reset(new RectF(0, 0, w, h));
        _lastLive.AddFull();
    }

    private void DisposeWorld()
    {
        if (!_hasTargets) return;
        RL.UnloadRenderTexture(_stillTarget);
        RL.UnloadRenderTexture(_frameTarget);
        _hasTargets = false;
    }

    // The binding declares this one without its arguments; rlgl takes the two rectangles and the buffer mask.
    [System.Runtime.InteropServices.DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
