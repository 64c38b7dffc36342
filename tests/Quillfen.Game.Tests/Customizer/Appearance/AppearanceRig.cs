/*
 * Writes a small wardrobe as JSON content into a game fixture, then hands tests the storage,
 * heroine and assets loaded from it. The constructor writes everything first, because the loads
 * that follow resolve paths such as "Wardrobe/Outfits/Waves" against those files. Each element's
 * guid is made while its JSON is being built and is kept by name, so a test can store the same
 * guid the file carries. A test usually takes Storage, passes it to Heroine and then dresses her;
 * disposing the rig disposes the fixture.
 */
using Quillfen.Game.App.Storage;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Game.Tests.App.Build;

namespace Quillfen.Game.Tests.Customizer.Appearance;

/// <summary>
/// A small wardrobe on disk with a look for each case, and the heroine built by the game's own rig. Case 1 wears
/// "Waves", "Knit", "Jeans", "Sneakers" with make-up "Natural" and colour "Chestnut"; case 2 wears "Bun", "Blazer",
/// "Trousers" with "Office" and "Espresso". "Pumps" and "Gloss" are the extras a player may have chosen.
/// </summary>
public sealed class AppearanceRig : IDisposable
{
    /// <summary>
    /// Runs parallel to CategoryValues: index i gives the file name here and the stored enum text
    /// there, so both arrays must keep the same order and length. Necklace is a category with no
    /// outfit in it.
    /// </summary>
    public static readonly string[] CategoryNames = ["Hair", "Body", "Pants", "Shoes", "Necklace"];
    private static readonly string[] CategoryValues = ["HAIR", "BODY", "PANTS", "SHOES", "NECKLACE"];

    /// <summary>
    /// Guids by element name, shared by outfits, make-ups and hair colours. A name must be unique
    /// across all three kinds, or the later element would overwrite the guid of the earlier one.
    /// </summary>
    private readonly Dictionary<string, string> _guids = [];

    public GameFixture F { get; } = new();

    public AppearanceRig()
    {
        for (var i = 0; i < CategoryNames.Length; i++)
            F.WriteContent($"Wardrobe/Categories/{CategoryNames[i]}.json",
                $$"""{ "$type": "OutfitCategoryScriptableObject", "clothesCategory": "{{CategoryValues[i]}}", "categoryName": "{{CategoryNames[i]}}" }""");
        Outfit("Waves", "Hair", "hair_long_waves");
        Outfit("Bun", "Hair", "hair_bun");
        Outfit("Knit", "Body", "top_knit");
        Outfit("Blazer", "Body", "top_blazer");
        Outfit("Jeans", "Pants", "pants_jeans");
        Outfit("Trousers", "Pants", "pants_trousers");
        Outfit("Sneakers", "Shoes", "shoes_sneaker");
        Outfit("Pumps", "Shoes", "shoes_pump");
        MakeUp("Natural", "#C88080", 20);
        MakeUp("Office", "#A04050", 70);
        MakeUp("Gloss", "#E03060", 100);
        // The second argument is the outfit name of the hair a colour belongs to. Waves has two
        // colours and Bun has one, which is what lets a test see colours filtered by hair shape.
        HairColor("Chestnut", "Waves", "#6B4A35");
        HairColor("Honey", "Waves", "#C89A5A");
        HairColor("Espresso", "Bun", "#2E221C");
        // The second case lists no SHOES, so a heroine dressed by it should have an empty category
        // there. Element paths must match the names written above.
        F.WriteContent("App/StorageSO.json", """
            {
              "$type": "StorageSO",
              "defaultClothesFirstCase": [
                { "category": "HAIR", "element": "Wardrobe/Outfits/Waves" }, { "category": "BODY", "element": "Wardrobe/Outfits/Knit" },
                { "category": "PANTS", "element": "Wardrobe/Outfits/Jeans" }, { "category": "SHOES", "element": "Wardrobe/Outfits/Sneakers" }
              ],
              "defaultClothesSecondCase": [
                { "category": "HAIR", "element": "Wardrobe/Outfits/Bun" }, { "category": "BODY", "element": "Wardrobe/Outfits/Blazer" },
                { "category": "PANTS", "element": "Wardrobe/Outfits/Trousers" }
              ],
              "defaultMakeFirstCase": "Wardrobe/MakeUps/Natural",
              "defaultMakeSecondCase": "Wardrobe/MakeUps/Office",
              "defaultHairColorFirstCase": "Wardrobe/HairColors/Chestnut",
              "defaultHairColorSecondCase": "Wardrobe/HairColors/Espresso"
            }
            """);
        // These folders must be the ones the private helpers write to, since the config names
        // folders and not single elements.
        F.WriteContent("Customizer/ClothesGroupConfig.json", """
            {
              "$type": "ClothesGroupConfigSO", "outfitsPaths": ["Wardrobe/Outfits"], "makeUpsPaths": ["Wardrobe/MakeUps"],
              "hairColorsPaths": ["Wardrobe/HairColors"], "categoriesPath": "Wardrobe/Categories"
            }
            """);
    }

