using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Tests.App;

namespace Quillfen.Game.Tests.Narrative.UI;

public class BarkTests
{
    private static readonly Vector2 Canvas = new(1080f, 1920f);
    private static readonly Vector2 Size = new(300f, 100f);

    // Where the bubble's top-left lands for a head projected at (x, y); null when it is not shown.
    [Theory]
    [InlineData(true, 540f, 900f, true, 390f, 800f)]     // on screen: centred over the head
    [InlineData(true, -400f, 900f, true, 24f, 800f)]     // off the left: pushed in by the margin
    [InlineData(true, 1500f, 900f, true, 756f, 800f)]    // off the right
    [InlineData(true, 540f, -300f, true, 390f, 24f)]     // above the top
    [InlineData(true, 540f, 2600f, true, 390f, 1796f)]   // below the bottom
    [InlineData(false, 540f, 900f, true, null, null)]    // behind the camera: no bubble
    [InlineData(true, -400f, 900f, false, null, null)]   // off-screen, not kept in view: no bubble
    [InlineData(true, 1000f, 900f, false, 850f, 800f)]   // half on screen, not kept in view: shown where it is
    public void BubblesSitOverTheHeadAndStayInView(bool inFront, float x, float y, bool keepInView, float? left, float? top)
    {
        var shown = BarkPlacement.Place(inFront, new Vector2(x, y), Size, Canvas, keepInView, out var topLeft);
        Assert.Equal(left != null, shown);
        if (shown) Assert.Equal(new Vector2(left!.Value, top!.Value), topLeft);
    }

    private static (GameRun Run, BarkUI Barks) AtTheGala(int level = 2)
    {
        var run = new GameRun();
        run.Storage.StoryIndex = 0;
        run.Storage.LevelIndex = level;
        run.UntilLevelReady();
        return (run, run.Host.Services.Get<BarkUI>());
    }

    [Fact]
    public void TheGalaCrowdBarksOverAGuestsHeadInCanvasUnits()
    {
        var (run, barks) = AtTheGala();
        using var _ = run;
        run.Until(() => barks.ActiveCount > 0, "a guest to bark");
        var bubble = Enumerable.Range(0, BarkUI.Capacity).Select(barks.Bubble).First(b => b.Visible);
        Assert.Equal("Is that the detective?", bubble.Text);

        // The bubble's bottom centre is the guest's head projected and taken into canvas units.
        var guest = run.Host.Scenes.FindObjectOfType<NarrativeLevelHolder>()!.Transform.Find("Crowd")!.Find("Guest1")!;
        var camera = run.Host.Rendering.LiveCamera!;
        Assert.True(camera.WorldToScreenPoint(Vector3.Transform(BarkUI.DefaultOffset, guest.WorldMatrix), out var screen));
        var head = new Engine.UI.CanvasScaler(run.Host.Input.ScreenSize).ScreenToCanvas(screen);
        var expected = Vector2.Clamp(head - new Vector2(bubble.SizeDelta.X / 2f, bubble.SizeDelta.Y),
            new Vector2(BarkPlacement.Margin), Canvas - bubble.SizeDelta - new Vector2(BarkPlacement.Margin));
        Assert.Equal(expected.X, bubble.AnchoredPosition.X, 1f);
        Assert.Equal(expected.Y, bubble.AnchoredPosition.Y, 1f);
    }

    [Fact]
    public void ABarkOfTheCurrentLineWithNoConversationIsSkippedAndABusySpeakerIsReplaced()
    {
        // The confrontation: no shop at its start holding the clock.
        var (run, barks) = AtTheGala(level: 7);
        using var _ = run;
        var guest = run.Host.Scenes.FindObjectOfType<NarrativeLevelHolder>()!.FigureOf("Harlan")!.Transform;
        run.Host.Services.Get<Engine.Dialogue.DialogueSystem>().StopConversation();
        barks.HideAll();

        Assert.False(barks.Show(guest, "", 0f, null));
        Assert.Contains(run.LogLines.Lines, l => l.Message.Contains("no conversation line to bark"));
        Assert.Equal(0, barks.ActiveCount);

        Assert.True(barks.Show(guest, "One", 5f, null));
        Assert.True(barks.Show(guest, "Two", 5f, null));
        Assert.Equal(1, barks.ActiveCount);
        run.Frames(1);
        Assert.Contains(Enumerable.Range(0, BarkUI.Capacity).Select(barks.Bubble), b => b.Visible && b.Text == "Two");
        run.Frames(6 * 60);
        Assert.Equal(0, barks.ActiveCount);

        // On screen instead: (0, 20) is 20 units above the panel's start, centred, wherever the speaker is.
        Assert.True(barks.Show(guest, "Over here!", 5f, null, new Vector2(0f, 20f)));
        run.Frames(1);
        var bubble = Enumerable.Range(0, BarkUI.Capacity).Select(barks.Bubble).Single(b => b.Visible);
        Assert.Equal(BarkUI.ScreenStart.Y - 20f, bubble.AnchoredPosition.Y, 3);
        Assert.Equal(BarkUI.ScreenStart.X, bubble.AnchoredPosition.X + bubble.SizeDelta.X / 2f, 3);
    }
}
