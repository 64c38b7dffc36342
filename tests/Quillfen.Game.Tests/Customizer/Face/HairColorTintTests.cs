/*
 * Tests that HairColorTint recolours a single hair renderer although its material is shared with
 * others. The tinted renderer must end up with a material of its own, while the shared one keeps
 * its colour and texture. A missing renderer gives false and a log line instead of an exception.
 */
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Customizer.Face;

public class HairColorTintTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Tint_colours_only_this_piece(bool withTexture)
    {
        var t = new TestHost();
        var strands = new Texture2D(2, 2) { Name = "strands" };
        var shared = new Material(Color.White) { Texture = strands };
        var hair = t.Create("hair").AddComponent<MeshRenderer>();
        var other = t.Create("other").AddComponent<MeshRenderer>();
        // Both renderers hold the same material object, so a tint written straight into it would
        // show on the other piece as well.
        hair.Material = shared;
        other.Material = shared;
        var colourTexture = withTexture ? new Texture2D(2, 2) { Name = "auburn" } : null;
        var auburn = Color.FromHex("#8A3B1E");

        Assert.True(HairColorTint.Apply(hair, auburn, colourTexture, t.Host.Log));

        Assert.Equal(auburn, hair.Material.Color);
        // Without a colour texture the strands stay and only the colour changes.
        Assert.Same(colourTexture ?? strands, hair.Material.Texture);
        Assert.Same(shared, other.Material);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(strands, shared.Texture);
    }

    [Fact]
    public void Missing_hair_renderer_is_skipped_with_a_log_line()
    {
        var t = new TestHost();
        Assert.False(HairColorTint.Apply(null, Color.Black, null, t.Host.Log));
        Assert.True(t.LogLines.Contains("Hair renderer missing"));
    }
}
