using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Game.UI;

namespace Quillfen.Game.Tests.UI;

public sealed class GradientUITests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Blue = new(0f, 0f, 1f, 1f);

    // One quad, top-left, top-right, bottom-right, bottom-left, 100 units square.
    private static UiVertex[] Quad(Color c) =>
    [
        new(new Vector2(0f, 0f), c), new(new Vector2(100f, 0f), c), new(new Vector2(100f, 100f), c), new(new Vector2(0f, 100f), c),
    ];

    private static GradientUI Gradient(GradientMode mode, GradientDir dir, bool overwrite = false) =>
        new() { GradientMode = mode, GradientDir = dir, OverwriteAllColor = overwrite, Vertex1 = Red, Vertex2 = Blue };

    public static TheoryData<GradientMode, GradientDir, Color[]> Corners => new()
    {
        // Global: Vertex1 at the top or right, Vertex2 at the bottom or left.
        { GradientMode.Global, GradientDir.Vertical, [Red, Red, Blue, Blue] },
        { GradientMode.Global, GradientDir.Horizontal, [Blue, Red, Red, Blue] },
        // Local: one side Vertex1, the other Vertex2, the diagonals' other corners half-way.
        { GradientMode.Local, GradientDir.Vertical, [Red, Red, Blue, Blue] },
        { GradientMode.Local, GradientDir.Horizontal, [Red, Blue, Blue, Red] },
        { GradientMode.Local, GradientDir.DiagonalLeftToRight, [Red, new Color(0.5f, 0f, 0.5f, 1f), Blue, new Color(0.5f, 0f, 0.5f, 1f)] },
        { GradientMode.Local, GradientDir.DiagonalRightToLeft, [new Color(0.5f, 0f, 0.5f, 1f), Red, new Color(0.5f, 0f, 0.5f, 1f), Blue] },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void EachCorner_TakesItsColourForTheModeAndDirection(GradientMode mode, GradientDir dir, Color[] expected)
    {
        var quad = Quad(Color.White);
        Gradient(mode, dir).ModifyMesh(quad, Color.White);
        for (var i = 0; i < 4; i++) AssertNear(expected[i], quad[i].Color);
    }

    [Theory]
    [InlineData(GradientDir.DiagonalLeftToRight)]
    [InlineData(GradientDir.DiagonalRightToLeft)]
    public void AGlobalDiagonal_DrawsAndReportsVertical(GradientDir dir)
    {
        var gradient = Gradient(GradientMode.Global, dir);
        var quad = Quad(Color.White);
        gradient.ModifyMesh(quad, Color.White);
        Assert.Equal(GradientDir.Vertical, gradient.GradientDir);
        AssertNear(Red, quad[0].Color);
        AssertNear(Blue, quad[3].Color);
    }

    [Fact]
    public void TheGradient_IsMultipliedIntoTheVertexColour()
    {
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        var quad = Quad(grey);
        Gradient(GradientMode.Global, GradientDir.Vertical).ModifyMesh(quad, grey);
        AssertNear(new Color(0.5f, 0f, 0f, 1f), quad[0].Color);
    }

    [Theory]
    [InlineData(GradientMode.Global, 0.002f, false)]
    [InlineData(GradientMode.Local, 0.002f, true)]
    [InlineData(GradientMode.Local, 0.01f, false)]
    public void WithoutOverwrite_OnlyVerticesInTheGraphicsColourAreTinted(GradientMode mode, float off, bool tinted)
    {
        var quad = Quad(Color.White);
        var odd = new Color(1f - off, 1f, 1f, 1f);
        quad[0].Color = odd;
        Gradient(mode, GradientDir.Vertical).ModifyMesh(quad, Color.White);
        if (tinted) AssertNear(new Color(1f - off, 0f, 0f, 1f), quad[0].Color);
        else Assert.Equal(odd, quad[0].Color);
        AssertNear(Blue, quad[3].Color);
    }

    [Fact]
    public void WithOverwrite_EveryVertexIsTinted()
    {
        var quad = Quad(Color.White);
        quad[0].Color = new Color(0f, 1f, 0f, 1f);
        Gradient(GradientMode.Global, GradientDir.Vertical, overwrite: true).ModifyMesh(quad, Color.White);
        AssertNear(new Color(0f, 0f, 0f, 1f), quad[0].Color);
    }

    [Fact]
    public void AFlatGraphic_GetsTheMiddleColourNotNaN()
    {
        UiVertex[] line = [new(new Vector2(0f, 5f), Color.White), new(new Vector2(50f, 5f), Color.White)];
        Gradient(GradientMode.Global, GradientDir.Vertical).ModifyMesh(line, Color.White);
        AssertNear(new Color(0.5f, 0f, 0.5f, 1f), line[0].Color);
    }

    [Fact]
    public void AnInactiveOrEmptyGraphic_IsLeftAlone()
    {
        var quad = Quad(Color.White);
        var gradient = Gradient(GradientMode.Global, GradientDir.Vertical);
        gradient.IsActive = false;
        gradient.ModifyMesh(quad, Color.White);
        Assert.All(quad, v => Assert.Equal(Color.White, v.Color));
        gradient.IsActive = true;
        gradient.ModifyMesh([], Color.White);
    }

    [Fact]
    public void Writes_MarkVerticesOrTheWholeGraphicDirty()
    {
        var gradient = new GradientUI();
        var (v, g) = (gradient.VerticesVersion, gradient.GraphicVersion);
        gradient.GradientDir = GradientDir.Horizontal;
        gradient.OverwriteAllColor = true;
        Assert.Equal((v + 2, g), (gradient.VerticesVersion, gradient.GraphicVersion));
        gradient.Vertex1 = Red;
        Assert.Equal(g + 1, gradient.GraphicVersion);
    }

    [Fact]
    public void APanel_RetintsItsQuadsWhenItsGradientChanges()
    {
        var panel = new GradientPanel("Bar", cells: 4) { Color = Color.White };
        panel.Gradient.GradientDir = GradientDir.Horizontal;
        panel.Gradient.Vertex1 = Red;
        panel.Gradient.Vertex2 = Blue;
        AssertNear(Blue, panel.Vertices[0].Color);
        AssertNear(Red, panel.Vertices[^3].Color);
        panel.Gradient.Vertex2 = Red;
        AssertNear(Red, panel.Vertices[0].Color);
    }

    private static void AssertNear(Color expected, Color actual)
    {
        Assert.InRange(actual.R, expected.R - 0.01f, expected.R + 0.01f);
        Assert.InRange(actual.G, expected.G - 0.01f, expected.G + 0.01f);
        Assert.InRange(actual.B, expected.B - 0.01f, expected.B + 0.01f);
        Assert.InRange(actual.A, expected.A - 0.01f, expected.A + 0.01f);
    }
}
