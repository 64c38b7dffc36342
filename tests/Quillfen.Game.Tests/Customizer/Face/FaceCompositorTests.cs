/*
 * Tests how FaceCompositor builds the face picture from a clean base, the lash weight and a set of
 * make-up stamps, and how it hands the result to a texture. Compose rewrites the compositor's one
 * pixel buffer on each call, so tests that compare two results clone the buffer in between. Tests
 * that compose or set the lash weight use a compositor of their own; the static one only lends its
 * layout for making stamps.
 */
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Customizer.Face;

public class FaceCompositorTests
{
    private static readonly FaceCompositor Shared = new();

    private static MakeUpStamp Stamp(MakeUpKind kind, string hex) => MakeUpStamps.Create(kind, Color.FromHex(hex), Shared.Layout);

    [Fact]
    public void Each_make_up_is_drawn_on_the_clean_face()
    {
        var face = new FaceCompositor();
        var a = Stamp(MakeUpKind.Lipstick, "#C2185B");
        var b = Stamp(MakeUpKind.Blush, "#FF6F8A");
        face.Compose(b);
        // A copy is needed, because the next Compose writes into this same buffer and would turn
        // the comparison into one of the buffer with itself.
        var onlyB = (byte[])face.Pixels.Clone();

        face.Compose(a);
        face.Compose(b);

        Assert.Equal(onlyB, face.Pixels);
        // Guards against an empty success: if Compose drew nothing at all, the two results above
        // would be equal as well.
        Assert.NotEqual(face.BasePixels.ToArray(), face.Pixels);
    }

    /// <summary>Sum of darkness over the upper lid of the left eye, where the lashes are.</summary>
    private static long LidDarkness(FaceCompositor face)
    {
        // Rows count downward, so the area runs from two eye heights above the eye's centre down
        // to just before it, and one and a half half-widths to either side. Each pixel adds 765 (3
        // × 255) minus its red, green and blue: black adds 765, white adds nothing, and alpha is
        // left out.
        var f = face.Layout;
        long sum = 0;
        var e = f.LeftEye;
        for (var y = (int)(e.Y - f.EyeTop * 2); y < (int)e.Y; y++)
            for (var x = (int)(e.X - f.EyeHalfWidth * 1.5f); x < (int)(e.X + f.EyeHalfWidth * 1.5f); x++)
            {
                var i = (y * face.Width + x) * 4;
                sum += 765 - face.Pixels[i] - face.Pixels[i + 1] - face.Pixels[i + 2];
            }
        return sum;
    }

    [Fact]
    public void Heavier_lashes_are_darker_and_thicker_and_touch_only_the_eyes()
    {
        var face = new FaceCompositor();
        face.LashWeight = 0;
        face.Compose(ReadOnlySpan<MakeUpStamp>.Empty);
        var light = (byte[])face.Pixels.Clone();
        var lightDark = LidDarkness(face);

        face.LashWeight = 100;
        face.Compose(ReadOnlySpan<MakeUpStamp>.Empty);
        Assert.True(LidDarkness(face) > lightDark * 1.2, $"{LidDarkness(face)} vs {lightDark}");

        // Outside the eye band (brows and up, cheeks and down) nothing changes.
        var f = face.Layout;
        // The band is taken from the left eye but spans whole rows, so the other eye is left out
        // of the comparison only if it lies at the same height. Both edges belong to the band and
        // are skipped.
        var bandTop = (int)(f.LeftEye.Y - f.BrowLift + 4 * f.Unit);
        var bandBottom = (int)(f.LeftEye.Y + f.EyeBottom + 2 * f.Unit);
        for (var y = 0; y < face.Height; y++)
        {
            if (y >= bandTop && y <= bandBottom) continue;
            var row = (y * face.Width) * 4;
            Assert.True(light.AsSpan(row, face.Width * 4).SequenceEqual(face.Pixels.AsSpan(row, face.Width * 4)), $"row {y} changed");
        }
    }

    /// <summary>
    /// The expected values show a range of 0 to 100. NaN needs a row of its own because it fails
    /// every comparison, so a plain clamp would let it through.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f)]
    [InlineData(-5f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Lash_weight_is_kept_in_range(float set, float expected)
    {
        var face = new FaceCompositor { LashWeight = set };
        Assert.Equal(expected, face.LashWeight);
    }

    [Fact]
    public void Composite_goes_into_the_face_texture_and_is_marked_for_upload()
    {
        var face = new FaceCompositor();
        face.Compose(Stamp(MakeUpKind.Eyeliner, "#1A1020"));
        var tex = new Texture2D(face.Width, face.Height);
        // Read before the write, so the test can ask for exactly one step up, the sign that the
        // texture has new pixels to upload.
        var version = tex.Version;
        var log = new MemoryLogSink();

        Assert.True(face.WriteTo(tex, new Logger(log)));

        Assert.Equal(face.Pixels, tex.Pixels);
        Assert.Equal(version + 1, tex.Version);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Size 0 stands for no texture at all. 128 serves as a wrong size only as long as the
    /// compositor's face is not 128 pixels square.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(128)]
    public void Missing_or_mis_sized_face_texture_is_skipped_with_a_log_line(int size)
    {
        var face = new FaceCompositor();
        var tex = size == 0 ? null : new Texture2D(size, size);
        var log = new MemoryLogSink();

        Assert.False(face.WriteTo(tex, new Logger(log)));

        Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, log.Lines[0].Level);
        Assert.Contains("Face texture", log.Lines[0].Message);
        if (tex != null)
        {
            // A refused texture must be left as it was made: version still 0 and all bytes still
            // zero, with no partial copy.
            Assert.Equal(0, tex.Version);
            Assert.All(tex.Pixels, b => Assert.Equal(0, b));
        }
    }

    [Fact]
    public void Recompositing_allocates_nothing()
    {
        var face = new FaceCompositor { LashWeight = 60 };
        // The stamps are made before the measurement, so only Compose itself is counted. Making
        // them inside the lambda would add their pictures to the result.
        MakeUpStamp[] stamps = [Stamp(MakeUpKind.Eyeshadow, "#8E6CC9"), Stamp(MakeUpKind.Lipstick, "#E63950")];
        var bytes = SteadyAllocation.Measure(() => face.Compose(stamps), steps: 5);
        Assert.Equal(0, bytes);
    }
}
