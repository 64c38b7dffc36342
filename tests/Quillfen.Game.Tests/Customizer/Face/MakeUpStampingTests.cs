/*
 * Tests MakeUpStamping, which blends a small RGBA picture into a face buffer, on faces of a few
 * pixels whose results can be worked out by hand. Buffers store rows from top to bottom, but a
 * stamp's position counts from the lower left corner, so much of the code here turns one into the
 * other. The cases cover blending, tint, placement, clipping at the edges and input that must
 * leave the face untouched.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Customizer.Face;

public class MakeUpStampingTests
{
    private static byte[] Filled(int w, int h, byte r, byte g, byte b, byte a)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return px;
    }

    /// <summary>
    /// Takes y counted from the top row, as the buffer is stored, unlike the positions passed to
    /// Stamp.
    /// </summary>
    private static byte[] Px(byte[] buf, int w, int x, int yTopDown) => buf.AsSpan((yTopDown * w + x) * 4, 4).ToArray();

    // Face pixel (200, 100, 50, 255) under a stamp pixel (0, 255, 100, stampAlpha) drawn with tint alpha.
    [Theory]
    [InlineData(255, 1f, new byte[] { 0, 255, 100, 255 })]          // replaces
    [InlineData(128, 1f, new byte[] { 100, 178, 75, 191 })]         // half and half, alpha too
    [InlineData(255, 0.5f, new byte[] { 100, 178, 75, 191 })]       // the tint's alpha weakens it the same way
    [InlineData(0, 1f, new byte[] { 200, 100, 50, 255 })]           // untouched
    [InlineData(255, 0f, new byte[] { 200, 100, 50, 255 })]
    public void Stamp_pixel_mixes_toward_the_make_up_by_its_alpha(int stampAlpha, float tintAlpha, byte[] expected)
    {
        // With stamp alpha 128 the share is 128 / 255, about 0.502. Red goes from 200 toward 0 and
        // lands on 100, green from 100 toward 255 on 178, blue from 50 toward 100 on 75. Alpha
        // moves the same way, from 255 toward 128, and gives 191. Tint alpha 0.5 with a full stamp
        // comes to the same rounded bytes.
        var face = Filled(3, 3, 200, 100, 50, 255);
        byte[] stamp = [0, 255, 100, (byte)stampAlpha];
        // Position (1, 1) on a 3 × 3 face is the centre whether rows are counted from the top or
        // the bottom, so this test does not depend on the origin.
        MakeUpStamping.Stamp(face, 3, 3, stamp, 1, 1, new Vector2(1, 1), Color.White.WithAlpha(tintAlpha));
        Assert.Equal(expected, Px(face, 3, 1, 1));
        // Neighbours never change.
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, Px(face, 3, 0, 1));
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, Px(face, 3, 2, 1));
    }

    [Fact]
    public void Tint_colour_multiplies_the_picture()
    {
        var face = Filled(1, 1, 0, 0, 0, 255);
        MakeUpStamping.Stamp(face, 1, 1, [255, 255, 255, 255], 1, 1, Vector2.Zero, new Color(1f, 0.5f, 0f));
        // The tint scales each channel of the white picture: 255 × 0.5 is 127.5 and is expected as
        // 128, so the result is rounded, not cut off.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, face);
    }

    [Fact]
    public void Position_origin_is_the_lower_left_and_the_picture_is_not_mirrored()
    {
        // 2 wide, 2 high: top row red, bottom row blue (rows stored top to bottom, like every texture here).
        byte[] stamp = [255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255];
        var face = Filled(4, 4, 0, 0, 0, 0);
        MakeUpStamping.Stamp(face, 4, 4, stamp, 2, 2, Vector2.Zero, Color.White);

        // Lower left on a 4 × 4 face means stored row 3, so the blue bottom row lands there and
        // the red one in row 2. Row 1 and column 2 lie just outside the stamp and stay empty.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Px(face, 4, 0, 3)); // bottom row of the face
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, Px(face, 4, 1, 2));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Px(face, 4, 0, 1));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, Px(face, 4, 2, 3));
    }

    public static TheoryData<float, float> EdgePositions => new()
    {
        { -1, 1 }, { 3, 1 }, { 1, -1 }, { 1, 3 },     // over the left, right, bottom and top edges
        { -1, -1 }, { 3, 3 }, { -1, 3 }, { 3, -1 },   // corners
        { -2, 1 }, { 4, 1 }, { 1, 5 }, { 1.9f, -1.9f }, // fully outside, and truncation toward zero
    };

    [Theory]
    [MemberData(nameof(EdgePositions))]
    public void Stamp_hanging_off_an_edge_is_clipped_and_never_wraps(float x, float y)
    {
        const int fw = 4, fh = 4, sw = 2, sh = 2;
        var stamp = new byte[sw * sh * 4];
        // Red runs from 10 to 13 over the four pixels, so a swapped row or a wrapped pixel shows
        // up as a wrong value. Full alpha makes the blend a plain copy, which lets the expected
        // face be built by copying.
        for (var p = 0; p < sw * sh; p++) { stamp[p * 4] = (byte)(10 + p); stamp[p * 4 + 3] = 255; }
        var face = Filled(fw, fh, 0, 0, 0, 0);

        MakeUpStamping.Stamp(face, fw, fh, stamp, sw, sh, new Vector2(x, y), Color.White);

        // Where each stamp pixel belongs, worked out one pixel at a time in lower-left coordinates.
        var expected = Filled(fw, fh, 0, 0, 0, 0);
        // Casting drops the fraction toward zero: (1.9, -1.9) becomes (1, -1) and the stamp's
        // upper row still shows. Rounding down would give -2 and draw nothing.
        int px = (int)x, py = (int)y;
        for (var j = 0; j < sh; j++)
            for (var i = 0; i < sw; i++)
            {
                int fx = px + i, fy = py + j;
                if (fx < 0 || fx >= fw || fy < 0 || fy >= fh) continue;
                // j counts from the bottom, so both row numbers are flipped. At position (3, 1)
                // with i = 0 and j = 0, stamp pixel 2 (red 12) goes to column 3 of stored row 2,
                // which is face pixel 11; i = 1 falls off the right edge.
                var s = ((sh - 1 - j) * sw + i) * 4;
                stamp.AsSpan(s, 4).CopyTo(expected.AsSpan(((fh - 1 - fy) * fw + fx) * 4));
            }
        Assert.Equal(expected, face);
    }

    /// <summary>
    /// NaN, infinity and 3e9 have no int value, and C# does not define what an unchecked cast makes
    /// of them, so no pixel position may be worked out from such a number.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(3e9f, -3e9f)]
    public void Unusable_positions_draw_nothing(float x, float y)
    {
        var face = Filled(2, 2, 9, 9, 9, 9);
        MakeUpStamping.Stamp(face, 2, 2, [1, 1, 1, 255], 1, 1, new Vector2(x, y), Color.White);
        Assert.Equal(Filled(2, 2, 9, 9, 9, 9), face);
    }

    [Fact]
    public void A_stamp_without_a_picture_draws_nothing()
    {
        var face = Filled(2, 2, 9, 9, 9, 9);
        MakeUpStamping.Stamp(face, 2, 2, new MakeUpStamp(null, Vector2.Zero));
        // A default value has gone through no constructor, so it must be accepted just like the
        // stamp made with a null picture.
        MakeUpStamping.Stamp(face, 2, 2, default(MakeUpStamp));
        Assert.Equal(Filled(2, 2, 9, 9, 9, 9), face);
    }
}
