/*
 * Turns the engine's drawing calls into raylib and rlgl calls for one window. While a frame
 * records, 2D calls join a draw list that EndFrame paints through PaintFrame; at other times they
 * draw at once through the methods ending in Now. Begin3D, DrawMesh and End3D hand the window's
 * world to a gathering step inside a frame, but draw directly for RenderToTexture, which must run
 * between frames. Both routes share the lit shader, one material and the GPU copies hung on each
 * mesh's or texture's BackendHandle. CountBatch and DrawNow feed the counts that EndFrame puts
 * into LastFrame.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Quillfen.Engine.Raylib;

/// <summary>
/// Draws the engine's frames with raylib: the 3D pass with our lit shader, then the flat UI in window pixels.
/// Meshes and textures go to the GPU on first use and again when their Version moves; uploads whose owner was
/// collected are freed every few seconds. Nothing here allocates per draw call.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, ITextureRenderer, IFrameStatsSource, IDisposable
{
    /// <summary>
    /// Counted in frames, not in time: at 60 frames a second the sweep runs every 5 seconds, and
    /// not at all while no frames end.
    /// </summary>
    private const int SweepEveryFrames = 300;

    private readonly RaylibWindow _window;
    private readonly Shader _shader;
    /// <summary>
    /// One material serves all the meshes: DrawNow rewrites its albedo colour and texture just
    /// before each draw.
    /// </summary>
    private RlMaterial _material;
    /// <summary>
    /// The white texture that comes with raylib's default material, bound for meshes without a
    /// texture. It belongs to raylib, so Dispose leaves it alone.
    /// </summary>
    private readonly RlTexture _white;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locGloss, _locShininess, _locEmission, _locEmissionLinear, _locUnlit, _locTextured;
    /// <summary>
    /// The last values sent to the shader, which keeps them between draws. NaN differs from every
    /// number, itself included, so the first draw always sends its own.
    /// </summary>
    private float _lastGloss = float.NaN;
    private Vector3 _lastEmission = new(float.NaN);
    /// <summary>
    /// Only 0 and 1 are ever sent, so -1 forces the first send.
    /// </summary>
    private int _lastUnlit = -1, _lastTextured = -1;
    /// <summary>
    /// These lists hold the GPU copies strongly and their owners weakly, so a copy can still be
    /// found and freed after its mesh or texture has been collected.
    /// </summary>
    private readonly List<GpuMesh> _meshes = [];
    private readonly List<GpuTexture> _textures = [];
    /// <summary>
    /// A stack of clips for direct drawing. Each entry is already cut to the one below it, so the
    /// top entry alone is the clip in force.
    /// </summary>
    private RectF[] _clips = new RectF[16];
    private int _clipDepth;
    private string? _pendingCapture;
    private bool _in3D;
    private int _frame;
    private bool _disposed;
    /// <summary>
    /// Keyed by the enlarged width and height and kept until Dispose, so pictures of one size share
    /// a single target.
    /// </summary>
    private readonly Dictionary<(int, int), RenderTexture2D> _targets = [];
    // Our own 2D batch, so the draw calls it sends can be counted before each flush.
    private readonly RenderBatch* _batch;
    private int _drawCalls, _meshesDrawn;
    private long _frameStart;
    /// <summary>
    /// Offscreen time since the last EndFrame; it is reported with the next frame that ends and
    /// then set back to zero.
    /// </summary>
    private double _offscreenMs;

    /// <param name="fontFiles">Font files found beforehand (finding them starts a process); found here when null.</param>
    public RaylibRenderer(RaylibWindow window, Logger? log = null, FontRasters? fonts = null)
    {
        _window = window;
        // Loading shaders, fonts and batches issues GL calls, so the window must already be open
        // with its context current.
        _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        // raylib hands back its default shader when compiling fails, and that one counts as valid,
        // so the ids are compared too.
        if (!RL.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit mesh shader did not compile (OpenGL 3.3 is required)");
        // Looked up once, because a lookup by name is too slow for each draw. The names must match
        // the uniforms in LitShader; a missing one gives -1, which GL ignores when it is set.
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightLinear");
        _locAmbient = RL.GetShaderLocation(_shader, "ambientLinear");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        _locGloss = RL.GetShaderLocation(_shader, "gloss");
        _locShininess = RL.GetShaderLocation(_shader, "shininess");
        _locEmission = RL.GetShaderLocation(_shader, "emission");
        _locEmissionLinear = RL.GetShaderLocation(_shader, "emissionLinear");
        _locUnlit = RL.GetShaderLocation(_shader, "unlit");
        _locTextured = RL.GetShaderLocation(_shader, "textured");
        // This allocates the Maps array that DrawNow writes through and that Dispose gives back
        // with MemFree.
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;

        var (regular, bold) = fonts ?? FontRasters.Start();
        var font = regular != null ? RaylibFont.Load(regular) : null;
        if (font == null)
        {
            var why = regular == null ? "no TrueType sans-serif font was found" : $"'{regular.Path}' could not be loaded";
            (log ?? new Logger(new ConsoleLogSink())).Warning($"Fonts: {why}; using raylib's built-in pixel font.");
            font = RaylibFont.BuiltIn();
        }
        Font = font;
        // Without a usable bold face this is the very same object as Font, which is why Dispose
        // compares the two before freeing them.
        BoldFont = (bold != null ? RaylibFont.Load(bold) : null) ?? font;
        window.Renderer = this;
        // Off for a multisampled window, which then draws directly; BeginFrame records only while
        // this is on.
        RetainFrame = !window.Multisampled;
        _list = new DrawList(new FontMetrics(Font), new FontMetrics(BoldFont));
        // rlgl keeps the pointer it is given, so the batch lives in unmanaged memory, where the
        // garbage collector cannot move it. It has to stay allocated until Dispose has made
        // another batch active.
        _batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);
    }

    /// <summary>Quads one 2D batch holds before it must flush mid-frame.</summary>
    private const int BatchQuads = 16384;

    /// <summary>
    /// Holds the figures of the last finished frame; they change only when EndFrame completes.
    /// </summary>
    public FrameStats LastFrame { get; private set; }

    /// <summary>Counts the draw calls the batch holds; call just before anything that flushes it.</summary>
    private void CountBatch()
    {
        // Entries without vertices send nothing and are left out. Counting does not empty the
        // batch, so a second call with no flush in between would count the same draws twice.
        var draws = _batch->Draws;
        for (var i = 0; i < _batch->DrawCounter; i++)
            if (draws[i].VertexCount > 0) _drawCalls++;
    }

    /// <summary>The regular UI face; all <see cref="IRenderer"/> text uses it.</summary>
    public RaylibFont Font { get; }
    /// <summary>A bold face when the system has one, else the regular face.</summary>
    public RaylibFont BoldFont { get; }
    /// <summary>
    /// Set from BeginFrame until EndDrawing has returned. It decides whether Begin3D gathers the
    /// window's world or draws at once, and RenderToTexture refuses to run while it is set.
    /// </summary>
    public bool InFrame { get; private set; }
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>
    /// In window units, which differ from framebuffer pixels on a scaled display; LetterboxWorld
    /// converts between the two.
    /// </summary>
    public Vector2 ScreenSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => Font.Measure(text, size);

    public void BeginFrame(Quillfen.Engine.Rendering.Color clear)
    {
        _frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // Counts restart here, so what was drawn into offscreen pictures between frames is not in
        // them; only its time is reported, through _offscreenMs.
        _drawCalls = 0;
        _meshesDrawn = 0;
        RL.BeginDrawing();
        InFrame = true;
        _clipDepth = 0;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // Retained drawing needs window pixels and framebuffer pixels to be the same.
        _recording = RetainFrame && w > 0 && h > 0 && w == RL.GetRenderWidth() && h == RL.GetRenderHeight();
        // A 1280 by 720 window with a 2560 by 1440 framebuffer comes this way: its background is
        // cleared now, whereas a recorded frame only notes the clear in its list.
        if (!_recording)
        {
            RL.ClearBackground(ToRl(clear));
            return;
        }
        _list.Begin(new Vector2(w, h));
        _damage.Reset(new RectF(0, 0, w, h));
        _list.Clear(clear);
    }

    public void EndFrame()
    {
        // A pass the caller left open is ended first, so the world is complete by the time
        // PaintFrame runs.
        if (_in3D) End3D();
        if (_recording) PaintFrame();
        _recording = false; // drawing between frames (offscreen pictures) goes straight to its target
        // Clips left open in direct drawing would cut the next frame as well, so they are dropped
        // here. EndScissorMode flushes the batch, hence the count before it.
        if (_clipDepth > 0) { CountBatch(); RL.EndScissorMode(); _clipDepth = 0; }
        CountBatch();
        // The batch is flushed so that its last shapes are in the framebuffer, and the capture is
        // taken before EndDrawing swaps the buffers.
        if (_pendingCapture != null)
        {
            Rlgl.DrawRenderBatchActive();
            RaylibWindow.Capture(_pendingCapture);
            _pendingCapture = null;
        }
        // Splits the frame's time in two: the drawing up to here, then EndDrawing, which sends the
        // last batch, swaps buffers and waits if a frame rate limit is set.
        var drawn = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        InFrame = false;
        // Each mesh is a draw call of its own, outside the batch: 12 batched draws and 30 meshes
        // are reported as 42 calls, 30 of them meshes.
        LastFrame = new FrameStats(_drawCalls + _meshesDrawn, _meshesDrawn,
            System.Diagnostics.Stopwatch.GetElapsedTime(_frameStart, drawn).TotalMilliseconds,
            System.Diagnostics.Stopwatch.GetElapsedTime(drawn).TotalMilliseconds, _offscreenMs);
        _offscreenMs = 0;
        if (++_frame % SweepEveryFrames == 0) SweepCollected();
    }

    /// <summary>
    /// Only the path is kept until EndFrame, so a second request in the same frame replaces the
    /// first.
    /// </summary>
    internal void CaptureAtEndOfFrame(string fullPath) => _pendingCapture = fullPath;

    // ---- 3D ----

    public void Begin3D(in CameraData camera, in LightData light)
    {
        // Passes do not nest: beginning one ends the one still open.
        if (_in3D) End3D();
        // The window's pass is gathered first so what has not moved can come from the cached world.
        if (InFrame) { BeginWorld(camera, light); return; }
        BeginMode(camera, light);
    }

    private void BeginMode(in CameraData camera, in LightData light)
    {
        var cam = new Camera3D(camera.Position, camera.Target, camera.Up, camera.FieldOfView, CameraProjection.Perspective);
        // BeginMode3D flushes the batch, so the 2D draws waiting in it are counted first.
        CountBatch();
        RL.BeginMode3D(cam);
        // An offscreen picture fills its whole target, so the projection BeginMode3D made from the
        // target's size can stand.
        if (!_offscreen) LetterboxWorld(camera.FieldOfView);
        // Open shapes (skirts, leaves) are seen from both sides; the shader flips normals on back faces.
        Rlgl.DisableBackfaceCulling();
        _in3D = true;
        // Normalising a zero vector would give NaN and spoil the lighting, so a light without a
        // direction shines straight down.
        var dir = light.Direction.LengthSquared() > 0 ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, LitShader.ToLinear(new Vector3(light.LightColor.R, light.LightColor.G, light.LightColor.B)));
        SetVec3(_locAmbient, LitShader.ToLinear(new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B)));
        SetVec3(_locViewPos, camera.Position);
        SpriteAxes(camera);
    }

    public void DrawMesh(Quillfen.Engine.Rendering.Mesh mesh, Quillfen.Engine.Rendering.Material material, in Matrix4x4 world)
    {
        // Calls outside a pass and meshes without one whole triangle draw nothing and raise no
        // error.
        if (!_in3D || mesh.VertexCount == 0 || mesh.Indices.Length < 3) return;
        if (_gathering) { Gather(mesh, material, world); return; }
        DrawNow(mesh, material, world);
    }

    private void DrawNow(Quillfen.Engine.Rendering.Mesh mesh, Quillfen.Engine.Rendering.Material material, in Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        var map = _material.Maps + (int)MaterialMapIndex.Albedo;
        // map points into the shared Maps array, so both fields must be set for each mesh or it
        // would take on the look of the one before. DrawMesh passes the colour to the shader as a
        // tint.
        map->Color = ToRl(material.Color);
        map->Texture = material.Texture != null ? Upload(material.Texture) : _white;
        var gloss = Math.Clamp(material.Gloss, 0f, 1f);
        // A uniform keeps its value until it is set again, so only changes are sent. Shininess
        // depends on gloss alone and shares its check. Code that sets these uniforms elsewhere
        // must also update the _last fields, or a needed send would be skipped.
        if (gloss != _lastGloss)
        {
            _lastGloss = gloss;
            var shininess = LitShader.Shininess(gloss);
            RL.SetShaderValue(_shader, _locGloss, &gloss, ShaderUniformDataType.Float);
            RL.SetShaderValue(_shader, _locShininess, &shininess, ShaderUniformDataType.Float);
        }
        var e = material.Emission;
        var emission = new Vector3(e.R, e.G, e.B);
        // The shader takes emission in two forms, as given and in linear light, and both must
        // change together.
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            SetVec3(_locEmission, emission);
            SetVec3(_locEmissionLinear, LitShader.ToLinear(emission));
        }
        var textured = material.Texture != null ? 1 : 0;
        if (textured != _lastTextured) { _lastTextured = textured; RL.SetShaderValue(_shader, _locTextured, &textured, ShaderUniformDataType.Int); }
        var unlit = material.Unlit ? 1 : 0;
        if (unlit != _lastUnlit) { _lastUnlit = unlit; RL.SetShaderValue(_shader, _locUnlit, &unlit, ShaderUniformDataType.Int); }
        // System.Numerics keeps translation in the fourth row (row vectors); raylib reads it from the fourth column.
        _meshesDrawn++;
        RL.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
    }

    public void DrawLine3D(Vector3 from, Vector3 to, Quillfen.Engine.Rendering.Color color)
    {
        // Drawn directly, a line joins the batch and is counted with it when the pass ends, unlike
        // a mesh.
        if (_gathering) { GatherLine(from, to, color); return; }
        RL.DrawLine3D(from, to, ToRl(color));
    }

    // The world keeps the portrait framing the UI has, whatever the window's shape: it is drawn into the same
    // letterboxed rect, with the projection of that rect, so nothing past the set shows at the sides.
    private bool _offscreen;
    /// <summary>
    /// Tells EndMode that the viewport was narrowed and has to be put back.
    /// </summary>
    private bool _letterboxed;

    private void LetterboxWorld(float fieldOfView)
    {
        var view = Picking.WorldViewport(ScreenSize);
        int fbw = RL.GetRenderWidth(), fbh = RL.GetRenderHeight();
        // Framebuffer pixels per window unit, taken from the width and used for both axes; a
        // window of zero width gives 1 instead of a division by zero.
        var k = ScreenSize.X > 0 ? fbw / ScreenSize.X : 1f;
        int x = (int)MathF.Round(view.X * k), w = (int)MathF.Round(view.Width * k), h = (int)MathF.Round(view.Height * k);
        // GL measures y from the bottom, the window from the top. With k = 2, a window 900 high
        // and a rect from y 100 to 800, this is 1800 - 1600 = 200, the margin below the rect.
        int y = fbh - (int)MathF.Round((view.Y + view.Height) * k);
        // An empty rect has nothing to show, and for one that covers the whole framebuffer
        // BeginMode3D's viewport and projection already fit.
        if (w <= 0 || h <= 0 || (x == 0 && y == 0 && w == fbw && h == fbh)) return;
        // Batched shapes are drawn with the viewport and matrices in force at the flush, so
        // pending ones must go out before these change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Half the near plane's height is the near distance times the tangent of half the vertical
        // angle, and the width follows the rect's shape. At 90 degrees top equals NearClip, and an
        // 800 by 1400 rect makes right about 0.57 of that.
        double top = Picking.NearClip * Math.Tan(fieldOfView * 0.5 * Math.PI / 180.0), right = top * w / h;
        Rlgl.Frustum(-right, right, -top, top, Picking.NearClip, Picking.FarClip);
        // Back to the matrix BeginMode3D left selected, with its view untouched. EndMode3D
        // restores the earlier projection, so only the viewport needs undoing by hand.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        _letterboxed = true;
    }

    public void End3D()
    {
        // Ending when no pass is open does nothing.
        if (!_in3D) return;
        if (_gathering) { EndWorld(); return; }
        EndMode();
    }

    private void EndMode()
    {
        CountBatch();
        RL.EndMode3D();
        // EndMode3D has just flushed the world under the narrow viewport, so the full one can
        // return for the UI. Resetting it any earlier would stretch shapes still in the batch.
        if (_letterboxed)
        {
            Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
            _letterboxed = false;
        }
        Rlgl.EnableBackfaceCulling();
        _in3D = false;
    }

    // ---- offscreen ----

    /// <summary>
    /// Pictures are drawn this many times larger and averaged down, which smooths their edges. Two is enough: card
    /// pictures show at well under their own size, and each step up costs the square in software GL's fill.
    /// </summary>
    private const int Supersample = 2;

    public void RenderToTexture(Quillfen.Engine.Rendering.Texture2D target, in CameraData camera, in LightData light, IReadOnlyList<MeshDraw> draws)
    {
        // Inside a frame Begin3D would gather these meshes into the window's world instead of
        // drawing them into the target.
        if (InFrame) throw new InvalidOperationException("offscreen pictures are rendered between frames");
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // The time is added even when rendering throws, and several pictures between two frames
        // add up.
        try { RenderOffscreen(target, camera, light, draws); }
        finally { _offscreenMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    private void RenderOffscreen(Quillfen.Engine.Rendering.Texture2D target, in CameraData camera, in LightData light, IReadOnlyList<MeshDraw> draws)
    {
        // A 120 by 160 picture is drawn at 240 by 320.
        int w = target.Width * Supersample, h = target.Height * Supersample;
        if (!_targets.TryGetValue((w, h), out var rt))
        {
            rt = RL.LoadRenderTexture(w, h);
            _targets[(w, h)] = rt;
        }
        RL.BeginTextureMode(rt);
        // Cleared to full transparency, because Downsample reads alpha as coverage and the bare
        // background must count as none.
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        // Must be set before Begin3D, which reaches BeginMode, where it keeps the window's
        // letterbox off this target.
        _offscreen = true;
        Begin3D(camera, light);
        foreach (var d in draws) DrawMesh(d.Mesh, d.Material, d.World);
        End3D();
        _offscreen = false;
        RL.EndTextureMode();

        // The pixels are copied back to main memory once the target is finished; the finally block
        // frees that copy even if averaging fails.
        var image = RL.LoadImageFromTexture(rt.Texture);
        try
        {
            // Downsample reads four bytes a pixel, and the span's length of w * h * 4 holds only
            // for that layout.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Downsample(new ReadOnlySpan<byte>(image.Data, w * h * 4), w, h, target);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Averages each block of samples into one pixel, weighting colour by coverage so edges do not go dark, and
    /// turns the picture the right way up (GPU rows run bottom to top).
    /// </summary>
    private static void Downsample(ReadOnlySpan<byte> src, int w, int h, Quillfen.Engine.Rendering.Texture2D target)
    {
        var dst = target.Pixels;
        const int n = Supersample * Supersample;
        for (var y = 0; y < target.Height; y++)
        {
            for (var x = 0; x < target.Width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Supersample; sy++)
                {
                    // Rows are read from the far end: with h = 4, output row 0 averages source
                    // rows 3 and 2.
                    var row = h - 1 - (y * Supersample + sy);
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var i = (row * w + x * Supersample + sx) * 4;
                        // One opaque red sample among three empty ones sums to r = 255 and a = 1.
                        // Dividing r by a keeps full red, 255, while alpha is divided by all four
                        // samples: 255 / 4 + 0.5, cut to 64.
                        var sa = src[i + 3] / 255f;
                        r += src[i] * sa; g += src[i + 1] * sa; b += src[i + 2] * sa; a += sa;
                    }
                }
                var o = (y * target.Width + x) * 4;
                // With no coverage the division below would be zero by zero, so the pixel is
                // written as transparent black.
                if (a <= 0f) { dst[o] = dst[o + 1] = dst[o + 2] = dst[o + 3] = 0; continue; }
                dst[o] = (byte)Math.Clamp(r / a + 0.5f, 0f, 255f);
                dst[o + 1] = (byte)Math.Clamp(g / a + 0.5f, 0f, 255f);
                dst[o + 2] = (byte)Math.Clamp(b / a + 0.5f, 0f, 255f);
                dst[o + 3] = (byte)Math.Clamp(a / n * 255f + 0.5f, 0f, 255f);
            }
        }
    }

    // ---- 2D ----

    public void DrawRect(RectF rect, Quillfen.Engine.Rendering.Color color, float cornerRadius = 0f)
    {
        // Shapes that cannot show are dropped before either route is chosen. The shape methods
        // below work the same way: check, then record or draw at once.
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        if (_recording) { _list.Rect(rect, color, cornerRadius); return; }
        RectNow(rect, color, cornerRadius);
    }

    private static void RectNow(RectF rect, Quillfen.Engine.Rendering.Color color, float cornerRadius)
    {
        // A radius of half a pixel or less would not be seen, so the plain rectangle is used.
        if (cornerRadius <= 0.5f) RL.DrawRectangleRec(ToRl(rect), ToRl(color));
        else FillRounded(rect, color, color, cornerRadius);
    }

    public void DrawGradientRect(RectF rect, Quillfen.Engine.Rendering.Color top, Quillfen.Engine.Rendering.Color bottom, float cornerRadius = 0f)
    {
        // Skipped only when both ends are transparent; with one end visible the rect still fades.
        if (rect.Width <= 0 || rect.Height <= 0 || top.A <= 0 && bottom.A <= 0) return;
        if (_recording) { _list.Gradient(rect, top, bottom, cornerRadius); return; }
        GradientNow(rect, top, bottom, cornerRadius);
    }

    private static void GradientNow(RectF rect, Quillfen.Engine.Rendering.Color top, Quillfen.Engine.Rendering.Color bottom, float cornerRadius)
    {
        if (cornerRadius > 0.5f)
        {
            FillRounded(rect, top, bottom, cornerRadius);
            return;
        }
        // Float corners: raylib's own gradient rectangle snaps to whole pixels.
        var t = ToRl(top);
        var b = ToRl(bottom);
        // Flushes first if six more vertices do not fit. It has to come before Begin, so that a
        // flush cannot split the triangles.
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin(DrawMode.Triangles);
        // Two triangles share the diagonal from top left to bottom right. Both run
        // counter-clockwise on screen; the other way round, backface culling would drop them.
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex2f(rect.X, rect.Y);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex2f(rect.X, rect.Bottom);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex2f(rect.Right, rect.Bottom);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex2f(rect.X, rect.Y);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A); Rlgl.Vertex2f(rect.Right, rect.Bottom);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A); Rlgl.Vertex2f(rect.Right, rect.Y);
        Rlgl.End();
    }

    /// <summary>A stroke that stays inside <paramref name="rect"/>, whatever the corner radius.</summary>
    public void DrawRectOutline(RectF rect, Quillfen.Engine.Rendering.Color color, float thickness, float cornerRadius = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || color.A <= 0) return;
        if (_recording) { _list.Outline(rect, color, thickness, cornerRadius); return; }
        OutlineNow(rect, color, thickness, cornerRadius);
    }

    private static void OutlineNow(RectF rect, Quillfen.Engine.Rendering.Color color, float thickness, float cornerRadius)
    {
        // At half the shorter side the stroke already fills the rect, and anything thicker would
        // turn the inner edge inside out: a rect 10 high with thickness 8 gets 5.
        thickness = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) * 0.5f);
        if (cornerRadius <= 0.5f)
        {
            RL.DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(color));
            return;
        }
        var radius = MathF.Min(cornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var seg = CornerSegments(radius);
        // The inner path loses the thickness from its radius too, so the stroke stays even round
        // the corners: radius 8 and thickness 3 give 5 inside. Both paths use the same seg, so
        // their points pair up.
        Shapes.Band(new Shapes.RoundedPath(rect, radius, seg),
            new Shapes.RoundedPath(rect.Inset(thickness), MathF.Max(0f, radius - thickness), seg), color);
    }

    public void DrawCircle(Vector2 center, float radius, Quillfen.Engine.Rendering.Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        if (_recording) { _list.Circle(center, radius, color); return; }
        CircleNow(center, radius, color);
    }

    private static void CircleNow(Vector2 center, float radius, Quillfen.Engine.Rendering.Color color)
    {
        // A square with corners of half its side: the panels vanish and the corner fans make the disc.
        Shapes.FillRounded(new RectF(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), radius, CornerSegments(radius), color, color);
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Quillfen.Engine.Rendering.Color color)
    {
        // Equal angles mean an empty ring, not a full turn; a full ring needs angles 360 degrees
        // apart.
        if (outerRadius <= 0 || color.A <= 0 || startAngle == endAngle) return;
        if (_recording) { _list.Ring(center, innerRadius, outerRadius, startAngle, endAngle, color); return; }
        RingNow(center, innerRadius, outerRadius, startAngle, endAngle, color);
    }

    private static void RingNow(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Quillfen.Engine.Rendering.Color color)
    {
        // Limited to one turn, with the sign kept: 0 to 450 becomes a sweep of 360, and a negative
        // sweep runs the other way.
        var sweep = Math.Clamp(endAngle - startAngle, -360f, 360f);
        // The outer edge, having the longer curve, sets the segment count for both. An inner
        // radius of zero or less closes the ring into a pie slice.
        var seg = CircleSegments(outerRadius, MathF.Abs(sweep));
        Shapes.Band(new Shapes.ArcPath(center, outerRadius, startAngle, sweep, seg),
            new Shapes.ArcPath(center, MathF.Max(0f, innerRadius), startAngle, sweep, seg), color);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Quillfen.Engine.Rendering.Color color)
    {
        if (color.A <= 0) return;
        if (_recording) { _list.Line(from, to, thickness, color); return; }
        LineNow(from, to, thickness, color);
    }

    /// <summary>
    /// Thickness is raised to at least half a pixel, so a line given zero or less is still drawn.
    /// </summary>
    private static void LineNow(Vector2 from, Vector2 to, float thickness, Quillfen.Engine.Rendering.Color color) =>
        RL.DrawLineEx(from, to, MathF.Max(thickness, 0.5f), ToRl(color));

    /// <summary>Draws part of a texture; <paramref name="source"/> is in the texture's pixels.</summary>
    public void DrawTexture(Quillfen.Engine.Rendering.Texture2D texture, RectF source, RectF dest, Quillfen.Engine.Rendering.Color tint)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || tint.A <= 0) return;
        if (_recording) { _list.Texture(texture, source, dest, tint); return; }
        TextureNow(texture, source, dest, tint);
    }

    private void TextureNow(Quillfen.Engine.Rendering.Texture2D texture, RectF source, RectF dest, Quillfen.Engine.Rendering.Color tint)
    {
        RL.DrawTexturePro(Upload(texture), ToRl(source), ToRl(dest), Vector2.Zero, 0f, ToRl(tint));
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Quillfen.Engine.Rendering.Color color) =>
        Text(bold: false, text, position, size, color);

    /// <summary>Text in the bold face; measure it with <see cref="BoldFont"/>.</summary>
    public void DrawBoldText(ReadOnlySpan<char> text, Vector2 position, float size, Quillfen.Engine.Rendering.Color color) =>
        Text(bold: true, text, position, size, color);

    private void Text(bool bold, ReadOnlySpan<char> text, Vector2 position, float size, Quillfen.Engine.Rendering.Color color)
    {
        if (text.IsEmpty || color.A <= 0) return;
        if (_recording) _list.Text(bold, text, position, size, color);
        else (bold ? BoldFont : Font).Draw(text, position, size, ToRl(color));
    }

    public void PushClip(RectF rect)
    {
        if (_recording) { _list.PushClip(rect); return; }
        // A nested clip can only shrink the visible area, never reach outside its parent.
        if (_clipDepth > 0) rect = rect.Intersect(_clips[_clipDepth - 1]);
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        // BeginScissorMode flushes whatever was drawn under the old clip, so those draws are
        // counted first.
        CountBatch();
        _clips[_clipDepth++] = rect;
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_recording) { _list.PopClip(); return; }
        // An extra pop is ignored.
        if (_clipDepth == 0) return;
        _clipDepth--;
        CountBatch();
        // The outermost pop turns clipping off; otherwise the parent's rect, already cut to its
        // own parents, comes back as it was.
        if (_clipDepth == 0) RL.EndScissorMode();
        else ApplyClip(_clips[_clipDepth - 1]);
    }

    private static void ApplyClip(RectF r)
    {
        var (x, y, w, h) = CoveringPixels(r);
        RL.BeginScissorMode(x, y, w, h);
    }

    /// <summary>The whole pixels that cover a rectangle (y down); an empty one still clips everything.</summary>
    private static (int X, int Y, int Width, int Height) CoveringPixels(RectF r)
    {
        // Left and top round down, right and bottom round up: from 10.4 to 20.2 gives x 10 and
        // width 21 - 10 = 11. A negative size becomes 0.
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        return (x0, y0, Math.Max(0, (int)MathF.Ceiling(r.Right) - x0), Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y0));
    }

    private static void FillRounded(RectF rect, Quillfen.Engine.Rendering.Color top, Quillfen.Engine.Rendering.Color bottom, float radius)
    {
        // Beyond half the shorter side the corners would overlap.
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        Shapes.FillRounded(rect, radius, CornerSegments(radius), top, bottom);
    }

    /// <summary>
    /// How far a curve's chords may fall inside the true curve, in pixels. Well under the one-pixel feathered rim, so
    /// no facet shows; the segments needed grow with the square root of the radius, not the radius.
    /// </summary>
    private const float ChordError = 0.2f;

    /// <summary>The widest angle, in radians, one segment of a curve of this radius may span.</summary>
    private static float SegmentAngle(float radius) =>
        radius <= ChordError ? MathF.PI : 2f * MathF.Acos(1f - ChordError / radius);

    /// <summary>
    /// Segments for a quarter turn. Radius 10 allows about 0.40 radians each, so 1.571 / 0.40
    /// rounds up to 4; radius 40 needs 8. SegmentAngle caps tiny radii at half a turn, and the
    /// minimum of 2 then applies.
    /// </summary>
    private static int CornerSegments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / SegmentAngle(radius)), 2, 40);

    /// <summary>
    /// The sweep must not be negative, so RingNow passes its absolute value. A full turn at radius
    /// 10 comes to 16 segments.
    /// </summary>
    private static int CircleSegments(float radius, float sweepDegrees) =>
        Math.Clamp((int)MathF.Ceiling(sweepDegrees * (MathF.PI / 180f) / SegmentAngle(radius)), 4, 180);

    // ---- sprite batches ----

    private Vector3 _spriteRight = Vector3.UnitX, _spriteUp = Vector3.UnitY;

    private void SpriteAxes(in CameraData camera)
    {
        var forward = camera.Target - camera.Position;
        // A camera placed on its own target has no direction, so it is taken to look along
        // negative Z.
        if (forward.LengthSquared() < 1e-12f) forward = -Vector3.UnitZ;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(forward, camera.Up);
        // Looking along the up vector makes the cross product zero, and normalising that would
        // give NaN. Looking straight down with Y up, the fallback gives right as negative X and up
        // as positive Z.
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(forward, Vector3.UnitZ);
        _spriteRight = Vector3.Normalize(right);
        // Both inputs are unit length and at right angles, so the result needs no normalising.
        _spriteUp = Vector3.Cross(_spriteRight, forward);
    }

    /// <summary>
    /// All quads in as few batches as the buffer allows (usually one draw call): in the 3D pass they face the
    /// camera and test depth without writing it, so they never hide each other; otherwise they are window pixels.
    /// </summary>
    public void DrawSprites(Quillfen.Engine.Rendering.Texture2D texture, ReadOnlySpan<SpriteQuad> quads, bool additive)
    {
        if (quads.IsEmpty) return;
        if (_gathering) { GatherSprites(texture, quads, additive); return; }
        // The list holds only 2D work, so sprites inside a 3D pass skip it even while a frame
        // records.
        if (_recording && !_in3D) { _list.Sprites(texture, quads, additive); return; }
        SpritesNow(texture, quads, additive);
    }

    private void SpritesNow(Quillfen.Engine.Rendering.Texture2D texture, ReadOnlySpan<SpriteQuad> quads, bool additive)
    {
        var tex = Upload(texture);
        var right = _in3D ? _spriteRight : Vector3.UnitX;
        var up = _in3D ? _spriteUp : -Vector3.UnitY; // window y runs down
        // Depth writing and blending apply to whatever is in the batch when it is flushed, so
        // earlier shapes go out before either changes.
        Rlgl.DrawRenderBatchActive();
        if (_in3D) Rlgl.DisableDepthMask();
        if (additive) RL.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(tex.Id);
        const int chunk = 512;
        for (var start = 0; start < quads.Length; start += chunk)
        {
            var end = Math.Min(quads.Length, start + chunk);
            // Each chunk is checked for room outside Begin and End, so a flush cannot fall inside
            // a run of quads: 1200 quads go as 512, 512 and 176.
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i < end; i++)
            {
                ref readonly var q = ref quads[i];
                var h = q.Size * 0.5f;
                var (sin, cos) = MathF.SinCos(q.Rotation);
                // a and b are the quad's half width and half height as vectors, turned by Rotation
                // in radians. With size 2 and no rotation they are exactly right and up, and the
                // corners lie at the centre plus or minus each.
                var a = (right * cos + up * sin) * h;
                var b = (up * cos - right * sin) * h;
                var c = ToRl(q.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Corners run top left, bottom left, bottom right, top right, with the texture's
                // first row at the top.
                Rlgl.TexCoord2f(0f, 0f); Vertex(q.Center - a + b);
                Rlgl.TexCoord2f(0f, 1f); Vertex(q.Center - a - b);
                Rlgl.TexCoord2f(1f, 1f); Vertex(q.Center + a - b);
                Rlgl.TexCoord2f(1f, 0f); Vertex(q.Center + a + b);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // The sprites must leave the batch while their own blending and depth settings still hold;
        // only then are these restored.
        Rlgl.DrawRenderBatchActive();
        if (additive) RL.EndBlendMode();
        if (_in3D) Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // ---- uploads ----

    private GpuMesh Upload(Quillfen.Engine.Rendering.Mesh mesh)
    {
        var gpu = mesh.BackendHandle as GpuMesh;
        // A copy made by another renderer is in that renderer's list and is its to free, so this
        // one makes its own.
        if (gpu != null && gpu.Renderer != this) gpu = null;
        if (gpu != null && mesh.BackendVersion == mesh.Version) return gpu;
        // Whole triangles only: 7 indices give 2, and the last index is dropped.
        var triangles = mesh.Indices.Length / 3;
        if (gpu != null && gpu.Mesh.VertexCount == mesh.VertexCount && gpu.Mesh.TriangleCount == triangles)
        {
            // Same shape of data: refill the buffers in place.
            Fill(ref gpu.Mesh, mesh);
            var m = gpu.Mesh;
            // Sizes are in bytes: 12 for a position or normal, 8 for a texture coordinate, 4 for a
            // colour and 6 for a triangle of 16-bit indices. 100 vertices take 1200, 800, 1200 and
            // 400.
            RL.UpdateMeshBuffer(m, RlMesh.VboIdIndexVertices, m.Vertices, m.VertexCount * 12, 0);
            RL.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords, m.TexCoords, m.VertexCount * 8, 0);
            RL.UpdateMeshBuffer(m, RlMesh.VboIdIndexNormals, m.Normals, m.VertexCount * 12, 0);
            RL.UpdateMeshBuffer(m, RlMesh.VboIdIndexColors, m.Colors, m.VertexCount * 4, 0);
            RL.UpdateMeshBuffer(m, RlMesh.VboIdIndexIndices, m.Indices, triangles * 6, 0);
            mesh.BackendVersion = mesh.Version;
            return gpu;
        }
        // Buffers of another size cannot be refilled, so the old copy is freed and leaves the
        // list; if it stayed, Dispose would free it a second time.
        if (gpu != null)
        {
            RL.UnloadMesh(gpu.Mesh);
            _meshes.Remove(gpu);
        }
        var rm = new RlMesh(mesh.VertexCount, triangles);
        // These arrays come from raylib's allocator and stay after the upload. Fill writes into
        // them again on a refill, and UnloadMesh frees them along with the GPU buffers.
        rm.AllocVertices();
        rm.AllocTexCoords();
        rm.AllocNormals();
        rm.AllocColors();
        rm.AllocIndices();
        Fill(ref rm, mesh);
        RL.UploadMesh(ref rm, false);
        gpu = new GpuMesh(this, mesh, rm);
        _meshes.Add(gpu);
        mesh.BackendHandle = gpu;
        mesh.BackendVersion = mesh.Version;
        return gpu;
    }

    private static void Fill(ref RlMesh rm, Quillfen.Engine.Rendering.Mesh mesh)
    {
        var n = mesh.VertexCount;
        mesh.Positions.AsSpan().CopyTo(new Span<Vector3>(rm.Vertices, n));
        var normals = new Span<Vector3>(rm.Normals, n);
        // Normals and colours are used only when there is one for each vertex, else all become
        // straight up or white. Texture coordinates may run short, and the rest stay zero.
        if (mesh.Normals.Length >= n) mesh.Normals.AsSpan(0, n).CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        var uvs = new Span<Vector2>(rm.TexCoords, n);
        uvs.Clear();
        mesh.Uvs.AsSpan(0, Math.Min(n, mesh.Uvs.Length)).CopyTo(uvs);
        var colors = new Span<RlColor>(rm.Colors, n);
        if (mesh.Colors is { } cs && cs.Length >= n)
            for (var i = 0; i < n; i++) colors[i] = ToRl(cs[i]);
        else colors.Fill(new RlColor(255, 255, 255, 255));
        mesh.Indices.AsSpan(0, rm.TriangleCount * 3).CopyTo(new Span<ushort>(rm.Indices, rm.TriangleCount * 3));
    }

    private RlTexture Upload(Quillfen.Engine.Rendering.Texture2D texture)
    {
        var gpu = texture.BackendHandle as GpuTexture;
        if (gpu != null && gpu.Renderer != this) gpu = null;
        if (gpu == null)
        {
            // The pixels are pinned only while raylib copies them to the GPU. The Image merely
            // borrows them, so it must not be unloaded.
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = new GpuTexture(this, texture, RL.LoadTextureFromImage(image));
            }
            RL.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
            _textures.Add(gpu);
            texture.BackendHandle = gpu;
            texture.BackendVersion = texture.Version;
        }
        else if (texture.BackendVersion != texture.Version)
        {
            // Refills the existing texture in its original size and format, so a new version may
            // change pixels but not dimensions.
            fixed (byte* p = texture.Pixels) RL.UpdateTexture(gpu.Texture, p);
            texture.BackendVersion = texture.Version;
        }
        if (gpu.Smooth != texture.Smooth)
        {
            gpu.Smooth = texture.Smooth;
            RL.SetTextureFilter(gpu.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        return gpu.Texture;
    }

    /// <summary>Frees GPU copies whose engine object is gone.</summary>
    private void SweepCollected()
    {
        // Runs from EndFrame, on the thread that draws, because freeing needs the GL context,
        // which a finalizer's thread would not have. Each gap is filled with the last entry; going
        // backwards, that entry has already been checked.
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Owner.TryGetTarget(out _)) continue;
            RL.UnloadMesh(_meshes[i].Mesh);
            _meshes[i] = _meshes[^1];
            _meshes.RemoveAt(_meshes.Count - 1);
        }
        for (var i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Owner.TryGetTarget(out _)) continue;
            RL.UnloadTexture(_textures[i].Texture);
            _textures[i] = _textures[^1];
            _textures.RemoveAt(_textures.Count - 1);
        }
    }

    public void Dispose()
    {
        // Later calls do nothing. The first must come while the GL context still exists, since
        // nearly all that follows frees GPU objects.
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes) RL.UnloadMesh(m.Mesh);
        foreach (var t in _textures) RL.UnloadTexture(t.Texture);
        foreach (var rt in _targets.Values) RL.UnloadRenderTexture(rt);
        DisposeWorld();
        DisposeRetained();
        _targets.Clear();
        _meshes.Clear();
        _textures.Clear();
        if (BoldFont != Font) BoldFont.Dispose();
        Font.Dispose();
        // Passing null returns rlgl to its own batch. This must come before ours is freed, or rlgl
        // would go on using released memory.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        System.Runtime.InteropServices.NativeMemory.Free(_batch);
        // Only the Maps array is freed: the shader is unloaded on its own and the white texture is
        // raylib's.
        RL.MemFree(_material.Maps);
        RL.UnloadShader(_shader);
        // Another renderer may have taken the window over, and its registration must stay.
        if (_window.Renderer == this) _window.Renderer = null;
    }

    internal static RlColor ToRl(Quillfen.Engine.Rendering.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// v is a copy on the stack, so its address can be passed without pinning.
    /// </summary>
    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    private sealed class GpuMesh(RaylibRenderer renderer, Quillfen.Engine.Rendering.Mesh owner, RlMesh mesh)
    {
        public readonly RaylibRenderer Renderer = renderer;
        /// <summary>
        /// A strong reference would keep the mesh alive through the renderer's list, and the sweep
        /// would never find it gone.
        /// </summary>
        public readonly WeakReference<Quillfen.Engine.Rendering.Mesh> Owner = new(owner);
        public RlMesh Mesh = mesh;
    }

    private sealed class GpuTexture(RaylibRenderer renderer, Quillfen.Engine.Rendering.Texture2D owner, RlTexture texture)
    {
        public readonly RaylibRenderer Renderer = renderer;
        public readonly WeakReference<Quillfen.Engine.Rendering.Texture2D> Owner = new(owner);
        public readonly RlTexture Texture = texture;
        /// <summary>
        /// Null until the filter is first set, so it matches neither setting and the first upload
        /// always sets one.
        /// </summary>
        public bool? Smooth;
    }
}
