/*
 * Checks how StillWorld splits a scene's draws into a kept picture and live ones, and when that
 * picture has to be painted again. Scene stands in for the backend: each frame calls Begin, Add
 * for each draw, End, and then MarkPainted if NeedsRepaint is set. Draws are asked about by the
 * order they were added, so in Scene index 0 is the wall and 1 the figure. Tests of change start
 * from Settled, where both draws are already cached, then alter one thing and look at what is
 * repainted.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Tests.Rendering;

public class StillWorldTests
{
    private static readonly Vector2 Screen = new(540, 960);
    private static readonly CameraData Camera = new(new Vector3(0, 1.5f, 6), new Vector3(0, 1, 0), Vector3.UnitY, 40f, Color.White, Color.Black);

    /// <summary>A room wall and a figure, as a scene draws them in the same order each frame.</summary>
    public sealed class Scene
    {
        /// <summary>
        /// Made once and reused, so one frame differs from the last only where a test changes
        /// something, and Frame has no meshes or materials to create.
        /// </summary>
        public readonly Mesh Wall = MeshFactory.Box(new Vector3(4, 3, 0.1f));
        public readonly Mesh Figure = MeshFactory.Box(new Vector3(0.5f, 1.7f, 0.3f));
        public readonly Material WallMaterial = new(new Color(0.6f, 0.5f, 0.4f));
        public readonly Material FigureMaterial = new(new Color(0.9f, 0.3f, 0.4f));
        public Matrix4x4 FigureWorld = Matrix4x4.CreateTranslation(0, 0.85f, 1);
        /// <summary>
        /// Starts as the shared camera. A test moves it through "with", which makes a new value and
        /// leaves the shared one as it was.
        /// </summary>
        public CameraData Camera = StillWorldTests.Camera;
        /// <summary>
        /// When false the second Add is skipped, so Count falls to 1 and index 1 no longer names a
        /// draw.
        /// </summary>
        public bool WithFigure = true;
        public readonly StillWorld World = new();

        /// <summary>One frame; paints when asked, as the backend does. Returns whether it painted.</summary>
        public bool Frame()
        {
            World.Begin(Camera, Screen);
            World.Add(Wall, WallMaterial, Matrix4x4.CreateTranslation(0, 1.5f, -2));
            if (WithFigure) World.Add(Figure, FigureMaterial, FigureWorld);
            World.End();
            // NeedsRepaint is read after End, once the whole frame is known. MarkPainted clears
            // it; without that call the next frames would ask for the same paint again.
            if (!World.NeedsRepaint) return false;
            World.MarkPainted();
            return true;
        }

        /// <summary>
        /// Returns how many of the n frames painted, not how many ran.
        /// </summary>
        public int Frames(int n)
        {
            var painted = 0;
            for (var i = 0; i < n; i++) if (Frame()) painted++;
            return painted;
        }
    }

    private static Scene Settled()
    {
        var s = new Scene();
        // The first frame only introduces the draws; they must then repeat unchanged StillFrames
        // times, which makes StillFrames + 1 frames before they are cached.
        s.Frames(StillWorld.StillFrames + 1);
        Assert.True(s.World.IsStill(0) && s.World.IsStill(1));
        Assert.Equal(0, s.Frames(10)); // nothing changes: nothing is painted again
        return s;
    }

    [Fact]
    public void Unchanged_opaque_draws_become_still_and_are_painted_once()
    {
        var s = new Scene();
        s.Frame();
        Assert.False(s.World.IsStill(0));
        s.Frames(StillFrames - 1);
        // StillFrames frames have run by now, counting the first, and that is still one short.
        Assert.False(s.World.IsCached(0));
        Assert.True(s.Frame()); // the frame they turn still
        Assert.True(s.World.IsCached(0) && s.World.IsCached(1));
        Assert.Equal(0, s.Frames(100));
    }

    private const int StillFrames = StillWorld.StillFrames;

    /// <summary>
    /// A new texture starts out transparent. Filling it keeps the material opaque, so the row tests
    /// the swap itself and not a loss of opacity.
    /// </summary>
    private static Texture2D Opaque(Texture2D t)
    {
        t.Fill(Color.White);
        return t;
    }

    /// <summary>
    /// The camera row alone keeps the figure cached: both draws shift on screen but neither has
    /// changed in the world, so the picture is repainted with the same members. In the other rows
    /// the figure itself changes or goes, and it drops out.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool> Changes => new()
    {
        // what changes, how, whether the figure stays in the cached picture
        { "colour", s => s.FigureMaterial.Color = new Color(0.2f, 0.8f, 0.4f), false },
        { "emission (a glow fading in)", s => s.FigureMaterial.Emission = new Color(0.1f, 0.1f, 0f), false },
        { "texture swapped in", s => s.FigureMaterial.Texture = Opaque(new Texture2D(2, 2)), false },
        { "mesh rewritten", s => s.Figure.MarkChanged(), false },
        { "a fast move", s => s.FigureWorld *= Matrix4x4.CreateTranslation(0.3f, 0, 0), false },
        { "the camera moves", s => s.Camera = s.Camera with { Position = s.Camera.Position + new Vector3(0.2f, 0, 0) }, true },
        { "the figure is gone", s => s.WithFigure = false, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_cached_draw_paints_the_picture_again(string what, Action<Scene> change, bool figureStaysCached)
    {
        var s = Settled();
        change(s);
        Assert.True(s.Frame(), what);
        // The Count check comes first because index 1 does not exist once the figure is gone.
        Assert.Equal(figureStaysCached, s.World.Count > 1 && s.World.IsCached(1));
        Assert.True(s.World.IsCached(0), what); // the wall is untouched by it
        // The figure is live after the change. Over the next StillFrames + 5 frames one paint
        // takes it back into the picture, and the spare frames show that no second one follows. A
        // figure that is gone has nothing to bring back.
        if (!figureStaysCached && s.WithFigure)
        {
            // It comes back once it has stayed put again.
            Assert.Equal(1, s.Frames(StillFrames + 5));
            Assert.True(s.World.IsCached(1), what);
        }
    }

    [Fact]
    public void A_breathing_figure_stays_cached_and_is_painted_again_only_when_it_has_drifted_half_a_pixel()
    {
        var s = Settled();
        var painted = 0;
        // 0.8% up and down over three seconds, as the cast breathes.
        for (var f = 0; f < 180; f++)
        {
            // At 2.1 radians a second, 180 frames make about one full cycle. With some 264 pixels
            // to a unit at the figure's distance, its top moves about 1.8 pixels each way, roughly
            // 7 in all, so half-pixel steps give around 14 paints.
            var breath = 1f + 0.008f * MathF.Sin(f / 60f * 2.1f);
            s.FigureWorld = Matrix4x4.CreateScale(1, breath, 1) * Matrix4x4.CreateTranslation(0, 0.85f, 1);
            if (s.Frame()) painted++;
            Assert.True(s.World.IsCached(1));
        }
        Assert.InRange(painted, 3, 60); // it is kept up to date, but not every frame
    }

    [Fact]
    public void A_drifted_figure_repaints_only_its_own_old_and_new_place_and_the_rest_stays_where_it_was_painted()
    {
        var s = Settled();
        // The wall's matrix as the picture holds it, kept to compare with after the wall has been
        // nudged.
        var painted = s.World.WorldAt(0);
        // The figure is 5 units from the camera: 960 / (2 * 5 * tan 20°) is about 264 pixels a
        // unit, so 0.004 comes to 1.05 pixels.
        s.FigureWorld *= Matrix4x4.CreateTranslation(0.004f, 0, 0); // about a pixel: still kept, but drifted
        // The frame is spelled out here because Frame would call MarkPainted before the repaint
        // region could be read.
        s.World.Begin(s.Camera, Screen);
        // At 8 units away there are about 165 pixels to a unit, so this nudge is under a tenth of
        // a pixel.
        s.World.Add(s.Wall, s.WallMaterial, Matrix4x4.CreateTranslation(0, 1.5f, -2) * Matrix4x4.CreateTranslation(0.0005f, 0, 0));
        s.World.Add(s.Figure, s.FigureMaterial, s.FigureWorld);
        s.World.End();

        Assert.True(s.World.NeedsRepaint);
        var region = s.World.RepaintRegion;
        Assert.False(region.IsFull);
        var figure = s.World.ScreenBounds(1);
        Assert.True(region.Intersects(figure));
        var area = 0f;
        foreach (var r in region.Rects) area += r.Width * r.Height;
        // The region must cover at least the figure's box, yet stay under a quarter of the screen:
        // 129,600 of 518,400 pixels.
        Assert.InRange(area, figure.Width * figure.Height, 0.25f * Screen.X * Screen.Y);
        // The figure goes where it is now; the wall, which moved too little to count, where the picture has it.
        Assert.Equal(s.FigureWorld, s.World.PaintAt(1));
        Assert.Equal(painted, s.World.PaintAt(0));
        s.World.MarkPainted();
        Assert.False(s.World.NeedsRepaint);
    }

    public static TheoryData<string, Func<Scene, Material>> SeeThrough => new()
    {
        { "a translucent colour", s => new Material(new Color(1, 1, 1, 0.5f)) },
        { "a texture with a soft edge", s =>
            {
                var t = new Texture2D(2, 2);
                t.Fill(Color.White);
                t.SetPixel(1, 1, new Color(1, 1, 1, 0.4f));
                return new Material { Texture = t };
            } },
    };

    [Theory]
    [MemberData(nameof(SeeThrough))]
    public void A_draw_that_can_be_seen_through_is_kept_only_while_nothing_moving_lands_on_it(string what, Func<Scene, Material> material)
    {
        // A world of its own, with the glass as draw 0 and the mover as draw 1.
        var world = new StillWorld();
        var s = new Scene();
        var glass = material(s);
        var mover = new Material(new Color(0.2f, 0.4f, 0.9f));
        var moverAt = new Vector3(-3f, 1f, 0f); // well left of the glass
        var frame = 0;
        void Frames(int n, Vector3 step)
        {
            // The frame counter lives outside the loop, so the mover's up and down rhythm carries
            // on from one call to the next.
            for (var f = 0; f < n; f++, frame++)
            {
                world.Begin(Camera, Screen);
                world.Add(s.Figure, glass, Matrix4x4.Identity);
                // Moving fast enough to stay live.
                moverAt += step;
                // The hop of 0.05 on every other frame is about 11 pixels at this distance, so the
                // mover stays live even when step is zero.
                world.Add(s.Wall, mover, Matrix4x4.CreateScale(0.05f) * Matrix4x4.CreateTranslation(moverAt + new Vector3(0, 0.05f * (frame % 2), 0)));
                world.End();
                if (world.NeedsRepaint) world.MarkPainted();
            }
        }
        Frames(StillFrames * 2, Vector3.Zero);
        Assert.False(world.IsCached(1), what);
        Assert.True(world.IsStill(0) && world.IsCached(0), what); // the mover is far from it

        // This takes the mover from (-3, 1, 0) to (0, 1, 1), between the glass at the origin and
        // the camera at z = 6.
        Frames(1, new Vector3(3f, 0, 1f)); // the mover lands in front of it
        Assert.False(world.IsStill(0) || world.IsCached(0), what);
        Assert.True(world.NeedsRepaint || !world.IsCached(0), what);

        // Vertex colours count towards opacity too: half alpha on the mesh makes the draw
        // see-through even under a plain material.
        var tinted = MeshFactory.Box(Vector3.One);
        tinted.Colors = Enumerable.Repeat(new Color(1, 1, 1, 0.5f), tinted.VertexCount).ToArray();
        Assert.False(StillWorld.IsOpaque(tinted, new Material()));
        Assert.True(StillWorld.IsOpaque(s.Figure, new Material()));
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var s = Settled();
        // Measured from a settled scene, so the work of the first frames and of the first paint is
        // not counted.
        Assert.Equal(0, SteadyAllocation.Measure(() => s.Frame(), 200));
    }
}
