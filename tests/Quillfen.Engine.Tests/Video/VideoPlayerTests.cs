/*
 * Checks video playback and the procedural clip it draws: how a play-through ends, single
 * stepping, clock choice, element fades, camera framing, load errors and allocation. Setup loads
 * the shared Clip into a VideoPlayer on a fresh TestGame and logs its two events into one list, so
 * their order can be compared. Tests then move time with game.Step or by setting Time directly.
 * The framing tests draw into a RecordingRenderer and read its lists back, so no real screen is
 * needed.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;
using Quillfen.Engine.Tests.Timeline;
using Quillfen.Engine.Video;

namespace Quillfen.Engine.Tests.Video;

public class VideoPlayerTests
{
    /// <summary>
    /// Several tests lean on details here. The circle must stay first, because the fade test
    /// indexes elements[0]. The ring has no start, end or fade, so it is visible both at 0 and at
    /// 3, where the camera test looks. The text starts at 1.5 without an end and is still drawn at
    /// 3. The comma after the last element also needs a loader that accepts trailing commas.
    /// </summary>
    private const string Clip = """
        { "$type": "ProceduralClip", "duration": 3, "backgroundTop": "#102040", "backgroundBottom": "#000000",
          "elements": [
            { "shape": "Circle", "at": [540, 960], "radius": 100, "color": "#FFCC00", "start": 0, "end": 2, "fadeIn": 0.5, "fadeOut": 1 },
            { "shape": "Ring", "at": [540, 960], "radius": 200, "thickness": 20, "color": "#FFFFFF" },
            { "shape": "Rect", "at": [100, 100], "to": [300, 100], "size": [50, 50], "color": "#FF0000", "start": 1, "end": 3 },
            { "shape": "Text", "at": [540, 1500], "text": "Meanwhile...", "textSize": 80, "color": "#FFFFFF", "start": 1.5 },
          ],
          "camera": [ { "time": 0, "at": [540, 960] }, { "time": 3, "at": [540, 760], "zoom": 2 } ] }
        """;

    /// <summary>
    /// The handlers are attached before Prepare, so an event raised while loading would show up in
    /// the list too. The player is left unstarted: a test that needs it running calls Play itself.
    /// </summary>
    private static (TestGame Game, VideoPlayer Player, List<string> Events) Setup(bool loop = false)
    {
        var game = new TestGame();
        var player = game.Create("Screen").AddComponent<VideoPlayer>();
        var events = new List<string>();
        player.LoopPointReached += _ => events.Add("loop point");
        player.Finished += _ => events.Add("finished");
        player.Prepare(InlineContent.Load<ProceduralClip>(Clip, "Videos/Test"));
        player.IsLooping = loop;
        return (game, player, events);
    }

    /// <summary>
    /// Actions are words split on spaces and run in order. In "skip skip end" only the first skip
    /// adds an event, as the play-through is over by then; in "end play end" a new Play opens a
    /// second play-through, which finishes again.
    /// </summary>
    [Theory]
    [InlineData("end", false, new[] { "loop point", "finished" })]
    [InlineData("skip", false, new[] { "finished" })]
    [InlineData("end skip", false, new[] { "loop point", "finished" })]
    [InlineData("skip skip end", false, new[] { "finished" })]
    [InlineData("end", true, new[] { "loop point", "loop point", "loop point" })]   // looping never finishes on its own
    [InlineData("end skip", true, new[] { "loop point", "loop point", "loop point", "finished" })]
    [InlineData("stop end", false, new string[0])]                                  // a stop is not a finish
    [InlineData("end play end", false, new[] { "loop point", "finished", "loop point", "finished" })]
    public void EndingOrSkippingFinishesOncePerPlayThrough(string actions, bool loop, string[] expected)
    {
        var (game, player, events) = Setup(loop);
        player.Play();
        foreach (var a in actions.Split(' '))
        {
            switch (a)
            {
                // 600 frames are ten seconds against a clip of three. A looping player passes its
                // end at 3, 6 and 9, hence three loop points; one that does not loop passes it
                // once.
                case "end": game.Step(60 * 10); break;
                case "skip": player.Skip(); break;
                case "stop": player.Stop(); break;
                case "play": player.Play(); break;
            }
        }

        Assert.Equal(expected, events);
    }

    [Fact]
    public void StepOneFrameShowsTheNextFrameAndStaysPaused()
    {
        var (game, player, _) = Setup();

        player.StepOneFrame();
        // Half a second more goes by. A player that kept running would end near 0.5 instead of at
        // a single FrameStep.
        game.Step(30);

        Assert.False(player.IsPlaying);
        Assert.Equal(VideoPlayer.FrameStep, player.Time, 6);
    }

    [Fact]
    public void RunsOnRealTimeUnderAPausedGame()
    {
        var (game, player, _) = Setup();
        player.Play();
        // With game time halted, the player can only move if it reads the unscaled clock.
        game.Host.Time.Pause("Popup");

        game.Step(60);

        // Rounding to two decimals is finer than one frame of about 0.017 s, so even one lost
        // frame fails.
        Assert.Equal(1, player.Time, 2);
    }

    /// <summary>
    /// The circle lives from 0 to 2 with fadeIn 0.5 and fadeOut 1. At 0.25 it is 0.25 / 0.5 = 0.5
    /// visible; at 1.5 it has (2 - 1.5) / 1 = 0.5 left. At 1.0 the fade-in is over and the fade-out
    /// is just starting, so alpha is full.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]      // fading in from nothing
    [InlineData(0.25, 0.5f)]
    [InlineData(1.0, 1f)]
    [InlineData(1.5, 0.5f)]    // fading out over the last second
    [InlineData(2.0, 0f)]
    [InlineData(2.5, 0f)]      // gone after its end
    public void ElementsFadeInAndOut(double time, float alpha)
    {
        var clip = InlineContent.Load<ProceduralClip>(Clip, "Videos/Test");

        Assert.Equal(alpha, clip.ElementAlpha(clip.elements[0], (float)time), 4);
    }

    [Fact]
    public void TheCameraPansAndZoomsTheFrame()
    {
        var (_, player, _) = Setup();
        var start = new RecordingRenderer();
        var end = new RecordingRenderer();
        var dest = new RectF(0, 0, 540, 960);   // half size: frame units are scaled by 0.5

        player.Draw(start, dest, 1f);
        // Setting Time jumps straight to the last camera key without playing. The first key gives
        // no zoom and frames at 1, which is why the ring measures 200 × 0.5 = 100 there.
        player.Time = 3;
        player.Draw(end, dest, 1f);

        Assert.Empty(start.Circles);                                    // the circle is still fully faded at 0
        Assert.Equal((new Vector2(270, 480), 100f), start.Rings[0]);    // the frame's centre, half size
        Assert.Equal((new Vector2(270, 680), 200f), end.Rings[0]);      // looked 200 up and zoomed 2×: it drops by 200 × 0.5 × 2
        Assert.Contains("Meanwhile...", end.Texts);
        Assert.Equal(1, end.Clips);
    }

    [Fact]
    public void TheSurfaceDrawsThePlayersFrameOverItsRectWithItsAlpha()
    {
        var (_, player, _) = Setup();
        var surface = new VideoSurface("Film") { Player = player };
        var renderer = new RecordingRenderer();
        var rect = new RectF(10, 20, 540, 960);

        // The player was never started, so this draws time 0, where the ring is already visible.
        surface.OnDraw(new Quillfen.Engine.UI.WidgetDrawArgs(renderer, rect, 0.5f, true, 1f, 0));

        Assert.Equal([rect], renderer.ClipRects);
        Assert.Equal(0.5f, renderer.RingAlphas[0], 4);   // the ring's own colour is opaque
    }

    /// <summary>
    /// Each row breaks one rule and expects the path of the field at fault, with its index.
    /// Thickness 9 exceeds radius 5, end 5 lies past duration 2, and for camera keys out of order
    /// the later entry, camera[1], is blamed.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "ProceduralClip", "duration": 0 }""", "duration")]
    [InlineData("""{ "$type": "ProceduralClip", "duration": 2, "elements": [ { "shape": "Rect", "at": [0, 0] } ] }""", "elements[0].size")]
    [InlineData("""{ "$type": "ProceduralClip", "duration": 2, "elements": [ { "shape": "Ring", "at": [0, 0], "radius": 5, "thickness": 9 } ] }""", "elements[0].thickness")]
    [InlineData("""{ "$type": "ProceduralClip", "duration": 2, "elements": [ { "shape": "Text", "at": [0, 0] } ] }""", "elements[0].text")]
    [InlineData("""{ "$type": "ProceduralClip", "duration": 2, "elements": [ { "shape": "Circle", "at": [0], "radius": 3 } ] }""", "elements[0].at")]
    [InlineData("""{ "$type": "ProceduralClip", "duration": 2, "elements": [ { "shape": "Circle", "at": [0, 0], "radius": 3, "end": 5 } ] }""", "elements[0].end")]
    [InlineData("""{ "$type": "ProceduralClip", "duration": 2, "elements": [ { "shape": "Star", "at": [0, 0] } ] }""", "elements[0].shape")]
    [InlineData("""{ "$type": "ProceduralClip", "duration": 2, "camera": [ { "time": 1, "at": [0, 0] }, { "time": 0.5, "at": [0, 0] } ] }""", "camera[1].time")]
    [InlineData("""{ "$type": "ProceduralClip", "duration": 2, "camera": [ { "time": 1, "at": [0, 0], "zoom": 0 } ] }""", "camera[0].zoom")]
    public void BadClipsNameTheField(string json, string field)
    {
        var e = InlineContent.Error(json, "Videos/Bad");

        Assert.Equal("Videos/Bad.json", e.File);
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void DrawingAFrameAllocatesNothing()
    {
        var (_, player, _) = Setup();
        // RecordingRenderer would not do here: its lists and ToString allocate and would be
        // counted against the player.
        var renderer = new NullRenderer();
        // At 2 the ring, the moving rectangle and the text are all inside their time spans, so the
        // measured frame covers those three shapes.
        player.Time = 2;

        long bytes = SteadyAllocation.Measure(() => player.Draw(renderer, new RectF(0, 0, 540, 960), 1f), 200);

        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Keeps circles, rings, texts and clip pushes in draw order, so index 0 is the first one
    /// drawn. The other calls do nothing, so backgrounds and rectangles leave no trace in the
    /// lists.
    /// </summary>
    private sealed class RecordingRenderer : IRenderer
    {
        public List<(Vector2, float)> Circles { get; } = [];
        public List<(Vector2, float)> Rings { get; } = [];
        public List<string> Texts { get; } = [];
        public int Clips { get; private set; }
        public Vector2 ScreenSize => new(540, 960);
        /// <summary>
        /// A fixed rule instead of a font: half the size per character. "Meanwhile..." has 12
        /// characters, so at size 80 it measures 480 by 80.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.5f, size);
        public void BeginFrame(Color clear) { }
        public void Begin3D(in CameraData camera, in LightData light) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
        public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
        public void End3D() { }
        public void DrawRect(RectF rect, Color color, float cornerRadius = 0) { }
        public void DrawGradientRect(RectF rect, Color top, Color bottom, float cornerRadius = 0) { }
        public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0) { }
        public void DrawCircle(Vector2 center, float radius, Color color) => Circles.Add((center, radius));
        public List<float> RingAlphas { get; } = [];
        public List<RectF> ClipRects { get; } = [];
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color)
        {
            // Only the outer radius is kept, and it is what the clip's radius maps to. Both lists
            // grow together, so an index means the same ring in each.
            Rings.Add((center, outerRadius));
            RingAlphas.Add(color.A);
        }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) { }
        /// <summary>
        /// A span cannot be stored in a list, so the text is copied into a string.
        /// </summary>
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) => Texts.Add(text.ToString());
        public void PushClip(RectF rect) { Clips++; ClipRects.Add(rect); }
        public void PopClip() { }
        public void EndFrame() { }
    }
}
