using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;

namespace Quillfen.CharacterCustomization;

/// <summary>
/// Keeps what the character wears: one element per category, colliding categories taken off, and each empty
/// category back on its default. Also keeps the discovered and bought lists the customizer's save file stores.
/// </summary>
public sealed class OutfitController : Component, IOutfitSaveTarget
{
    public List<OutfitScriptableObject> becameVisibleOutfits = [];
    public List<OutfitScriptableObject> becameUnlockedOutfits = [];
    /// <summary>Worn elements in the order they were put on; the save file and re-dressing replay that order.</summary>
    public OrderedDictionary<OutfitScriptableObject, OutfitInstantiated> equippedOutfits = [];
    public List<OutfitScriptableObject> outfitScriptableObjects = [];
    public CharacterBuilder? characterBuilder;
    public CategoriesCollisionMatrix? collisionMatrix;
    public List<OutfitCategoryScriptableObject> outfitCategoryScriptableObjects = [];
    public List<(ClothesCategory, ClothesCategory)> collisionList = [];

    /// <summary>Raised after an element joins the discovered or bought list, so the progress can be stored.</summary>
    public Action<OutfitController> OnProgressListsChanged = static _ => { };

    /// <summary>Raised for each piece once it hangs under the character, so whoever draws her can give it meshes.</summary>
    public Action<OutfitPiece> OnPieceCreated = static _ => { };

    /// <summary>Where bought and shown elements are kept across runs; none keeps them for this run only.</summary>
    public IOutfitSaves? saveManager;

    /// <summary>
    /// Whether the saved worn list dresses her on start. Levels dress her from player storage instead and take
    /// only what was bought and seen from the save; the customizer's own screens wear what they saved.
    /// </summary>
    public bool wearSavedOutfit = true;

    Gender IOutfitSaveTarget.CharacterGender => characterBuilder?.characterType switch
    {
        CharacterType.MALE => Gender.MALE,
        CharacterType.FEMALE => Gender.FEMALE,
        _ => Gender.NOT_SET,
    };
    IReadOnlyList<OutfitScriptableObject> IOutfitSaveTarget.KnownOutfits => outfitScriptableObjects;
    List<OutfitScriptableObject> IOutfitSaveTarget.BecameVisibleOutfits => becameVisibleOutfits;
    List<OutfitScriptableObject> IOutfitSaveTarget.BecameUnlockedOutfits => becameUnlockedOutfits;
    IEnumerable<OutfitScriptableObject> IOutfitSaveTarget.EquippedOutfits => equippedOutfits.Keys;

    public int numOutfitModels => outfitScriptableObjects.Count;
    public int numOutfitCategoryModels => outfitCategoryScriptableObjects.Count;

    public void Initialize(CharacterBuilder targetCharacterBuilder, CategoriesCollisionMatrix? collision, string categorySOsPath,
        IReadOnlyList<OutfitScriptableObject> equippedOutfitsList, string customizationLevelOutfitsPath)
    {
        characterBuilder = targetCharacterBuilder;
        collisionMatrix = collision;
        collisionList.Clear();
        collision?.GetCollisionPairs(collisionList);

        var assets = Host.Services.Get<AssetDatabase>();
        var type = targetCharacterBuilder.characterType;
        outfitScriptableObjects = string.IsNullOrEmpty(customizationLevelOutfitsPath)
            ? [.. CharacterCustomizationAssetManager.GetOutfitScriptableObjects(assets, type)]
            : [.. CharacterCustomizationAssetManager.GetOutfitScriptableObjects(assets, customizationLevelOutfitsPath)];
        // What she wears as the level begins has no card here. The mark lives on the shared element, so what an
        // earlier level began in is unmarked first; otherwise it would stay out of every wardrobe for the run.
        foreach (var element in outfitScriptableObjects) element.hideInSelectionView = false;
        foreach (var element in equippedOutfitsList) element.hideInSelectionView = true;
        outfitScriptableObjects.AddRange(equippedOutfitsList);
        outfitCategoryScriptableObjects = string.IsNullOrEmpty(categorySOsPath)
            ? [.. CharacterCustomizationAssetManager.GetOutfitCategoryScriptableObject(assets, type)]
            : [.. CharacterCustomizationAssetManager.GetOutfitCategoryScriptableObject(assets, categorySOsPath)];

        saveManager?.LoadInto(this, wearSavedOutfit);
        foreach (var category in outfitCategoryScriptableObjects) TryApplyDefaultOutfitForCategory(category);
    }

