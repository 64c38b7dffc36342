using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

public enum ButtonKeyRole { None, Continue, Back }

/// <summary>
/// A background with a centred label. Tints show hover, press and disabled; while held it shrinks a little
/// and springs back. <see cref="Widget.Clicked"/> fires on a tap, on <see cref="Hotkey"/>, or on <see cref="Click"/>.
/// </summary>
public class Button : Image
{
    public Button(string name = "", string text = "") : base(name)
    {
        Color = WidgetStyle.Current.Primary;
        CornerRadius = WidgetStyle.Current.RadiusLarge;
        SizeDelta = new System.Numerics.Vector2(520f, WidgetStyle.Current.ButtonHeight);
        Label = new Label(name + "Label", text) { FontSize = WidgetStyle.Current.FontButton, Color = WidgetStyle.Current.TextOnColor, AutoShrink = true, WordWrap = false };
        Label.Stretch(24f, 8f, 24f, 8f);
        Add(Label);
    }

    public Label Label { get; }

    public string Text
    {
        get => Label.Text;
        set => Label.Text = value;
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.06f, 1.06f, 1.06f);
    public Color PressedTint { get; set; } = new(0.86f, 0.84f, 0.88f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.76f, 0.80f, 0.6f);
    /// <summary>The scale while held; 1 turns the press feedback off.</summary>
    public float PressedScale { get; set; } = 0.94f;
    /// <summary>A key that clicks the button while it is visible, interactable and not under a modal.</summary>
    public Key Hotkey { get; set; }

    /// <summary>
    /// The keyboard's standing keys: the topmost visible <see cref="ButtonKeyRole.Continue"/> button takes Space and
    /// Enter, the topmost <see cref="ButtonKeyRole.Back"/> button takes Esc.
    /// </summary>
    public ButtonKeyRole KeyRole { get; set; }

    /// <summary>Clicks from code (autoplay, tests): does nothing while hidden or not interactable.</summary>
    public bool Click()
    {
        if (!IsVisibleInHierarchy || !IsInteractableInHierarchy) return false;
        RaiseClicked();
        return true;
    }

    protected override Color CurrentTint(bool interactable) =>
        !interactable ? DisabledTint : IsPressed && IsHovered ? PressedTint : IsHovered ? HoverTint : NormalTint;

    protected internal override void OnUpdate(float deltaTime)
    {
        var target = IsPressed && IsHovered ? PressedScale : 1f;
        var s = FeedbackScale;
        if (s == target) return;
        // Exponential approach: quick to squash, a touch slower back, with no overshoot to settle.
        var next = s + (target - s) * Math.Min(1f, deltaTime * (target < s ? 30f : 18f));
        FeedbackScale = Math.Abs(next - target) < 0.002f ? target : next;
    }
}
