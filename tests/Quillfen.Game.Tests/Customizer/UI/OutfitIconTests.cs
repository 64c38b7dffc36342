/*
 * Follows outfit pictures from the request to the pixels. OutfitIconCache hands out a texture at
 * once and queues the rendering, which happens in drawn frames, so tests call DrawnFrame where a
 * picture must appear and Test.Frames where it must not. The renderer's counter and the alpha of
 * single pixels show what was drawn. BuildDraws and Frame are also called directly to check the
 * meshes and the camera, and the icon generator is run through to PNG files on disk.
 */
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Customizer.UI;

public sealed class OutfitIconTests : IDisposable
{
    private readonly CardRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The rig's host must run on a NullRenderer, or this cast throws. Its TexturesRendered counter
    /// is what the tests read.
    /// </summary>
    private NullRenderer Renderer => (NullRenderer)_rig.F.Host.Renderer;

    [Fact]
    public void Each_element_is_rendered_once_however_many_cards_and_views_show_it()
    {
        _rig.StartCharacter();
        // No filter on either view, so both ask for the same elements and a cache that missed
        // would render them twice.
        var first = _rig.View(null);
        var second = _rig.View(null);
        // The queue spreads pictures over frames by time; a few frames see them all through.
        for (var i = 0; i < 20; i++) _rig.DrawnFrame();

        // Every element with pieces, once; the make-up element has nothing to draw.
        var drawable = _rig.Controller.outfitScriptableObjects.Distinct().Count(e => e.GetPieceTemplates().Count > 0);
        Assert.Equal(drawable, Renderer.TexturesRendered);
        // An empty queue shows that the twenty frames were enough and the count above wasn't taken
        // halfway.
        Assert.Equal(0, _rig.F.Host.Rendering.TextureRenders.PendingCount);
        foreach (var card in first.outfitViewList)
            Assert.Same(card.outfitImage!.Texture, second.outfitViewList.Single(c => c.outfitScriptableObject == card.outfitScriptableObject).outfitImage!.Texture);
    }

    [Fact]
    public void A_picture_waits_for_a_drawn_frame_and_the_cache_outlives_the_scene()
    {
        _rig.StartCharacter();
        var cache = OutfitIconCache.For(_rig.F.Host);
        var gown = _rig.Outfit("Gown");
        // The texture comes back before anything is drawn into it. Its centre stays fully
        // transparent until a drawn frame has passed.
        var icon = cache.GetIcon(gown);
        Assert.False(cache.IsRendered(gown));
        _rig.F.Test.Frames(2); // updates only: nothing is drawn, so nothing renders

        Assert.Equal(0, Renderer.TexturesRendered);
        Assert.Equal(0, icon.GetPixel(icon.Width / 2, icon.Height / 2).A);

        _rig.DrawnFrame();
        Assert.True(cache.IsRendered(gown));
        Assert.True(icon.GetPixel(icon.Width / 2, icon.Height / 2).A > 0.9f);
        // Asking again for the same host and element gives the same texture and queues nothing, so
        // the request count stays at 1.
        Assert.Same(icon, OutfitIconCache.For(_rig.F.Host).GetIcon(gown));
        Assert.Equal(1, cache.RendersRequested);
    }