    /// <summary>Puts the category's default on when it has one and nothing of that category is worn.</summary>
    public void TryApplyDefaultOutfitForCategory(OutfitCategoryScriptableObject category)
    {
        var fallback = category.defaultOutfitScriptableObject;
        if (fallback == null || IsCategoryWorn(category.clothesCategory)) return;
        EquipOutfit(fallback, true);
    }

    /// <summary>
    /// Puts <paramref name="targetOutfit"/> on in place of whatever its category holds (the same element is
    /// rebuilt). A full-body element also takes off shoes and necklace. Unless it is a fallback default, the
    /// categories it collides with come off and their own neighbours get their defaults back.
    /// </summary>
    public void EquipOutfit(OutfitScriptableObject targetOutfit, bool isTryingDefault)
    {
        ArgumentNullException.ThrowIfNull(targetOutfit);
        var category = targetOutfit.Category
            ?? throw new ArgumentException($"Outfit '{targetOutfit.Path}' has no category.", nameof(targetOutfit));
        RemoveAllOutfitsFromCategory(category);
        if (category == ClothesCategory.FULLBODY)
        {
            RemoveAllOutfitsFromCategory(ClothesCategory.SHOES);
            RemoveAllOutfitsFromCategory(ClothesCategory.NECKLACE);
        }
        AddOutfit(targetOutfit);
        if (!isTryingDefault) RemoveAllOutfitsBasedOnCollision(targetOutfit);
    }

    /// <summary>Takes off every worn element of <paramref name="targetCategory"/>, known to the element list or not.</summary>
    public void RemoveAllOutfitsFromCategory(ClothesCategory targetCategory)
    {
        // Backwards by index: removing entry i leaves the ones before it where they are, and nothing is copied.
        for (int i = equippedOutfits.Count - 1; i >= 0; i--)
        {
            var element = equippedOutfits.GetAt(i).Key;
            if (element.Category == targetCategory) RemoveOutfit(element);
        }
    }

    public void RemoveOutfit(OutfitScriptableObject targetOutfit)
    {
        if (!equippedOutfits.Remove(targetOutfit, out var worn)) return;
        foreach (var piece in worn.piecesList) characterBuilder?.RemoveOutfitPiece(piece);
    }

    public void RemoveAllOutfits()
    {
        for (int i = equippedOutfits.Count - 1; i >= 0; i--) RemoveOutfit(equippedOutfits.GetAt(i).Key);
    }

    public void BuyOutfit(OutfitScriptableObject targetOutfit) => AddToProgress(becameUnlockedOutfits, targetOutfit);

    public void ShowOutfit(OutfitScriptableObject targetOutfit) => AddToProgress(becameVisibleOutfits, targetOutfit);

    public OutfitScriptableObject? GetOutfitModel(int index)
    {
        if (outfitScriptableObjects.Count == 0) { Host.Log.Log("No Outfits Models"); return null; }
        if (index < 0 || index >= outfitScriptableObjects.Count) { Host.Log.Log("Wrong outfitModelIndex"); return null; }
        return outfitScriptableObjects[index];
    }

    public OutfitCategoryScriptableObject? GetOutfitCategoryModel(int index)
    {
        if (outfitCategoryScriptableObjects.Count == 0) { Host.Log.Log("No Outfit Cateory Models"); return null; }
        if (index < 0 || index >= outfitCategoryScriptableObjects.Count) { Host.Log.Log("Wrong outfitCategoryModelIndex"); return null; }
        return outfitCategoryScriptableObjects[index];
    }

    public int GetOutfitModelIndex(OutfitScriptableObject outfit) => outfitScriptableObjects.IndexOf(outfit);

