using Quillfen.Engine.Assets;

namespace Quillfen.CharacterCustomization;

/// <summary>
/// Which categories cannot be worn together: pair i is (collisionListFirst[i], collisionListSecond[i]). The grid
/// is only for authoring the pairs; the two lists are what the game reads.
/// </summary>
public sealed class CategoriesCollisionMatrix : ScriptableAsset
{
    public sealed class CategoryCell
    {
        public AssetRef<OutfitCategoryScriptableObject>? categoryFirst;
        public AssetRef<OutfitCategoryScriptableObject>? categorySecond;
        public bool shouldCollide;
    }

    public List<AssetRef<OutfitCategoryScriptableObject>> categories = [];
    public List<ClothesCategory> collisionListFirst = [];
    public List<ClothesCategory> collisionListSecond = [];
    public List<List<CategoryCell>> matrixDrawer = [];

    protected override void OnEnable()
    {
        // A pair missing its second half would otherwise fail only when something is put on.
        if (collisionListFirst.Count != collisionListSecond.Count)
            throw new ContentException(Path + ".json", $"{collisionListFirst.Count} first categories but {collisionListSecond.Count} second ones",
                nameof(collisionListSecond));
    }

    /// <summary>The pairs in list order.</summary>
    public void GetCollisionPairs(List<(ClothesCategory, ClothesCategory)> into)
    {
        int count = Math.Min(collisionListFirst.Count, collisionListSecond.Count);
        for (int i = 0; i < count; i++) into.Add((collisionListFirst[i], collisionListSecond[i]));
    }

    /// <summary>Authoring: a fresh n×n grid over the categories in <paramref name="categoriesPath"/>, cell (i, j) filled only below the diagonal, none ticked.</summary>
    public void Repopulate(AssetDatabase assets, string categoriesPath)
    {
        ReloadCategories(assets, categoriesPath);
        matrixDrawer = [];
        for (int i = 0; i < categories.Count; i++)
        {
            var row = new List<CategoryCell>(categories.Count);
            for (int j = 0; j < categories.Count; j++)
                row.Add(j < i ? new CategoryCell { categoryFirst = categories[i], categorySecond = categories[j] } : new CategoryCell());
            matrixDrawer.Add(row);
        }
    }

    /// <summary>Authoring: rewrites the pair lists from the ticked cells, row by row, then column by column.</summary>
    public void SaveMatrix(AssetDatabase assets, string categoriesPath)
    {
        ReloadCategories(assets, categoriesPath);
        collisionListFirst.Clear();
        collisionListSecond.Clear();
        for (int i = 0; i < matrixDrawer.Count && i < categories.Count; i++)
        {
            var row = matrixDrawer[i];
            for (int j = 0; j < row.Count && j < categories.Count; j++)
            {
                var cell = row[j];
                if (cell.categoryFirst == null || cell.categorySecond == null || !cell.shouldCollide) continue;
                collisionListFirst.Add(categories[i].Value.clothesCategory);
                collisionListSecond.Add(categories[j].Value.clothesCategory);
            }
        }
    }

    private void ReloadCategories(AssetDatabase assets, string categoriesPath)
    {
        categories = [];
        foreach (var category in CharacterCustomizationAssetManager.GetOutfitCategoryScriptableObject(assets, categoriesPath))
            categories.Add(new AssetRef<OutfitCategoryScriptableObject>(category));
    }
}
