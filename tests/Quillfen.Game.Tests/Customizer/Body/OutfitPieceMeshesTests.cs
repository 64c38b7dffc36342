/*
 * Checks how an outfit piece's shape name becomes meshes on the heroine's bones. Resolve turns the
 * name, or failing that the category, into a GarmentCut; Attach hangs that cut's renderers under
 * skeleton bones and adds the fitted ones to the body's morphs, so they follow her weight. Most
 * tests get a body and an unattached piece from Dress, then call Attach themselves and look at the
 * view it returns. The last two tests skip the scene and build shapes straight from Parts,
 * comparing the picture version with the full one and measuring what it allocates.
 */
using System.Numerics;
using System.Text.Json;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Body;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Customizer.Body;

public sealed class OutfitPieceMeshesTests
{
    private readonly TestHost _test = new();

    /// <summary>Every shape name the shipped outfits use, their own and their pieces'.</summary>
    public static TheoryData<string> ContentShapes()
    {
        // A set, because many outfits share a shape and each name should be one test case; the
        // ordinal sort keeps the cases in the same order whatever order the files are listed in.
        var shapes = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Content, "Customizer", "Outfits"), "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            // The pattern rejects null and empty names, so an outfit that names no shape of its
            // own adds no case; its pieces are still read below.
            if (root.TryGetProperty("shape", out var s) && s.GetString() is { Length: > 0 } shape) shapes.Add(shape);
            if (root.TryGetProperty("outfitPieces", out var pieces))
                foreach (var p in pieces.EnumerateArray())
                    if (p.TryGetProperty("shape", out var ps) && ps.GetString() is { Length: > 0 } pieceShape) shapes.Add(pieceShape);
        }
        return new TheoryData<string>(shapes);
    }

    /// <summary>
    /// Makes a new body and a piece beneath it, but no meshes: the test calls Attach. With no bones
    /// given, the template's bone list is empty and the cut's own bones apply.
    /// </summary>
    private (HeroineBody Body, OutfitPiece Piece) Dress(string shape, params string[] bones)
    {
        var body = HeroineBody.Build(_test.Scene, null, new HeroineLook());
        var go = _test.Scene.CreateObject("Piece_" + shape, body.Transform);
        var piece = go.AddComponent(new OutfitPiece
        {
            template = new OutfitPieceTemplate { pieceName = go.Name, shape = shape, primaryColor = "#4F6E9C", secondaryColor = "#3E5A82", boneNames = [.. bones] },
        });
        return (body, piece);
    }

    [Theory]
    [MemberData(nameof(ContentShapes))]
    public void EveryShippedShape_BuildsMeshesThatBlendWithTheBody(string shape)
    {
        var (body, piece) = Dress(shape);
        var view = OutfitPieceMeshes.Attach(piece, body);

        Assert.NotEmpty(view.renderers);
        Assert.All(view.renderers, r =>
        {
            Assert.True(r.Mesh!.VertexCount > 0 && r.Mesh.Indices.Length >= 3);
            // An index at or past the vertex count would point outside the vertex arrays when the
            // mesh is drawn.
            Assert.All(r.Mesh.Indices, i => Assert.True(i < r.Mesh.VertexCount));
            // Each renderer must hang directly under a skeleton bone, or it would not move with
            // the body.
            Assert.NotNull(body.Skeleton.Find(r.Transform.Parent!.GameObject.Name));
        });
        // Both builds of a fitted part line up vertex for vertex, or the blend would have thrown.
        body.SetBodyWeight(1f);
        // Only the body was given the new weight, so finding it on the view's morphs shows that
        // Attach joined them to the body's blend.
        Assert.All(view.morphs, m => Assert.Equal(1f, m.Weight));
        // Meshes alone do not prove this, since an unknown name also gets a cut by way of its
        // category.
        Assert.True(OutfitPieceMeshes.Recognises(shape), $"'{shape}' is left to the category fallback");
    }

    [Theory]
    [InlineData("hair_long_waves", GarmentCut.HairWaves, HeroineSkeleton.Head)]
    [InlineData("hair_bun", GarmentCut.HairBun, HeroineSkeleton.Head)]
    [InlineData("hair_bob", GarmentCut.HairBob, HeroineSkeleton.Head)]
    [InlineData("top_sweater", GarmentCut.Knit, HeroineSkeleton.Spine)]
    [InlineData("jacket", GarmentCut.Blazer, HeroineSkeleton.Spine)]
    [InlineData("dress", GarmentCut.Dress, HeroineSkeleton.Hips)]
    [InlineData("skirt_pleated", GarmentCut.Skirt, HeroineSkeleton.Hips)]
    [InlineData("jeans", GarmentCut.Jeans, HeroineSkeleton.Hips)]
    [InlineData("pants_slim", GarmentCut.SlimTrousers, HeroineSkeleton.Hips)]
    [InlineData("shoes_pump", GarmentCut.Pumps, HeroineSkeleton.LeftFoot)]
    [InlineData("boots", GarmentCut.Boots, HeroineSkeleton.LeftFoot)]
    [InlineData("necklace_pendant", GarmentCut.Pendant, HeroineSkeleton.Chest)]
    [InlineData("pearls", GarmentCut.Chain, HeroineSkeleton.Chest)]
    public void Shapes_ResolveToTheirCutAndFirstBone(string shape, GarmentCut cut, string firstBone)
    {
        // The category is null, so the name alone has to decide the cut.
        Assert.Equal(cut, OutfitPieceMeshes.Resolve(shape, null));
        var (body, piece) = Dress(shape);
        var view = OutfitPieceMeshes.Attach(piece, body);
        // Only the first renderer is checked, so the order of parts counts: shoes must start with
        // the left foot, and trousers with the hips before the legs.
        Assert.Same(body.Skeleton[firstBone], view.renderers[0].Transform.Parent);
    }

    /// <summary>
    /// The name wins over the category when it holds a known word. "fullbody_tracksuit" must not be
    /// taken for a suit although it ends in those letters, and "top_jacket_denim" is a jacket
    /// although denim alone means jeans. With neither name nor category the answer is Top.
    /// </summary>
    [Theory]
    [InlineData("mystery", ClothesCategory.HAIR, GarmentCut.HairWaves)]
    [InlineData("mystery", ClothesCategory.PANTS, GarmentCut.Trousers)]
    [InlineData("mystery", ClothesCategory.SHOES, GarmentCut.Sneakers)]
    [InlineData("mystery", ClothesCategory.NECKLACE, GarmentCut.Chain)]
    [InlineData("", ClothesCategory.FULLBODY, GarmentCut.Jumpsuit)]
    [InlineData("hair_mystery", null, GarmentCut.HairWaves)]
    [InlineData("fullbody_tracksuit", null, GarmentCut.Jumpsuit)]
    [InlineData("fullbody_suit", null, GarmentCut.Suit)]
    [InlineData("top_waistcoat", null, GarmentCut.Blazer)]
    [InlineData("top_jacket_denim", null, GarmentCut.Blazer)]
    [InlineData("pants_denim", null, GarmentCut.Jeans)]
    [InlineData("fullbody_trench", null, GarmentCut.Coat)]
    [InlineData(null, null, GarmentCut.Top)]
    public void Names_PickByWord_AndUnknownOnesFallBackOnTheirCategory(string? shape, ClothesCategory? category, GarmentCut cut) =>
        Assert.Equal(cut, OutfitPieceMeshes.Resolve(shape, category));

    [Fact]
    public void TemplateBones_OverrideTheCutsOwn_AndUnknownNamesFallBackWithAWarning()
    {
        var (body, piece) = Dress("necklace_pendant", HeroineSkeleton.Neck);
        Assert.Same(body.Skeleton[HeroineSkeleton.Neck], OutfitPieceMeshes.Attach(piece, body).renderers[0].Transform.Parent);

        // No bone is called Tail, so the pendant goes to the chest, the cut's own bone, and the
        // log names the bone that was not found.
        var (body2, piece2) = Dress("necklace_pendant", "Tail");
        Assert.Same(body2.Skeleton[HeroineSkeleton.Chest], OutfitPieceMeshes.Attach(piece2, body2).renderers[0].Transform.Parent);
        Assert.True(_test.LogLines.Contains("'Tail'"));
    }

    [Fact]
    public void Hair_TakesTheChosenColourInItsMaterial_SoTintingWorks()
    {
        var (body, piece) = Dress("hair_bun");
        var view = OutfitPieceMeshes.Attach(piece, body, Color.FromHex("#2E221C"));

        // The colour must sit in the material, because tinting later replaces it there; the mesh
        // is not rebuilt.
        Assert.Equal(Color.FromHex("#2E221C"), view.HairRenderer!.Material.Color);
        Assert.True(HairColorTint.Apply(view.HairRenderer, Color.FromHex("#B07040"), null, _test.Host.Log));
        Assert.Equal(Color.FromHex("#B07040"), view.HairRenderer.Material.Color);
    }

    [Fact]
    public void DestroyingThePiece_TakesItsMeshesOffTheBonesAndOutOfTheBlend()
    {
        var (body, piece) = Dress("top_blazer");
        var morphsBefore = body.Morphs.Count;
        var view = OutfitPieceMeshes.Attach(piece, body);
        // The objects are listed before the piece is destroyed, so the check afterwards does not
        // depend on what the view still holds.
        var made = view.renderers.Select(r => r.GameObject).ToList();
        Assert.Equal(5, made.Count); // body, two upper and two lower sleeves
        Assert.True(body.Morphs.Count > morphsBefore);

        _test.Host.Destroy(piece.GameObject);
        _test.Frames();

        Assert.All(made, go => Assert.True(go.IsDestroyed));
        // Back to the earlier count: a morph left behind would keep being blended for a garment
        // that is gone.
        Assert.Equal(morphsBefore, body.Morphs.Count);
    }

    [Fact]
    public void AttachingAgain_ReplacesThePiecesMeshesRatherThanAddingMore()
    {
        var (body, piece) = Dress("shoes_sneaker");
        var first = OutfitPieceMeshes.Attach(piece, body).renderers.Select(r => r.GameObject).ToList();
        var second = OutfitPieceMeshes.Attach(piece, body);
        _test.Frames();

        Assert.Equal(2, second.renderers.Count);
        Assert.All(first, go => Assert.True(go.IsDestroyed));
        // A shoe left over from the first Attach would raise this count to 3.
        Assert.Equal(2, body.Skeleton[HeroineSkeleton.LeftFoot].ChildCount);
    }

    [Fact]
    public void The_same_shape_on_both_sides_and_a_hairstyle_in_any_colour_is_one_mesh()
    {
        var (body, blazer) = Dress("top_blazer");
        // The morphs come in the order the parts are built, which the indices below rely on: 1 and
        // 3 are the upper sleeves, 2 and 4 the lower ones.
        var morphs = OutfitPieceMeshes.Attach(blazer, body).morphs;
        // Body, left upper and lower sleeve, right upper and lower sleeve.
        Assert.Same(morphs[1].Source, morphs[3].Source);
        Assert.Same(morphs[2].Source, morphs[4].Source);
        Assert.NotSame(morphs[1].Source, morphs[2].Source);

        var (_, sneakers) = Dress("shoes_sneaker");
        // The sneakers go on the first body, not on the one Dress made along with them, which is
        // ignored here.
        var feet = OutfitPieceMeshes.Attach(sneakers, body).renderers;
        Assert.Same(feet[0].Mesh, feet[1].Mesh);

        var (other, bun) = Dress("hair_bun");
        var (_, fairBun) = Dress("hair_bun");
        var dark = OutfitPieceMeshes.Attach(bun, other, Color.FromHex("#2E221C")).HairRenderer!;
        var fair = OutfitPieceMeshes.Attach(fairBun, body, Color.FromHex("#E8C890")).HairRenderer!;
        // Sharing one mesh between two colours works only while the hair colour stays out of the
        // vertices; a colour baked into them would show on both heads.
        Assert.Same(dark.Mesh, fair.Mesh);
        Assert.NotEqual(dark.Material.Color, fair.Material.Color);
    }

    [Theory]
    [InlineData(GarmentCut.HairWaves)]
    [InlineData(GarmentCut.HairBun)]
    [InlineData(GarmentCut.HairBob)]
    [InlineData(GarmentCut.HairShort)]
    public void A_cards_hair_is_a_coarser_mesh_of_the_same_shape_and_hers_is_unchanged(GarmentCut cut)
    {
        var hers = OutfitPieceMeshes.Parts(cut, Color.White, Color.White)[0];
        var card = OutfitPieceMeshes.Parts(cut, Color.White, Color.White, picture: true)[0];
        // Parts of equal Kind count as the same mesh, so the coarse one needs a Kind of its own or
        // it could stand in for her full hair.
        Assert.NotEqual(hers.Kind, card.Kind);
        var full = hers.Shape(0f);
        var coarse = card.Shape(0f);

        // Her own hair keeps the fine shell that keeps the hairline smooth close up.
        Assert.True(full.VertexCount >= 96 * 64, $"{cut}: her hair has {full.VertexCount} vertices");
        // Less than a third of the vertices: if the full hair had the minimum of 6144, the card's
        // could have at most 2047.
        Assert.True(coarse.VertexCount * 3 < full.VertexCount, $"{cut}: {coarse.VertexCount} vs {full.VertexCount}");
        var (min, max) = full.LocalBounds;
        var (cmin, cmax) = coarse.LocalBounds;
        // The matching corners of the two boxes must lie within 0.004 of each other, so the
        // coarser hair keeps its outline.
        Assert.True(Vector3.Distance(min, cmin) < 0.004f && Vector3.Distance(max, cmax) < 0.004f, $"{cut}: {min}..{max} vs {cmin}..{cmax}");
        Assert.NotNull(coarse.Colors);
    }

    /// <summary>
    /// What a card's picture builds: about the bytes of the meshes it keeps. Throw-away copies (lists copied out,
    /// one-part merges, a blended torso per vertex) once made opening the wardrobe allocate 11 MB.
    /// </summary>
    [Theory]
    [InlineData(GarmentCut.HairWaves)]
    [InlineData(GarmentCut.HairBob)]
    [InlineData(GarmentCut.HairShort)]
    [InlineData(GarmentCut.Pendant)]
    [InlineData(GarmentCut.Pumps)]
    [InlineData(GarmentCut.Dress)]
    [InlineData(GarmentCut.Blazer)]
    public void A_pictures_meshes_allocate_about_what_they_keep(GarmentCut cut)
    {
        var parts = OutfitPieceMeshes.Parts(cut, Color.FromHex("#4F6E9C"), Color.FromHex("#3E5A82"), picture: true);
        parts[0].Shape(0.4f); // the code's first run is not the build's cost
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Parts of one Kind, such as a left and a right sleeve, are built once here. ToList forces
        // the building to happen before the counter is read again.
        var meshes = parts.DistinctBy(p => p.Kind).Select(p => p.Shape(0.4f)).ToList();
        var spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // Counts 48 bytes a vertex and 2 an index. A mesh of 1000 vertices and 3000 indices keeps
        // 54,000 bytes, so up to 124,384 may be spent: twice that plus 16 KB of slack.
        var kept = meshes.Sum(m => m.VertexCount * (12 + 12 + 8 + 16) + m.Indices.Length * 2);
        Assert.True(spent < kept * 2 + 16 * 1024, $"{cut}: {spent / 1024} KB allocated for {kept / 1024} KB of mesh");
    }
}
