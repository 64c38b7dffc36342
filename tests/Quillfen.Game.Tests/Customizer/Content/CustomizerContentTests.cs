/*
 * Checks the shipped customizer content by loading it from the repository's content folder through
 * a real AssetDatabase. xUnit builds a new instance for each test case, so the host, the temporary
 * save folder and the database are set up afresh in the constructor, and Dispose deletes the
 * folder. Most tests load a folder of assets and hold them to rules on shapes, colours, guids,
 * prices and collision pairs. The last two go further: they put a character into a story's default
 * look through Dress, equip outfits on its controller and look at what is still worn.
 */
using Quillfen.Game.App;
using Quillfen.Game.App.Storage;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Storage;

namespace Quillfen.Game.Tests.Customizer.Content;

/// <summary>The shipped wardrobe, make-ups and hair colours, loaded from the repository's content folder.</summary>
public sealed class CustomizerContentTests : IDisposable
{
    private const string Outfits = "Customizer/Outfits";
    private const string Categories = "Customizer/Categories";
    /// <summary>
    /// The closing slash matters: without it the StartsWith check would also accept a sibling
    /// folder whose name merely begins the same way.
    /// </summary>
    private const string VipFolder = Outfits + "/VipLadyInBlue/";

    // The first word of a shape names the mesh family the builder makes; a top drawn as shoes is a content slip.
    private static readonly Dictionary<ClothesCategory, string[]> ShapeFamilies = new()
    {
        [ClothesCategory.HAIR] = ["hair_"],
        [ClothesCategory.BODY] = ["top_"],
        [ClothesCategory.PANTS] = ["pants_", "skirt_"],
        [ClothesCategory.SHOES] = ["shoes_"],
        [ClothesCategory.NECKLACE] = ["necklace_"],
        [ClothesCategory.DRESS] = ["dress_"],
        [ClothesCategory.FULLBODY] = ["fullbody_", "shoes_"],
    };

    /// <summary>
    /// A folder of its own for each instance keeps test cases that run at the same time from
    /// sharing preferences or saves.
    /// </summary>
    private readonly string _saveDir = Path.Combine(Path.GetTempPath(), "storyloom-wardrobe-" + Guid.NewGuid().ToString("N"));
    private readonly TestHost _test = new();
    private readonly AssetDatabase _db;

