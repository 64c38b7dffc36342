using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Face;

/// <summary>
/// The heroine's face texture, composited on the CPU: a painted base face, then make-up stamps, then the lashes
/// on top (so shadow and liner sit under them). Every composite starts from the clean base, so make-ups never pile up.
/// Buffers are RGBA8 rows top to bottom, the same as <see cref="Texture2D.Pixels"/>, so output is a straight copy.
/// </summary>
public sealed class FaceCompositor
{
    public const int DefaultSize = 256;
    public const float MaxLashWeight = 100f;

    // The clean face of each size and look and its first composite (no make-up, lash weight 0), painted once per
    // run: every heroine of a level switch copies them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, FaceLook), (byte[] Base, byte[] Composite)> Painted = new();

    private readonly byte[] _base;
    private float _lashWeight;

    public FaceCompositor(int size = DefaultSize, FaceLook? look = null)
    {
        Layout = new FaceLayout(size);
        Look = look ?? new FaceLook();
        _base = new byte[size * size * 4];
        Pixels = new byte[_base.Length];
        var painted = Painted.GetOrAdd((size, Look), static (_, c) =>
        {
            c.PaintBase();
            c.Compose(ReadOnlySpan<MakeUpStamp>.Empty);
            return ((byte[])c._base.Clone(), (byte[])c.Pixels.Clone());
        }, this);
        painted.Base.CopyTo(_base, 0);
        painted.Composite.CopyTo(Pixels, 0);
    }

    public FaceLayout Layout { get; }
    public FaceLook Look { get; }
    public int Width => Layout.Size;
    public int Height => Layout.Size;
    /// <summary>The clean face, without make-up or lashes.</summary>
    public ReadOnlySpan<byte> BasePixels => _base;
    /// <summary>The last composite.</summary>
    public byte[] Pixels { get; }

