/*
 * Checks the queue of offscreen pictures that RenderSystem.Draw works through before it begins the
 * frame itself. A request is enqueued, rendered by a renderer that can draw to a texture, then
 * marked done and announced through Completed; it is also completed when the renderer cannot do
 * so. OffscreenLog writes the calls down as strings, so a test can compare the whole order over
 * several frames. Tests that need one request per frame set the time budget to zero.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.UI;

namespace Quillfen.Engine.Tests.Rendering;

public class TextureRenderTests
{
    /// <summary>
    /// Hands over camera and draws at once, unlike the requests below that build them in a
    /// callback. The picture's content does not matter, since the tests look at order, completion
    /// and version.
    /// </summary>
    private static TextureRenderRequest Request(Texture2D target) =>
        new(target, new CameraData(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY, 30f, Color.Clear, Color.Clear),
            new LightData(-Vector3.UnitY, Color.White, Color.Black), [new MeshDraw(MeshFactory.Sphere(1f, 8, 4), new Material(), Matrix4x4.Identity)]);

    /// <summary>Draws offscreen into a recorded order, next to the frame's own calls.</summary>
    private sealed class OffscreenLog(List<string> calls) : IRenderer, ITextureRenderer
    {
        /// <summary>
        /// Needed only to answer ScreenSize and MeasureText, which must return something.
        /// </summary>
        private readonly NullRenderer _inner = new();
        public Vector2 ScreenSize => _inner.ScreenSize;
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => _inner.MeasureText(text, size);
        /// <summary>
        /// Of the drawing calls, just this one, EndFrame and RenderToTexture leave an entry; the
        /// others are empty so that the list shows order and nothing else.
        /// </summary>
        public void BeginFrame(Color clear) => calls.Add("frame");
        public void Begin3D(in CameraData camera, in LightData light) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
        public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
        public void End3D() { }
        public void DrawRect(RectF rect, Color color, float cornerRadius = 0f) { }
        public void DrawGradientRect(RectF rect, Color top, Color bottom, float cornerRadius = 0f) { }
        public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
        public void DrawCircle(Vector2 center, float radius, Color color) { }
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public void EndFrame() => calls.Add("end");
        /// <summary>
        /// The target's name tells requests apart in the log. No pixel is touched here, so a raised
        /// Version on the target has to come from the code that runs the queue.
        /// </summary>
        public void RenderToTexture(Texture2D target, in CameraData camera, in LightData light, IReadOnlyList<MeshDraw> draws) => calls.Add("offscreen " + target.Name);
    }

    [Fact]
    public void Requests_render_once_before_the_next_frame_and_complete_with_a_new_texture_version()
    {
        var calls = new List<string>();
        var system = new RenderSystem();
        var target = new Texture2D(8, 8) { Name = "icon" };
        var request = Request(target);
        var completed = 0;
        request.Completed += _ => completed++;
        system.TextureRenders.Enqueue(request);
        // The same request goes in twice on purpose; the log must show it rendered once.
        system.TextureRenders.Enqueue(request);

        // Each frame gets a new renderer over the same list, so the calls of both frames end up in
        // one sequence.
        system.Draw(new OffscreenLog(calls));
        system.Draw(new OffscreenLog(calls));

        Assert.Equal(["offscreen icon", "frame", "end", "frame", "end"], calls);
        Assert.True(request.IsDone);
        Assert.Equal(1, completed);
        Assert.Equal(1, target.Version);
        // A finished request is not taken again.
        system.TextureRenders.Enqueue(request);
        Assert.Equal(0, system.TextureRenders.PendingCount);
    }

    [Fact]
    public void A_prepared_request_makes_its_meshes_only_when_the_queue_reaches_it_and_once()
    {
        var calls = new List<string>();
        // The nested braces set the budget on the queue RenderSystem already made; they do not
        // replace the queue.
        var system = new RenderSystem { TextureRenders = { BudgetMilliseconds = 0 } }; // one picture a frame
        // Filled by the callbacks, so it shows which ones have run and in what order.
        var prepared = new List<string>();
        TextureRenderRequest Prepared(string name) =>
            new(new Texture2D(8, 8) { Name = name }, new LightData(-Vector3.UnitY, Color.White, Color.Black), () =>
            {
                prepared.Add(name);
                var draws = new[] { new MeshDraw(MeshFactory.Sphere(1f, 8, 4), new Material(), Matrix4x4.Identity) };
                // Camera and draws come back together, which is why this form of request takes
                // only the target and the light up front.
                return (new CameraData(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY, 30f, Color.Clear, Color.Clear), draws);
            });
        var a = Prepared("a");
        var b = Prepared("b");
        system.TextureRenders.Enqueue(a);
        system.TextureRenders.Enqueue(b);
        Assert.Empty(prepared); // asking costs nothing

        system.Draw(new OffscreenLog(calls));
        Assert.Equal(["a"], prepared);
        system.Draw(new OffscreenLog(calls));
        Assert.Equal(["a", "b"], prepared);
        // Reading Draws after the render must hand back what was prepared. The same check before
        // and after it shows that the read does not run the callback again.
        Assert.Single(b.Draws);
        Assert.Equal(["a", "b"], prepared);
        Assert.Equal(["offscreen a", "frame", "end", "offscreen b", "frame", "end"], calls);
    }

    [Fact]
    public void A_renderer_that_cannot_draw_offscreen_completes_the_request_and_leaves_the_target_alone()
    {
        var system = new RenderSystem();
        var target = new Texture2D(4, 4);
        var request = Request(target);
        system.TextureRenders.Enqueue(request);

        system.Draw(new RecordingRenderer(new Vector2(100, 100)));

        // Done does not mean drawn: whoever waits on the request is released, and the version
        // still at 0 shows that the target got no picture.
        Assert.True(request.IsDone);
        Assert.Equal(0, target.Version);
        // Each pixel takes four values with alpha last, so i * 4 + 3 runs from 3 to 63 over the 16
        // pixels. Zero alpha means they are as transparent as when the texture was made.
        Assert.All(Enumerable.Range(0, 16), i => Assert.Equal(0, target.Pixels[i * 4 + 3]));
    }

    [Fact]
    public void A_request_made_while_completing_waits_for_the_next_frame()
    {
        var system = new RenderSystem();
        var renderer = new NullRenderer();
        var first = Request(new Texture2D(4, 4));
        var second = Request(new Texture2D(4, 4));
        // Enqueues while the queue is in the middle of completing a request, so the queue must
        // allow being added to at that moment.
        first.Completed += _ => system.TextureRenders.Enqueue(second);
        system.TextureRenders.Enqueue(first);

        system.Draw(renderer);
        // A count of 2 would mean the new request was taken in the same pass. Without this limit,
        // a handler that always asks again could keep one frame from ending.
        Assert.Equal(1, renderer.TexturesRendered);
        Assert.False(second.IsDone);

        system.Draw(renderer);
        Assert.Equal(2, renderer.TexturesRendered);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void Over_budget_the_rest_wait_for_later_frames_one_at_least_each_frame_in_order()
    {
        var calls = new List<string>();
        var system = new RenderSystem();
        // A budget of zero is used up as soon as the first request is done, yet that first one
        // still goes through, so the queue cannot stall.
        system.TextureRenders.BudgetMilliseconds = 0;
        var requests = new[] { "a", "b", "c" }.Select(n => Request(new Texture2D(4, 4) { Name = n })).ToList();
        foreach (var r in requests) system.TextureRenders.Enqueue(r);

        system.Draw(new OffscreenLog(calls));
        // ToList above matters here: it fixes the three request objects, where a lazy query would
        // make new ones on each pass.
        Assert.Equal([true, false, false], requests.Select(r => r.IsDone));
        system.Draw(new OffscreenLog(calls));
        system.Draw(new OffscreenLog(calls));

        // Three requests take three frames, in the order they were asked for, each ahead of its
        // own frame.
        Assert.Equal(["offscreen a", "frame", "end", "offscreen b", "frame", "end", "offscreen c", "frame", "end"], calls);
        Assert.All(requests, r => Assert.True(r.IsDone));
    }
}