    /// <summary>
    /// The stores go into the services before the database is made, because the database is handed
    /// that same container. Asset types from both assemblies are registered here so that they are
    /// known before a test asks for its first asset.
    /// </summary>
    public CustomizerContentTests()
    {
        var services = _test.Host.Services;
        services.Register(new PreferencesStore(_saveDir, _test.Host.Log));
        services.Register(new SaveSerializer(_saveDir, _test.Host.Log));
        _db = services.Register(new AssetDatabase(RepoPaths.Content, _test.Host.Log, services));
        _db.RegisterTypesFrom(typeof(Quillfen.Engine.Assets.AssetDatabase).Assembly);
        _db.RegisterTypesFrom(typeof(GameBoot).Assembly);
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a run in which nothing was ever saved,
        // and the folder never made, passes through here quietly too.
        try { Directory.Delete(_saveDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Each use asks the database again. Tests still compare elements from separate loads, which
    /// works because the database hands out one instance per asset, as the guid test asserts with
    /// Same.
    /// </summary>
    private IReadOnlyList<OutfitScriptableObject> AllOutfits => _db.LoadAll<OutfitScriptableObject>(Outfits);

    /// <summary>
    /// The theory's rows are the keys of ShapeFamilies, so a category added to that table gets its
    /// own test case without further work. xUnit needs the member to be public and static to find
    /// it.
    /// </summary>
    public static TheoryData<ClothesCategory> OutfitCategories => [.. ShapeFamilies.Keys];

    [Theory]
    [MemberData(nameof(OutfitCategories))]
    public void Every_outfit_category_offers_at_least_four_visible_elements(ClothesCategory category)
    {
        // Locked elements count toward the four, invisible ones do not. The second assertion then
        // asks for at least one element the player can wear without buying.
        var offered = AllOutfits.Where(o => o.Category == category && !o.isInvisible).ToList();
        Assert.True(offered.Count >= 4, $"{category} offers {offered.Count} elements");
        Assert.Contains(offered, o => !o.isLocked);
    }

    [Fact]
    public void Outfit_elements_are_drawable_and_priced_by_their_flags()
    {
        // Assert.All runs through the whole wardrobe and gathers the failures, so one run names
        // each broken asset instead of stopping at the first.
        Assert.All(AllOutfits, o =>
        {
            Assert.False(string.IsNullOrWhiteSpace(o.outfitName), o.Path);
            // Category is nullable. Throwing here gives the asset's path, where the table lookup
            // below would only fail with a bare key or null error.
            var category = o.Category ?? throw new Xunit.Sdk.XunitException(o.Path + " has no category");
            var templates = o.GetPieceTemplates();
            Assert.NotEmpty(templates);
            // A piece without a shape of its own is drawn from the element's shape, so that is the
            // one checked. A FULLBODY element may mix "fullbody_" and "shoes_" pieces, while a
            // BODY element with a "shoes_" piece fails.
            foreach (var shape in templates.Select(t => t.shape.Length > 0 ? t.shape : o.shape))
                Assert.True(ShapeFamilies[category].Any(shape.StartsWith), $"{o.Path}: shape '{shape}' is not a {category} shape");
            // Empty piece colours are filtered out first, but the element's own two colours are
            // appended after the filter, so those must parse even when the pieces set theirs. The
            // parsed colour is dropped: only an exception from FromHex can fail this step.
            foreach (var hex in templates.SelectMany(t => new[] { t.primaryColor, t.secondaryColor }).Where(c => c.Length > 0)
                         .Append(o.primaryColor).Append(o.secondaryColor))
                Color.FromHex(hex);
            AssertPricedByFlags(o.Path, o.isLocked, o.isPremium, o.outfitCostText, o.alternativePrice);
        });
    }

    [Fact]
    public void Guids_are_36_character_guids_unique_across_every_customizer_asset()
    {
        // Outfits and the other customization elements keep their guid in differently named
        // fields, so both are brought into one list of guid and asset. A clash between the two
        // kinds is then found like any other.
        var owners = AllOutfits.Select(o => (o.outfitElementGuid, (ScriptableAsset)o))
            .Concat(_db.LoadAll<CustomizationElementSO>("Customizer").Select(e => (e.elementGuid, (ScriptableAsset)e)))
            .ToList();

        // Format "D" is 32 hex digits and four hyphens, 36 characters in all. The length is tested
        // as well because the parser trims surrounding white space, which would let a padded guid
        // through.
        Assert.All(owners, x => Assert.True(x.Item1.Length == 36 && Guid.TryParseExact(x.Item1, "D", out _), $"{x.Item2.Path}: '{x.Item1}'"));
        // Each group of clashing assets becomes one string of paths, so the failure message of
        // Assert.Empty shows which assets to change.
        var repeated = owners.GroupBy(x => x.Item1).Where(g => g.Count() > 1).Select(g => string.Join(", ", g.Select(x => x.Item2.Path)));
        Assert.Empty(repeated);
        // Same, not Equal: looking an asset up by guid must lead to the very object that loading
        // its folder gave.
        Assert.All(owners, x => Assert.Same(x.Item2, _db.FindByGuid<ScriptableAsset>(x.Item1)));
    }

    [Fact]
    public void The_heroines_type_folders_and_the_clothes_configuration_name_the_shipped_wardrobe()
    {
        var config = _db.Load<ClothesGroupConfigSO>("Customizer/ClothesGroupConfig");
        var wardrobe = config.LoadAll<OutfitScriptableObject>(config.outfitsPaths);
        // Sequences are compared element by element, so the configured paths must yield the same
        // outfits in the same order as the folder, with none missing or listed twice.
        Assert.Equal(AllOutfits, wardrobe);
        // A level with no outfit folder of its own knows her whole wardrobe through her type's folder.
        Assert.Equal(wardrobe, CharacterCustomizationAssetManager.GetOutfitScriptableObjects(_db, CharacterType.FEMALE));
        Assert.Equal(_db.LoadAll<OutfitCategoryScriptableObject>(config.categoriesPath),
            CharacterCustomizationAssetManager.GetOutfitCategoryScriptableObject(_db, CharacterType.FEMALE));
        Assert.NotNull(CharacterCustomizationAssetManager.GetOutfitsCollisionScriptableObject(_db, CharacterType.FEMALE));
        Assert.NotNull(config.collisionMatrix?.Value);
        Assert.True(config.LoadAll<MakeUpSO>(config.makeUpsPaths).Count >= 5);
        Assert.True(config.LoadAll<HairColorSO>(config.hairColorsPaths).Count >= 5);
    }

    [Fact]
    public void Make_ups_and_hair_colours_are_complete_and_every_hair_shape_has_a_free_colour()
    {
        var makeUps = _db.LoadAll<MakeUpSO>("Customizer/MakeUps");
        var hairColors = _db.LoadAll<HairColorSO>("Customizer/HairColors");
        Assert.True(makeUps.Count >= 5, $"{makeUps.Count} make-ups");
        Assert.True(hairColors.Count >= 5, $"{hairColors.Count} hair colours");

        Assert.All(makeUps, m =>
        {
            foreach (var hex in new[] { m.lipColor, m.eyeShadowColor, m.blushColor, m.eyelinerColor }) Color.FromHex(hex);
            // The lash weight is the compositor's own scale, so every look's lashes differ visibly.
            Assert.InRange(m.lashesBlendValue, 0f, FaceCompositor.MaxLashWeight);
            AssertPricedByFlags(m.Path, m.isLocked, m.isPremium, m.price, m.alternativePrice);
        });
        // The cast brings make-ups to the base type they share with hair colours, so one check
        // covers the name and icon of both.
        Assert.All(makeUps.Cast<CustomizationElementSO>().Concat(hairColors), e =>
        {
            Assert.False(string.IsNullOrWhiteSpace(e.displayName), $"{e.Path} has no name for its card");
            Assert.False(string.IsNullOrWhiteSpace(e.icon), $"{e.Path} has no icon name");
        });
        Assert.All(hairColors, h =>
        {
            Color.FromHex(h.hairColor);
            // A colour without a hair reference gives null here and fails. The check for a free
            // colour further down relies on this when it reads hairSO without a null test.
            Assert.Equal(ClothesCategory.HAIR, h.hairSO?.Value.Category);
            AssertPricedByFlags(h.Path, h.isLocked, h.isPremium, h.price, h.alternativePrice);
        });
        // The colour stage of the make-up level offers only the colours of the chosen hair; none would leave it stuck.
        Assert.All(AllOutfits.Where(o => o.Category == ClothesCategory.HAIR), hair =>
            Assert.Contains(hairColors, h => h.hairSO!.Value == hair && !h.isLocked));
    }

    [Fact]
    public void Collision_pairs_name_real_categories_and_are_what_the_authoring_grid_saves()
    {
        var matrix = _db.Load<CategoriesCollisionMatrix>("Customizer/CategoriesCollisionMatrix");
        var folder = _db.LoadAll<OutfitCategoryScriptableObject>(Categories);
        var pairs = new List<(ClothesCategory, ClothesCategory)>();
        matrix.GetCollisionPairs(pairs);

        // The two lists are read side by side: entry i of the first collides with entry i of the
        // second, so a difference in length would leave an entry without a partner.
        Assert.Equal(matrix.collisionListFirst.Count, matrix.collisionListSecond.Count);
        Assert.All(pairs, p =>
        {
            Assert.NotEqual(p.Item1, p.Item2);
            Assert.Contains(folder, c => c.clothesCategory == p.Item1);
            Assert.Contains(folder, c => c.clothesCategory == p.Item2);
        });
        // The names inside a pair are sorted before joining, so DRESS with BODY and BODY with
        // DRESS both become "BODY-DRESS". A pair entered once in each direction therefore shows up
        // as a duplicate.
        var unordered = pairs.Select(p => string.Join("-", new[] { p.Item1.ToString(), p.Item2.ToString() }.Order(StringComparer.Ordinal))).ToList();
        Assert.Equal(unordered.Count, unordered.Distinct().Count());
        // This is the exact set, not a minimum. Adding or dropping a pair in the content means
        // changing this list, and the expected outcomes of the case look theory may change with
        // it.
        Assert.Equal(["BODY-DRESS", "BODY-FULLBODY", "DRESS-FULLBODY", "DRESS-PANTS", "FULLBODY-PANTS"], unordered.Order(StringComparer.Ordinal));

        Assert.Equal(folder, matrix.categories.Select(c => c.Value));
        // Both lists are copied before the save. Holding on to the lists themselves would compare
        // them with themselves if SaveMatrix refills them in place, and the check could not fail.
        List<ClothesCategory> first = [.. matrix.collisionListFirst], second = [.. matrix.collisionListSecond];
        matrix.SaveMatrix(_db, Categories);
        Assert.Equal(first, matrix.collisionListFirst);
        Assert.Equal(second, matrix.collisionListSecond);
    }

    [Fact]
    public void The_vip_set_is_three_or_more_locked_pieces_that_can_all_be_worn_at_once()
    {
        var vip = AllOutfits.Where(o => o.isPremium).ToList();
        Assert.True(vip.Count >= 3, $"{vip.Count} premium elements");
        Assert.All(vip, o =>
        {
            Assert.True(o.isLocked, o.Path);
            Assert.StartsWith(VipFolder, o.Path);
        });

        // Buying the set puts every premium card on in turn; a piece taking another off would be paid for and lost.
        var controller = Dress(storyId: 0);
        // The assertions wait until the whole set is on, since a later piece may take off an
        // earlier one.
        foreach (var piece in vip) controller.EquipOutfit(piece, false);
        Assert.All(vip, piece => Assert.True(controller.equippedOutfits.ContainsKey(piece), piece.Path + " was taken off"));
    }

    /// <summary>
    /// Each row names a story, the outfits to equip in order, and which of the four colliding
    /// categories are filled afterwards. In the second row the little black dress first clears the
    /// default top and trousers. The Breton tee then takes the dress off, and the trousers' default
    /// returns although nobody equipped it, which gives "BODY,PANTS".
    /// </summary>
    [Theory]
    [InlineData(0, "Dress_LittleBlack", "DRESS")]
    [InlineData(0, "Dress_LittleBlack,Top_BretonTee", "BODY,PANTS")]
    [InlineData(0, "Dress_LittleBlack,Pants_PlaidSkirt", "BODY,PANTS")]
    [InlineData(0, "FullBody_DetectiveTrench", "FULLBODY")]
    [InlineData(1, "FullBody_DetectiveTrench", "FULLBODY")]
    [InlineData(1, "Dress_EmeraldSlip,FullBody_NavyJumpsuit", "FULLBODY")]
    [InlineData(1, "FullBody_NavyJumpsuit,Dress_EmeraldSlip", "DRESS")]
    [InlineData(0, "FullBody_DetectiveTrench,Top_SilkBlouse", "BODY,PANTS")]
    public void Over_a_case_look_the_pairs_take_off_what_collides_and_bring_back_the_rest(int storyId, string equip, string wornAfter)
    {
        var controller = Dress(storyId);
        foreach (var name in equip.Split(',')) controller.EquipOutfit(_db.Load<OutfitScriptableObject>($"{Outfits}/{name}"), false);

        ClothesCategory[] colliding = [ClothesCategory.BODY, ClothesCategory.PANTS, ClothesCategory.DRESS, ClothesCategory.FULLBODY];
        // Enum values sort by their number, not by name or by the order the outfits were put on,
        // so the expected strings list the categories in enum order.
        var worn = controller.equippedOutfits.Keys.Select(o => o.Category!.Value).Where(colliding.Contains).Order().Select(c => c.ToString());
        Assert.Equal(wornAfter, string.Join(",", worn));
        // Hair is in none of the collision pairs, so it has to survive each of these changes.
        Assert.Contains(controller.equippedOutfits.Keys, o => o.Category == ClothesCategory.HAIR);
    }

    /// <summary>The heroine in the case's default look, dressed as a level dresses her: category defaults, then the builder.</summary>
    private OutfitController Dress(int storyId)
    {
        var storage = _db.Load<StorageSO>("App/StorageSO");
        var categories = _db.LoadAll<OutfitCategoryScriptableObject>(Categories);
        // The story's defaults are written into the loaded category assets before Initialize runs,
        // because the controller takes its starting clothes, and what it later puts back, from
        // there. First throws if the story names a category that has no asset.
        foreach (var entry in storage.DefaultClothesFor(storyId))
            categories.First(c => c.clothesCategory == entry.category).defaultOutfitScriptableObject = entry.element!.Value;

        var builder = _test.Create("Heroine").AddComponent<CharacterBuilder>();
        builder.characterType = CharacterType.FEMALE;
        builder.Initialize(Categories, _db.Load<CategoriesCollisionMatrix>("Customizer/CategoriesCollisionMatrix"), [], Outfits);
        var controller = builder.outfitController!;
        // An equal count shows that the whole default look went on, with no entry lost to a
        // collision or to a second entry for the same category.
        Assert.Equal(storage.DefaultClothesFor(storyId).Count, controller.equippedOutfits.Count);
        return controller;
    }

    /// <summary>
    /// Three states are allowed: free at 0 / 0, locked with a price, and premium, which must be
    /// locked but whose prices are not checked.
    /// </summary>
    private static void AssertPricedByFlags(string path, bool isLocked, bool isPremium, int price, int alternativePrice)
    {
        if (isPremium) Assert.True(isLocked, path + " is premium but not locked, so it would be free");
        // The alternative price may equal the price but not undercut it: 300 / 450 and 300 / 300
        // pass, 300 / 200 and 0 / 0 fail.
        if (isLocked && !isPremium) Assert.True(price > 0 && alternativePrice >= price, $"{path}: locked at {price} / {alternativePrice}");
        if (!isLocked) Assert.True(price == 0 && alternativePrice == 0, $"{path}: free but priced {price} / {alternativePrice}");
    }
}