    public List<int> GetOutfitIndexListFromOutfitlist(IReadOnlyList<OutfitScriptableObject> list)
    {
        var indices = new List<int>(list.Count);
        foreach (var element in list) indices.Add(GetOutfitModelIndex(element));
        return indices;
    }

    /// <summary>Indices of the worn elements in the order they were put on.</summary>
    public List<int> GetOutfitIndexListFromOutfitDictionary(OrderedDictionary<OutfitScriptableObject, OutfitInstantiated> dictionary)
    {
        var indices = new List<int>(dictionary.Count);
        foreach (var element in dictionary.Keys) indices.Add(GetOutfitModelIndex(element));
        return indices;
    }

    public void UpdateVisibleOutfitListFromOutfitIndexList(IReadOnlyList<int>? indices) => AddFromIndices(becameVisibleOutfits, indices);

    public void UpdateUnlockedOutfitListFromOutfitIndexList(IReadOnlyList<int>? indices) => AddFromIndices(becameUnlockedOutfits, indices);

    public void UpdateEquippedOutfitDictionaryFromOutfitIndexList(IReadOnlyList<int>? indices)
    {
        if (indices == null) return;
        foreach (int index in indices)
            if (GetOutfitModel(index) is { } element) EquipOutfit(element, false);
    }

    private bool IsCategoryWorn(ClothesCategory category)
    {
        foreach (var element in equippedOutfits.Keys)
            if (element.Category == category) return true;
        return false;
    }

    private void AddOutfit(OutfitScriptableObject element)
    {
        var builder = characterBuilder ?? throw new InvalidOperationException("OutfitController is not initialised with a character builder.");
        var worn = new OutfitInstantiated();
        foreach (var template in element.GetPieceTemplates())
        {
            // Made at the scene's origin with no rotation; the builder then resets it under the character.
            var piece = builder.GameObject.Scene.CreateObject(template.pieceName);
            var marker = piece.AddComponent<OutfitPiece>();
            marker.template = template;
            marker.element = element;
            builder.AddOutfitPiece(piece);
            worn.piecesList.Add(piece);
            OnPieceCreated(marker);
        }
        equippedOutfits[element] = worn;
    }

    private void RemoveAllOutfitsBasedOnCollision(OutfitScriptableObject targetOutfit)
    {
        var c = targetOutfit.Category;
        foreach (var (a, b) in collisionList)
        {
            if (a == c) RemoveOnCollisionForTargetCategory(b, targetOutfit);
            if (b == c) RemoveOnCollisionForTargetCategory(a, targetOutfit);
        }
    }

    private void RemoveOnCollisionForTargetCategory(ClothesCategory targetCategory, OutfitScriptableObject targetOutfit)
    {
        RemoveAllOutfitsFromCategory(targetCategory);
        var c = targetOutfit.Category;
        foreach (var (a, b) in collisionList)
        {
            // A neighbour's default comes back only if it would not collide with what was just put on.
            if (targetCategory == a && b != c && !Collides(b, c)) TryApplyDefault(b);
            if (targetCategory == b && a != c && !Collides(a, c)) TryApplyDefault(a);
        }
    }

    private bool Collides(ClothesCategory x, ClothesCategory? y)
    {
        foreach (var (a, b) in collisionList)
            if ((a == x && b == y) || (b == x && a == y)) return true;
        return false;
    }

    /// <summary>The default of the first category asset holding <paramref name="category"/>; nothing when none does.</summary>
    private void TryApplyDefault(ClothesCategory category)
    {
        foreach (var asset in outfitCategoryScriptableObjects)
        {
            if (asset.clothesCategory != category) continue;
            TryApplyDefaultOutfitForCategory(asset);
            return;
        }
    }

    private void AddToProgress(List<OutfitScriptableObject> list, OutfitScriptableObject element)
    {
        if (list.Contains(element)) return;
        list.Add(element);
        saveManager?.SaveUnlockAndVisible(this);
        OnProgressListsChanged(this);
    }

    private void AddFromIndices(List<OutfitScriptableObject> list, IReadOnlyList<int>? indices)
    {
        if (indices == null) return;
        foreach (int index in indices)
            if (GetOutfitModel(index) is { } element && !list.Contains(element)) list.Add(element);
    }
}
