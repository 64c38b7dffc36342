using Quillfen.Game.App.Storage;
using Quillfen.Engine.Core;

namespace Quillfen.CharacterCustomization.Appearance;

/// <summary>
/// Dresses the heroine from player storage: the stored outfit becomes each category's default, the character
/// builder puts the defaults on, then the stored make-up and hair colour are applied. Every level makes this one call.
/// </summary>
public sealed class CharacterAppearanceController : Component
{
    public CharacterBuilder? characterBuilder;
    public FaceMakeUpController? makeUpController;
    public HairColorController? hairColorController;
    public List<OutfitScriptableObject> equippedOutfitsList = [];

    /// <summary>
    /// The one dressing call. The dressing and make-up levels pass their own outfit folder; every other level
    /// passes none. Calling it again re-dresses her from scratch rather than adding to what she wears.
    /// </summary>
    public void Initialize(ClothesGroupConfigSO clothesGroupConfig, StorageSO storage, string? customizationLevelOutfitsPath = null)
    {
        ArgumentNullException.ThrowIfNull(clothesGroupConfig);
        ArgumentNullException.ThrowIfNull(storage);
        // A second call must not leave the first call's pieces on her or its elements in the list.
        characterBuilder?.outfitController?.RemoveAllOutfits();
        equippedOutfitsList.Clear();

        SetDefaultOutfit(clothesGroupConfig, storage);
        characterBuilder?.Initialize(clothesGroupConfig.categoriesPath, clothesGroupConfig.collisionMatrix?.Value, equippedOutfitsList,
            customizationLevelOutfitsPath ?? "");

        if (makeUpController != null)
        {
            makeUpController.Initialize(clothesGroupConfig);
            makeUpController.SetMakeUpById(storage.MakeUpGuid);
        }

        if (hairColorController != null)
        {
            if (characterBuilder?.GameObject.GetComponentInChildren<HairRendererHolder>() is { } holder)
                hairColorController.hairRenderer = holder.hairRenderer;
            else
                // Without hair there is nothing to tint; the stale renderer of an earlier hair piece must not be used.
                hairColorController.hairRenderer = null;
            hairColorController.InitializeHairColors(clothesGroupConfig);
            hairColorController.SetHairColorByGuid(storage.HairColorGuid);
        }
    }

    /// <summary>
    /// Each stored (category, guid) makes the first category asset of that value default to the first loaded element
    /// with that guid, or to none when no element has it. The category assets are shared, so later users see it too.
    /// A category the stored outfit does not name has no default: what an earlier level left there (a top taken off
    /// for a dress) would otherwise come back on top of what she wears now, and vanish again on the next launch.
    /// </summary>
    public void SetDefaultOutfit(ClothesGroupConfigSO config, StorageSO storage)
    {
        var elements = config.LoadAll<OutfitScriptableObject>(config.outfitsPaths);
        var categories = Assets.LoadAll<OutfitCategoryScriptableObject>(config.categoriesPath);
        foreach (var category in categories)
            if (!storage.characterOutfit.ContainsKey(category.clothesCategory)) category.defaultOutfitScriptableObject = null;
        foreach (var (category, guid) in storage.characterOutfit)
        {
            var asset = FirstCategory(categories, category);
            if (asset == null) continue;
            var element = FirstElement(elements, guid);
            asset.defaultOutfitScriptableObject = element;
            if (element != null) equippedOutfitsList.Add(element);
        }
    }

    /// <summary>The hair colours offered for the stored hair shape, in load order; none when no hair is stored.</summary>
    public List<CustomizationElementSO> GetSuitableHairColors(StorageSO storage)
    {
        var suitable = new List<CustomizationElementSO>();
        if (!storage.characterOutfit.TryGetValue(ClothesCategory.HAIR, out var hairGuid) || hairColorController == null) return suitable;
        foreach (var color in hairColorController.hairColors)
            if (color.hairSO?.Value.outfitElementGuid == hairGuid) suitable.Add(color);
        return suitable;
    }

    private Engine.Assets.AssetDatabase Assets => Host.Services.Get<Engine.Assets.AssetDatabase>();

    private static OutfitCategoryScriptableObject? FirstCategory(IReadOnlyList<OutfitCategoryScriptableObject> categories, ClothesCategory value)
    {
        foreach (var c in categories)
            if (c.clothesCategory == value) return c;
        return null;
    }

    private static OutfitScriptableObject? FirstElement(List<OutfitScriptableObject> elements, string guid)
    {
        if (string.IsNullOrEmpty(guid)) return null;
        foreach (var e in elements)
            if (e.outfitElementGuid == guid) return e;
        return null;
    }
}
