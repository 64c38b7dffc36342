/*
 * Plays feedback sequences on transforms, widgets, labels, particle systems and the screen, and
 * checks both the effect while it runs and the state it leaves behind. Rig makes a game with one
 * player, and the test then calls Play and advances the game by a number of steps, 60 to the
 * second. Most cases look once in the middle of an effect and again after its end, because a
 * target that never moved would also be found at rest. The flash is checked through full host
 * frames and a renderer that counts full-screen rectangles.
 */
using System.Numerics;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.Effects;

public class FeedbackTests
{
    /// <summary>
    /// The game is made first and passed to make, so the delegate can create its targets in that
    /// game and store them in the caller's captured locals. Those locals hold nothing usable until
    /// Rig has returned.
    /// </summary>
    private static (TestGame Game, FeedbackPlayer Player) Rig(Func<TestGame, Feedback> make)
    {
        var game = new TestGame();
        var player = game.Create("player").AddComponent<FeedbackPlayer>();
        player.Feedback = make(game);
        return (game, player);
    }

    [Fact]
    public void A_punch_grows_the_target_and_ends_exactly_at_its_rest_scale()
    {
        var target = default(Quillfen.Engine.Core.Transform)!;
        var (game, player) = Rig(g =>
        {
            target = g.Create("target").Transform;
            // Three different sizes, none of them 1, show that the punch returns to the scale it
            // found and not to a fixed one.
            target.LocalScale = new Vector3(2f, 3f, 4f);
            return new Feedback().PunchScale(target, 0.5f, 0.3f);
        });
        player.Play(Vector3.Zero);
        var peak = 0f;
        // 18 steps cover the 0.3 s of the punch. The peak is collected step by step because the
        // scale swings and dies down; the 3 steps after the loop leave room for rounding in the
        // summed time.
        for (var i = 0; i < 18; i++)
        {
            game.Step();
            peak = MathF.Max(peak, target.LocalScale.X);
        }
        // Adding a plain 0.5 to 2 would only reach 2.5, so passing it shows that the strength is
        // relative to the rest scale, with 2 x 1.5 = 3 as the full height.
        Assert.True(peak > 2.5f, $"peak {peak}");
        game.Step(3);
        Assert.Equal(new Vector3(2f, 3f, 4f), target.LocalScale);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// In the second row plays start 0.4 x 60 = 24 steps apart while a punch lasts 30, so a new one
    /// begins on a target that is still scaled. Taking that scale as the rest would leave the
    /// target off its true size. The first row is a single play for comparison.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f)]
    [InlineData(3, 0.4f)]
    public void Overlapping_punches_on_one_target_return_it_to_its_first_rest(int plays, float gap)
    {
        var target = default(Quillfen.Engine.Core.Transform)!;
        var (game, player) = Rig(g =>
        {
            target = g.Create("target").Transform;
            return new Feedback().PunchScale(target, 0.3f, 0.5f, vibrato: 3);
        });
        for (var i = 0; i < plays; i++)
        {
            player.Play(Vector3.Zero, intensity: 1f + i);
            game.Step((int)(gap * 60));
        }
        game.Step(60);
        Assert.Equal(Vector3.One, target.LocalScale);
    }

    [Fact]
    public void A_camera_shake_moves_it_and_puts_it_back_keeping_moves_made_meanwhile()
    {
        var cam = default(Quillfen.Engine.Core.Transform)!;
        var (game, player) = Rig(g =>
        {
            cam = g.Create("camera").Transform;
            cam.LocalPosition = new Vector3(0, 5, -10);
            return new Feedback().Shake(cam, 0.5f, 0.5f);
        });
        player.Play(Vector3.Zero);
        game.Step(5);
        Assert.NotEqual(new Vector3(0, 5, -10), cam.LocalPosition);
        // Game code moves the camera during the shake: that move stays.
        cam.LocalPosition += new Vector3(1, 0, 0);
        // With the 5 steps before, 45 have run, well past the 30 of the shake.
        game.Step(40);
        var end = cam.LocalPosition;
        // X must keep the 1 added during the shake, so the shake has to take away its own offset;
        // writing back the position stored at the start would lose the move. Adding and removing
        // offsets can leave rounding, hence 4 decimals.
        Assert.Equal(1f, end.X, 4);
        Assert.Equal(5f, end.Y, 4);
        Assert.Equal(-10f, end.Z, 4);
    }

    [Fact]
    public void Widgets_punch_and_shake_and_come_back_to_rest()
    {
        // The widget is put on no canvas, so the player's updates alone must move it and bring it
        // back.
        var w = new Widget("Counter") { AnchoredPosition = new Vector2(10, 20) };
        var (game, player) = Rig(_ => new Feedback().PunchScale(w, 0.3f, 0.2f).Shake(w, 15f, 0.3f));
        player.Play(Vector3.Zero);
        // 6 steps are 0.1 s, inside both the 0.2 s punch and the 0.3 s shake; the 20 steps that
        // follow carry both past their end.
        game.Step(6);
        Assert.NotEqual(Vector2.One, w.Scale);
        Assert.NotEqual(new Vector2(10, 20), w.AnchoredPosition);
        game.Step(20);
        Assert.Equal(Vector2.One, w.Scale);
        Assert.Equal(new Vector2(10, 20), w.AnchoredPosition);
    }

    [Fact]
    public void Disabling_the_player_mid_play_puts_the_target_back_at_once()
    {
        var target = default(Quillfen.Engine.Core.Transform)!;
        var (game, player) = Rig(g =>
        {
            target = g.Create("target").Transform;
            return new Feedback().PunchScale(target, 1f, 2f);
        });
        player.Play(Vector3.Zero);
        game.Step(20);
        Assert.NotEqual(Vector3.One, target.LocalScale);
        // Only 20 of the punch's 120 steps have run, and no step follows before the checks, so the
        // restore has to happen while the property is being set.
        player.Enabled = false;
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Steps_wait_for_their_delay_and_intensity_scales_them()
    {
        var target = default(Quillfen.Engine.Core.Transform)!;
        var calls = new List<(Vector3, float)>();
        var (game, player) = Rig(g =>
        {
            target = g.Create("target").Transform;
            var f = new Feedback().PunchScale(target, 0.2f, 0.2f).Call((p, k) => calls.Add((p, k)));
            // Only the punch is delayed. The callback has no delay, so it has been called by the
            // first check, with the position and intensity given to Play, while the target is
            // still untouched.
            f.Steps[0].Delay = 0.5f;
            return f;
        });
        player.Play(new Vector3(1, 2, 3), intensity: 2f);
        game.Step(20);
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.Equal([(new Vector3(1, 2, 3), 2f)], calls);
        // 20 + 16 = 36 steps are 0.6 s, which is 0.1 s after the delay and the middle of the 0.2 s
        // punch. The full height is 0.4, half of it is left, so the scale should be near 1.2.
        game.Step(16);
        // Halfway through one pop: 0.2 x 2, half died down.
        Assert.InRange(target.LocalScale.X, 1.18f, 1.22f);
    }

    [Fact]
    public void A_step_that_stops_and_replays_its_own_player_leaves_the_others_consistent()
    {
        var target = default(Quillfen.Engine.Core.Transform)!;
        // The callback is built inside Rig, before the player is known to the test, so it reads
        // this variable, which has to be set before Play.
        FeedbackPlayer self = null!;
        var calls = 0;
        var (game, player) = Rig(g =>
        {
            target = g.Create("target").Transform;
            return new Feedback()
                .PunchScale(target, 0.5f, 0.3f)
                .Call((_, _) =>
                {
                    // The first play's callback cuts the play short and starts a new one.
                    if (calls++ == 0) { self.Stop(); self.Play(Vector3.Zero); }
                })
                .Shake(target, 0.2f, 0.3f);
        });
        self = player;
        player.Play(Vector3.Zero);
        game.Step(40);
        // One call comes from each of the two plays. The scale and position checks then show that
        // neither the stopped play nor the new one left an offset behind.
        Assert.Equal(2, calls);
        Assert.Equal(Vector3.One, target.LocalScale);
        Assert.Equal(Vector3.Zero, target.LocalPosition);
        Assert.Empty(game.Errors);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_floating_text_rises_from_the_position_fades_and_its_labels_are_reused()
    {
        var canvas = default(Canvas)!;
        var (game, player) = Rig(g =>
        {
            canvas = g.Create("ui").AddComponent<Canvas>();
            return new Feedback().Add(new FloatingTextStep { Parent = canvas.Root, MaxOnScreen = 2, Rise = 100f, Duration = 0.5f });
        });
        // The intensity becomes the text, so 12 is shown as "+12".
        player.Play(new Vector3(300, 800, 0), intensity: 12f);
        game.Step();
        var label = Assert.Single(canvas.Root.Children.OfType<Label>());
        Assert.Equal("+12", label.Text);
        Assert.True(label.Visible);
        // 21 of the 30 steps have now run, so the label is most of the way up its 100 units.
        // Screen Y grows downwards, so rising from 800 means a smaller Y, while X stays at 300.
        game.Step(20);
        var c = label.Rect.Center;
        Assert.Equal(300f, c.X, 2);
        Assert.InRange(c.Y, 700f, 760f);

        // Five plays at once with MaxOnScreen at 2 force labels to be taken over while they are
        // still showing. The canvas must hold just 2 labels, the first one included.
        for (var i = 0; i < 5; i++) player.Play(new Vector3(100 * i, 500, 0), i);
        game.Step();
        Assert.Equal(2, canvas.Root.Children.OfType<Label>().Count());
        game.Step(40);
        // Finished labels stay on the canvas and are only hidden, which is what makes them
        // available for reuse.
        Assert.All(canvas.Root.Children.OfType<Label>(), l => Assert.False(l.Visible));
    }

    [Fact]
    public void A_particle_step_moves_the_system_to_the_position_and_emits_by_intensity()
    {
        ParticleSystem ps = null!;
        var (game, player) = Rig(g =>
        {
            // With no rate and no play on awake, the particles can come only from the feedback
            // step, and the 5 s lifetime keeps them alive to be counted: 10 x 1.5 = 15.
            ps = g.Create("sparkles").AddComponent(new ParticleSystem(new ParticleSettings { Seed = 1, RateOverTime = 0f, StartLifetime = 5f }) { PlayOnAwake = false });
            return new Feedback().Particles(ps, count: 10);
        });
        player.Play(new Vector3(4, 0, 0), intensity: 1.5f);
        game.Step();
        Assert.Equal(new Vector3(4, 0, 0), ps.Transform.Position);
        Assert.Equal(15, ps.AliveCount);
    }

    [Fact]
    public void A_flash_is_drawn_over_the_screen_until_it_fades()
    {
        var (game, player) = Rig(_ => new Feedback().Flash(new Color(1, 1, 1, 0.8f), 0.25f));
        var renderer = new CountingRenderer();
        game.Host.Renderer = renderer;
        player.Play(Vector3.Zero);
        // Whole frames are run here instead of steps because the flash shows only in what is
        // drawn.
        game.Host.Frame(TestGame.Dt);
        Assert.Equal(1, renderer.FullScreenRects);
        for (var i = 0; i < 20; i++) game.Host.Frame(TestGame.Dt);
        // Clearing the count after 21 frames, 0.35 s against a 0.25 s flash, makes the last check
        // speak for one frame only.
        renderer.FullScreenRects = 0;
        game.Host.Frame(TestGame.Dt);
        Assert.Equal(0, renderer.FullScreenRects);
    }

    /// <summary>
    /// Draws nothing and counts rectangles that cover the screen. The other members are empty or
    /// return simple values, so that a frame can run without a graphics device.
    /// </summary>
    private sealed class CountingRenderer : IRenderer
    {
        public int FullScreenRects;
        public Vector2 ScreenSize => new(540, 960);
        /// <summary>
        /// Counts half the text size as the width of a character, so 4 characters at size 20
        /// measure 40 by 20.
        /// </summary>
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.5f, size);
        public void BeginFrame(Color clear) { }
        public void Begin3D(in CameraData camera, in LightData light) { }
        public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world) { }
        public void DrawLine3D(Vector3 from, Vector3 to, Color color) { }
        public void End3D() { }
        public void DrawRect(RectF rect, Color color, float cornerRadius = 0f)
        {
            // Only the size is compared, not the position, and a fully transparent rectangle is
            // left out, so a flash that has faded to nothing does not count.
            if (rect.Size == ScreenSize && color.A > 0f) FullScreenRects++;
        }
        public void DrawGradientRect(RectF rect, Color top, Color bottom, float cornerRadius = 0f) { }
        public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
        public void DrawCircle(Vector2 center, float radius, Color color) { }
        public void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startAngle, float endAngle, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void DrawTexture(Texture2D texture, RectF source, RectF dest, Color tint) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Color color) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public void EndFrame() { }
    }
}
