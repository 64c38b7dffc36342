using Quillfen.CharacterCustomization;

namespace Quillfen.Levels;

/// <summary>The dressing level's view model: the customizer's events plus which category tab was turned on.</summary>
public sealed class DressingViewModelSO : CharacterCustomizationViewModelSO
{
    public event Action<ClothesCategory> OnCategoryButtonClicked = static _ => { };

    public void CategoryButtonClicked(ClothesCategory category) => OnCategoryButtonClicked(category);
}
