using System.Text.Json.Serialization;
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Assets;

namespace Quillfen.Levels;

/// <summary>Base of make-up and hair-colour elements; storage keeps their <see cref="elementGuid"/> (the file's "guid").</summary>
public abstract class CustomizationElementSO : ScriptableAsset, IGuidAsset
{
    [JsonPropertyName("guid")] public string elementGuid = "";
    public bool isLocked;
    public bool isPremium;
    public bool isInvisible;
    public int makeupLevelId = 1;
    public int price;
    public int alternativePrice = 420;

    string IGuidAsset.Guid => elementGuid;
}

/// <summary>A make-up look painted onto the heroine's face.</summary>
public sealed class MakeUpSO : CustomizationElementSO
{
    public float lashesBlendValue;

    // Colours the generated face texture uses ("#RRGGBB" or "#RRGGBBAA").
    public string lipColor = "#C8646E";
    public string eyeShadowColor = "#00000000";
    public string blushColor = "#00000000";
}

/// <summary>A colour for one hair shape.</summary>
public sealed class HairColorSO : CustomizationElementSO
{
    public AssetRef<OutfitScriptableObject>? hairSO;
    public string hairColor = "#3B2A20";
}
