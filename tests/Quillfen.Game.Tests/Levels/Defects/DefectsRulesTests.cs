/*
 * Checks how blemishes are painted onto a made-up face and how a touch finds the one to remove,
 * using a bare test host instead of the game. The constructor composes a face, gives it to a
 * renderer and initialises a DefectsController on it, which all tests share as their start.
 * Painting tests compare the controller's pixels with those of Expected, which stamps the same
 * blemishes on a copy of the clean face. Touch tests build a DefectsLevelHolder with Holder and
 * record the indexes it reports.
 */
using Quillfen.Game.Levels.Shared.FaceMarks;
using System.Numerics;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Rendering;
using Quillfen.Game.Levels.Defects;

namespace Quillfen.Game.Tests.Levels.Defects;

/// <summary>The blemish compositor and the touch areas, on a face painted by the heroine's own compositor.</summary>
public sealed class DefectsRulesTests
{
    private readonly TestHost _test = new();
    private readonly FaceCompositor _heroineFace = new();
    private readonly DefectsController _controller;
    private readonly MeshRenderer _face;

    /// <summary>
    /// Positions are the top left corner in face pixels. Under covers 60 to 100 across and 80 to
    /// 120 down, and Over, at 70 to 90 and 90 to 110, lies wholly inside it.
    /// </summary>
    private static readonly FaceDefectSO Under = new() { texturePosition = new Vector2(60, 80), kind = DefectKind.Redness, size = 40 };
    private static readonly FaceDefectSO Over = new() { texturePosition = new Vector2(70, 90), kind = DefectKind.Pimple, size = 20 };
    private static readonly FaceDefectSO Apart = new() { texturePosition = new Vector2(170, 90), kind = DefectKind.Spot, size = 14 };
    /// <summary>
    /// Hangs over the right and the top border of the 256-pixel face, so its stamp has to be
    /// clipped.
    /// </summary>
    private static readonly FaceDefectSO Edge = new() { texturePosition = new Vector2(250, -6), kind = DefectKind.Pimple, size = 20 };

    public DefectsRulesTests()
    {
        // The face as the make-up left it: the heroine's compositor with a lipstick on.
        _heroineFace.Compose(MakeUpStamps.Create(MakeUpKind.Lipstick, Color.FromHex("#C4454F"), _heroineFace.Layout));
        var go = _test.Create("Face");
        _face = go.AddComponent(new MeshRenderer { Mesh = MeshFactory.Plane(1f, 1f), Material = new Material(Color.White) { Texture = _heroineFace.ToTexture() } });
        _controller = go.AddComponent(new DefectsController { faceRenderer = _face });
        // The first initialisation keeps the face as it is now as the clean one, so the lipstick
        // must be composed before it.
        Assert.True(_controller.Initialize());
    }

    /// <summary>
    /// Stamps in the order given, since later blemishes cover earlier ones. The clone keeps the
    /// clean pixels unchanged for the next comparison.
    /// </summary>
    private byte[] Expected(params FaceDefectSO[] defects)
    {
        var px = (byte[])_heroineFace.Pixels.Clone();
        foreach (var d in defects)
        {
            // Passing by in needs a variable, which a property result is not.
            var stamp = d.Stamp;
            MakeUpStamping.Stamp(px, _heroineFace.Width, _heroineFace.Height, in stamp);
        }
        return px;
    }

    /// <summary>
    /// Indexes into All. The sets cover overlapping blemishes, a clipped one alone, and none, which
    /// must bring back the clean face.
    /// </summary>
    public static TheoryData<int[]> Sets => new() { new[] { 0, 1, 2, 3 }, new[] { 1, 2 }, new[] { 0 }, new[] { 3 }, Array.Empty<int>() };
    private static readonly FaceDefectSO[] All = [Under, Over, Apart, Edge];

    [Theory]
    [MemberData(nameof(Sets))]
    public void TheFace_IsRebuiltFromTheCleanOne_WithExactlyTheBlemishesGiven(int[] which)
    {
        // Whatever was shown before, a repaint shows exactly the list given.
        _controller.RegenerateDefectsTexture(All);
        var list = which.Select(i => All[i]).ToArray();
        _controller.RegenerateDefectsTexture(list);
        Assert.Equal(Expected(list), _face.Material.Texture!.Pixels);
    }

