/*
 * Stores a colour as four floats and converts between that form, hex text and bytes. Nothing
 * clamps on the way in or in the arithmetic, so values outside 0..1 last until ToByte limits them.
 */
namespace Quillfen.Engine.Rendering;

/// <summary>Linear RGBA in 0..1, the way tweens and materials want it.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>From a hex text such as "#FF8800" or "FF8800CC".</summary>
    public static Color FromHex(string hex) =>
        TryFromHex(hex, out var c) ? c : throw new FormatException($"'{hex}' is not a colour (expected #RRGGBB or #RRGGBBAA)");

    /// <summary>
    /// Null reads as empty text and fails the length test; on failure the result stays transparent
    /// black. "#FF8800" gives 1, 136 / 255 = 0.533 and 0, with alpha left at the 1 set beforehand.
    /// </summary>
    public static bool TryFromHex(string? hex, out Color color)
    {
        color = default;
        var s = hex.AsSpan().TrimStart('#');
        if (s.Length is not (6 or 8)) return false;
        Span<float> c = stackalloc float[4];
        c[3] = 1f;
        for (var i = 0; i < s.Length / 2; i++)
        {
            if (!byte.TryParse(s.Slice(i * 2, 2), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var b)) return false;
            c[i] = b / 255f;
        }
        color = new Color(c[0], c[1], c[2], c[3]);
        return true;
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Alpha is left out, so dimming a colour does not make it more transparent.
    /// </summary>
    public Color Scale(float k) => new(R * k, G * k, B * k, A);

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Clamping follows rounding: 1.2 gives 306, held at 255, and 0.5 gives 127.5, rounded to the
    /// even 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
