/*
 * Builds a small wardrobe of JSON content files and a character that can wear it, so outfit tests
 * run on assets loaded from disk rather than on hand-made objects. The constructor writes the
 * content first and then creates the scene objects, but dresses nobody: that starts when a test
 * calls Start, which passes the category folder, collision pairs, starting outfits and outfit
 * folder to the builder. Defaults belong before Start if initialization is to see them. Tests then
 * equip by short name and compare the worn names as one comma-separated string.
 */
using System.Numerics;
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Core;
using Quillfen.Game.Tests.App.Build;

namespace Quillfen.Game.Tests.Customizer;

/// <summary>
/// A wardrobe on disk (categories, elements with pieces, pairs BODY–DRESS and PANTS–DRESS) and a character with
/// a two-bone skeleton. Every category has an element named "Default" + category that tests may make its default.
/// </summary>
public sealed class OutfitRig : IDisposable
{
    public const string Outfits = "Wardrobe/Outfits";
    public const string Categories = "Wardrobe/Categories";

    /// <summary>
    /// Name serves as file name and category label, Category as the value the content reader
    /// parses. ("Body", "BODY") yields Categories/Body.json and a one-piece element
    /// Outfits/DefaultBody.json.
    /// </summary>
    private static readonly (string Name, string Category)[] CategoryFiles =
        [("Body", "BODY"), ("Pants", "PANTS"), ("Dress", "DRESS"), ("Shoes", "SHOES"), ("Necklace", "NECKLACE"), ("FullBody", "FULLBODY"), ("Hair", "HAIR")];

    public GameFixture F { get; } = new();
    public CharacterBuilder Builder { get; private set; } = null!;
    public OutfitController Controller => Builder.outfitController!;
    public Transform Spine { get; private set; } = null!;

    public OutfitRig()
    {
        foreach (var (name, category) in CategoryFiles)
        {
            F.WriteContent($"{Categories}/{name}.json", $$"""{ "$type": "OutfitCategoryScriptableObject", "clothesCategory": "{{category}}", "categoryName": "{{name}}" }""");
            Element($"{Outfits}/Default{name}", name, 1);
        }
        Element($"{Outfits}/Top", "Body", 1);
        Element($"{Outfits}/Blouse", "Body", 1);
        Element($"{Outfits}/Jeans", "Pants", 1);
        Element($"{Outfits}/Cargo", "Pants", 1);
        Element($"{Outfits}/Gown", "Dress", 1);
        Element($"{Outfits}/Sneakers", "Shoes", 2);
        Element($"{Outfits}/Pearl", "Necklace", 1);
        Element($"{Outfits}/Suit", "FullBody", 2);
        // Lies beside the Outfits folder, not in it, so a Start with the default path does not
        // name its folder. Tests reach it by full path.
        Element("Wardrobe/Elsewhere/Outside", "Body", 1);
        // Written by hand because Element emits pieces and no shape, while this one has a shape
        // and a colour and no pieces.
        F.WriteContent("Wardrobe/Elsewhere/Bun.json", $$"""
            { "$type": "OutfitScriptableObject", "guid": "{{Guid.NewGuid()}}", "outfitName": "Bun",
              "outfitCategoryScriptableObject": "{{Categories}}/Hair", "shape": "hair_bun", "primaryColor": "#2E221C" }
            """);
        // The two lists pair up by index, so DRESS has to appear twice: once against BODY and once
        // against PANTS.
        F.WriteContent("Wardrobe/Collisions.json", """
            { "$type": "CategoriesCollisionMatrix", "collisionListFirst": ["BODY", "PANTS"], "collisionListSecond": ["DRESS", "DRESS"] }
            """);

        var character = F.Test.Create("Character");
        character.Transform.LocalPosition = new Vector3(5, 0, 2);
        var hips = F.Test.Scene.CreateObject("Hips", character.Transform);
        Spine = F.Test.Scene.CreateObject("Spine", hips.Transform).Transform;
        Builder = character.AddComponent<CharacterBuilder>();
    }

    /// <summary>
    /// A name with a slash is taken as a full content path, any other as a file in Outfits: "Top"
    /// loads Wardrobe/Outfits/Top.
    /// </summary>
    public OutfitScriptableObject Outfit(string name) =>
        F.Assets.Load<OutfitScriptableObject>(name.Contains('/') ? name : $"{Outfits}/{name}");

    public OutfitCategoryScriptableObject Category(string name) => F.Assets.Load<OutfitCategoryScriptableObject>($"{Categories}/{name}");

    /// <summary>Makes "Default" + name the default of each named category (comma list, may be empty).</summary>
    public void SetDefaults(string categories)
    {
        // Changes the loaded category object, not its file, so it relies on later loads handing
        // out the same instance.
        foreach (var name in List(categories)) Category(name).defaultOutfitScriptableObject = Outfit("Default" + name);
    }

    public void Start(string levelOutfitsPath = Outfits, params OutfitScriptableObject[] equipped) =>
        Builder.Initialize(Categories, F.Assets.Load<CategoriesCollisionMatrix>("Wardrobe/Collisions"), equipped, levelOutfitsPath);

    public void Equip(string names)
    {
        foreach (var name in List(names)) Controller.EquipOutfit(Outfit(name), false);
    }

    /// <summary>Worn element names in worn order.</summary>
    public string Worn => string.Join(",", Controller.equippedOutfits.Keys.Select(e => e.outfitName));

    /// <summary>
    /// Blank entries vanish and the rest are trimmed: "Top, ,Jeans" gives Top and Jeans, and an
    /// empty string gives an empty array, so callers loop zero times.
    /// </summary>
    public static string[] List(string csv) => csv.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public void Dispose() => F.Dispose();

    private void Element(string path, string category, int pieces)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        // Piece names carry the index: Sneakers with two pieces gets Sneakers.0 and Sneakers.1,
        // both bound to the Spine bone created in the constructor.
        var list = string.Join(", ", Enumerable.Range(0, pieces).Select(i => $$"""{ "pieceName": "{{name}}.{{i}}", "boneNames": ["Spine"] }"""));
        F.WriteContent(path + ".json", $$"""
            { "$type": "OutfitScriptableObject", "guid": "{{Guid.NewGuid()}}", "outfitName": "{{name}}",
              "outfitCategoryScriptableObject": "{{Categories}}/{{category}}", "outfitPieces": [{{list}}] }
            """);
    }
}
