using System.Numerics;

namespace Quillfen.Engine.Rendering;

public enum DrawOp : byte { Clear, Rect, Gradient, Outline, Circle, Ring, Line, Texture, Text, BoldText, Sprites, PushClip, PopClip, World }

/// <summary>
/// One recorded 2D draw. The fields mean what the op needs: <see cref="Rect"/> is the rectangle, texture
/// destination or clip; a circle or ring keeps its centre in X, Y and its outer and inner radius in Width, Height;
/// a line runs from (X, Y) to (Width, Height); text starts at (X, Y) with its size in Width.
/// </summary>
public struct DrawCommand
{
    public DrawOp Op;
    public RectF Rect;
    /// <summary>A texture's source rectangle; a ring's start and end angle in X and Y.</summary>
    public RectF Source;
    public Color A, B;
    /// <summary>Corner radius, or a stroke's thickness.</summary>
    public float F;
    /// <summary>An outline's corner radius.</summary>
    public float G;
    public Texture2D? Texture;
    public int Version;
    public bool Additive;
    /// <summary>Text characters or sprite quads, in the list's own pools.</summary>
    public int Start, Length;
    internal RectF Raw;
    /// <summary>The window pixels it can touch, inside its clip; known after <see cref="DrawList.Compare"/>.</summary>
    public RectF Bounds;
}

/// <summary>
/// A frame's 2D drawing recorded rather than drawn, so the backend can compare it with the frame before and paint
/// only what changed. Commands are matched by their place in the frame, as screens draw in the same order each
/// frame; a command that differs damages where it was and where it is now. Two frames are kept and reused, so
/// steady frames allocate nothing.
/// </summary>
public sealed class DrawList(IFontMetrics regular, IFontMetrics bold)
{
    /// <summary>Glyphs reach past the advance and line box a little; so do feathered shape rims.</summary>
    private const float Rim = 2f;

    private sealed class Frame
    {
        public DrawCommand[] Commands = new DrawCommand[256];
        public int Count;
        public char[] Chars = new char[4096];
        public int CharCount;
        public SpriteQuad[] Quads = new SpriteQuad[256];
        public int QuadCount;
        public int Cover;
        public RectF Screen;
    }

    private Frame _now = new(), _last = new();
    private int _depth;
    private RectF[] _clips = new RectF[16];

    public int Count => _now.Count;
    public ref readonly DrawCommand this[int i] => ref _now.Commands[i];
    /// <summary>The last command that paints every pixel of the window: replaying from it is enough.</summary>
    public int CoverIndex => _now.Cover;
    public ReadOnlySpan<char> TextOf(in DrawCommand c) => _now.Chars.AsSpan(c.Start, c.Length);
    public ReadOnlySpan<SpriteQuad> QuadsOf(in DrawCommand c) => _now.Quads.AsSpan(c.Start, c.Length);

    /// <summary>Starts a frame's list; the one before is kept to compare with.</summary>
    public void Begin(Vector2 screen)
    {
        (_now, _last) = (_last, _now);
        _now.Count = _now.CharCount = _now.QuadCount = _now.Cover = 0;
        _now.Screen = new RectF(0, 0, screen.X, screen.Y);
        _depth = 0;
    }

    /// <summary>Drops the frame before, so the next compare damages everything.</summary>
    public void Forget() => _last.Count = 0;

    public void Clear(Color color) => Add(new DrawCommand { Op = DrawOp.Clear, A = color });
    public void Rect(RectF rect, Color color, float radius) => Add(new DrawCommand { Op = DrawOp.Rect, Rect = rect, A = color, F = radius });
    public void Gradient(RectF rect, Color top, Color bottom, float radius) => Add(new DrawCommand { Op = DrawOp.Gradient, Rect = rect, A = top, B = bottom, F = radius });
    public void Outline(RectF rect, Color color, float thickness, float radius) => Add(new DrawCommand { Op = DrawOp.Outline, Rect = rect, A = color, F = thickness, G = radius });
    public void Circle(Vector2 c, float radius, Color color) => Add(new DrawCommand { Op = DrawOp.Circle, Rect = new RectF(c.X, c.Y, radius, 0), A = color });