    /// <summary>0 (fine, light lashes) to 100 (long, thick, dark); outside values are clamped. Takes effect on the next composite.</summary>
    public float LashWeight
    {
        get => _lashWeight;
        set => _lashWeight = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxLashWeight) : 0f;
    }

    public void Compose(in MakeUpStamp stamp) => Compose(new ReadOnlySpan<MakeUpStamp>(in stamp));

    /// <summary>Base, then each stamp in order, then lashes. Allocates nothing.</summary>
    public void Compose(ReadOnlySpan<MakeUpStamp> stamps)
    {
        _base.CopyTo(Pixels, 0);
        foreach (ref readonly var s in stamps) MakeUpStamping.Stamp(Pixels, Width, Height, in s);
        PaintLashes(Layout.LeftEye);
        PaintLashes(Layout.RightEye);
    }

    /// <summary>Copies the composite into the face texture and marks it for upload. A missing texture is logged and skipped.</summary>
    public bool WriteTo(Texture2D? target, Logger log)
    {
        if (target == null)
        {
            log.Warning("Face texture missing; make-up not shown");
            return false;
        }
        if (target.Width != Width || target.Height != Height)
        {
            log.Warning($"Face texture is {target.Width}x{target.Height}, expected {Width}x{Height}; make-up not shown");
            return false;
        }
        Pixels.CopyTo(target.Pixels, 0);
        target.Apply();
        return true;
    }

    /// <summary>A new texture holding the composite.</summary>
    public Texture2D ToTexture(string name = "Face")
    {
        var t = new Texture2D(Width, Height) { Name = name };
        Pixels.CopyTo(t.Pixels, 0);
        t.Apply();
        return t;
    }

    private void PaintBase()
    {
        var px = _base.AsSpan();
        int w = Width, h = Height;
        var f = Layout;
        var u = f.Unit;

        // Skin: lighter forehead to a warmer jaw, shaded toward the sides of the head.
        for (var y = 0; y < h; y++)
        {
            var t = y / (float)(h - 1);
            var row = Color.Lerp(Look.SkinLight, Look.SkinShade, t * t * 0.8f);
            for (var x = 0; x < w; x++)
            {
                var sx = (x + 0.5f) / w * 2f - 1f;
                var c = Color.Lerp(row, Look.SkinShade.Scale(0.96f), MathF.Pow(MathF.Abs(sx), 3f) * 0.7f);
                var i = (y * w + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
            }
        }

        foreach (var cheek in (ReadOnlySpan<Vector2>)[f.LeftCheek, f.RightCheek])
            FacePainter.Fill(px, w, h, Look.Cheek.WithAlpha(0.28f), new EllipseShape(cheek, f.CheekRadius, f.CheekRadius));

        // Nose: a soft side shadow, nostrils, and a highlight on the tip.
        var n = f.Nose;
        FacePainter.Fill(px, w, h, Look.SkinShade.Scale(0.85f).WithAlpha(0.35f), new EllipseShape(n + new Vector2(4 * u, -10 * u), 4 * u, 16 * u, 6 * u, 6 * u));
        FacePainter.Fill(px, w, h, Look.SkinShade.Scale(0.7f).WithAlpha(0.55f), new EllipseShape(n + new Vector2(-6 * u, 2 * u), 3 * u, 1.8f * u, 1.8f * u, 1.6f * u));
        FacePainter.Fill(px, w, h, Look.SkinShade.Scale(0.7f).WithAlpha(0.55f), new EllipseShape(n + new Vector2(6 * u, 2 * u), 3 * u, 1.8f * u, 1.8f * u, 1.6f * u));
        FacePainter.Fill(px, w, h, Color.White.WithAlpha(0.35f), new EllipseShape(n + new Vector2(0, -4 * u), 4 * u, 3 * u, 3 * u, 3 * u));

        // Lips, the parting line, and a gloss on the lower lip.
        var m = f.Mouth;
        FacePainter.Fill(px, w, h, Look.Lip, new LipsShape(f, 0f));
        FacePainter.Fill(px, w, h, Look.Lip.Scale(0.62f).WithAlpha(0.85f),
            new StrokeShape(m + new Vector2(-f.MouthHalfWidth * 0.95f, -u), m + new Vector2(0, 3 * u), m + new Vector2(f.MouthHalfWidth * 0.95f, -u), 1.2f * u, 1.2f * u, u));
        FacePainter.Fill(px, w, h, Color.White.WithAlpha(0.3f), new EllipseShape(m + new Vector2(-2 * u, 6 * u), 9 * u, 2.5f * u, 2.5f * u, 3 * u));

        foreach (var eye in (ReadOnlySpan<Vector2>)[f.LeftEye, f.RightEye]) PaintEye(px, eye);
    }

    private void PaintEye(Span<byte> px, Vector2 eye)
    {
        int w = Width, h = Height;
        var f = Layout;
        var u = f.Unit;
        var side = FaceLayout.OuterSide(eye, w);

        FacePainter.Fill(px, w, h, new Color(0.98f, 0.97f, 0.97f), new EllipseShape(eye, f.EyeHalfWidth, f.EyeTop, f.EyeBottom, u));
        // The lid's shadow on the top of the eyeball.
        FacePainter.Fill(px, w, h, new Color(0.55f, 0.45f, 0.5f, 0.25f),
            new EyeMasked<EllipseShape>(new EllipseShape(eye - new Vector2(0, f.EyeTop), f.EyeHalfWidth, 8 * u, 8 * u, 6 * u), f, eye, true));

        var iris = eye + new Vector2(0, u);
        FacePainter.Fill(px, w, h, Look.Iris, new EyeMasked<EllipseShape>(new EllipseShape(iris, f.IrisRadius, u), f, eye, true));
        FacePainter.Fill(px, w, h, Look.Iris.Scale(1.25f).WithAlpha(0.6f),
            new EyeMasked<EllipseShape>(new EllipseShape(iris + new Vector2(0, 3 * u), f.IrisRadius * 0.6f, 4 * u), f, eye, true));
        FacePainter.Fill(px, w, h, Look.Iris.Scale(0.5f).WithAlpha(0.8f),
            new EyeMasked<RingShape>(new RingShape(iris, f.IrisRadius - 0.8f * u, 1.6f * u, u), f, eye, true));
        FacePainter.Fill(px, w, h, new Color(0.08f, 0.06f, 0.08f), new EllipseShape(iris, f.IrisRadius * 0.42f, u));
        FacePainter.Fill(px, w, h, Color.White.WithAlpha(0.95f), new EllipseShape(iris + new Vector2(side * 3.5f * u, -3.5f * u), 2.6f * u, 0.8f * u));
        FacePainter.Fill(px, w, h, Color.White.WithAlpha(0.7f), new EllipseShape(iris + new Vector2(-side * 3f * u, 4f * u), 1.3f * u, 0.8f * u));

        // Brow: thick toward the nose, tapering out, arched a little past the eye's middle.
        var inner = eye + new Vector2(-side * (f.EyeHalfWidth - 2 * u), -f.BrowLift + 4 * u);
        var arch = eye + new Vector2(side * 6 * u, -f.BrowLift - 10 * u);
        var outer = eye + new Vector2(side * (f.EyeHalfWidth + 6 * u), -f.BrowLift + 3 * u);
        FacePainter.Fill(px, w, h, Look.Brow.WithAlpha(0.9f), new StrokeShape(inner, arch, outer, 6.5f * u, 2f * u, 1.6f * u));
    }

    private void PaintLashes(Vector2 eye)
    {
        var px = Pixels.AsSpan();
        int w = Width, h = Height;
        var f = Layout;
        var u = f.Unit;
        var k = _lashWeight / MaxLashWeight;
        var side = FaceLayout.OuterSide(eye, w);
        var colour = Look.Lash.WithAlpha(0.55f + 0.45f * k);
        var (inner, control, outer) = FacePainter.UpperLid(f, eye, w);

        FacePainter.Fill(px, w, h, colour, new StrokeShape(inner, control, outer, (1.1f + 0.8f * k) * u, (2.2f + 2.6f * k) * u, u));

        // Strands along the outer part of the lid, longer and flicked further outward toward the corner.
        const int strands = 7;
        for (var s = 0; s < strands; s++)
        {
            var t = 0.3f + 0.7f * s / (strands - 1);
            var root = FacePainter.Bezier(inner, control, outer, t);
            var length = (3f + 5f * k) * u * (0.6f + 0.6f * t);
            var dir = Vector2.Normalize(new Vector2(side * (0.2f + 1.1f * t), -1f));
            var tip = root + dir * length;
            var bend = root + dir * (length * 0.5f) + new Vector2(side * length * 0.25f, 0);
            FacePainter.Fill(px, w, h, colour, new StrokeShape(root, bend, tip, (0.9f + 0.9f * k) * u, 0.3f * u, 0.8f * u));
        }
    }
}
