using Quillfen.Engine.Assets;

namespace Quillfen.CharacterCustomization;

/// <summary>The customizer's content folders: elements, categories and collision data, by folder or by character type.</summary>
public static class CharacterCustomizationAssetManager
{
    // The heroine is the game's only character: her wardrobe and tabs are the customizer's own folders. There is no
    // male wardrobe; its folders are kept under the same prefix so a lookup finds nothing rather than stray content.
    public const string FemaleOutfitsPath = "Customizer/Outfits";
    public const string MaleOutfitsPath = "Customizer/OutfitModels_Male";
    public const string FemaleCategoriesPath = "Customizer/Categories";
    public const string MaleCategoriesPath = "Customizer/OutfitsCategoryData_Male";
    public const string FemaleCollisionPath = "Customizer/OutfitsCollisionData/OutfitsCollision_Female";
    public const string MaleCollisionPath = "Customizer/OutfitsCollisionData/OutfitsCollision_Male";

    /// <summary>Every element under <paramref name="path"/> ("" for all content), in path order so save indices stay put.</summary>
    public static IReadOnlyList<OutfitScriptableObject> GetOutfitScriptableObjects(AssetDatabase assets, string path) =>
        assets.LoadAll<OutfitScriptableObject>(path);

    public static IReadOnlyList<OutfitScriptableObject> GetOutfitScriptableObjects(AssetDatabase assets, CharacterType characterType) =>
        GetOutfitScriptableObjects(assets, characterType == CharacterType.FEMALE ? FemaleOutfitsPath : MaleOutfitsPath);

    public static IReadOnlyList<OutfitCategoryScriptableObject> GetOutfitCategoryScriptableObject(AssetDatabase assets, string path) =>
        assets.LoadAll<OutfitCategoryScriptableObject>(path);

    public static IReadOnlyList<OutfitCategoryScriptableObject> GetOutfitCategoryScriptableObject(AssetDatabase assets, CharacterType characterType) =>
        GetOutfitCategoryScriptableObject(assets, characterType == CharacterType.FEMALE ? FemaleCategoriesPath : MaleCategoriesPath);

    public static OutfitsCollisionScriptableObject GetOutfitsCollisionScriptableObject(AssetDatabase assets, CharacterType characterType) =>
        assets.Load<OutfitsCollisionScriptableObject>(characterType == CharacterType.FEMALE ? FemaleCollisionPath : MaleCollisionPath);
}