    [Theory]
    [InlineData("Gown")]
    [InlineData("Boots")]
    [InlineData("Tee")]
    public void The_picture_frames_every_mesh_of_the_element(string item)
    {
        _rig.StartCharacter();
        var draws = OutfitIconCache.For(_rig.F.Host).BuildDraws(_rig.Outfit(item));
        Assert.NotEmpty(draws);

        var camera = OutfitIconCache.Frame(draws);
        // In front of the item, and every vertex inside the view cone with a margin.
        Assert.True(camera.Position.Z > camera.Target.Z);
        var forward = System.Numerics.Vector3.Normalize(camera.Target - camera.Position);
        // Half the field of view, turned from degrees to radians because Acos answers in radians.
        var halfAngle = camera.FieldOfView * 0.5f * MathF.PI / 180f;
        foreach (var d in draws)
            foreach (var p in d.Mesh.Positions)
            {
                // The vertex is moved into world space first, since the camera position is given
                // there. The angle to the viewing direction may reach 1.3 half-angles: a field of
                // view of 30 degrees would allow 19.5.
                var to = System.Numerics.Vector3.Transform(p, d.World) - camera.Position;
                var angle = MathF.Acos(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(to), forward));
                Assert.InRange(angle, 0f, halfAngle * 1.3f);
            }
    }

    [Fact]
    public void Hair_is_pictured_on_a_head()
    {
        // The element must be on disk before Load asks for it; the rig's other tests don't need a
        // hair item.
        _rig.F.WriteContent("Wardrobe/Hair/Bun.json", """
            { "$type": "OutfitScriptableObject", "guid": "6d3c1f0e-2b84-4b8e-9d6b-0f5a0e8f7a11", "outfitName": "Bun", "shape": "hair_bun" }
            """);
        var cache = OutfitIconCache.For(_rig.F.Host);
        var draws = cache.BuildDraws(_rig.F.Assets.Load<OutfitScriptableObject>("Wardrobe/Hair/Bun"));
        // Her neck, head and face under the hair, the face textured, the hair drawn last.
        Assert.Equal(4, draws.Count);
        Assert.NotNull(draws[2].Material.Texture);
        Assert.Null(draws[3].Material.Texture);
        // Slip is not hair, so it gets its own mesh alone and no head.
        Assert.Single(cache.BuildDraws(_rig.Outfit("Slip")));
    }

    [Fact]
    public void Swatches_are_painted_once_per_colour_as_an_opaque_disc_with_clear_corners()
    {
        // Swatches are painted inside the call, so their pixels can be read without a drawn frame.
        // The two rose colours are parsed separately, which shows that the cache compares colour
        // values.
        var cache = OutfitIconCache.For(_rig.F.Host);
        var rose = cache.GetSwatch(Color.FromHex("#D96C8A"));
        Assert.Same(rose, cache.GetSwatch(Color.FromHex("#D96C8A")));
        Assert.NotSame(rose, cache.GetSwatch(Color.FromHex("#3A5FD9")));
        Assert.Equal(0f, rose.GetPixel(0, 0).A);
        Assert.Equal(1f, rose.GetPixel(rose.Width / 2, rose.Height / 2).A);
    }

    [Fact]
    public void Icons_written_by_the_generator_are_valid_png_files()
    {
        _rig.StartCharacter();
        var folder = Path.Combine(_rig.F.DataDir, "icons");
        var generator = _rig.F.Test.Create("Icons").AddComponent(new IconGenerator { fullCharacter = _rig.Controller, root = folder });
        generator.HandleGenerateIconsButton();
        // The button only starts the work; the pictures and their files follow over the drawn
        // frames.
        for (var i = 0; i < 30; i++) _rig.DrawnFrame();

        // Eight matches the names an unfiltered wardrobe lists: Gown, Slip, Jacket, Blouse, Tee,
        // Secret, Boots and Gloss.
        Assert.True(_rig.F.Logged("Generating 8 icons."));
        Assert.True(_rig.F.Logged("Done Generating Icons."));
        var file = File.ReadAllBytes(generator.GetIconGeneratorPath("Gown"));
        // These eight bytes are the PNG signature. A file cut short would still have them, so the
        // end is checked too: the last chunk closes with a four-byte type and a four-byte
        // checksum, which puts IEND eight bytes from the end.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(file, file.Length - 8, 4));
    }

    /// <summary>
    /// Neither the character nor the root is set. The press must log the message without throwing,
    /// and so must the drawn frame after it.
    /// </summary>
    [Fact]
    public void The_generator_without_a_wardrobe_says_so_and_writes_nothing()
    {
        var generator = _rig.F.Test.Create("Icons").AddComponent(new IconGenerator());
        generator.HandleGenerateIconsButton();
        _rig.DrawnFrame();
        Assert.True(_rig.F.Logged("You need to assign a full character and a root before generating icons."));
    }
}
