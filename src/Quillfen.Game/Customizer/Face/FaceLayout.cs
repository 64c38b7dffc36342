using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Face;

/// <summary>
/// Where the features sit on a square face texture, in pixels with y DOWN (the buffer's own order).
/// Drawn for 256 and scaled, so every size has the same face.
/// </summary>
public sealed class FaceLayout
{
    public FaceLayout(int size)
    {
        if (size < 32) throw new ArgumentOutOfRangeException(nameof(size), "a face texture needs at least 32 pixels");
        Size = size;
        Unit = size / 256f;
    }

    public int Size { get; }
    /// <summary>Pixels per unit of the 256-pixel reference face.</summary>
    public float Unit { get; }

    public Vector2 LeftEye => P(90, 124);
    public Vector2 RightEye => P(166, 124);
    public float EyeHalfWidth => 23 * Unit;
    public float EyeTop => 13 * Unit;
    public float EyeBottom => 8.5f * Unit;
    public float IrisRadius => 10.5f * Unit;

    public Vector2 LeftCheek => P(74, 166);
    public Vector2 RightCheek => P(182, 166);
    public float CheekRadius => 25 * Unit;

    public Vector2 Nose => P(128, 164);
    public Vector2 Mouth => P(128, 200);
    public float MouthHalfWidth => 27 * Unit;
    public float UpperLip => 9 * Unit;
    public float LowerLip => 11.5f * Unit;

    public float BrowLift => 24 * Unit;

    /// <summary>+1 when the eye's outer corner is toward +x.</summary>
    public static float OuterSide(Vector2 eye, int size) => eye.X > size * 0.5f ? 1f : -1f;

    private Vector2 P(float x, float y) => new(x * Unit, y * Unit);
}

/// <summary>The base face's colours.</summary>
public sealed record FaceLook
{
    public Color SkinLight { get; init; } = Color.FromHex("#FBE3D3");
    public Color SkinShade { get; init; } = Color.FromHex("#EDC3AC");
    public Color Cheek { get; init; } = Color.FromHex("#F29A9A");
    public Color Lip { get; init; } = Color.FromHex("#D98585");
    public Color Iris { get; init; } = Color.FromHex("#5B8FBF");
    public Color Brow { get; init; } = Color.FromHex("#5A3E33");
    public Color Lash { get; init; } = Color.FromHex("#2A1B18");
}
