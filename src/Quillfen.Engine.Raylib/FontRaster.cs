using Quillfen.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillfen.Engine.Raylib;

/// <summary>
/// A TTF's glyph atlases, one per size, rasterised on worker threads with their mip chains: everything a font
/// needs except the upload, which only the GL thread can do. Each size is taken once, by the font that uploads it.
/// </summary>
public sealed unsafe class FontRaster : IDisposable
{
    /// <summary>One size's glyphs and atlas image, in raylib's memory until a font takes them.</summary>
    internal readonly struct Sized(int size, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        public readonly int Size = size;
        public readonly int GlyphCount = glyphCount;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Image Image = image;

        /// <summary>Gives everything back to raylib, for a size no font will use.</summary>
        public void Free()
        {
            RL.UnloadImage(Image);
            RL.UnloadFontData(Glyphs, GlyphCount);
            RL.MemFree(Recs);
        }
    }

    private readonly Task<Sized?>[] _sizes;
    private readonly bool[] _taken;

    internal FontRaster(string path, int[] sizes, int[] codepoints, int padding)
    {
        Path = path;
        // The file is read once; every size rasterises from the same bytes at the same time.
        var file = Task.Run(() => ReadOrNull(path));
        _sizes = new Task<Sized?>[sizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            var size = sizes[i];
            _sizes[i] = file.ContinueWith(f => f.Result is { } bytes ? Make(bytes, size, codepoints, padding) : null, TaskScheduler.Default);
        }
        _taken = new bool[sizes.Length];
    }

    public string Path { get; }

    /// <summary>Size <paramref name="index"/>'s atlas, waiting for it if it is still being made; null if the file is not a font.</summary>
    internal Sized? Take(int index)
    {
        if (_taken[index]) throw new InvalidOperationException($"atlas {index} of '{Path}' was already taken");
        _taken[index] = true;
        return Tasks.Await(_sizes[index]);
    }

    /// <summary>Frees the sizes no font took.</summary>
    public void Dispose()
    {
        for (var i = 0; i < _sizes.Length; i++)
        {
            if (_taken[i]) continue;
            _taken[i] = true;
            Tasks.Await(_sizes[i])?.Free();
        }
    }

    private static byte[]? ReadOrNull(string path)
    {
        try { return File.ReadAllBytes(path) is { Length: > 0 } bytes ? bytes : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // Raylib's own TTF path, minus the upload: glyph bitmaps, packed into one image, mipmapped on the CPU.
    private static Sized? Make(byte[] file, int size, int[] codepoints, int padding)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
            if (image.Data == null)
            {
                RL.UnloadFontData(glyphs, codepoints.Length);
                RL.MemFree(recs);
                return null;
            }
            RL.ImageMipmaps(&image);
            return new Sized(size, codepoints.Length, glyphs, recs, image);
        }
    }
}

/// <summary>The UI's regular and bold faces, rasterising; either may be missing on this machine.</summary>
public sealed record FontRasters(FontRaster? Regular, FontRaster? Bold)
{
    /// <summary>Finds this machine's faces and starts rasterising them. No window needed.</summary>
    public static FontRasters Start()
    {
        var (regular, bold) = FontLocator.Find();
        return new FontRasters(regular == null ? null : RaylibFont.Rasterise(regular), bold == null ? null : RaylibFont.Rasterise(bold));
    }
}
