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
        viewModelSo.isApplyButtonActive.OnValueChanged += Apply;
        Apply(viewModelSo.isApplyButtonActive.Value);
    }

    protected override void OnDisable()
    {
        if (viewModelSo != null) viewModelSo.isApplyButtonActive.OnValueChanged -= Apply;
    }

    private void Apply(bool active)
    {
        if (applyButton == null) return;
        applyButton.Interactable = active;
        applyButton.Visible = active;
    }
}
