using System.Collections.Concurrent;
using System.Numerics;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Shared.FaceMarks;

/// <summary>The blemishes a level can paint.</summary>
public enum DefectKind { Pimple, Spot, Scratch, Redness, ChinShadow, CheekPuff }

/// <summary>
/// One blemish on the face texture: its picture (painted in code from its kind and size) with its lower-left
/// corner at <see cref="texturePosition"/> (face pixels, y up, as make-ups are placed).
/// </summary>
public sealed class FaceDefectSO
{
    public Vector2 texturePosition;
    public DefectKind kind = DefectKind.Pimple;
    /// <summary>The picture's side in face pixels.</summary>
    public int size = 14;

    /// <summary>The blemish picture, painted once per kind and size and shared.</summary>
    public Texture2D defectTexture => DefectStamps.Get(kind, size);

    public MakeUpStamp Stamp => new(defectTexture, texturePosition);
}

/// <summary>Blemish pictures, soft-edged RGBA with alpha, painted like the make-ups.</summary>
public static class DefectStamps
{
    private static readonly ConcurrentDictionary<(DefectKind, int), Texture2D> Painted = new();

    public static Texture2D Get(DefectKind kind, int size) =>
        Painted.GetOrAdd((kind, Math.Clamp(size, 4, 96)), static k => Paint(k.Item1, k.Item2));

    private static Texture2D Paint(DefectKind kind, int size)
    {
        var t = new Texture2D(size, size) { Name = $"defect-{kind}-{size}" };
        var px = t.Pixels.AsSpan();
        var c = new Vector2(size * 0.5f, size * 0.5f);
        var r = size * 0.5f - 1f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            float fx = x + 0.5f, fy = y + 0.5f;
            switch (kind)
            {
                case DefectKind.Pimple:
                    FacePainter.Blend(px, size, size, x, y, new Color(0.86f, 0.38f, 0.36f, 0.55f), FacePainter.Circle(fx, fy, c, r * 0.6f, r * 0.7f));
                    FacePainter.Blend(px, size, size, x, y, new Color(0.78f, 0.24f, 0.24f, 0.95f), FacePainter.Circle(fx, fy, c, r * 0.5f, 1.2f));
                    FacePainter.Blend(px, size, size, x, y, new Color(1f, 0.86f, 0.8f, 0.9f), FacePainter.Circle(fx, fy, c - new Vector2(r * 0.15f, r * 0.18f), r * 0.16f, 1f));
                    break;
                case DefectKind.Spot:
                    FacePainter.Blend(px, size, size, x, y, new Color(0.45f, 0.28f, 0.2f, 0.85f), FacePainter.Circle(fx, fy, c, r * 0.7f, 1.5f));
                    break;
                case DefectKind.Scratch:
                    var a = new Vector2(size * 0.15f, size * 0.8f);
                    var b = new Vector2(size * 0.85f, size * 0.2f);
                    FacePainter.Blend(px, size, size, x, y, new Color(0.8f, 0.26f, 0.28f, 0.9f), FacePainter.Stroke(fx, fy, a, (a + b) * 0.5f + new Vector2(size * 0.06f, size * 0.06f), b, 1.6f, 0.8f, 1f));
                    break;
                case DefectKind.ChinShadow:
                    // The fold of a fuller chin: a soft curve of shade across the picture's lower half.
                    FacePainter.Blend(px, size, size, x, y, new Color(0.62f, 0.42f, 0.36f, 0.35f),
                        FacePainter.Stroke(fx, fy, new Vector2(size * 0.12f, size * 0.45f), new Vector2(size * 0.5f, size * 0.8f), new Vector2(size * 0.88f, size * 0.45f), 2.4f, 2.4f, 2.5f));
                    break;
                case DefectKind.CheekPuff:
                    FacePainter.Blend(px, size, size, x, y, new Color(0.93f, 0.6f, 0.55f, 0.35f), FacePainter.Circle(fx, fy, c, r * 0.55f, r * 0.8f));
                    break;
                default:
                    FacePainter.Blend(px, size, size, x, y, new Color(0.92f, 0.45f, 0.45f, 0.5f), FacePainter.Circle(fx, fy, c, r * 0.55f, r * 0.8f));
                    break;
            }
        }
        t.Apply();
        return t;
    }
}
