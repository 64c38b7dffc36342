using Quillfen.Engine.Raylib;
using Quillfen.Engine.Tests.Storage;

namespace Quillfen.Engine.Tests.Raylib;

/// <summary>Rasterising needs no window, so these run headless against this machine's own sans-serif face.</summary>
public sealed unsafe class FontRasterTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void EverySizeComesWithItsWholeMipChainAndEveryGlyph()
    {
        if (FontLocator.Find().Regular is not { } path) return; // no TTF on this machine: the built-in font is used
        using var raster = RaylibFont.Rasterise(path);
        for (var i = 0; i < RaylibFont.AtlasSizes.Length; i++)
        {
            var atlas = raster.Take(i) ?? throw new Xunit.Sdk.XunitException($"size {RaylibFont.AtlasSizes[i]} did not rasterise");
            try
            {
                Assert.Equal(RaylibFont.AtlasSizes[i], atlas.Size);
                Assert.Equal(RaylibFont.CodepointCount, atlas.GlyphCount);
                // Down to one pixel, so a trilinear filter never samples a level that was not made.
                var levels = 1 + (int)Math.Log2(Math.Max(atlas.Image.Width, atlas.Image.Height));
                Assert.Equal(levels, atlas.Image.Mipmaps);
                var a = atlas.Glyphs[FindGlyph(atlas, 'A')];
                Assert.True(atlas.Recs[FindGlyph(atlas, 'A')].Width > 0 && a.AdvanceX > 0, "'A' has no ink or no advance");
            }
            finally
            {
                atlas.Free();
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)] // no file there
    public void WhatIsNotAFontGivesNoAtlasAndFreesCleanly(string? contents)
    {
        var path = Path.Combine(_dir.Path, "face.ttf");
        if (contents != null) File.WriteAllText(path, contents);
        using var raster = RaylibFont.Rasterise(path);
        Assert.Null(raster.Take(0));
        Assert.Null(RaylibFont.Load(RaylibFont.Rasterise(path)));
    }

    [Fact]
    public void AnAtlasIsTakenOnceAndTheRestAreFreedOnDispose()
    {
        if (FontLocator.Find().Regular is not { } path) return;
        var raster = RaylibFont.Rasterise(path);
        var first = raster.Take(0);
        Assert.NotNull(first);
        Assert.Throws<InvalidOperationException>(() => raster.Take(0));
        first.Value.Free();
        // The untaken sizes are still rasterising or done; disposing waits for them and frees each once.
        raster.Dispose();
        raster.Dispose();
    }

    private static int FindGlyph(FontRaster.Sized atlas, int codepoint)
    {
        for (var g = 0; g < atlas.GlyphCount; g++)
            if (atlas.Glyphs[g].Value == codepoint) return g;
        throw new Xunit.Sdk.XunitException($"no glyph for U+{codepoint:X4}");
    }
}
