using System.Numerics;
using Quillfen.Engine.Rendering;

using Quillfen.Engine.UI;

namespace Quillfen.Game.UI;

/// <summary>The game's look in one place: soft pinks, purples and creams, generous rounding, friendly type sizes.</summary>
public static class UiTheme
{
    public static readonly Color Background = Color.FromHex("#FFF5EC");
    public static readonly Color Surface = Color.FromHex("#FFFDFB");
    public static readonly Color SurfaceTint = Color.FromHex("#FCE9F1");
    public static readonly Color Primary = Color.FromHex("#F47FAE");
    public static readonly Color PrimaryDeep = Color.FromHex("#DE5F93");
    public static readonly Color Secondary = Color.FromHex("#A58BE8");
    public static readonly Color SecondaryDeep = Color.FromHex("#8466D4");
    public static readonly Color Accent = Color.FromHex("#FFC96B");
    public static readonly Color AccentDeep = Color.FromHex("#F4A940");
    public static readonly Color Success = Color.FromHex("#72CF9A");
    public static readonly Color Danger = Color.FromHex("#F06A78");
    public static readonly Color Text = Color.FromHex("#4B3357");
    public static readonly Color TextMuted = Color.FromHex("#9D88A8");
    public static readonly Color TextOnColor = Color.FromHex("#FFFFFF");
    public static readonly Color Outline = Color.FromHex("#EBD3E2");
    public static readonly Color Shadow = new(0.36f, 0.16f, 0.40f, 0.20f);
    public static readonly Color Scrim = new(0.22f, 0.10f, 0.26f, 0.55f);
    public static readonly Color FieldFill = Color.FromHex("#FFF8FB");
    public static readonly Color FocusRing = Color.FromHex("#F47FAE");
    /// <summary>Every price and balance shows the colour of the currency it is in: blue diamonds, purple gems.</summary>
    public static readonly Color DiamondColor = Color.FromHex("#5EC8F2");
    public static readonly Color GemColor = Color.FromHex("#C46BF0");

    public const float RadiusSmall = 24f;
    public const float RadiusMedium = 32f;
    public const float RadiusLarge = 40f;

    public const float FontCaption = 32f;
    public const float FontBody = 40f;
    public const float FontButton = 48f;
    public const float FontTitle = 64f;
    public const float FontHeadline = 88f;

    public const float Spacing = 24f;
    public const float Padding = 40f;
    public const float ButtonHeight = 136f;
    public const float OutlineWidth = 4f;
    public static readonly Vector2 ShadowOffset = new(0f, 10f);
    public const float ShadowSoftness = 18f;

    /// <summary>A rounded, raised action button with a soft gradient.</summary>
    public static Button PrimaryButton(string name, string text) => StyleButton(new Button(name, text), Primary, PrimaryDeep);

    public static Button SecondaryButton(string name, string text) => StyleButton(new Button(name, text), Secondary, SecondaryDeep);

    public static Button StyleButton(Button b, Color top, Color bottom)
    {
        b.Color = top;
        b.GradientBottom = bottom;
        b.CornerRadius = RadiusLarge;
        b.ShadowColor = Shadow;
        b.SizeDelta = new Vector2(560f, ButtonHeight);
        b.Label.Color = TextOnColor;
        b.Label.FontSize = FontButton;
        return b;
    }

    /// <summary>A card: cream surface, rounded, with a faint outline and shadow.</summary>
    public static Panel Card(string name)
    {
        var p = new Panel(name)
        {
            Color = Surface,
            GradientBottom = SurfaceTint,
            CornerRadius = RadiusLarge,
            OutlineColor = Outline,
            OutlineThickness = OutlineWidth,
            ShadowColor = Shadow,
        };
        return p;
    }

    /// <summary>A full-canvas dim layer behind popups; it is modal so taps do not reach the game.</summary>
    public static Panel ScrimPanel(string name)
    {
        var p = new Panel(name) { Color = UiTheme.Scrim, CornerRadius = 0f, Modal = true };
        p.Stretch();
        return p;
    }

    /// <summary>The game's look as the engine's widget defaults; given once at start-up, before any UI is built.</summary>
    public static readonly WidgetStyle Widgets = new()
    {
        Text = Text, TextMuted = TextMuted, TextOnColor = TextOnColor, Primary = Primary, PrimaryDeep = PrimaryDeep,
        Surface = Surface, FieldFill = FieldFill, Outline = Outline, FocusRing = FocusRing,
        RadiusSmall = RadiusSmall, RadiusMedium = RadiusMedium, RadiusLarge = RadiusLarge, FontBody = FontBody,
        FontButton = FontButton, ButtonHeight = ButtonHeight, OutlineWidth = OutlineWidth, Spacing = Spacing,
        ShadowOffset = ShadowOffset, ShadowSoftness = ShadowSoftness,
    };

    public static Label Title(string name, string text) =>
        new(name, text) { FontSize = FontTitle, Color = UiTheme.Text, AlignH = TextAlignH.Center, AlignV = TextAlignV.Middle };
}
