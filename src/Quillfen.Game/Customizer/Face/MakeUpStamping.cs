using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Face;

/// <summary>One make-up picture placed on the face: its lower-left corner at <see cref="Position"/>, multiplied by <see cref="Tint"/>.</summary>
public readonly struct MakeUpStamp
{
    public MakeUpStamp(Texture2D? image, Vector2 position, Color? tint = null)
    {
        Image = image;
        Position = position;
        Tint = tint ?? Color.White;
    }

    public Texture2D? Image { get; }
    /// <summary>Face pixels from the lower-left corner, y up (how make-up content is authored).</summary>
    public Vector2 Position { get; }
    /// <summary>Multiplies the picture, alpha included: White draws it as it is, alpha 0.5 at half strength.</summary>
    public Color Tint { get; }
}

/// <summary>Draws a make-up picture into a face buffer. Both buffers are RGBA8 rows top to bottom.</summary>
public static class MakeUpStamping
{
    /// <summary>
    /// Each stamp pixel with alpha above 0 moves the face pixel toward it by its alpha, all four channels,
    /// rounded to the nearest byte. Columns and rows are clipped separately, so a stamp hanging off an edge loses
    /// the part outside instead of wrapping into the next row.
    /// </summary>
    public static void Stamp(Span<byte> face, int faceWidth, int faceHeight,
        ReadOnlySpan<byte> stamp, int stampWidth, int stampHeight, Vector2 position, Color tint)
    {
        if (face.Length < faceWidth * faceHeight * 4) throw new ArgumentException("face buffer is smaller than its size", nameof(face));
        if (stamp.Length < stampWidth * stampHeight * 4) throw new ArgumentException("stamp buffer is smaller than its size", nameof(stamp));
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;

        // Truncated toward zero; clamped first so a wild position cannot overflow the sums below.
        var px = (int)Math.Clamp(position.X, -1e6f, 1e6f);
        var py = (int)Math.Clamp(position.Y, -1e6f, 1e6f);

        // The one flip between the authored lower-left origin and the top-down buffers: the stamp's top row
        // lands on this face row, and from there rows run the same way in both buffers.
        var top = faceHeight - py - stampHeight;

        var i0 = Math.Max(0, -px);
        var i1 = Math.Min(stampWidth, faceWidth - px);
        var r0 = Math.Max(0, -top);
        var r1 = Math.Min(stampHeight, faceHeight - top);
        if (i0 >= i1 || r0 >= r1) return;

        int tr = tint.R8, tg = tint.G8, tb = tint.B8, ta = tint.A8;
        for (var r = r0; r < r1; r++)
        {
            var src = (r * stampWidth + i0) * 4;
            var dst = ((top + r) * faceWidth + px + i0) * 4;
            for (var i = i0; i < i1; i++, src += 4, dst += 4)
            {
                var a = Mul(stamp[src + 3], ta);
                if (a == 0) continue;
                face[dst] = Mix(face[dst], Mul(stamp[src], tr), a);
                face[dst + 1] = Mix(face[dst + 1], Mul(stamp[src + 1], tg), a);
                face[dst + 2] = Mix(face[dst + 2], Mul(stamp[src + 2], tb), a);
                face[dst + 3] = Mix(face[dst + 3], a, a);
            }
        }
    }

    public static void Stamp(Span<byte> face, int faceWidth, int faceHeight, in MakeUpStamp stamp)
    {
        if (stamp.Image is not { } image) return;
        Stamp(face, faceWidth, faceHeight, image.Pixels, image.Width, image.Height, stamp.Position, stamp.Tint);
    }

    // Rounded to nearest: (x + 127) / 255 never ties because 255 is odd.
    private static int Mul(int a, int b) => (a * b + 127) / 255;

    private static byte Mix(int d, int s, int a) => (byte)((d * (255 - a) + s * a + 127) / 255);
}
