using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.CharacterCustomization.ViewModel;

/// <summary>
/// Shows the level's Apply button while the view model says it may be pressed. A button that has just appeared
/// takes no press for <see cref="armSeconds"/>: a key or tap meant for what was on screen before (the last line of
/// dialogue, the card that completed the look) must not apply the look by itself.
/// </summary>
public sealed class ApplyButtonController : Component
{
    /// <summary>What the wardrobes use.</summary>
    public const float DefaultArmSeconds = 0.45f;

    public CharacterCustomizationViewModelSO? viewModelSo;
    public Button? applyButton;
    public float armSeconds;

    private bool _active;
    private double _armAt = double.PositiveInfinity;

    /// <summary>True once the button is shown and armed.</summary>
    public bool IsArmed => _active && applyButton is { Interactable: true };

    protected override void OnEnable()
    {
        if (viewModelSo == null) return;
        viewModelSo.isApplyButtonActive.Bind(this, Apply, runNow: true);
    }


    private void Apply(bool active)
    {
        if (applyButton == null) return;
        var appearing = active && !_active;
        _active = active;
        applyButton.Visible = active;
        if (!active) applyButton.Interactable = false;
        else if (appearing)
        {
            applyButton.Interactable = armSeconds <= 0f;
            _armAt = Host.Time.RealTime + armSeconds;
        }
    }

    protected override void Update()
    {
        if (!_active || applyButton == null || applyButton.Interactable || Host.Time.RealTime < _armAt) return;
        applyButton.Interactable = true;
    }
}
