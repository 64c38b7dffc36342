using System.Numerics;

namespace Quillfen.Engine.Rendering;

/// <summary>An axis-aligned rectangle, y down, in whatever space the caller works in.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public RectF Inset(float d) => new(X + d, Y + d, Width - 2 * d, Height - 2 * d);

    public RectF Intersect(RectF o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        return new RectF(x, y, Math.Max(0, Math.Min(Right, o.Right) - x), Math.Max(0, Math.Min(Bottom, o.Bottom) - y));
    }
}

public readonly record struct CameraData(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, Color BackgroundTop, Color BackgroundBottom);

public readonly record struct LightData(Vector3 Direction, Color LightColor, Color Ambient);

/// <summary>Measures text the same way it will be drawn, so layout is right with or without a window.</summary>
public interface IFontMetrics
{
    /// <summary>Width and height of one line of text at a pixel size.</summary>
    Vector2 MeasureText(ReadOnlySpan<char> text, float size);
}

/// <summary>
/// What the engine asks of a graphics backend each frame: a 3D pass through the live camera, then flat 2D
/// drawing in window pixels (y down) for the UI. Every call is allocation-free on the caller's side.
/// </summary>
public interface IRenderer : IFontMetrics
{
    Vector2 ScreenSize { get; }
    void BeginFrame(Color clear);
    void Begin3D(in CameraData camera, in LightData light);
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world);
    void DrawLine3D(Vector3 from, Vector3 to, Color color);
    void End3D();
    void DrawRect(RectF rect, Color color, float cornerRadius = 0f);
    void DrawGradientRect(RectF rect, Color top, Color bottom, float cornerRadius = 0f);
    void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f);
    void DrawCircle(Vector2 center, float radius, Color color);
    /// <summary>A ring or arc; angles in degrees, 0 pointing right, clockwise on screen.</summary>
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint);
    void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color);
    void PushClip(RectF rect);
    void PopClip();
    void EndFrame();

    /// <summary>
    /// Many small textured quads in one batch (particles). Inside the 3D pass each quad faces the camera and
    /// tests depth without writing it; outside it the centres are window pixels. A backend without it draws nothing.
    /// </summary>
    void DrawSprites(Texture2D texture, ReadOnlySpan<SpriteQuad> quads, bool additive) { }
}

/// <summary>One quad of a sprite batch: centre, edge length, turn in radians, tint.</summary>
public readonly record struct SpriteQuad(Vector3 Center, float Size, float Rotation, Color Color);

/// <summary>Text metrics without a font: a fixed advance, close to the real font's average.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var ch in text) w += ch == ' ' ? 0.3f : char.IsUpper(ch) ? 0.68f : 0.55f;
        return new Vector2(w * size, size);
    }
}

/// <summary>Draws nothing: headless runs, tests and benchmarks. Offscreen pictures get a plain placeholder.</summary>
public sealed class NullRenderer(Vector2 screenSize) : IRenderer, ITextureRenderer
{
    public NullRenderer() : this(new Vector2(540, 960)) { }

    public Vector2 ScreenSize { get; set; } = screenSize;
    public int MeshesDrawn { get; private set; }
    public int TextsDrawn { get; private set; }
    /// <summary>Sprite batches (one draw call each) and the quads in them, this frame.</summary>
    public int SpriteBatches { get; private set; }
    public int SpritesDrawn { get; private set; }
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => ApproximateFontMetrics.Instance.MeasureText(text, size);
    public void BeginFrame(Color clear) { MeshesDrawn = 0; TextsDrawn = 0; SpriteBatches = 0; SpritesDrawn = 0; }
    public void Begin3D(in CameraData camera, in LightData light) { }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) => MeshesDrawn++;
    public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
    public void End3D() { }
    public void DrawRect(RectF rect, Color color, float cornerRadius = 0f) { }
    public void DrawGradientRect(RectF rect, Color top, Color bottom, float cornerRadius = 0f) { }
    public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
    public void DrawCircle(Vector2 center, float radius, Color color) { }
    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) { }
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) => TextsDrawn++;
    public void PushClip(RectF rect) { }
    public void PopClip() { }
    public void EndFrame() { }

    public void DrawSprites(Texture2D texture, ReadOnlySpan<SpriteQuad> quads, bool additive)
    {
        if (quads.IsEmpty) return;
        SpriteBatches++;
        SpritesDrawn += quads.Length;
    }

    /// <summary>Offscreen pictures asked of this renderer so far.</summary>
    public int TexturesRendered { get; private set; }

    public void RenderToTexture(Texture2D target, in CameraData camera, in LightData light, IReadOnlyList<MeshDraw> draws)
    {
        TexturesRendered++;
        // A soft disc in the middle, clear around it: something to show where the picture would be.
        var c = new Vector2(target.Width, target.Height) * 0.5f;
        var r = Math.Min(target.Width, target.Height) * 0.35f;
        var fill = new Color(0.85f, 0.80f, 0.90f);
        for (var y = 0; y < target.Height; y++)
            for (var x = 0; x < target.Width; x++)
                target.SetPixel(x, y, Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) <= r ? fill : Color.Clear);
    }
}
