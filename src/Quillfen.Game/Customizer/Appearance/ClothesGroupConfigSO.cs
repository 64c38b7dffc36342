using Quillfen.Engine.Assets;

namespace Quillfen.CharacterCustomization.Appearance;

/// <summary>Where a level's outfits, make-ups, hair colours and categories come from, and which categories collide.</summary>
public sealed class ClothesGroupConfigSO : ScriptableAsset
{
    /// <summary>Folders of the outfit elements the stored outfit may name.</summary>
    public List<string> outfitsPaths = [];
    public List<string> makeUpsPaths = [];
    public List<string> hairColorsPaths = [];
    public string categoriesPath = "Dressing/Default/Categories";
    public AssetRef<CategoriesCollisionMatrix>? collisionMatrix;

    /// <summary>Every asset of <typeparamref name="T"/> in <paramref name="folders"/>, folder by folder, each in path order.</summary>
    public List<T> LoadAll<T>(IReadOnlyList<string> folders) where T : ScriptableAsset
    {
        var all = new List<T>();
        foreach (var folder in folders) all.AddRange(Assets.LoadAll<T>(folder));
        return all;
    }
}
