using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.CharacterCustomization.ViewModel;

/// <summary>Shows the level's Apply button while the view model says it may be pressed.</summary>
public sealed class ApplyButtonController : Component
{
    public CharacterCustomizationViewModelSO? viewModelSo;
    public Button? applyButton;

    protected override void OnEnable()
    {
        if (viewModelSo == null) return;
        viewModelSo.isApplyButtonActive.Bind(this, Apply);
        Apply(viewModelSo.isApplyButtonActive.Value);
    }


    private void Apply(bool active)
    {
        if (applyButton == null) return;
        applyButton.Interactable = active;
        applyButton.Visible = active;
    }
}
