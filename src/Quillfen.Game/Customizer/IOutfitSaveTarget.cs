namespace Quillfen.CharacterCustomization;

/// <summary>
/// What the customizer save needs from an outfit controller: the gender of the character it dresses,
/// the elements it knows, its two progress lists and its worn elements.
/// </summary>
public interface IOutfitSaveTarget
{
    /// <summary>Its builder's character type as a gender (MALE to MALE, FEMALE to FEMALE, else NOT_SET).</summary>
    Gender CharacterGender { get; }

    /// <summary>Every element this controller can show or put on; saved guids are looked up here.</summary>
    IReadOnlyList<OutfitScriptableObject> KnownOutfits { get; }

    List<OutfitScriptableObject> BecameVisibleOutfits { get; }
    List<OutfitScriptableObject> BecameUnlockedOutfits { get; }

    /// <summary>The worn elements in the order they were put on.</summary>
    IEnumerable<OutfitScriptableObject> EquippedOutfits { get; }

    void RemoveAllOutfits();
    void EquipOutfit(OutfitScriptableObject targetOutfit, bool isTryingDefault);
}
