/*
 * Checks how the heroine ends up dressed: in the stored look or her case's default, with nothing
 * left over when she is dressed again, and with meshes shared between two heroines. Each test gets
 * its own rig, since xUnit makes a new instance of the class per test. The tests prepare storage,
 * build a heroine from it, call Dress and then read her controllers and renderers. Storage has to
 * be filled before Dress, because that call turns it into clothes.
 */
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Customizer.Appearance;

public sealed class CharacterAppearanceTests : IDisposable
{
    private readonly AppearanceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The worn names must be in ordinal order, because Worn sorts them before the comparison. When
    /// a look is stored, the make-up and hair colour columns are saved as well as expected; when it
    /// is null, they are only the expected defaults.
    /// </summary>
    public static TheoryData<string, int, string?, string, string, string> Looks => new()
    {
        // case, story, stored outfit (null = none stored, ? = a guid nothing has), expected worn, make-up, hair colour
        { "first case, nothing stored", 0, null, "Jeans,Knit,Sneakers,Waves", "Natural", "Chestnut" },
        { "second case, nothing stored: the shoes an earlier level left stay off", 1, null, "Blazer,Bun,Trousers", "Office", "Espresso" },
        { "stored look wins over the case", 1, "Waves,Knit,Jeans,Pumps", "Jeans,Knit,Pumps,Waves", "Gloss", "Honey" },
        { "a stored guid nothing has leaves its category empty", 0, "Waves,Knit,?", "Knit,Waves", "Gloss", "Honey" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Initialize_DressesHerInTheStoredLook_OrTheCasesDefault(string why, int story, string? stored, string worn, string makeUp, string hairColor)
    {
        // The look is saved through one storage object and the game restarted, so the storage used
        // below has to get it from what was saved.
        if (stored != null)
        {
            var first = _rig.Storage(story);
            // Each name is keyed by its category, so two names of one category in a row would
            // throw. "Waves,Knit,?" becomes HAIR, BODY and a SHOES entry with an unknown guid, and
            // has no PANTS entry at all.
            first.SaveCharacterOutfit(stored.Split(',').ToDictionary(CategoryOf, n => n == "?" ? "00000000-0000-4000-8000-00000000dead" : _rig.Guid(n)));
            first.MakeUpGuid = _rig.Guid(makeUp);
            first.HairColorGuid = _rig.Guid(hairColor);
            _rig.F.Restart();
        }
        var storage = _rig.Storage(story);
        var heroine = _rig.Heroine(storage);
        // What an earlier level left as the shoes' default must not survive a stored guid that matches nothing.
        _rig.F.Assets.Load<OutfitCategoryScriptableObject>("Wardrobe/Categories/Shoes").defaultOutfitScriptableObject = _rig.Element("Pumps");

        heroine.Dress();

        Assert.True(worn == AppearanceRig.Worn(heroine), $"{why}: wears {AppearanceRig.Worn(heroine)}");
        Assert.Same(_rig.MakeUpAsset(makeUp), heroine.MakeUp.Current);
        Assert.Equal(_rig.MakeUpAsset(makeUp).lashesBlendValue, heroine.Face.LashWeight);
        // The face must draw the very texture the make-up is composed into; an equal copy would
        // miss later changes.
        Assert.Same(heroine.MakeUp.faceUpdatedTexture, heroine.Body.Face.Material.Texture);
        var hair = heroine.HairColor.hairRenderer!;
        Assert.Equal(_rig.HairColorAsset(hairColor).HairColor, hair.Material.Color);
        Assert.Same(_rig.HairColorAsset(hairColor).hairColorTexture, hair.Material.Texture);
    }

    /// <summary>
    /// Everything not named falls to SHOES. That covers Sneakers and Pumps, and also the "?" of the
    /// unknown guid, which is why that row tests the shoes.
    /// </summary>
    private static ClothesCategory CategoryOf(string name) => name switch
    {
        "Waves" or "Bun" => ClothesCategory.HAIR,
        "Knit" or "Blazer" => ClothesCategory.BODY,
        "Jeans" or "Trousers" => ClothesCategory.PANTS,
        _ => ClothesCategory.SHOES,
    };

    [Fact]
    public void DressingAgain_ReplacesWhatSheWears_NeverStacksIt()
    {
        var storage = _rig.Storage();
        var heroine = _rig.Heroine(storage);
        heroine.Dress();
        _rig.F.Test.Frames();
        // Counts are taken after a frame has run, both here and after the later dressings, so they
        // compare the same settled state.
        var pieces = heroine.Builder.piecesList.Count;
        var renderers = Renderers(heroine);

        heroine.Dress();
        heroine.Dress();
        _rig.F.Test.Frames();
        Assert.Equal(pieces, heroine.Builder.piecesList.Count);
        // One each for hair, body, pants and shoes. If dressing stacked, three calls would leave
        // twelve.
        Assert.Equal(4, heroine.Appearance.equippedOutfitsList.Count);
        Assert.Equal(renderers, Renderers(heroine));

        // A changed stored outfit takes the old pieces off.
        var outfit = new Dictionary<ClothesCategory, string>(storage.characterOutfit) { [ClothesCategory.HAIR] = _rig.Guid("Bun") };
        storage.SaveCharacterOutfit(outfit);
        heroine.Dress();
        _rig.F.Test.Frames();
        Assert.Equal("Bun,Jeans,Knit,Sneakers", AppearanceRig.Worn(heroine));
        var holders = new List<HairRendererHolder>();
        heroine.Root.GetComponentsInChildren(holders);
        // A single holder shows that the Waves object is gone, and the next check that the hair
        // colour controller has moved on to the new hair and does not hold the removed one.
        Assert.Single(holders);
        Assert.Same(holders[0].hairRenderer, heroine.HairColor.hairRenderer);
        // This holds only while Bun draws with as many renderers as Waves, so a change to either
        // shape's parts can break it.
        Assert.Equal(renderers, Renderers(heroine));
    }

    [Fact]
    public void ASecondHeroine_BuildsNoMeshes_YetHerBodyBlendIsHerOwn()
    {
        var storage = _rig.Storage();
        var first = _rig.Heroine(storage);
        first.Dress();
        var second = _rig.Heroine(storage);
        second.Dress();

        // Every mesh she draws is either the first heroine's very mesh, or a blend of her own.
        var theirs = Meshes(first).ToHashSet();
        // Morph meshes are the exception to sharing, because their positions change with one
        // heroine's body weight.
        var blends = second.Body.Morphs.Select(m => m.Mesh).ToHashSet();
        Assert.All(Meshes(second), m => Assert.True(theirs.Contains(m) || blends.Contains(m), $"'{m.Name}' was built again"));
        Assert.Same(first.Body.Face.Mesh, second.Body.Face.Mesh);

        // The torso and the clothes that follow it blend in meshes of their own.
        var before = second.Body.Skin.DrawnMesh!.Positions.ToArray();
        first.Body.SetBodyWeight(1f);
        Assert.NotSame(first.Body.Skin.DrawnMesh, second.Body.Skin.DrawnMesh);
        Assert.Equal(before, second.Body.Skin.DrawnMesh!.Positions);
        // Without this check the test would also pass if SetBodyWeight moved nothing.
        Assert.NotEqual(before, first.Body.Skin.DrawnMesh!.Positions);
    }

    private static IEnumerable<Mesh> Meshes(HeroineRig heroine)
    {
        var list = new List<MeshRenderer>();
        heroine.Root.GetComponentsInChildren(list);
        return list.Select(r => r.Mesh!);
    }

    private static int Renderers(HeroineRig heroine)
    {
        var list = new List<MeshRenderer>();
        heroine.Root.GetComponentsInChildren(list);
        return list.Count;
    }
}
