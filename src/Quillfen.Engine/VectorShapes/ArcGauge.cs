using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.VectorShapes;

/// <summary>One coloured stretch of a gauge, over gauge values <see cref="From"/> to <see cref="To"/> (0..1, inclusive).</summary>
public readonly record struct GaugeSector(float From, float To, Color Color);

/// <summary>
/// A bar bent along an arc, for sector gauges and swinging-needle arches: value 0 sits at <see cref="StartAngle"/>
/// and 1 at <see cref="EndAngle"/>, linearly between. Angles are the painter's (degrees, y down, clockwise).
/// </summary>
public readonly struct ArcGauge
{
    public ArcGauge(Vector2 center, float radius, float thickness, float startAngle, float endAngle)
    {
        Center = center;
        Radius = radius;
        Thickness = thickness;
        StartAngle = startAngle;
        EndAngle = endAngle;
    }

    /// <summary>An arch over its centre, symmetric about straight up, 0 on the left end and 1 on the right.</summary>
    public static ArcGauge Arch(Vector2 center, float radius, float thickness, float spanDegrees) =>
        new(center, radius, thickness, 270f - spanDegrees * 0.5f, 270f + spanDegrees * 0.5f);

    /// <summary>
    /// From angles in radians measured the mathematical way (counter-clockwise, y up), as gauges laid out in a
    /// scene's plane are: on a y-down screen the same direction is the negated angle.
    /// </summary>
    public static ArcGauge FromRadiansUp(Vector2 center, float radius, float thickness, float startRadians, float endRadians) =>
        new(center, radius, thickness, -startRadians * (180f / MathF.PI), -endRadians * (180f / MathF.PI));

    public Vector2 Center { get; }
    /// <summary>The middle of the bar.</summary>
    public float Radius { get; }
    public float Thickness { get; }
    public float StartAngle { get; }
    public float EndAngle { get; }
    public float Sweep => EndAngle - StartAngle;

    public float AngleAt(float value) => StartAngle + Sweep * value;

    /// <summary>
    /// The gauge value of a direction from the centre, unclamped (below 0 or above 1 off the ends). Angles are taken
    /// the way round nearest the bar, so -90 and 270 read the same.
    /// </summary>
    public float ValueAt(float angle)
    {
        if (Sweep == 0f) return 0f;
        var mid = StartAngle + Sweep * 0.5f;
        var d = (angle - mid) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return 0.5f + d / Sweep;
    }

    /// <summary>The point at a gauge value, <paramref name="radiusOffset"/> out from the bar's middle.</summary>
    public Vector2 PointAt(float value, float radiusOffset = 0f) => Center + ShapePainter.Direction(AngleAt(value)) * (Radius + radiusOffset);

    /// <summary>The first sector, in list order, whose range holds <paramref name="value"/> (ends included); -1 when none does.</summary>
    public static int SectorAt(ReadOnlySpan<GaugeSector> sectors, float value)
    {
        if (float.IsNaN(value)) return -1;
        for (var i = 0; i < sectors.Length; i++)
            if (sectors[i].From <= value && value <= sectors[i].To) return i;
        return -1;
    }

    /// <summary>
    /// Each sector as a stretch of the bar in its colour, the first sector's start and the last one's end rounded
    /// off in theirs.
    /// </summary>
    public void DrawSectors(in ShapePainter painter, ReadOnlySpan<GaugeSector> sectors, bool roundEnds = true)
    {
        for (var i = 0; i < sectors.Length; i++)
        {
            var s = sectors[i];
            painter.Arc(Center, Radius, Thickness, AngleAt(s.From), AngleAt(s.To), s.Color);
        }
        if (!roundEnds || sectors.Length == 0 || Sweep == 0f) return;
        var dir = MathF.Sign(Sweep);
        var half = Thickness * 0.5f;
        var first = sectors[0];
        var a0 = AngleAt(first.From);
        painter.Sector(PointAt(first.From), 0f, half, a0 + 180f * dir, a0 + 360f * dir, first.Color);
        var last = sectors[^1];
        var a1 = AngleAt(last.To);
        painter.Sector(PointAt(last.To), 0f, half, a1, a1 + 180f * dir, last.Color);
    }

    /// <summary>A line around the whole bar, half-round at both ends.</summary>
    public void DrawOutline(in ShapePainter painter, float thickness, Color color) =>
        painter.ArcOutline(Center, Radius, Thickness, StartAngle, EndAngle, thickness, color);

    /// <summary><paramref name="count"/> ticks spread evenly from value 0 to 1, standing out of the bar's outer edge.</summary>
    public void DrawTicks(in ShapePainter painter, int count, float length, float thickness, Color color)
    {
        if (count <= 0) return;
        for (var i = 0; i < count; i++)
        {
            var t = count == 1 ? 0f : i / (float)(count - 1);
            painter.Line(PointAt(t, Thickness * 0.5f), PointAt(t, Thickness * 0.5f + length), thickness, color);
        }
    }

    /// <summary>A radial needle across the bar at a value, reaching <paramref name="overhang"/> past both edges.</summary>
    public void DrawNeedle(in ShapePainter painter, float value, float thickness, Color color, float overhang = 0f, bool roundCaps = false)
    {
        var half = Thickness * 0.5f + overhang;
        painter.Line(PointAt(value, -half), PointAt(value, half), thickness, color, roundCaps);
    }

    /// <summary>A round marker on the bar at a value: a ring of <paramref name="outlineColor"/> around a dot of <paramref name="color"/>.</summary>
    public void DrawMarker(in ShapePainter painter, float value, Color color, Color outlineColor, float outlineThickness)
    {
        var p = PointAt(value);
        var half = Thickness * 0.5f;
        painter.Disc(p, half + outlineThickness * 0.5f, outlineColor);
        painter.Disc(p, half - outlineThickness * 0.5f, color);
    }
}
