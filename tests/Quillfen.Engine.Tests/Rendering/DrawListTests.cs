/*
 * Tests the path from recorded draw commands to the parts of the window that need painting. A
 * Frame records its commands into a DrawList, the DamageRegion is reset to the window, and Compare
 * adds the places where the list differs from the frame recorded before. That order matters, and
 * the same list must live on from frame to frame, since it holds what the new frame is compared
 * with. The random test replays the damage on a Canvas and checks it against a full paint, while
 * the others use fixed frames or feed rectangles to DamageRegion directly.
 */
using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Tests.Rendering;

/// <summary>
/// Painting only the damage must give the picture a full repaint gives. A tiny canvas stands in for the window: a
/// command paints its footprint (the rectangle, the text box) inside its clip, and a pixel's value folds the
/// commands that reach it in order, so order, clips and colours all show.
/// </summary>
public class DrawListTests
{
    private const int W = 64, H = 40;
    private static readonly Vector2 Screen = new(W, H);

    private sealed class Canvas
    {
        public readonly int[] Pixels = new int[W * H];

        /// <summary>Paints the pixels of <paramref name="area"/> from the list, as the backend's replay does.</summary>
        public void Paint(DrawList list, RectF area)
        {
            // The casts drop fractions and the index is not checked, so the area needs whole-pixel
            // edges inside the window. Pixels are sampled at their centres, which keeps edges
            // unambiguous.
            for (var y = (int)area.Y; y < (int)area.Bottom; y++)
                for (var x = (int)area.X; x < (int)area.Right; x++)
                    Pixels[y * W + x] = Pixel(list, area, x + 0.5f, y + 0.5f);
        }

        private static int Pixel(DrawList list, RectF area, float x, float y)
        {
            var value = 0;
            var clips = new Stack<RectF>();
            var clip = area;
            // Commands before CoverIndex are skipped in partial and full paints alike.
            for (var i = list.CoverIndex; i < list.Count; i++)
            {
                var c = list[i];
                switch (c.Op)
                {
                    // The old clip is saved for the matching pop. The new one is the command's
                    // Bounds cut to the area being painted, and is not cut by the outer clip here.
                    // The continue goes on with the loop, so clip commands never add to the value.
                    case DrawOp.PushClip: clips.Push(clip); clip = c.Bounds.Intersect(area); continue;
                    // A pop with nothing on the stack leaves the clip alone, as would happen if
                    // the walk began after its push.
                    case DrawOp.PopClip: if (clips.Count > 0) clip = clips.Pop(); continue;
                }
                // Touches is given the clip cut to the area, so bounds that are too small drop a
                // command from a partial paint but not from the full one, and the pictures differ.
                if (!DrawList.Touches(c, clip) || !clip.Contains(new Vector2(x, y))) continue;
                if (!Footprint(list, c).Contains(new Vector2(x, y))) continue;
                // Multiplying by 31 makes order count: p then q gives 31p + q, while q then p
                // gives 31q + p.
                value = value * 31 + c.A.GetHashCode() + (int)c.Op;
            }
            return value;
        }

        /// <summary>
        /// For text, Rect.Width carries the font size, so it is both the size to measure with and
        /// the height of the box.
        /// </summary>
        private static RectF Footprint(DrawList list, in DrawCommand c) => c.Op switch
        {
            DrawOp.Clear => new RectF(0, 0, W, H),
            DrawOp.Text => new RectF(c.Rect.X, c.Rect.Y, ApproximateFontMetrics.Instance.MeasureText(list.TextOf(c), c.Rect.Width).X, c.Rect.Width),
            _ => c.Rect,
        };
    }

    /// <summary>What a screen draws: panels, a clipped list inside one, and a label.</summary>
    private sealed class Frame
    {
        public readonly List<(RectF Rect, Color Color)> Panels = [];
        public readonly List<(RectF Rect, Color Color)> Clipped = [];
        public RectF Clip = new(20, 6, 30, 20);
        public bool ClipOn = true;
        public string Label = "ab";
        public Vector2 LabelAt = new(4, 30);

