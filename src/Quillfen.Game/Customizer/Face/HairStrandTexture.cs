using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Face;

/// <summary>
/// The texture a hair colour multiplies: fine vertical strands of slightly different light, near white so the
/// colour stays what the writer chose. The same seed always paints the same strands.
/// </summary>
public static class HairStrandTexture
{
    public static Texture2D Create(int size, string seed)
    {
        var texture = new Texture2D(size, size) { Name = "HairStrands" };
        var rng = new Random(StableHash(seed));
        // Each column is one strand with its own brightness, softened against its neighbours.
        Span<float> strand = stackalloc float[size];
        for (var x = 0; x < size; x++) strand[x] = 0.86f + 0.14f * (float)rng.NextDouble();
        var px = texture.Pixels;
        for (var y = 0; y < size; y++)
        {
            // A gentle sheen band a third of the way down, as light catches the crown.
            var t = y / (float)(size - 1);
            var sheen = 1f + 0.06f * MathF.Exp(-MathF.Pow((t - 0.33f) / 0.12f, 2f));
            for (var x = 0; x < size; x++)
            {
                var k = (strand[x] * 0.5f + strand[(x + 1) % size] * 0.25f + strand[(x + size - 1) % size] * 0.25f) * sheen;
                var v = (byte)Math.Clamp(MathF.Round(k * 255f), 0f, 255f);
                var i = (y * size + x) * 4;
                px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255;
            }
        }
        texture.Apply();
        return texture;
    }

    // string.GetHashCode differs between runs; the strands must not.
    private static int StableHash(string s)
    {
        var h = 17;
        foreach (var c in s) h = unchecked(h * 31 + c);
        return h;
    }
}
