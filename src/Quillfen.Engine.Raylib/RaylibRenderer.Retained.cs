using System.Numerics;
using Quillfen.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quillfen.Engine.Raylib;

/// <summary>
/// Retained drawing. Under software GL everything sent costs, the vertices as much as the pixels, yet most of a
/// frame is what the frame before showed: the UI is recorded (<see cref="DrawList"/>), compared with the last frame, and only the rectangles where
/// something changed, or where the world moved, are painted again into a picture of the whole window kept between
/// frames. The window then gets that picture in one opaque copy.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private readonly DrawList _list;
    private readonly DamageRegion _damage = new();
    private bool _recording;
    private RenderTexture2D _windowTarget;
    private bool _hasWindowTarget;
    private RectF[] _replayClips = new RectF[16];

    /// <summary>
    /// Paint only what changed (on unless the window is multisampled, as the kept picture is not). Off draws the
    /// whole frame every frame, straight to the window.
    /// </summary>
    public bool RetainFrame { get; set; }

    /// <summary>The share of the window the last frame painted again, 0 to 1.</summary>
    public float DamagedShare { get; private set; }

    private sealed class FontMetrics(RaylibFont font) : IFontMetrics
    {
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => font.Measure(text, size);
    }

    private void PaintFrame()
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (!_hasWindowTarget || _windowTarget.Texture.Width != w || _windowTarget.Texture.Height != h)
        {
            if (_hasWindowTarget) RL.UnloadRenderTexture(_windowTarget);
            _windowTarget = RL.LoadRenderTexture(w, h);
            _hasWindowTarget = true;
            _damage.AddFull();
        }
        _list.Compare(_damage);
        var painted = 0f;
        if (!_damage.IsEmpty)
        {
            CountBatch();
            RL.BeginTextureMode(_windowTarget);
            foreach (var area in _damage.Rects)
            {
                Replay(area, h);
                painted += area.Width * area.Height;
            }
            EndScissoredTarget();
        }
        DamagedShare = painted / (w * (float)h);
        CopyToTarget(_windowTarget, w, h);
    }

    /// <summary>Paints the recorded frame inside one rectangle, from the last command that covers the window.</summary>
    private void Replay(RectF area, int height)
    {
        var depth = 0;
        var clip = area;
        Scissor(clip, height);
        for (var i = _list.CoverIndex; i < _list.Count; i++)
        {
            ref readonly var c = ref _list[i];
            switch (c.Op)
            {
                case DrawOp.PushClip:
                    if (depth == _replayClips.Length) Array.Resize(ref _replayClips, _replayClips.Length * 2);
                    _replayClips[depth++] = clip;
                    clip = c.Bounds.Intersect(area);
                    Scissor(clip, height);
                    continue;
                case DrawOp.PopClip:
                    if (depth == 0) continue;
                    clip = _replayClips[--depth];
                    Scissor(clip, height);
                    continue;
            }
            if (!DrawList.Touches(c, clip) || clip.Width <= 0 || clip.Height <= 0) continue;
            Paint(c);
        }
    }

    private void Paint(in DrawCommand c)
    {
        var r = c.Rect;
        switch (c.Op)
        {
            case DrawOp.Clear:
                Rlgl.DrawRenderBatchActive();
                RL.ClearBackground(ToRl(c.A));
                break;
            case DrawOp.World:
                CopyToTarget(_frameTarget, _targetW, _targetH);
                break;
            case DrawOp.Rect: RectNow(r, c.A, c.F); break;
            case DrawOp.Gradient: GradientNow(r, c.A, c.B, c.F); break;
            case DrawOp.Outline: OutlineNow(r, c.A, c.F, c.G); break;
            case DrawOp.Circle: CircleNow(new Vector2(r.X, r.Y), r.Width, c.A); break;
            case DrawOp.Ring: RingNow(new Vector2(r.X, r.Y), r.Height, r.Width, c.Source.X, c.Source.Y, c.A); break;
            case DrawOp.Line: LineNow(new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height), c.F, c.A); break;
            case DrawOp.Texture: TextureNow(c.Texture!, c.Source, r, c.A); break;
            case DrawOp.Text: Font.Draw(_list.TextOf(c), new Vector2(r.X, r.Y), r.Width, ToRl(c.A)); break;
            case DrawOp.BoldText: BoldFont.Draw(_list.TextOf(c), new Vector2(r.X, r.Y), r.Width, ToRl(c.A)); break;
            case DrawOp.Sprites: SpritesNow(c.Texture!, _list.QuadsOf(c), c.Additive); break;
        }
    }

    /// <summary>Paints only inside <paramref name="r"/> of a target <paramref name="height"/> tall, and sends only what reaches it.</summary>
    private void Scissor(RectF r, int height)
    {
        CountBatch();
        Rlgl.DrawRenderBatchActive();
        var (x, y, w, h) = CoveringPixels(r);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, height - (y + h), w, h);
        Shapes.Cull = new RectF(x, y, w, h);
    }

    /// <summary>Flushes what a scissored pass sent, lifts the scissor and the cull, and leaves the target.</summary>
    private void EndScissoredTarget()
    {
        CountBatch();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Shapes.CullNothing();
        RL.EndTextureMode();
    }

    /// <summary>A straight copy of a kept picture into whatever is bound: it is opaque, and blending would only cost.</summary>
    private void CopyToTarget(RenderTexture2D source, int w, int h)
    {
        CountBatch();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTextureRec(source.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RlColor.White);
        CountBatch();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DisposeRetained()
    {
        if (!_hasWindowTarget) return;
        RL.UnloadRenderTexture(_windowTarget);
        _hasWindowTarget = false;
    }
}
