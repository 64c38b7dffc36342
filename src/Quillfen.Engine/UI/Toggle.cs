using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>
/// An on/off box with a label. In a <see cref="ToggleGroup"/> at most one is on (exactly one unless the group
/// allows switching off).
/// </summary>
public class Toggle : Widget
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Toggle(string name = "", string text = "") : base(name)
    {
        RaycastTarget = true;
        SizeDelta = new Vector2(520f, 96f);
        Box = new Image(name + "Box") { Color = WidgetStyle.Current.FieldFill, CornerRadius = WidgetStyle.Current.RadiusSmall, OutlineColor = WidgetStyle.Current.Outline, OutlineThickness = WidgetStyle.Current.OutlineWidth, RaycastTarget = false };
        Box.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(80f, 80f));
        Checkmark = new Image(name + "Check") { Color = WidgetStyle.Current.Primary, GradientBottom = WidgetStyle.Current.PrimaryDeep, CornerRadius = 16f, RaycastTarget = false, Visible = false };
        Checkmark.Stretch(14f, 14f, 14f, 14f);
        Box.Add(Checkmark);
        Label = new Label(name + "Label", text) { AlignH = TextAlignH.Left, WordWrap = false, AutoShrink = true };
        Label.Stretch(104f, 0f, 0f, 0f);
        Add(Box);
        Add(Label);
    }

    public Image Box { get; }
    public Image Checkmark { get; }
    public Label Label { get; }

    /// <summary>Raised with the new value when it changes, by a tap or by code (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
        }
    }

    protected override void OnClick()
    {
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    /// <summary>Taps from code, as <see cref="Button.Click"/> does.</summary>
    public bool Click()
    {
        if (!IsVisibleInHierarchy || !IsInteractableInHierarchy) return false;
        RaiseClicked();
        return true;
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        Checkmark.Visible = value;
        if (value) _group?.TurnOthersOff(this, notify);
        if (notify) ValueChanged?.Invoke(value);
    }
}

/// <summary>Keeps a set of toggles exclusive.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>When false (the default) the toggle that is on cannot be tapped off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles)
                if (t.IsOn) return t;
            return null;
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles) t.Set(false, notify);
    }

    internal void Add(Toggle t)
    {
        // A toggle that joins already on loses to the one that was on first.
        if (t.IsOn && ActiveToggle != null) t.Set(false, notify: false);
        _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var t in _toggles)
            if (t != on) t.Set(false, notify);
    }
}
