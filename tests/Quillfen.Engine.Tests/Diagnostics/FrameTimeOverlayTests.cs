/*
 * Drives a FrameTimeOverlay through whole host frames against a recording renderer, to check when
 * it draws, which frame times it keeps and that it does not allocate while shown. Game builds a
 * fresh host and renderer, Install adds the overlay, and Press feeds in the toggle key. The tests
 * never ask the overlay to draw or sample; Frame leads to both, so its state is read after a frame
 * has run.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Diagnostics;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.UI;

namespace Quillfen.Engine.Tests.Diagnostics;

public class FrameTimeOverlayTests
{
    private static (GameHost Host, RecordingRenderer Renderer) Game()
    {
        var host = new GameHost(new Logger(new MemoryLogSink()));
        var renderer = new RecordingRenderer(new Vector2(540, 960));
        host.Renderer = renderer;
        return (host, renderer);
    }

    private static void Press(GameHost host, Key key)
    {
        host.Input.Current.Keys[(int)key] = true;
        host.Frame(1f / 60f);
        // Cleared after the frame has read it, so that a later Press can count as a new one.
        host.Input.Current.Keys[(int)key] = false;
    }

    [Fact]
    public void The_key_shows_and_hides_it_and_hidden_it_draws_nothing()
    {
        var (host, renderer) = Game();
        var overlay = FrameTimeOverlay.Install(host);
        host.Frame(1f / 60f);
        Assert.Empty(renderer.Rects);
        // Hidden, the overlay does not sample either.
        Assert.Equal(0, overlay.SampleCount);

        Press(host, FrameTimeOverlay.ToggleKey);
        Assert.True(overlay.Visible);
        Assert.NotEmpty(renderer.Rects);
        Assert.Equal(2, renderer.Texts.Count); // the rates line and the draw calls line

        host.Frame(1f / 60f); // held down: no second toggle
        Assert.True(overlay.Visible);
        host.Frame(1f / 60f);
        Press(host, FrameTimeOverlay.ToggleKey);
        Assert.False(overlay.Visible);
        Assert.Empty(renderer.Rects);
        Assert.Empty(renderer.Texts);
    }

    [Fact]
    public void It_records_real_frame_times_while_the_game_is_paused_and_keeps_the_last_samples()
    {
        var (host, _) = Game();
        var overlay = FrameTimeOverlay.Install(host, visible: true);
        host.Time.Pause("Test");
        // The run is 30 frames longer than the buffer, so the 30 oldest samples of 10 ms drop out
        // and the last 30 places hold 50 ms. Index 0 is the oldest sample.
        for (var i = 0; i < FrameTimeOverlay.Samples + 30; i++) host.Frame(i < FrameTimeOverlay.Samples ? 0.010f : 0.050f);

        Assert.Equal(FrameTimeOverlay.Samples, overlay.SampleCount);
        Assert.Equal(10f, overlay.Sample(0), 2);
        Assert.Equal(50f, overlay.Sample(FrameTimeOverlay.Samples - 1), 2);
        Assert.Equal(50f, overlay.Sample(FrameTimeOverlay.Samples - 30), 2);
        Assert.Equal(10f, overlay.Sample(FrameTimeOverlay.Samples - 31), 2);
        // A second Install returns the overlay already there.
        Assert.Same(overlay, FrameTimeOverlay.Install(host));
    }

    [Fact]
    public void Shown_it_allocates_nothing_per_frame()
    {
        var (host, _) = Game();
        FrameTimeOverlay.Install(host, visible: true);
        // These frames get one-time allocations, such as growing buffers, out of the way before
        // measuring.
        for (var i = 0; i < 200; i++) host.Frame(1f / 60f);
        Assert.Equal(0, SteadyAllocation.Measure(() => host.Frame(1f / 60f), 200));
    }
}
