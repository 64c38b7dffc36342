/*
 * Checks what goes with the clothes: make-up composed on the face, hair colour, the materials and
 * textures put on her and taken off again, guids for elements made in code, and the random crowd
 * variant. Most tests build a heroine from the rig, change one thing through a controller or
 * storage, and compare the result. Many comparisons are by reference, because a shared material or
 * texture must be told apart from an equal copy.
 */
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.CharacterCustomization.Body;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Customizer.Appearance;

public sealed class FaceAndHairControllerTests : IDisposable
{
    private readonly AppearanceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void MakeUpAThenB_ShowsOnlyB_AndTheLashesFollowEachOne()
    {
        var heroine = _rig.Heroine(_rig.Storage());
        heroine.Dress();
        var face = heroine.MakeUp;

        face.SetMakeUpById(_rig.Guid("Gloss"));
        Assert.Equal(100f, heroine.Face.LashWeight);
        face.SetMakeUpById(_rig.Guid("Office"));
        // Cloned so the comparison below uses the pixels of this moment, whatever is composed into
        // the texture later.
        var afterBoth = (byte[])face.faceUpdatedTexture!.Pixels.Clone();

        // Office alone on the clean face, through a compositor of its own.
        var alone = new FaceCompositor(FaceCompositor.DefaultSize, HeroineBody.FaceLookFor(new HeroineLook())) { LashWeight = 70f };
        alone.Compose(new MakeUpStamp(_rig.MakeUpAsset("Office").makeUpTexture, default));
        Assert.Equal(alone.Pixels, afterBoth);

        // A guid nothing has leaves the face as it was.
        var version = face.faceUpdatedTexture.Version;
        face.SetMakeUpById("00000000-0000-4000-8000-00000000dead");
        Assert.Equal(version, face.faceUpdatedTexture.Version);
        Assert.Equal(70f, heroine.Face.LashWeight);
    }

    [Theory]
    [InlineData("face")]
    [InlineData("hair")]
    public void WhatIsMissing_IsSkippedWithALogLine_AndTheRestIsStillApplied(string missing)
    {
        var storage = _rig.Storage();
        var heroine = _rig.Heroine(storage);
        if (missing == "face")
        {
            // A face renderer with no texture: nothing to draw on.
            heroine.MakeUp.Enabled = false;
            // The swap is done while make-up is disabled, because disabling puts the first
            // material back on the renderer. Done while enabled, the bare material would be
            // replaced at the next disable.
            heroine.Body.Face.Material = new Material(Color.White);
            heroine.MakeUp.lashesRenderer = null;
            heroine.MakeUp.Enabled = true;
        }
        else
            storage.SaveCharacterOutfit(new Dictionary<ClothesCategory, string>(storage.characterOutfit.Where(e => e.Key != ClothesCategory.HAIR)));

        heroine.Dress();

        var line = missing == "face" ? "Face texture missing; make-up not shown" : "Hair renderer missing; hair colour not applied";
        Assert.True(_rig.F.Test.LogLines.Contains(line), $"no '{line}'");
        Assert.Contains("Knit", AppearanceRig.Worn(heroine));
        // Each case checks the other half: without a face texture her hair is still found, and
        // without hair her make-up is still set.
        if (missing == "face") Assert.NotNull(heroine.HairColor.hairRenderer);
        else
        {
            Assert.Null(heroine.HairColor.hairRenderer);
            Assert.Same(_rig.MakeUpAsset("Natural"), heroine.MakeUp.Current);
        }
    }

    [Fact]
    public void TheFaceRendererGetsItsOwnMaterialWhileEnabled_AndItsFirstOneBackAfter()
    {
        var heroine = _rig.Heroine(_rig.Storage());
        var face = heroine.Body.Face;
        // Read while make-up is enabled, when the renderer already wears its own material and the
        // controller holds the first one for later.
        var first = heroine.MakeUp.initialMaterial!;
        Assert.NotSame(first, face.Material);

        heroine.MakeUp.Enabled = false;
        Assert.Same(first, face.Material);
        Assert.Null(heroine.MakeUp.faceUpdatedTexture);
    }

