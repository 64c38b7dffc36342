/*
 * Tests that the pictures made by MakeUpStamps land on the right part of the face. Each test picks
 * a point from the face layout, composes a stamp with a fresh FaceCompositor and reads the bytes
 * at that point. Compose reuses its pixel buffer, so bytes needed later are copied out before the
 * next call.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Customizer.Face;

public class MakeUpStampsTests
{
    /// <summary>
    /// Points and stamps are worked out for this size but looked up in the picture of a new
    /// FaceCompositor(), so the two must agree in size or the points would miss their features.
    /// </summary>
    private static readonly FaceLayout Layout = new(FaceCompositor.DefaultSize);

    /// <summary>
    /// One point per kind at which its colour must show. Y grows downward: adding half the lower
    /// lip moves from the mouth line into the lip, and subtracting EyeTop moves up to the lid, with
    /// three units more for the shadow above it.
    /// </summary>
    public static TheoryData<MakeUpKind, float, float> Features => new()
    {
        { MakeUpKind.Blush, Layout.LeftCheek.X, Layout.LeftCheek.Y },
        { MakeUpKind.Lipstick, Layout.Mouth.X, Layout.Mouth.Y + Layout.LowerLip * 0.5f },
        { MakeUpKind.Eyeshadow, Layout.LeftEye.X, Layout.LeftEye.Y - Layout.EyeTop - 3 * Layout.Unit },
        { MakeUpKind.Eyeliner, Layout.LeftEye.X, Layout.LeftEye.Y - Layout.EyeTop },
    };

    /// <summary>The generated picture sits on its feature: that face pixel (y down) moves toward the make-up colour.</summary>
    [Theory]
    [MemberData(nameof(Features))]
    public void Each_kind_lands_on_its_feature(MakeUpKind kind, float fx, float fy)
    {
        var colour = new Color(0.1f, 0.9f, 0.2f);
        var stamp = MakeUpStamps.Create(kind, colour, Layout);
        var img = stamp.Image!;
        // The picture must lie wholly inside the face. A stamp hanging over an edge would be
        // clipped and lose part of the make-up.
        Assert.InRange(stamp.Position.X, 0, Layout.Size - img.Width);
        Assert.InRange(stamp.Position.Y, 0, Layout.Size - img.Height);

        var face = new FaceCompositor();
        face.Compose(ReadOnlySpan<MakeUpStamp>.Empty);
        var before = face.Pixels.AsSpan(Index(face, fx, fy), 4).ToArray();
        face.Compose(stamp);
        var after = face.Pixels.AsSpan(Index(face, fx, fy), 4).ToArray();

        // Green up, red down: toward the colour, not merely different.
        Assert.True(after[1] > before[1] && after[0] < before[0], $"{kind}: {string.Join(",", before)} -> {string.Join(",", after)}");
    }

    [Fact]
    public void Eyeshadow_stays_off_the_eyeball()
    {
        var stamp = MakeUpStamps.Create(MakeUpKind.Eyeshadow, Color.FromHex("#8E6CC9"), Layout);
        var face = new FaceCompositor();
        face.Compose(ReadOnlySpan<MakeUpStamp>.Empty);
        // The point lies 0.6 of the half-width left of the eye's centre, on the centre line and so
        // still within the eye's width. The bytes there must be identical, not merely close.
        var i = Index(face, Layout.LeftEye.X - Layout.EyeHalfWidth * 0.6f, Layout.LeftEye.Y);
        var before = face.Pixels.AsSpan(i, 4).ToArray();
        face.Compose(stamp);
        Assert.Equal(before, face.Pixels.AsSpan(i, 4).ToArray());
    }

    [Fact]
    public void A_look_layers_its_parts_in_one_face_sized_picture()
    {
        var look = MakeUpStamps.CreateLook(Layout, [(MakeUpKind.Blush, Color.FromHex("#F08080")), (MakeUpKind.Lipstick, Color.FromHex("#E63950"))]);
        Assert.Equal(Vector2.Zero, look.Position);
        Assert.Equal(Layout.Size, look.Image!.Width);

        var face = new FaceCompositor();
        face.Compose(look);
        // Cloned because composing the single lipstick below overwrites the buffer that holds the
        // look.
        var viaLook = (byte[])face.Pixels.Clone();
        face.Compose(MakeUpStamps.Create(MakeUpKind.Lipstick, Color.FromHex("#E63950"), Layout));
        var lips = Index(face, Layout.Mouth.X, Layout.Mouth.Y + Layout.LowerLip * 0.5f);
        // Blush does not reach the lips, so at this point the look must match the lipstick alone.
        // Three bytes are compared, which leaves alpha out.
        Assert.Equal(face.Pixels.AsSpan(lips, 3).ToArray(), viaLook.AsSpan(lips, 3).ToArray());
    }

    /// <summary>
    /// Fractions are dropped to find the pixel, then row and column become the offset of its red
    /// byte, four bytes to a pixel.
    /// </summary>
    private static int Index(FaceCompositor face, float x, float y) => ((int)y * face.Width + (int)x) * 4;
}
