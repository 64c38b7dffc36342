namespace Quillfen.CharacterCustomization;

/// <summary>What an outfit controller asks of the customizer save (kept here so the controller need not name the save).</summary>
public interface IOutfitSaves
{
    /// <summary>Applies the saved progress to <paramref name="target"/>, and the saved outfit when <paramref name="wear"/>; nothing when there is no save.</summary>
    void LoadInto(IOutfitSaveTarget target, bool wear);

    void SaveUnlockAndVisible(IOutfitSaveTarget? target);
}