        /// <summary>
        /// Makes one complete recording; the commands between push and pop are the only clipped
        /// ones.
        /// </summary>
        public void Draw(DrawList list)
        {
            list.Begin(Screen);
            list.Clear(Color.Black);
            foreach (var (r, c) in Panels) list.Rect(r, c, 0f);
            if (ClipOn) list.PushClip(Clip);
            foreach (var (r, c) in Clipped) list.Rect(r, c, 0f);
            if (ClipOn) list.PopClip();
            list.Text(false, Label, LabelAt, 6f, Color.White);
        }
    }

    /// <summary>
    /// Alpha is either 0.5 or 1, so both see-through and opaque colours occur.
    /// </summary>
    private static Color Colour(Random rng) => new(rng.Next(256) / 255f, rng.Next(256) / 255f, rng.Next(256) / 255f, 0.5f + rng.Next(2) * 0.5f);
    /// <summary>
    /// The left edge runs from -4 to 59 and the width from 2 to 19, so some rectangles hang over
    /// the window's edges.
    /// </summary>
    private static RectF Rect(Random rng) => new(rng.Next(-4, W - 4), rng.Next(-4, H - 4), rng.Next(2, 20), rng.Next(2, 14));

    /// <summary>One change a screen makes between frames: a widget moves, fades, comes, goes, a clip scrolls, a label types on.</summary>
    private static void Change(Frame f, Random rng)
    {
        var list = rng.Next(2) == 0 ? f.Panels : f.Clipped;
        // When a guard fails, as for an empty list, no case matches and nothing changes.
        switch (rng.Next(8))
        {
            case 0 when list.Count > 0: var i = rng.Next(list.Count); list[i] = (Rect(rng), list[i].Color); break;
            case 1 when list.Count > 0: var j = rng.Next(list.Count); list[j] = (list[j].Rect, Colour(rng)); break;
            case 2: list.Insert(rng.Next(list.Count + 1), (Rect(rng), Colour(rng))); break;
            case 3 when list.Count > 0: list.RemoveAt(rng.Next(list.Count)); break;
            // The clip shifts by -3 to 3 pixels, and its height stays at 1 or more.
            case 4: f.Clip = f.Clip with { X = f.Clip.X + rng.Next(-3, 4), Height = Math.Max(1, f.Clip.Height + rng.Next(-3, 4)) }; break;
            case 5: f.ClipOn = !f.ClipOn; break;
            // The label grows to nine characters and then starts again at "a", so shrinking text
            // is covered too.
            case 6: f.Label = f.Label.Length > 8 ? "a" : f.Label + (char)('a' + rng.Next(26)); break;
            case 7: // two swap places
                if (list.Count > 1) (list[0], list[^1]) = (list[^1], list[0]);
                break;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Painting_only_the_damage_gives_the_picture_a_full_repaint_gives(int seed)
    {
        var rng = new Random(seed);
        var f = new Frame();
        for (var k = 0; k < 8; k++) f.Panels.Add((Rect(rng), Colour(rng)));
        for (var k = 0; k < 5; k++) f.Clipped.Add((Rect(rng), Colour(rng)));
        var list = new DrawList(ApproximateFontMetrics.Instance, ApproximateFontMetrics.Instance);
        var damage = new DamageRegion();
        // This canvas is never cleared: pixels outside the damage must still be right from earlier
        // frames.
        var kept = new Canvas();
        var partial = 0;
        for (var frame = 0; frame < 400; frame++)
        {
            // The loop counts n down through 0, so one to three changes are tried.
            if (frame > 0)
                for (var n = rng.Next(3); n >= 0; n--) Change(f, rng);
            f.Draw(list);
            damage.Reset(new RectF(0, 0, W, H));
            list.Compare(damage);
            foreach (var area in damage.Rects) kept.Paint(list, area);
            if (!damage.IsFull) partial++;

            var full = new Canvas();
            full.Paint(list, new RectF(0, 0, W, H));
            Assert.True(full.Pixels.AsSpan().SequenceEqual(kept.Pixels), $"frame {frame}: the kept picture differs from a full repaint");
        }
        // Without this, a Compare that always damaged the whole window would pass.
        Assert.True(partial > 100, $"only {partial} of 400 frames painted part of the window");
    }

    [Fact]
    public void An_unchanged_frame_damages_nothing_and_one_faded_widget_damages_only_its_own_place()
    {
        var f = new Frame();
        for (var k = 0; k < 10; k++) f.Panels.Add((new RectF(k * 6, 2, 4, 4), Color.White));
        var list = new DrawList(ApproximateFontMetrics.Instance, ApproximateFontMetrics.Instance);
        var damage = new DamageRegion();
        void Next()
        {
            f.Draw(list);
            damage.Reset(new RectF(0, 0, W, H));
            list.Compare(damage);
        }
        Next();
        Assert.True(damage.IsFull); // the first frame
        Next();
        Assert.True(damage.IsEmpty);

        // A sparkle that fades out draws nothing at all: the rest still pair up.
        f.Panels.RemoveAt(3);
        Next();
        Assert.Equal(1, damage.Count);
        // The removed panel was at (18, 2) and 4 by 4; 2 pixels more on each side make (16, 0, 8,
        // 8). Matching commands by index would have damaged the later panels as well.
        Assert.Equal(new RectF(16, 0, 8, 8), damage.Rects[0]);
    }

    /// <summary>
    /// The gap of 2 pixels between x = 30 and 32 counts as touching. In the row for most of the
    /// window, the two bands cover 700 of its 960 rows. The count kept is not checked when the
    /// whole window is expected.
    /// </summary>
    public static TheoryData<string, RectF[], int, bool> Regions => new()
    {
        // what, rectangles added, rectangles kept, whole window
        { "nothing", [], 0, false },
        { "empty and outside ones are dropped", [new(10, 10, 0, 5), new(-50, -50, 10, 10), new(600, 10, 5, 5)], 0, false },
        { "touching ones merge", [new(10, 10, 20, 20), new(32, 10, 20, 20)], 1, false },
        { "apart ones stay apart", [new(10, 10, 20, 20), new(300, 600, 20, 20)], 2, false },
        { "past the most, the cheapest pair merges", Enumerable.Range(0, DamageRegion.MaxRects + 3).Select(i => new RectF(i * 50 % 500, i * 97 % 900, 10, 10)).ToArray(), DamageRegion.MaxRects, false },
        { "most of the window is all of it", [new(0, 0, 540, 400), new(0, 500, 540, 300)], 0, true },
        { "a rectangle with no place at all is all of it", [new(float.NaN, 10, 5, 5)], 0, true },
        { "an endless one is the window", [new(-1e30f, 100, float.PositiveInfinity, 20)], 1, false },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void A_damage_region_keeps_a_few_whole_pixel_rectangles_that_cover_what_was_added(string what, RectF[] added, int kept, bool full)
    {
        var region = new DamageRegion();
        var screen = new RectF(0, 0, 540, 960);
        region.Reset(screen);
        foreach (var r in added) region.Add(r);
        Assert.Equal(full, region.IsFull);
        if (!full) Assert.Equal(kept, region.Count);
        foreach (var r in added)
        {
            var inside = r.Intersect(screen);
            // Written as a negated "greater than" so that NaN sizes are skipped too; "<= 0" would
            // let them through.
            if (!(inside.Width > 0) || !(inside.Height > 0)) continue;
            Assert.True(Covered(region, inside), $"{what}: {r} is not covered");
        }
        // Fractional edges would leave a pixel partly inside the damage.
        foreach (var r in region.Rects)
            Assert.True(r.X == MathF.Floor(r.X) && r.Y == MathF.Floor(r.Y) && r.Width == MathF.Floor(r.Width) && r.Height == MathF.Floor(r.Height), what);
    }

    /// <summary>
    /// One rectangle must hold all of r; two that cover it only together do not count.
    /// </summary>
    private static bool Covered(DamageRegion region, RectF r)
    {
        foreach (var c in region.Rects)
            if (c.X <= r.X && c.Y <= r.Y && c.Right >= r.Right && c.Bottom >= r.Bottom) return true;
        return false;
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var f = new Frame();
        for (var k = 0; k < 10; k++) f.Panels.Add((new RectF(k * 6, 2, 4, 4), Color.White));
        var list = new DrawList(ApproximateFontMetrics.Instance, ApproximateFontMetrics.Instance);
        var damage = new DamageRegion();
        void Frame()
        {
            f.Draw(list);
            damage.Reset(new RectF(0, 0, W, H));
            list.Compare(damage);
        }
        // Warm-up frames let buffers reach their size before the measuring. The call is to the
        // local function; the type of the same name is used only in the new expression above.
        for (var i = 0; i < 5; i++) Frame();
        Assert.Equal(0, SteadyAllocation.Measure(Frame, 200));
    }
}
