using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.ViewModel;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>The dressing level's view model: the customizer's events plus which category tab was turned on.</summary>
public sealed class DressingViewModelSO : CharacterCustomizationViewModelSO
{
    public event Action<ClothesCategory> OnCategoryButtonClicked = static _ => { };

    public void CategoryButtonClicked(ClothesCategory category) => OnCategoryButtonClicked(category);
}