    [Fact]
    public void ADressingLevelsBodyTexture_GoesOnHerSkinJustAfterTheLevelLoads_AndComesOffWithIt()
    {
        var bodyTexture = new Texture2D(4, 4) { Name = "DressingBody" };
        // Made before the heroine exists, so the controller can only find her skin afterwards.
        var dressing = _rig.F.Test.Create("Dressing").AddComponent(new DressingTextureController { newTexture = bodyTexture });
        var heroine = _rig.Heroine(_rig.Storage());
        var skin = heroine.Body.Skin;
        var before = skin.Material.Texture;

        _rig.F.Test.Frames(12); // 0.2 s: not yet
        Assert.NotSame(bodyTexture, skin.Material.Texture);
        // 12 + 18 frames make 30, or 0.5 s at 60 frames a second, so the texture must arrive
        // between 0.2 s and 0.5 s.
        _rig.F.Test.Frames(18); // past 0.4 s
        Assert.Same(bodyTexture, skin.Material.Texture);
        // Her other skin keeps the shared material; only the body mesh got its own copy.
        Assert.NotSame(skin.Material, heroine.Body.SkinMaterial);

        // A frame runs after the destroy so the component's removal has taken effect before the
        // old texture is looked for.
        _rig.F.Host.Destroy(dressing.GameObject);
        _rig.F.Test.Frames();
        Assert.Same(before, skin.Material.Texture);
    }

    [Fact]
    public void SuitableHairColours_AreThoseOfTheStoredHairShape_InLoadOrder()
    {
        var storage = _rig.Storage();
        var heroine = _rig.Heroine(storage);
        heroine.Dress();
        // Both colours name Waves as their hair. Espresso names Bun and is left out.
        Assert.Equal(["Chestnut", "Honey"], heroine.Appearance.GetSuitableHairColors(storage).Select(c => c.displayName));

        // She is not dressed again, so she still wears Waves; the empty result shows that the
        // stored outfit decides. With no HAIR entry there is no shape to match, and the answer is
        // an empty list.
        storage.SaveCharacterOutfit(new Dictionary<ClothesCategory, string> { [ClothesCategory.BODY] = _rig.Guid("Knit") });
        Assert.Empty(heroine.Appearance.GetSuitableHairColors(storage));
    }

    [Fact]
    public void AnElementMadeWithoutAGuid_GetsOneWhenEnabled_SoStorageCanStillNameIt()
    {
        // Content files must carry one (the database rejects them otherwise); an element made in code may not.
        var makeUp = _rig.F.Assets.Adopt(new MakeUpSO { lipColor = "#C06070" }, "Wardrobe/MakeUps/Made");
        var second = _rig.F.Assets.Adopt(new MakeUpSO(), "Wardrobe/MakeUps/MadeToo");
        // TryParse also accepts 32 digits without hyphens, so the length of 36 pins the hyphenated
        // form that the content files use.
        Assert.True(Guid.TryParse(makeUp.elementGuid, out _) && makeUp.elementGuid.Length == 36, makeUp.elementGuid);
        Assert.NotEqual(makeUp.elementGuid, second.elementGuid);
    }

    [Fact]
    public void TheRandomizer_MakesExactlyOneOfItsVariants_UnderItself()
    {
        var made = new List<string>();
        var go = _rig.F.Test.Create("Crowd");
        // The fixed seed makes the pick repeatable, though the checks do not depend on which
        // variant it is. The variants are added after the component, so the choice has to wait for
        // a frame.
        var randomizer = go.AddComponent(new CharachterRandomizer { random = new Random(7) });
        foreach (var name in new[] { "A", "B", "C" })
            randomizer.characterVariants.Add(parent => { made.Add(name); return parent.GameObject.Scene.CreateObject(name, parent); });

        // Several frames run, so a randomizer that made another variant on each update would be
        // caught.
        _rig.F.Test.Frames(3);

        // The list records calls to the variant functions, so it would also show one that was made
        // and then thrown away.
        Assert.Single(made);
        Assert.Same(go.Transform, randomizer.Created!.Transform.Parent);
    }
}
