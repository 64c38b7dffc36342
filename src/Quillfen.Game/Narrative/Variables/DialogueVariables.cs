using System.Globalization;
using Quillfen.Game.App.Storage;
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Dialogue;
using Quillfen.Game.Narrative.Integration;

namespace Quillfen.Game.Narrative.Variables;

public sealed class DialogueVariableBool : DialogueVariableSO
{
    public bool value;

    public override void SetValue() => VariableStore()?.SetVariable(variable, value);
}

public sealed class DialogueVariableInt : DialogueVariableSO
{
    public int value;

    public override void SetValue()
    {
        Log.Log(value.ToString(CultureInfo.InvariantCulture));
        VariableStore()?.SetVariable(variable, value);
    }
}

/// <summary>Writes its text: an asset with a value that wrote nothing would silently leave the story unchanged.</summary>
public sealed class DialogueVariableString : DialogueVariableSO
{
    public string value = "";

    public override void SetValue() => VariableStore()?.SetVariable(variable, value);
}

/// <summary>
/// Writes the name of a premium outfit for the story to mention, and can tell whether the heroine wears it.
/// The outfit and category folders stand in for the clothes group configuration.
/// </summary>
public sealed class DialogueVariablePremiumOutfitSetter : DialogueVariableSO
{
    public List<string> outfitsPaths = [];
    public string categoriesPath = "Dressing/Default/Categories";
    public AssetRef<StorageSO>? storage;
    public string premiumOutfitName = "";

    public override void SetValue() => VariableStore()?.SetVariable(variable, premiumOutfitName);

    /// <summary>
    /// True when the stored outfit holds, in a category the category folder knows, an outfit element found in the
    /// outfit folders whose asset name (its file name) is <see cref="premiumOutfitName"/>.
    /// </summary>
    public bool IsPremiumOutfitPutOn(IReadOnlyList<string> outfitsFolders, string categoriesFolder, StorageSO storageSO)
    {
        var outfits = new List<OutfitScriptableObject>();
        foreach (var folder in outfitsFolders) outfits.AddRange(Assets.LoadAll<OutfitScriptableObject>(folder));
        var categories = Assets.LoadAll<OutfitCategoryScriptableObject>(categoriesFolder);

        foreach (var (category, guid) in storageSO.characterOutfit)
        {
            if (!categories.Any(c => c.clothesCategory == category)) continue;
            var outfit = outfits.Find(o => o.outfitElementGuid == guid);
            if (outfit != null && AssetName(outfit) == premiumOutfitName) return true;
        }
        return false;
    }

    /// <summary>The check over this asset's own folders and storage.</summary>
    public bool IsPremiumOutfitPutOn() =>
        storage != null && IsPremiumOutfitPutOn(outfitsPaths, categoriesPath, storage.Value);

    private static string AssetName(ScriptableAsset asset) => asset.Path[(asset.Path.LastIndexOf('/') + 1)..];
}
