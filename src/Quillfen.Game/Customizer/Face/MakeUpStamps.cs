using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Face;

public enum MakeUpKind { Blush, Lipstick, Eyeshadow, Eyeliner }

/// <summary>
/// Make-up pictures painted in code, fitted to a face layout, so content can name a kind and a colour.
/// The colour's alpha sets the strength.
/// </summary>
public static class MakeUpStamps
{
    /// <summary>A picture just big enough for the kind, with its lower-left position on the face.</summary>
    public static MakeUpStamp Create(MakeUpKind kind, Color color, FaceLayout layout)
    {
        var measure = new Canvas(layout, Span<byte>.Empty, 0, 0, 0, 0, measure: true);
        Paint(ref measure, kind, color);
        var x0 = Math.Clamp((int)MathF.Floor(measure.X0), 0, layout.Size - 1);
        var y0 = Math.Clamp((int)MathF.Floor(measure.Y0), 0, layout.Size - 1);
        var x1 = Math.Clamp((int)MathF.Ceiling(measure.X1), x0 + 1, layout.Size);
        var y1 = Math.Clamp((int)MathF.Ceiling(measure.Y1), y0 + 1, layout.Size);

        var image = new Texture2D(x1 - x0, y1 - y0) { Name = $"MakeUp {kind}" };
        var canvas = new Canvas(layout, image.Pixels, image.Width, image.Height, x0, y0, measure: false);
        Paint(ref canvas, kind, color);
        image.Apply();
        // The layout is y down; stamps are placed by their lower-left corner.
        return new MakeUpStamp(image, new Vector2(x0, layout.Size - y1));
    }

    /// <summary>Several kinds in one face-sized picture at (0, 0), painted in the order given: one make-up look.</summary>
    public static MakeUpStamp CreateLook(FaceLayout layout, ReadOnlySpan<(MakeUpKind Kind, Color Color)> parts)
    {
        var image = new Texture2D(layout.Size, layout.Size) { Name = "MakeUp look" };
        var canvas = new Canvas(layout, image.Pixels, image.Width, image.Height, 0, 0, measure: false);
        foreach (var (kind, color) in parts) Paint(ref canvas, kind, color);
        image.Apply();
        return new MakeUpStamp(image, Vector2.Zero);
    }

    private static void Paint(ref Canvas c, MakeUpKind kind, Color color)
    {
        var f = c.Layout;
        var u = f.Unit;
        switch (kind)
        {
            case MakeUpKind.Blush:
                foreach (var cheek in (ReadOnlySpan<Vector2>)[f.LeftCheek, f.RightCheek])
                    c.Add(color.WithAlpha(color.A * 0.6f), new EllipseShape(cheek, f.CheekRadius * 1.1f, f.CheekRadius * 0.75f, f.CheekRadius * 0.75f, f.CheekRadius * 0.9f));
                break;
            case MakeUpKind.Lipstick:
                c.Add(color.WithAlpha(color.A * 0.9f), new LipsShape(f, 0.6f * u));
                break;
            case MakeUpKind.Eyeshadow:
                foreach (var eye in (ReadOnlySpan<Vector2>)[f.LeftEye, f.RightEye])
                {
                    var side = FaceLayout.OuterSide(eye, f.Size);
                    var lid = new EllipseShape(eye + new Vector2(side * 3 * u, -f.EyeTop * 0.5f), f.EyeHalfWidth + 4 * u, f.EyeTop * 1.1f, f.EyeTop * 0.6f, 5 * u);
                    c.Add(color.WithAlpha(color.A * 0.9f), new EyeMasked<EllipseShape>(lid, f, eye, Inside: false));
                }
                break;
            case MakeUpKind.Eyeliner:
                foreach (var eye in (ReadOnlySpan<Vector2>)[f.LeftEye, f.RightEye])
                {
                    var side = FaceLayout.OuterSide(eye, f.Size);
                    var (inner, control, outer) = FacePainter.UpperLid(f, eye, f.Size);
                    c.Add(color, new StrokeShape(inner, control, outer, 1.2f * u, 3.2f * u, u));
                    c.Add(color, new StrokeShape(outer - new Vector2(side * 3 * u, -u), outer + new Vector2(side * 3 * u, -2 * u), outer + new Vector2(side * 8 * u, -6 * u), 3f * u, 0.6f * u, u));
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown make-up kind");
        }
    }

    /// <summary>Either grows a box around the shapes or paints them into a picture whose (0, 0) is face point (ox, oy).</summary>
    private ref struct Canvas(FaceLayout layout, Span<byte> px, int width, int height, float ox, float oy, bool measure)
    {
        public readonly FaceLayout Layout = layout;
        public float X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue;
        private readonly Span<byte> _px = px;

        public void Add<T>(Color color, T shape) where T : struct, IFaceShape
        {
            if (measure)
            {
                var (x0, y0, x1, y1) = shape.Bounds;
                X0 = MathF.Min(X0, x0); Y0 = MathF.Min(Y0, y0); X1 = MathF.Max(X1, x1); Y1 = MathF.Max(Y1, y1);
                return;
            }
            FacePainter.Fill(_px, width, height, color, shape, ox, oy);
        }
    }
}
