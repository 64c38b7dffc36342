using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quillfen.Engine.Raylib;

/// <summary>
/// One typeface rasterised at a few pixel sizes. Each call picks the smallest atlas at least as big as the text,
/// so glyphs are only ever scaled down a little and stay sharp from small labels to titles.
/// Measuring and drawing walk the text the same way, so layout matches what appears.
/// </summary>
public sealed unsafe class RaylibFont : IDisposable
{
    /// <summary>Distance between baselines, as a multiple of the text size.</summary>
    public const float LineHeight = 1.25f;

    internal static readonly int[] AtlasSizes = [20, 30, 44, 64, 96, 128];
    private static readonly int[] Codepoints = BuildCodepoints();
    internal static int CodepointCount => Codepoints.Length;
    // Raylib's own spacing around each glyph in an atlas, so edges never bleed into a neighbour.
    private const int GlyphPadding = 4;
    private readonly Atlas?[] _atlases;
    private readonly int[] _sizes;
    // Atlases not yet on the GPU: made on worker threads, uploaded the first time their size is drawn.
    private readonly FontRaster? _raster;

    private RaylibFont(FontRaster? raster, int[] sizes, Atlas?[] atlases, string source)
    {
        _raster = raster;
        _sizes = sizes;
        _atlases = atlases;
        Source = source;
    }

    /// <summary>The file the glyphs came from, or "built-in".</summary>
    public string Source { get; }

    /// <summary>
    /// Starts rasterising every atlas of a TTF on worker threads. It needs no window, so boot starts it before the
    /// window opens; <see cref="Load(FontRaster)"/> then only uploads.
    /// </summary>
    public static FontRaster Rasterise(string path) => new(path, AtlasSizes, Codepoints, GlyphPadding);

    /// <summary>Opens a TTF (checked by its smallest size); null when the file cannot be read as a font.</summary>
    public static RaylibFont? Load(string path) => Load(Rasterise(path));

    /// <summary>A font from atlases being rasterised; null (and the raster freed) when the file is not a font. GL thread.</summary>
    public static RaylibFont? Load(FontRaster raster)
    {
        var first = Upload(raster, 0);
        if (first == null)
        {
            raster.Dispose();
            return null;
        }
        var atlases = new Atlas?[AtlasSizes.Length];
        atlases[0] = first;
        return new RaylibFont(raster, AtlasSizes, atlases, raster.Path);
    }

    /// <summary>Raylib's small pixel font, for machines without any TTF.</summary>
    public static RaylibFont BuiltIn()
    {
        var font = RL.GetFontDefault();
        // Its glyphs carry no advance; raylib spaces them by a tenth of the size.
        return new RaylibFont(null, [font.BaseSize], [new Atlas(font, spacing: 1f)], "built-in");
    }

    private static Atlas? Upload(FontRaster raster, int index)
    {
        if (raster.Take(index) is not { } r) return null;
        var font = new Font
        {
            BaseSize = r.Size,
            GlyphCount = r.GlyphCount,
            GlyphPadding = GlyphPadding,
            Glyphs = r.Glyphs,
            Recs = r.Recs,
            // The image carries its mip chain, made on the CPU: asking the driver for mipmaps costs a software
            // rasteriser tens of milliseconds the first time.
            Texture = RL.LoadTextureFromImage(r.Image),
        };
        if (font.Texture.Id == 0)
        {
            r.Free();
            return null;
        }
        RL.UnloadImage(r.Image);
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new Atlas(font, spacing: 0f);
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0f) return new Vector2(0f, MathF.Max(size, 0f));
        var atlas = Pick(size);
        var scale = size / atlas.Font.BaseSize;
        float x = 0f, widest = 0f;
        var lines = 1;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, x);
                x = 0f;
                lines++;
                continue;
            }
            x += atlas.Advance(cp, scale);
        }
        return new Vector2(MathF.Max(widest, x), size + (lines - 1) * size * LineHeight);
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, RlColor color)
    {
        if (text.IsEmpty || size <= 0f || color.A == 0) return;
        var atlas = Pick(size);
        var scale = size / atlas.Font.BaseSize;
        // Whole-pixel origins keep stems crisp; glyphs inside the line keep their fractional advances.
        var origin = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        var pen = origin;
        for (var i = 0; i < text.Length; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                pen = new Vector2(origin.X, pen.Y + size * LineHeight);
                continue;
            }
            var advance = atlas.Advance(cp, scale);
            // Glyphs outside what is being painted are not sent (see Shapes.Cull); they reach a little past their advance.
            var cull = Shapes.Cull;
            var visible = pen.X + advance + size * 0.3f >= cull.X && pen.X - size * 0.3f <= cull.Right && pen.Y + size * 1.3f >= cull.Y && pen.Y - size * 0.3f <= cull.Bottom;
            if (visible && cp != ' ' && cp != '\t') RL.DrawTextCodepoint(atlas.Font, cp, pen, size, color);
            pen.X += advance;
        }
    }

    public void Dispose()
    {
        if (_raster == null) return; // the built-in font belongs to raylib
        foreach (var a in _atlases)
            if (a != null) RL.UnloadFont(a.Font);
        _raster.Dispose();
    }

    private Atlas Pick(float size)
    {
        var i = 0;
        while (i < _sizes.Length - 1 && _sizes[i] < size * 0.92f) i++;
        return _atlases[i] ??= Upload(_raster!, i) ?? FirstLoaded();
    }

    private Atlas FirstLoaded()
    {
        foreach (var a in _atlases)
            if (a != null) return a;
        throw new InvalidOperationException("font has no atlas");
    }

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // Typographic punctuation the stories use, and a few symbols for the UI.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2192, 0x2605, 0x2606, 0x2665, 0x2666, 0x2699, 0x266A, 0x2713, 0x2715, 0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E]);
        return [.. list];
    }

    /// <summary>One raylib font plus a managed copy of its advances, so measuring never calls native code.</summary>
    private sealed class Atlas
    {
        private readonly float[] _latin = new float[256];
        private readonly Dictionary<int, float> _other = [];
        private readonly float _fallback;
        private readonly float _spacing;

        public Atlas(Font font, float spacing)
        {
            Font = font;
            _spacing = spacing;
            Array.Fill(_latin, float.NaN);
            var question = float.NaN;
            for (var g = 0; g < font.GlyphCount; g++)
            {
                var info = font.Glyphs[g];
                var adv = info.AdvanceX != 0 ? info.AdvanceX : font.Recs[g].Width;
                if (info.Value is >= 0 and < 256) _latin[info.Value] = adv;
                else _other[info.Value] = adv;
                if (info.Value == '?') question = adv;
            }
            // Raylib draws a missing glyph as '?' (or the first glyph), so measure it the same way.
            _fallback = !float.IsNaN(question) ? question : font.GlyphCount > 0 ? font.Glyphs[0].AdvanceX : 0f;
        }

        public Font Font { get; }

        public float Advance(int codepoint, float scale)
        {
            float adv;
            if ((uint)codepoint < 256u) adv = _latin[codepoint];
            else if (!_other.TryGetValue(codepoint, out adv)) adv = float.NaN;
            if (float.IsNaN(adv)) adv = _fallback;
            return adv * scale + _spacing * scale;
        }
    }
}