    [Fact]
    public void InitialisingAgain_KeepsTheCleanFace_SoMarksNeverPileUp()
    {
        _controller.RegenerateDefectsTexture([Under, Over]);
        // If the second call took the face now shown as the clean one, Under and Over would stay
        // in it for good.
        Assert.True(_controller.Initialize());
        _controller.RegenerateDefectsTexture([Apart]);
        Assert.Equal(Expected(Apart), _face.Material.Texture!.Pixels);
    }

    [Fact]
    public void Disabling_GivesTheFaceItsFirstTextureBack()
    {
        var first = _face.Material.Texture;
        _controller.RegenerateDefectsTexture([Over]);
        // The blemishes are painted on a texture of the controller's own, so the first one stays
        // intact and can be put back.
        Assert.NotSame(first, _face.Material.Texture);
        _controller.Enabled = false;
        Assert.Same(first, _face.Material.Texture);
    }

    [Fact]
    public void AFaceWithoutATexture_IsReportedAndLeftAlone()
    {
        var go = _test.Create("Blank");
        var renderer = go.AddComponent(new MeshRenderer { Mesh = MeshFactory.Plane(1f, 1f), Material = new Material(Color.White) });
        var controller = go.AddComponent(new DefectsController { faceRenderer = renderer });
        Assert.False(controller.Initialize());
        // Regenerating after a failed Initialize does nothing: no texture is made up for the
        // renderer.
        controller.RegenerateDefectsTexture([Over]);
        Assert.Null(renderer.Material.Texture);
    }

    /// <summary>
    /// The order of the arguments is the drawing order, and each position is the index that
    /// DefectTouched reports.
    /// </summary>
    private DefectsLevelHolder Holder(params FaceDefectSO[] defects)
    {
        var holder = _test.Create("Holder").AddComponent(new DefectsLevelHolder { defectsController = _controller });
        foreach (var d in defects) holder.defectColliders.Add(new DefectCollider { faceDefect = d });
        holder.Initialize();
        return holder;
    }

    [Theory]
    // a face pixel → the blemish it removes (index), -1 for none
    [InlineData(80f, 100f, 1)]   // both there: the one drawn on top goes first
    [InlineData(62f, 82f, 0)]    // only under the big one
    [InlineData(177f, 97f, 2)]
    [InlineData(166f, 86f, 2)]   // in the slack around the picture
    [InlineData(10f, 10f, -1)]   // nowhere near one
    public void ATouch_FindsTheTopBlemishStillThere(float x, float y, int expected)
    {
        var holder = Holder(Under, Over, Apart);
        var touched = new List<int>();
        holder.DefectTouched = touched.Add;
        // The return value and the callback must agree: true with exactly one index, or false with
        // none. At (166, 86) the touch is 4 pixels outside Apart's corner at (170, 90) and still
        // counts.
        Assert.Equal(expected >= 0, holder.TouchAt(new Vector2(x, y)));
        Assert.Equal(expected >= 0 ? [expected] : [], touched);
    }

    [Fact]
    public void TouchingTheSamePlaceAgain_TakesTheOneUnderneath_ThenNothing()
    {
        var holder = Holder(Under, Over);
        var touched = new List<int>();
        holder.DefectTouched = touched.Add;
        var spot = new Vector2(80f, 100f);
        holder.TouchAt(spot);
        holder.TouchAt(spot);
        // Over goes with the first touch and Under with the second; a removed blemish no longer
        // takes touches, so the third finds nothing.
        Assert.False(holder.TouchAt(spot));
        Assert.Equal([1, 0], touched);
    }

    [Fact]
    public void FacePixelsAndPoints_RoundTripThroughTheTextureCoordinate()
    {
        var holder = Holder(Over);
        // The vertical axis is flipped: 0.25 × 256 = 64 across, but (1 - 0.25) × 256 = 192 down.
        Assert.Equal(new Vector2(64f, 192f), holder.FacePixel(new Vector2(0.25f, 0.25f)));
        Assert.Equal(new Vector2(256f, 0f), holder.FacePixel(new Vector2(1f, 1f)));
    }
}
