/*
 * Checks the character builder, the finder that looks up the character's parts, and the matrix of
 * clothes categories that collide. OutfitRig supplies a ready character with its controller,
 * assets and log, and is disposed after each test. The finder test destroys that character, which
 * is harmless to the others because xUnit makes a new instance, and so a new rig, for each test.
 */
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Tests.Customizer;

public sealed class CharacterBuilderTests : IDisposable
{
    private readonly OutfitRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void OnCreation_MakesItsOwnControllerUnderTheCharacter()
    {
        var holder = _rig.Controller.GameObject;
        Assert.Equal("OutfitController", holder.Name);
        Assert.Same(_rig.Builder.Transform, holder.Transform.Parent);
    }

    [Fact]
    public void MapBones_TakesTheFirstDepthFirstMatchAndLeavesUnknownNamesEmpty()
    {
        var character = _rig.Builder.Transform;
        _rig.F.Test.Scene.CreateObject("Spine", character); // a later, shallower decoy
        var bones = new Transform?[3];

        // Each result takes the index of its name. The rig's Spine is deeper but comes first when
        // going down branch by branch; a search level by level would meet the decoy. "Character"
        // shows that the root itself is searched too.
        _rig.Builder.MapBones(["Spine", "Tail", "Character"], bones);

        Assert.Same(_rig.Spine, bones[0]);
        Assert.Null(bones[1]);
        Assert.Same(character, bones[2]);
    }

    [Fact]
    public void RemoveOutfitPiece_LeavesPiecesItDoesNotHold()
    {
        var stranger = _rig.F.Test.Create("Stranger");
        _rig.Builder.RemoveOutfitPiece(stranger);
        _rig.Builder.RemoveOutfitPiece(null);
        _rig.F.Test.Frames();
        Assert.False(stranger.IsDestroyed);
    }

    [Fact]
    public void Finder_ForgetsACharacterDestroyedWithItsScene()
    {
        var host = _rig.F.Host;
        // Both lookups must succeed first, so that the nulls below show a forgotten character and
        // not one that was never found.
        Assert.Same(_rig.Controller, CharacterCustomizationFinderManager.GetOutfitController(host));
        Assert.Same(_rig.Builder, CharacterCustomizationFinderManager.GetCharacterBuilder(host));

        host.Destroy(_rig.Builder.GameObject);
        _rig.F.Test.Frames();

        Assert.Null(CharacterCustomizationFinderManager.GetOutfitController(host));
        Assert.Null(CharacterCustomizationFinderManager.GetCharacterBuilder(host));
        Assert.True(_rig.F.Logged("CharacterCustomizationFinderManager outfitController = null!"));
        Assert.True(_rig.F.Logged("CharacterCustomizationFinderManager characterBuilder = null!"));
    }

    [Fact]
    public void SaveMatrix_ListsTickedCellsRowByRow_LaterCategoryFirst()
    {
        var matrix = _rig.F.Assets.Load<CategoriesCollisionMatrix>("Wardrobe/Collisions");
        matrix.Repopulate(_rig.F.Assets, OutfitRig.Categories);
        // Folder order: Body, Dress, FullBody, Hair, Necklace, Pants, Shoes.
        Assert.Equal(7, matrix.matrixDrawer.Count);
        matrix.matrixDrawer[5][1].shouldCollide = true; // Pants–Dress
        matrix.matrixDrawer[1][0].shouldCollide = true; // Dress–Body
        matrix.matrixDrawer[0][1].shouldCollide = true; // above the diagonal: holds nothing

        matrix.SaveMatrix(_rig.F.Assets, OutfitRig.Categories);

        // The two lists pair up by index: the row's category goes in the first, the column's in
        // the second. Rows are walked from the top, so Dress–Body in row 1 precedes Pants–Dress in
        // row 5 although it was ticked later.
        Assert.Equal([ClothesCategory.DRESS, ClothesCategory.PANTS], matrix.collisionListFirst);
        Assert.Equal([ClothesCategory.BODY, ClothesCategory.DRESS], matrix.collisionListSecond);
    }

    [Fact]
    public void ACollisionPairMissingItsSecondHalf_IsAContentError()
    {
        _rig.F.WriteContent("Wardrobe/Broken.json", """{ "$type": "CategoriesCollisionMatrix", "collisionListFirst": ["BODY"] }""");
        var error = Assert.Throws<ContentException>(() => _rig.F.Assets.Load<CategoriesCollisionMatrix>("Wardrobe/Broken"));
        // The error must name the missing list, so whoever edits the content knows which field to
        // fill in.
        Assert.Equal("collisionListSecond", error.Field);
    }
}
