using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Storage;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.App;
using Quillfen.Game.Levels.Dressing;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Services.Ads.UI;
using Quillfen.Game.Services.Store;

namespace Quillfen.Game.Tests.Services.Ads;

/// <summary>The banner keeps its strip clear of the game's screens, in the booted game on the shipped content.</summary>
public sealed class BannerInsetTests : IDisposable
{
    private const float BannerTop = CanvasScaler.ReferenceHeight - AdOverlayController.BannerHeight;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "storyloom-inset-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    private GameRun StartAt(int levelIndex)
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, "prefs.json"),
            $$"""{"{{StorageSO.StoryIndexKey}}":0,"{{StorageSO.LevelIndexKey}}":{{levelIndex}}}""");
        var run = new GameRun(_dataDir).UntilLevelReady();
        run.Frames(2);
        return run;
    }

    private static UiSystem Ui(GameRun run) => UiSystem.Of(run.Host);
    private static AdOverlayController Overlay(GameRun run) => run.Host.Scenes.FindObjectOfType<AdOverlayController>()!;

    /// <summary>The part of a widget that is drawn and can be hit: its rect cut by every clipping ancestor.</summary>
    private static RectF Shown(Widget w)
    {
        var r = w.VisualRect;
        for (var p = w.Parent; p != null; p = p.Parent)
            if (p.ClipsChildren) r = r.Intersect(p.VisualRect);
        return r;
    }

    private static IEnumerable<Button> LiveButtons(Widget w)
    {
        if (!w.Visible || !w.Interactable) yield break;
        if (w is Button b) yield return b;
        foreach (var c in w.Children)
            foreach (var x in LiveButtons(c)) yield return x;
    }

    /// <summary>Every button the player can press, on every canvas but the banner's, ends above the banner.</summary>
    private static void AssertNothingPressableUnderTheBanner(GameRun run)
    {
        var checkedButtons = 0;
        foreach (var canvas in Ui(run).Canvases)
        {
            if (canvas.IgnoresInsets) continue;
            foreach (var b in LiveButtons(canvas.Root))
            {
                var shown = Shown(b);
                if (shown.Height <= 0f) continue;
                Assert.True(shown.Bottom <= BannerTop + 0.01f, $"'{b.Name}' on '{canvas.Root.Name}' reaches {shown.Bottom}, under the banner");
                checkedButtons++;
            }
        }
        Assert.True(checkedButtons > 0, "no button was on screen to check");
    }

    private static void AssertRootsEndAt(GameRun run, float honouredBottom)
    {
        foreach (var canvas in Ui(run).Canvases)
            Assert.Equal(canvas.IgnoresInsets ? CanvasScaler.ReferenceHeight : honouredBottom, canvas.Root.Rect.Bottom);
    }

    [Theory]
    [InlineData(true)]  // ad removal bought
    [InlineData(false)] // the feature switch turned off
    public void The_strip_is_kept_clear_while_the_banner_shows_and_given_back_in_the_frame_it_goes(bool removeAds)
    {
        using var run = StartAt(0);
        var ui = Ui(run);
        var overlay = Overlay(run);
        Assert.True(overlay.BannerVisible);
        Assert.Equal(AdOverlayController.BannerHeight, ui.BottomInset);
        AssertRootsEndAt(run, BannerTop);
        // The layers that must cover everything, the banner's own included, keep the whole canvas.
        var mustCover = new List<Canvas>();
        overlay.GameObject.GetComponents(mustCover);
        Assert.Equal(2, mustCover.Count);
        var alsoCover = new[]
        {
            run.Host.Scenes.FindObjectOfType<StorePurchaseDialog>()!.canvas,
            run.Host.Scenes.FindObjectOfType<SceneLoadUIController>()!.mainCanvas.Canvas!,
        };
        mustCover.AddRange(alsoCover);
        Assert.All(mustCover, c => Assert.True(c.IgnoresInsets, c.Root.Name));
        Assert.False(run.Flow.ViewLayer.Canvas!.IgnoresInsets);

        // From a scheduled callback, where the store answers a purchase: after this frame's updates.
        var gone = false;
        run.Host.Scheduler.NextFrame(() =>
        {
            if (removeAds) run.Storage.RemoveAdsItemBought = true;
            else run.Context.Assets.AdsManager.ToggleBanner(false);
            gone = true;
        });
        for (var i = 0; i < 5 && !gone; i++) run.Frames(1);
        Assert.True(gone);
        // By the end of that frame, before it is drawn, the banner and its strip are gone.
        Assert.False(overlay.BannerVisible);
        Assert.Equal(0f, ui.BottomInset);
        AssertRootsEndAt(run, CanvasScaler.ReferenceHeight);

        run.Context.Assets.AdsManager.ToggleBanner(true);
        run.Frames(2);
        Assert.Equal(removeAds ? 0f : AdOverlayController.BannerHeight, ui.BottomInset);
        Assert.Equal(!removeAds, overlay.BannerVisible);
    }

    [Fact]
    public void In_a_story_level_the_dialogue_card_and_its_continue_chevron_sit_above_the_banner()
    {
        using var run = StartAt(0);
        var subtitle = run.Host.Scenes.FindObjectOfType<NarrativeDialogueUI>()!.subtitlePanel!;
        run.Until(() => subtitle.card.IsVisibleInHierarchy && subtitle.chevron.IsVisibleInHierarchy, "a line with its continue chevron");

        Assert.True(subtitle.card.VisualRect.Bottom <= BannerTop, $"the card reaches {subtitle.card.VisualRect.Bottom}");
        Assert.True(subtitle.chevron.VisualRect.Bottom <= BannerTop, $"the chevron reaches {subtitle.chevron.VisualRect.Bottom}");
        AssertNothingPressableUnderTheBanner(run);
    }

    [Fact]
    public void In_the_dressing_level_the_card_list_ends_above_the_banner_and_the_sheet_keeps_its_place()
    {
        using var run = StartAt(1);
        var wardrobe = run.Host.Scenes.FindObjectOfType<OutfitSelectionView>()!;
        var canvas = wardrobe.GameObject.GetComponent<Canvas>()!;
        var sheet = canvas.Find(WardrobeUi.SheetName)!;
        var cards = canvas.Find(WardrobeUi.CardsName)!;
        var done = canvas.Find(WardrobeUi.ApplyButtonName)!;
        Assert.True(Overlay(run).BannerVisible);
        var sheetTop = sheet.Rect.Y;
        var doneRect = done.Rect;

        Assert.Equal(BannerTop, cards.Rect.Bottom);
        AssertNothingPressableUnderTheBanner(run);

        run.Storage.RemoveAdsItemBought = true;
        run.Frames(1);
        Assert.Equal(CanvasScaler.ReferenceHeight, cards.Rect.Bottom);
        // Her podium stays in view either way: only the list under it grows.
        Assert.Equal(sheetTop, sheet.Rect.Y);
        Assert.Equal(doneRect, done.Rect);
    }
}