    public void Ring(Vector2 c, float inner, float outer, float start, float end, Color color) =>
        Add(new DrawCommand { Op = DrawOp.Ring, Rect = new RectF(c.X, c.Y, outer, inner), Source = new RectF(start, end, 0, 0), A = color });

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new DrawCommand { Op = DrawOp.Line, Rect = new RectF(from.X, from.Y, to.X, to.Y), A = color, F = thickness });

    public void Texture(Texture2D texture, RectF source, RectF dest, Color tint) =>
        Add(new DrawCommand { Op = DrawOp.Texture, Texture = texture, Version = texture.Version, Source = source, Rect = dest, A = tint });

    /// <summary>The world's picture, painted by the backend over the whole window.</summary>
    public void World() => Add(new DrawCommand { Op = DrawOp.World, Rect = _now.Screen });
    public void PushClip(RectF rect) { Add(new DrawCommand { Op = DrawOp.PushClip, Rect = rect }); _depth++; }
    public void PopClip() { if (_depth == 0) return; Add(new DrawCommand { Op = DrawOp.PopClip }); _depth--; }

    public void Text(bool boldFace, ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        var f = _now;
        if (f.CharCount + text.Length > f.Chars.Length) Array.Resize(ref f.Chars, Math.Max(f.Chars.Length * 2, f.CharCount + text.Length));
        text.CopyTo(f.Chars.AsSpan(f.CharCount));
        Add(new DrawCommand { Op = boldFace ? DrawOp.BoldText : DrawOp.Text, Rect = new RectF(position.X, position.Y, size, 0), A = color, Start = f.CharCount, Length = text.Length });
        f.CharCount += text.Length;
    }

    public void Sprites(Texture2D texture, ReadOnlySpan<SpriteQuad> quads, bool additive)
    {
        var f = _now;
        if (f.QuadCount + quads.Length > f.Quads.Length) Array.Resize(ref f.Quads, Math.Max(f.Quads.Length * 2, f.QuadCount + quads.Length));
        quads.CopyTo(f.Quads.AsSpan(f.QuadCount));
        Add(new DrawCommand { Op = DrawOp.Sprites, Texture = texture, Version = texture.Version, Additive = additive, Start = f.QuadCount, Length = quads.Length });
        f.QuadCount += quads.Length;
    }

    private void Add(in DrawCommand c)
    {
        var f = _now;
        if (f.Count == f.Commands.Length) Array.Resize(ref f.Commands, f.Commands.Length * 2);
        f.Commands[f.Count] = c;
        if (_depth == 0 && Covers(c, f.Screen)) f.Cover = f.Count;
        f.Count++;
    }

    private static bool Covers(in DrawCommand c, RectF screen) => c.Op switch
    {
        DrawOp.Clear or DrawOp.World => true,
        DrawOp.Rect => c.A.A8 == 255 && c.F <= 0.5f && c.Rect.X <= 0 && c.Rect.Y <= 0 && c.Rect.Right >= screen.Right && c.Rect.Bottom >= screen.Bottom,
        _ => false,
    };

    /// <summary>How far ahead a compare looks for the frame before's commands after one was added or dropped.</summary>
    public const int Resync = 16;

    /// <summary>
    /// Works out every command's bounds and adds to <paramref name="damage"/> what differs from the frame before.
    /// Commands are paired in order, looking a little ahead when one was added or dropped (a sparkle that faded out
    /// draws nothing); whatever is left unpaired damages where it was or is, and so does a paired one whose clip
    /// changed. A pixel outside the damage is then touched by the same commands in the same order as before. A new
    /// window size damages all of it.
    /// </summary>
    public void Compare(DamageRegion damage)
    {
        Frame now = _now, last = _last;
        if (now.Screen != last.Screen) damage.AddFull();
        _compareDepth = 0;
        int i = 0, j = 0, n = now.Count, m = last.Count;
        while (i < n || j < m)
        {
            if (i < n && j < m && Same(now.Commands[i], now, last.Commands[j], last))
            {
                ref readonly var old = ref last.Commands[j];
                ref var c = ref Place(i, old.Raw);
                if (c.Bounds != old.Bounds) { damage.Add(c.Bounds); damage.Add(old.Bounds); }
                i++; j++;
                continue;
            }
            var k = 1;
            for (; k <= Resync; k++)
            {
                if (i < n && j + k < m && Same(now.Commands[i], now, last.Commands[j + k], last))
                {
                    // The frame before had k more here.
                    for (var t = 0; t < k; t++) damage.Add(last.Commands[j + t].Bounds);
                    j += k;
                    break;
                }
                if (j < m && i + k < n && Same(now.Commands[i + k], now, last.Commands[j], last))
                {
                    // This frame has k more here.
                    for (var t = 0; t < k; t++, i++) damage.Add(PlaceNew(i));
                    break;
                }
            }
            if (k <= Resync) continue;
            // Changed in place.
            if (i < n) { damage.Add(PlaceNew(i)); i++; }
            if (j < m) { damage.Add(last.Commands[j].Bounds); j++; }
        }
    }

    private int _compareDepth;

    /// <summary>Places a command with no twin in the frame before, and returns where it draws.</summary>
    private RectF PlaceNew(int i) => Place(i, RawBounds(_now.Commands[i], _now)).Bounds;

    /// <summary>Gives this frame's command i its bounds inside the clip it is drawn under, and follows the clips.</summary>
    private ref DrawCommand Place(int i, RectF raw)
    {
        var f = _now;
        ref var c = ref f.Commands[i];
        c.Raw = raw;
        c.Bounds = raw.Intersect(_compareDepth > 0 ? _clips[_compareDepth - 1] : f.Screen);
        if (c.Op == DrawOp.PushClip)
        {
            if (_compareDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
            _clips[_compareDepth++] = c.Bounds;
        }
        else if (c.Op == DrawOp.PopClip && _compareDepth > 0) _compareDepth--;
        return ref c;
    }

    /// <summary>Whether a replay of the list inside <paramref name="area"/> must run the command.</summary>
    public static bool Touches(in DrawCommand c, RectF area) =>
        c.Op is DrawOp.PushClip or DrawOp.PopClip or DrawOp.Clear or DrawOp.World || DamageRegion.Overlap(c.Bounds, area, 0f);

    private static bool Same(in DrawCommand a, Frame fa, in DrawCommand b, Frame fb)
    {
        if (a.Op != b.Op || a.Rect != b.Rect || a.A != b.A || a.B != b.B || a.F != b.F || a.G != b.G || a.Source != b.Source
            || !ReferenceEquals(a.Texture, b.Texture) || a.Version != b.Version || a.Additive != b.Additive || a.Length != b.Length)
            return false;
        return a.Op switch
        {
            DrawOp.Text or DrawOp.BoldText => fa.Chars.AsSpan(a.Start, a.Length).SequenceEqual(fb.Chars.AsSpan(b.Start, b.Length)),
            DrawOp.Sprites => fa.Quads.AsSpan(a.Start, a.Length).SequenceEqual(fb.Quads.AsSpan(b.Start, b.Length)),
            _ => true,
        };
    }

    private RectF RawBounds(in DrawCommand c, Frame f)
    {
        var r = c.Rect;
        switch (c.Op)
        {
            case DrawOp.Clear:
            case DrawOp.World:
                return f.Screen;
            case DrawOp.PushClip:
                return r;
            case DrawOp.PopClip:
                return default;
            case DrawOp.Circle:
            case DrawOp.Ring:
                return Around(new Vector2(r.X, r.Y), r.Width + Rim);
            case DrawOp.Line:
            {
                var pad = MathF.Max(c.F, 0.5f) + Rim;
                float x0 = MathF.Min(r.X, r.Width), y0 = MathF.Min(r.Y, r.Height);
                return new RectF(x0 - pad, y0 - pad, MathF.Abs(r.Width - r.X) + 2 * pad, MathF.Abs(r.Height - r.Y) + 2 * pad);
            }
            case DrawOp.Text:
            case DrawOp.BoldText:
            {
                var size = r.Width;
                var box = (c.Op == DrawOp.BoldText ? bold : regular).MeasureText(f.Chars.AsSpan(c.Start, c.Length), size);
                var pad = size * 0.25f + Rim;
                return new RectF(r.X - pad, r.Y - pad, box.X + 2 * pad, box.Y + 2 * pad);
            }
            case DrawOp.Sprites:
            {
                var quads = f.Quads.AsSpan(c.Start, c.Length);
                if (quads.IsEmpty) return default;
                var box = Around(new Vector2(quads[0].Center.X, quads[0].Center.Y), quads[0].Size * 0.71f + Rim);
                foreach (var q in quads) box = DamageRegion.Union(box, Around(new Vector2(q.Center.X, q.Center.Y), q.Size * 0.71f + Rim));
                return box;
            }
            default:
                return r.Inset(-Rim);
        }
    }

    private static RectF Around(Vector2 c, float radius) => new(c.X - radius, c.Y - radius, 2 * radius, 2 * radius);
}
