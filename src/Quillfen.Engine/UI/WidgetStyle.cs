using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>
/// What a widget looks like when nothing else is set: the game gives its own look once at start-up
/// (<see cref="Current"/>), before it builds any UI. The values here are a plain neutral look.
/// </summary>
public sealed record WidgetStyle
{
    public static WidgetStyle Current { get; set; } = new();

    public Color Text { get; init; } = new(0.15f, 0.15f, 0.18f, 1f);
    public Color TextMuted { get; init; } = new(0.45f, 0.45f, 0.5f, 1f);
    public Color TextOnColor { get; init; } = Color.White;
    public Color Primary { get; init; } = new(0.25f, 0.45f, 0.85f, 1f);
    public Color PrimaryDeep { get; init; } = new(0.18f, 0.34f, 0.7f, 1f);
    public Color Surface { get; init; } = Color.White;
    public Color FieldFill { get; init; } = new(0.97f, 0.97f, 0.98f, 1f);
    public Color Outline { get; init; } = new(0.8f, 0.8f, 0.84f, 1f);
    public Color FocusRing { get; init; } = new(0.25f, 0.45f, 0.85f, 1f);
    public float RadiusSmall { get; init; } = 12f;
    public float RadiusMedium { get; init; } = 16f;
    public float RadiusLarge { get; init; } = 20f;
    public float FontBody { get; init; } = 40f;
    public float FontButton { get; init; } = 48f;
    public float ButtonHeight { get; init; } = 120f;
    public float OutlineWidth { get; init; } = 2f;
    public float Spacing { get; init; } = 16f;
    public Vector2 ShadowOffset { get; init; } = new(0f, 8f);
    public float ShadowSoftness { get; init; } = 12f;
}
