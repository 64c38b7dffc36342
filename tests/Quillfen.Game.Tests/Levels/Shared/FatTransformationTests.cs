/*
 * Checks how story variables and a story call turn the heroine fat in body and face. Heroine
 * builds a rig, attaches the body and face controllers to the fixture's integration manager and
 * Lua environment, and runs frames so they can start. Variables therefore have to be set before
 * Heroine is called, while SetLuaCharacterFat triggers the change afterwards.
 */
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Dialogue;
using Quillfen.Game.Levels.Shared.FaceMarks;
using Quillfen.Game.Levels.Shared.FatTransformation;
using Quillfen.Game.Narrative.Integration;

namespace Quillfen.Game.Tests.Levels.Shared;

public sealed class FatTransformationTests
{
    private readonly TestHost _test = new();
    private readonly DialogueIntegrationManager _integration = new();
    private readonly LuaEnvironment _lua;

    public FatTransformationTests() => _lua = new LuaEnvironment(_test.Host.Log);

    private (HeroineRig Rig, FatOutfitController Body, FatFaceController Face) Heroine()
    {
        var rig = HeroineRig.Create(_test.Scene, null, null, null);
        var (body, face) = FatFaceMarks.Attach(rig, _integration, _lua);
        _test.Frames();
        return (rig, body, face);
    }

    [Fact]
    public void WithTheStoryVariableSet_SheIsFatAtOnce_BodyAndFace()
    {
        _lua.SetVariable(FatStoryVariables.IsFatCharacter, true);
        var (rig, _, face) = Heroine();
        Assert.Equal(1f, rig.Body.BodyWeight);
        Assert.True(face.IsFatFace);
    }

    [Fact]
    public void WhenTheStoryMakesHerFat_ItWaitsTheStorysDelay_ThenBlendsHerRound()
    {
        _lua.SetVariable(FatStoryVariables.DelayBeforeFat, 1.0);
        var (rig, body, face) = Heroine();
        var start = rig.Body.BodyWeight;
        // Copied, because the texture may be repainted in place and the comparison would then see
        // the same array twice.
        var clean = rig.Body.Face.Material.Texture!.Pixels.ToArray();
        _integration.SetLuaCharacterFat();
        // With 60 frames to the second, 50 frames stay short of the one-second delay. The 30 after
        // them pass it, so the face has switched while the body is still blending, and three more
        // seconds let the blend finish at 1.
        _test.Frames(50);
        Assert.Equal(start, rig.Body.BodyWeight);
        Assert.False(face.IsFatFace);
        _test.Frames(30);
        Assert.True(face.IsFatFace);
        Assert.NotEqual(clean, rig.Body.Face.Material.Texture!.Pixels);
        Assert.InRange(rig.Body.BodyWeight, start, 0.999f);
        _test.Frames(60 * 3);
        Assert.Equal(1f, rig.Body.BodyWeight);
        Assert.True(body.isStartFat);
    }

    [Fact]
    public void TheFatFace_IsPaintedOnce_NotPiledUpByAnotherChange()
    {
        _lua.SetVariable(FatStoryVariables.IsFatCharacter, true);
        var (rig, _, face) = Heroine();
        var once = rig.Body.Face.Material.Texture!.Pixels.ToArray();
        // Asks for the change again on a face that already has it; painting over the current
        // pixels would darken or shift them.
        face.ChangeFace();
        Assert.Equal(once, rig.Body.Face.Material.Texture!.Pixels);
    }

    [Fact]
    public void WithoutTheStory_NothingChanges()
    {
        var (rig, _, face) = Heroine();
        var start = rig.Body.BodyWeight;
        _test.Frames(60);
        Assert.Equal(start, rig.Body.BodyWeight);
        Assert.False(face.IsFatFace);
        // Null shows that no painted texture was ever made, which is stricter than the face merely
        // looking the same.
        Assert.Null(rig.Body.Face.GameObject.GetComponent<DefectsController>()!.updatedFaceTexture);
    }
}