    public ClothesGroupConfigSO Config => F.Assets.Load<ClothesGroupConfigSO>("Customizer/ClothesGroupConfig");

    /// <summary>Player storage as a run would load it with the given story stored.</summary>
    public StorageSO Storage(int storyIndex = 0)
    {
        // The story index is stored before the asset is loaded, so a first load already finds it
        // in the preferences.
        F.Prefs.SetInt(StorageSO.StoryIndexKey, storyIndex);
        return F.Assets.Load<StorageSO>("App/StorageSO");
    }

    public HeroineRig Heroine(StorageSO storage) => HeroineRig.Create(F.Test.Scene, null, Config, storage);

    /// <summary>
    /// Throws KeyNotFoundException for a name the constructor never wrote, so a misspelt name fails
    /// at once.
    /// </summary>
    public string Guid(string name) => _guids[name];

    public OutfitScriptableObject Element(string name) => F.Assets.Load<OutfitScriptableObject>($"Wardrobe/Outfits/{name}");

    public MakeUpSO MakeUpAsset(string name) => F.Assets.Load<MakeUpSO>($"Wardrobe/MakeUps/{name}");

    public HairColorSO HairColorAsset(string name) => F.Assets.Load<HairColorSO>($"Wardrobe/HairColors/{name}");

    /// <summary>Worn element names, sorted.</summary>
    public static string Worn(HeroineRig rig) =>
        string.Join(",", rig.OutfitController.equippedOutfits.Keys.Select(e => e.outfitName).Order(StringComparer.Ordinal));

    public void Dispose() => F.Dispose();

    /// <summary>
    /// The assignment is also the returned value, so one call records the guid and puts it into the
    /// JSON text. System.Guid is spelled out because plain Guid is this class's own method.
    /// </summary>
    private string NewGuid(string name) => _guids[name] = System.Guid.NewGuid().ToString();

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only double braces are filled in.
    /// The category is a file name such as "Hair", not the enum text "HAIR".
    /// </summary>
    private void Outfit(string name, string category, string shape) => F.WriteContent($"Wardrobe/Outfits/{name}.json", $$"""
        { "$type": "OutfitScriptableObject", "guid": "{{NewGuid(name)}}", "outfitName": "{{name}}",
          "outfitCategoryScriptableObject": "Wardrobe/Categories/{{category}}", "shape": "{{shape}}", "primaryColor": "#808080" }
        """);

    /// <summary>
    /// The lashes number is the weight the face should show once this make-up is on: 20 for
    /// Natural, 70 for Office, 100 for Gloss.
    /// </summary>
    private void MakeUp(string name, string lip, int lashes) => F.WriteContent($"Wardrobe/MakeUps/{name}.json", $$"""
        { "$type": "MakeUpSO", "guid": "{{NewGuid(name)}}", "displayName": "{{name}}", "lipColor": "{{lip}}", "lashesBlendValue": {{lashes}} }
        """);

    private void HairColor(string name, string hair, string color) => F.WriteContent($"Wardrobe/HairColors/{name}.json", $$"""
        { "$type": "HairColorSO", "guid": "{{NewGuid(name)}}", "displayName": "{{name}}", "hairSO": "Wardrobe/Outfits/{{hair}}", "hairColor": "{{color}}" }
        """);
}
