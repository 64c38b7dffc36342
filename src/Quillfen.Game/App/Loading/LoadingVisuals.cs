using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Loading;

/// <summary>
/// The loading look, drawn in code: a soft pink-to-lavender wash with slow drifting light spots. The level-switch
/// cover can use it too, so both screens read as one.
/// </summary>
public static class LoadingBackdrop
{
    public static readonly Color Top = Color.Lerp(UiTheme.SurfaceTint, UiTheme.Primary, 0.12f);
    public static readonly Color Bottom = Color.Lerp(UiTheme.Secondary, Color.White, 0.72f);

    /// <summary>Adds the wash and its light spots, filling <paramref name="parent"/>.</summary>
    public static Widget Build(Widget parent)
    {
        var wash = parent.Add(new Image("Backdrop") { Color = Top, GradientBottom = Bottom });
        wash.Stretch();
        wash.Add(new LightSpots("LightSpots")).Stretch();
        return wash;
    }
}

/// <summary>Large translucent discs that sway slowly, for depth behind the loading screen.</summary>
public sealed class LightSpots(string name) : Widget(name)
{
    // x, y (0..1 of the rect), radius (canvas units), sway phase
    private static readonly Vector4[] Spots =
    [
        new(0.12f, 0.10f, 230f, 0.0f), new(0.88f, 0.22f, 300f, 1.7f), new(0.20f, 0.55f, 170f, 3.1f),
        new(0.82f, 0.66f, 260f, 4.4f), new(0.45f, 0.92f, 340f, 2.2f), new(0.92f, 0.47f, 110f, 5.3f),
    ];

    private static readonly Color[] Colors =
    [
        UiTheme.Primary.WithAlpha(0.11f), UiTheme.Secondary.WithAlpha(0.12f), UiTheme.Accent.WithAlpha(0.14f),
        UiTheme.Primary.WithAlpha(0.09f), UiTheme.Secondary.WithAlpha(0.10f), Color.White.WithAlpha(0.30f),
    ];

    private float _time;

    protected override void OnUpdate(float deltaTime) => _time += deltaTime;

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        var r = a.Rect;
        var k = a.PixelsPerUnit;
        for (var i = 0; i < Spots.Length; i++)
        {
            var s = Spots[i];
            var sway = new Vector2(MathF.Sin(_time * 0.35f + s.W), MathF.Cos(_time * 0.28f + s.W * 1.3f)) * 26f * k;
            var centre = new Vector2(r.X + s.X * r.Width, r.Y + s.Y * r.Height) + sway;
            // Two layers give the disc a soft rim without a blur.
            a.Renderer.DrawCircle(centre, s.Z * k * 1.12f, a.Faded(Colors[i] with { A = Colors[i].A * 0.45f }));
            a.Renderer.DrawCircle(centre, s.Z * k, a.Faded(Colors[i]));
        }
    }
}

/// <summary>
/// The game's emblem: a magnifying glass with a beating heart in its lens and two bright arcs circling the rim.
/// </summary>
public sealed class LoadingEmblem(string name) : Widget(name)
{
    private static readonly Vector2 HandleDirection = Vector2.Normalize(new Vector2(1f, 1f));

    private float _time;

    protected override void OnUpdate(float deltaTime) => _time += deltaTime;

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        var g = a.Renderer;
        var c = a.Rect.Center - HandleDirection * (Math.Min(a.Rect.Width, a.Rect.Height) * 0.1f);
        var radius = Math.Min(a.Rect.Width, a.Rect.Height) * 0.34f;

        g.DrawCircle(c, radius * 1.45f, a.Faded(UiTheme.Primary.WithAlpha(0.10f)));

        // Handle, with rounded ends.
        var from = c + HandleDirection * radius * 0.92f;
        var to = c + HandleDirection * radius * 1.75f;
        var thick = radius * 0.3f;
        g.DrawLine(from, to, thick, a.Faded(UiTheme.SecondaryDeep));
        g.DrawCircle(to, thick * 0.5f, a.Faded(UiTheme.SecondaryDeep));

        // Lens and rim.
        g.DrawCircle(c, radius * 0.88f, a.Faded(Color.Lerp(UiTheme.Surface, UiTheme.SurfaceTint, 0.4f)));
        g.DrawRing(c, radius * 0.86f, radius, 0f, 360f, a.Faded(UiTheme.Primary));
        g.DrawRing(c, radius * 0.88f, radius * 0.93f, 0f, 360f, a.Faded(UiTheme.PrimaryDeep.WithAlpha(0.5f)));

        // Two arcs chase each other round the rim.
        var spin = _time * 110f;
        g.DrawRing(c, radius * 1.1f, radius * 1.18f, spin, spin + 80f, a.Faded(UiTheme.Accent));
        g.DrawRing(c, radius * 1.1f, radius * 1.18f, spin + 180f, spin + 240f, a.Faded(UiTheme.Secondary));

        DrawHeart(g, a, c + new Vector2(0f, radius * 0.08f), radius * 0.2f * (1f + 0.07f * MathF.Max(0f, MathF.Sin(_time * 4.2f))));

        // Glint on the glass.
        g.DrawRing(c, radius * 0.62f, radius * 0.7f, 200f, 245f, a.Faded(Color.White.WithAlpha(0.9f)));
        g.DrawCircle(c + new Vector2(-0.48f, -0.48f) * radius * 0.9f, radius * 0.05f, a.Faded(Color.White.WithAlpha(0.9f)));
    }

    // A square turned on its corner with a disc on each upper side: straight clean edges down to the point.
    private static void DrawHeart(IRenderer g, in WidgetDrawArgs a, Vector2 centre, float lobe)
    {
        var colour = a.Faded(UiTheme.Primary);
        var half = lobe * MathF.Sqrt(2f) * 0.5f; // half the square's diagonal, halved again: side midpoints
        g.DrawLine(centre + new Vector2(-half, -half), centre + new Vector2(half, half), lobe * 2f, colour);
        g.DrawCircle(centre + new Vector2(-half, -half), lobe, colour);
        g.DrawCircle(centre + new Vector2(half, -half), lobe, colour);
        g.DrawCircle(centre + new Vector2(-half - lobe * 0.35f, -half - lobe * 0.3f), lobe * 0.22f, a.Faded(Color.White.WithAlpha(0.55f)));
    }
}
