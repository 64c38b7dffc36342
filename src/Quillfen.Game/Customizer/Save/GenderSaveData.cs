namespace Quillfen.CharacterCustomization.Save;

/// <summary>
/// One gender's progress. Elements are kept by their guid, never by list position, so adding or reordering
/// content can never unlock or put on a different item than the one the player chose.
/// </summary>
public sealed class GenderSaveData
{
    public List<string> becameVisibleOutfits;
    public List<string> becameUnlockedOutfits;
    /// <summary>Worn elements, in the order they were put on.</summary>
    public List<string> equippedOutfits;

    public GenderSaveData(List<string> newInvisibleOutfits, List<string> newLockedOutfits, List<string> newEquippedOutfits)
    {
        becameVisibleOutfits = newInvisibleOutfits;
        becameUnlockedOutfits = newLockedOutfits;
        equippedOutfits = newEquippedOutfits;
    }
}
