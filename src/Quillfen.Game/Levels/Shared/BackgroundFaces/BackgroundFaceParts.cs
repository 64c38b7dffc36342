/*
 * Paints small face-part textures from shape formulas, so the background faces need no image
 * files. The first read of Shipped runs the private constructor, which fills the part arrays by
 * sampling a coverage formula at every pixel and blending the colour through FacePainter.
 * BGFaceMakeupManager.UseShippedLibraries copies those arrays and the matching positions into its
 * own lists. BornFace works separately: it builds and caches one skin texture and mask per colour,
 * which BGFaceMakeup then uses as the base that the parts are stamped on.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Shared.BackgroundFaces;

/// <summary>
/// The shipped part libraries for background faces, painted once in code for a <see cref="Size"/>-pixel face:
/// where each part goes (lower-left origin) and its variants. Also the clean born face and its skin mask.
/// </summary>
public sealed class BackgroundFaceParts
{
    /// <summary>
    /// The skin shading scales with this, but the part positions, stamp sizes and nose centre are
    /// fixed numbers laid out for 64, so they must change with it.
    /// </summary>
    public const int Size = 64;
    /// <summary>
    /// Each position centres its stamp on x = 32: a brow stamp is 40 wide, and 12 + 40 / 2 = 32.
    /// Widening a stamp means moving its position left by half the increase.
    /// </summary>
    public static readonly Vector2 BrowAt = new(12, 38);
    public static readonly Vector2 EyesAt = new(12, 28);
    public static readonly Vector2 EyeMakeupAt = new(12, 34);
    public static readonly Vector2 CheeksAt = new(6, 16);
    public static readonly Vector2 ForeheadAt = new(24, 48);
    public static readonly Vector2 LipsAt = new(22, 8);

    /// <summary>
    /// Lazy lets one thread run the constructor while others wait, so all callers share one set of
    /// textures.
    /// </summary>
    private static readonly Lazy<BackgroundFaceParts> Lib = new(() => new BackgroundFaceParts());
    public static BackgroundFaceParts Shipped => Lib.Value;

    /// <summary>
    /// Tints multiply the born face's colour, so they can only keep or darken it: a channel of 200
    /// under a tint of 232 becomes 182.
    /// </summary>
    public Color[] Tints { get; } =
    [
        Color.FromHex("#FFF1E6"), Color.FromHex("#F5DCC8"), Color.FromHex("#E8C3A6"), Color.FromHex("#CFA07E"), Color.FromHex("#A87555"),
    ];
    /// <summary>
    /// Copying these arrays into a manager's lists still shares the textures, so painting into one
    /// would change every face that uses it.
    /// </summary>
    public Texture2D[] Brows { get; }
    public Texture2D[] Eyes { get; }
    public Texture2D[] EyeMakeups { get; }
    public Texture2D[] Cheeks { get; }
    public Texture2D[] Foreheads { get; }
    public Texture2D[] Lips { get; }

    private BackgroundFaceParts()
    {
        Brows = [Brow("#3A2A22", 1.6f, 0.2f), Brow("#6B4A35", 2.4f, 0.5f), Brow("#C9A36A", 1.4f, 0.9f), Brow("#17110E", 2.8f, 0f)];
        Eyes = [Eye("#5B3A29"), Eye("#3E6FA8"), Eye("#4C8A56"), Eye("#8A6A3A"), Eye("#6E7B86")];
        EyeMakeups = [Shadow("#A58BE8"), Shadow("#5FB7A6"), Shadow("#E8B04B"), Shadow("#F47FAE")];
        Cheeks = [Blush("#F29A9A"), Blush("#F4A27A"), Blush("#E58FB6")];
        Foreheads = [Dot("#B8322F", 2.2f), Freckles(), Dot("#6B4A35", 1.2f)];
        Lips = [Lip("#C4454F"), Lip("#E07A94"), Lip("#C99585"), Lip("#8E3B5A"), Lip("#9A5B45")];
    }

    private delegate float Coverage(float x, float y);

    /// <summary>
    /// Sampling at pixel centres (x + 0.5) keeps mirrored shapes exact: in a 40-wide stamp, pixel 0
    /// at 0.5 mirrors to 39.5, the centre of pixel 39.
    /// </summary>
    private static Texture2D Paint(string name, int w, int h, Color color, Coverage coverage)
    {
        var t = new Texture2D(w, h) { Name = name };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            FacePainter.Blend(t.Pixels, w, h, x, y, color, coverage(x + 0.5f, y + 0.5f));
        t.Apply();
        return t;
    }

    // Two of a part, mirrored about the stamp's middle.
    private static float Pair(float x, float y, int w, Func<float, float, float> one) => Math.Max(one(x, y), one(w - x, y));

    /// <summary>
    /// Rows run top-down, so a larger arch lifts the middle point by lowering its y: arch 0 gives
    /// 4, arch 0.9 gives 1.3.
    /// </summary>
    private static Texture2D Brow(string hex, float thickness, float arch) => Paint("bg-brow", 40, 8, Color.FromHex(hex),
        (x, y) => Pair(x, y, 40, (px, py) => FacePainter.Stroke(px, py, new Vector2(3f, 5f), new Vector2(8f, 5f - 3f * arch - 1f), new Vector2(14f, 4.5f), thickness, thickness * 0.6f, 0.8f)));

    private static Texture2D Eye(string iris) => PaintEye(Color.FromHex(iris));

    /// <summary>
    /// An eye needs four colours, so it can't go through Paint. Blend order matters: white, iris,
    /// pupil, then the lid line, each over the last.
    /// </summary>
    private static Texture2D PaintEye(Color iris)
    {
        var t = new Texture2D(40, 10) { Name = "bg-eyes" };
        foreach (var cx in (ReadOnlySpan<float>)[9f, 31f])
        {
            var c = new Vector2(cx, 5f);
            for (var y = 0; y < 10; y++)
            for (var x = 0; x < 40; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                FacePainter.Blend(t.Pixels, 40, 10, x, y, Color.White, FacePainter.Ellipse(fx, fy, c, 6f, 3.4f, 3.4f, 0.8f));
                FacePainter.Blend(t.Pixels, 40, 10, x, y, iris, FacePainter.Circle(fx, fy, c, 2.6f, 0.7f));
                FacePainter.Blend(t.Pixels, 40, 10, x, y, new Color(0.08f, 0.06f, 0.06f), FacePainter.Circle(fx, fy, c, 1.2f, 0.5f));
                FacePainter.Blend(t.Pixels, 40, 10, x, y, new Color(0.16f, 0.1f, 0.1f), FacePainter.Stroke(fx, fy, c + new Vector2(-6f, -1f), c + new Vector2(0f, -4.6f), c + new Vector2(6f, -1.4f), 1.1f, 0.9f, 0.6f));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The centre x of 9 matches the left eye's, and both stamps start at x = 12, so they line up.
    /// The stamp spans heights 34 to 40 and the eyes 28 to 38, so it overlaps their top four rows.
    /// </summary>
    private static Texture2D Shadow(string hex) => Paint("bg-eyeshadow", 40, 6, Color.FromHex(hex).WithAlpha(0.55f),
        (x, y) => Pair(x, y, 40, (px, py) => FacePainter.Ellipse(px, py, new Vector2(9f, 3.5f), 6.5f, 2.5f, 1.5f, 1.5f)));

    private static Texture2D Blush(string hex) => Paint("bg-blush", 52, 10, Color.FromHex(hex).WithAlpha(0.45f),
        (x, y) => Pair(x, y, 52, (px, py) => FacePainter.Circle(px, py, new Vector2(8f, 5f), 3f, 3.5f)));

    private static Texture2D Dot(string hex, float r) => Paint("bg-forehead", 16, 8, Color.FromHex(hex),
        (x, y) => FacePainter.Circle(x, y, new Vector2(8f, 4f), r, 0.7f));

    private static Texture2D Freckles() => Paint("bg-freckles", 16, 8, Color.FromHex("#A0704F").WithAlpha(0.6f),
        (x, y) => Math.Max(FacePainter.Circle(x, y, new Vector2(3f, 3f), 0.8f, 0.6f),
            Math.Max(FacePainter.Circle(x, y, new Vector2(8f, 5f), 0.8f, 0.6f), FacePainter.Circle(x, y, new Vector2(13f, 3f), 0.8f, 0.6f))));

    private static Texture2D Lip(string hex) => Paint("bg-lips", 20, 8, Color.FromHex(hex),
        (x, y) => FacePainter.Ellipse(x, y, new Vector2(10f, 4f), 7.5f, 2.4f, 2.6f, 0.9f));

    /// <summary>
    /// Keyed by exact colour and never emptied, so each distinct skin colour keeps two textures
    /// alive.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Color, (Texture2D Main, Texture2D Mix)> Born = new();

    /// <summary>
    /// The clean face for a skin colour (shared, never written): the skin with a little shading and a nose, and the
    /// mask marking every skin pixel green.
    /// </summary>
    public static (Texture2D Main, Texture2D Mix) BornFace(Color skin) => Born.GetOrAdd(skin, static s =>
    {
        var main = new Texture2D(Size, Size) { Name = "bg-face-born" };
        // Must match the main texture's size, or BGFaceMakeup ignores the mask and leaves the skin
        // untinted.
        var mix = new Texture2D(Size, Size) { Name = "bg-face-mix" };
        var shade = s.Scale(0.9f);
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var i = (y * Size + x) * 4;
            // Distance from the centre in half-widths. Shading starts at 0.55, is about half
            // strength at the middle of an edge (0.98) and reaches full in the corners (1.39).
            var d = new Vector2(x + 0.5f - Size * 0.5f, y + 0.5f - Size * 0.5f).Length() / (Size * 0.5f);
            var c = Color.Lerp(s, shade, Math.Clamp((d - 0.55f) * 1.2f, 0f, 1f));
            main.Pixels[i] = c.R8; main.Pixels[i + 1] = c.G8; main.Pixels[i + 2] = c.B8; main.Pixels[i + 3] = 255;
            mix.Pixels[i + 1] = 255; mix.Pixels[i + 3] = 255;
        }
        // A soft nose shadow in the middle, top-down rows.
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
            FacePainter.Blend(main.Pixels, Size, Size, x, y, shade.WithAlpha(0.5f), FacePainter.Ellipse(x + 0.5f, y + 0.5f, new Vector2(32f, 38f), 2.4f, 4f, 2f, 1.4f));
        main.Apply();
        mix.Apply();
        return (main, mix);
    });
}
