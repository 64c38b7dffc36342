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
/// the background, into a render texture (colour and depth); later frames copy that and draw only what moves over
/// it with the depth test. Opaque draws need no order under the depth test, so the picture is the same.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    private const int GlColorBit = 0x4000, GlDepthBit = 0x0100;

    private readonly StillWorld _world = new();
    private bool _gathering;
    private bool _worldDirect; // something other than the background was drawn before the pass: no caching this frame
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
        _world.Begin(camera, new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight()));
        // The pass follows the background gradient and nothing else; anything more would be covered by the copy.
        var draws = _batch->Draws;
        _worldDirect = !CacheStillWorld || _batch->DrawCounter > 1 || draws[0].VertexCount is not (0 or 6);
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
            DrawSprites(texture, _spriteQuads.AsSpan(start, count), additive);
            _spriteBatches[i].Texture = null!; // the batch list must not keep textures alive
        }
    }

    private void EndWorld()
    {
        _gathering = false;
        _in3D = false;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        var still = _world.End();
        CachedMeshes = 0;
        if (_worldDirect || still == 0 || w <= 0 || h <= 0)
        {
            _world.Forget();
            DrawWorldDirect();
            return;
        }

        EnsureTargets(w, h);
        if (_world.NeedsRepaint || _paintedLight != _light) PaintStill(w, h);

        CountBatch();
        var count = _world.Count;
        var source = _stillTarget;
        if (count > still || _lineCount > 0 || _spriteBatchCount > 0)
        {
            // The still part's colour and depth, then what moves drawn over it with the depth test.
            Rlgl.BindFramebuffer(GlReadFramebuffer, _stillTarget.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, _frameTarget.Id);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBit | GlDepthBit);
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
            RL.BeginTextureMode(_frameTarget);
            BeginMode(_camera, _light);
            for (var i = 0; i < count; i++)
                if (!_world.IsCached(i)) DrawNow(_world.MeshAt(i), _world.MaterialAt(i), _world.WorldAt(i));
            for (var i = 0; i < _lineCount; i++) RL.DrawLine3D(_lines[i].From, _lines[i].To, ToRl(_lines[i].Color));
            DrawGatheredSprites();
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

    private void PaintStill(int w, int h)
    {
        CountBatch();
        RL.BeginTextureMode(_stillTarget);
        RL.ClearBackground(new RlColor(0, 0, 0, 255));
        // The same gradient the frame starts with, so the copy can stand for it.
        DrawGradientRect(new RectF(0, 0, w, h), _camera.BackgroundTop, _camera.BackgroundBottom);
        BeginMode(_camera, _light);
        for (var i = 0; i < _world.Count; i++)
            if (_world.IsStill(i)) DrawNow(_world.MeshAt(i), _world.MaterialAt(i), _world.WorldAt(i));
        EndMode();
        RL.EndTextureMode();
        _world.MarkPainted();
        _paintedLight = _light;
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
