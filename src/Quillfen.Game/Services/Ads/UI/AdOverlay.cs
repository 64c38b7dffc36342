using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Narrative.UI;

namespace Quillfen.Game.Services.Ads.UI;

/// <summary>
/// Draws the local ad stand-in: the full-screen ad as a modal overlay over everything (its kind, its placement,
/// a real-time countdown ring and the close button), and the banner as a strip along the bottom. It only reads
/// the stand-in's state each frame; texts change only when the ad or its whole second changes. While the banner
/// shows, the UI keeps its strip clear (<see cref="UiSystem.BottomInset"/>), as a phone's layout sits above it.
/// </summary>
public sealed class AdOverlayController : Component
{
    /// <summary>Over every canvas of the game, the loading screen's included.</summary>
    public const int OverlaySortOrder = 20_000;
    /// <summary>Over the game and its cover, under the loading screen.</summary>
    public const int BannerSortOrder = 9_000;
    public const float BannerHeight = 128f;
    public const string BannerText = "Petal Match · tap, match, bloom!";
    public const string BannerTapText = "A real ad would open its store page now.";

    private const int CachedSeconds = 121;
    private static readonly string[] SecondTexts = BuildSecondTexts();

    public LocalAdMediationSdk ads = null!;

    private Canvas _overlay = null!;
    private Canvas _bannerCanvas = null!;
    private Widget _root = null!;
    private Label _kind = null!;
    private Label _placement = null!;
    private Label _headline = null!;
    private Label _hint = null!;
    private Image _ring = null!;
    private Label _seconds = null!;
    private Button _close = null!;
    private Button _closeEarly = null!;
    private Widget _banner = null!;
    private UiSystem? _ui;
    private ShownAd? _shown;
    private int _shownSecond = -1;
    private bool _shownPaid;

    /// <summary>The close button of the ad on screen (autoplay and tests press it).</summary>
    public Button CloseButton => _close;
    public Button CloseEarlyButton => _closeEarly;
    public bool OverlayVisible => _root.Visible;
    public bool BannerVisible => _banner.Visible;

    /// <summary>Builds the overlay and the banner canvases on <paramref name="parent"/>'s object.</summary>
    public static AdOverlayController Build(GameObject parent, LocalAdMediationSdk ads)
    {
        var controller = parent.AddComponent(new AdOverlayController { ads = ads });
        controller.BuildOverlay(parent);
        controller.BuildBanner(parent);
        return controller;
    }

    protected override void Update()
    {
        var ad = ads.Current;
        if (!ReferenceEquals(ad, _shown)) Show(ad);
        if (ad != null) Refresh(ad);
        SyncBanner();
    }

    // Again after the updates and the SDKs' callbacks, so a banner hidden by a purchase this frame is not drawn.
    protected override void LateUpdate() => SyncBanner();

    protected override void OnDisable()
    {
        // Nothing keeps the banner in step while this is off: take it down with its strip, and sync again on enabling.
        if (_banner != null) _banner.Visible = false;
        if (_ui != null) _ui.BottomInset = 0f;
    }

    private void SyncBanner()
    {
        var banner = ads.BannerVisible;
        if (_banner.Visible == banner) return;
        _banner.Visible = banner;
        _ui ??= UiSystem.Of(Host);
        _ui.BottomInset = banner ? BannerHeight : 0f;
    }

    private void Show(ShownAd? ad)
    {
        _shown = ad;
        _shownSecond = -1;
        _shownPaid = false;
        _root.Visible = ad != null;
        if (ad == null) return;
        var rewarded = ad.Kind == AdKind.RewardedVideo;
        _kind.Text = rewarded ? "Reward video" : "Advertisement";
        _placement.Text = PlayerTitle(ad.Kind, ad.Placement);
        _headline.Text = rewarded ? "Petal Match\nWatch to win!" : "Petal Match\nTap. Match. Bloom.";
        _hint.Text = rewarded ? "Watch to the end for your reward" : "Your story continues after this ad";
        _closeEarly.Visible = rewarded;
        _close.Visible = false;
    }

    /// <summary>
    /// What the player reads about an ad: what it is for, in the game's words. Placement names are for the
    /// journals and analytics, never the screen.
    /// </summary>
    public static string PlayerTitle(AdKind kind, string placement) => placement switch
    {
        _ when kind != AdKind.RewardedVideo => "The story goes on right after this",
        "Narrative_VIP_Choice" => "Unlocks your special choice",
        "VIP_Premium" => "Unlocks the VIP item",
        _ => "Free gems at the end",
    };

    private void Refresh(ShownAd ad)
    {
        _ring.FillAmount = ad.Duration > 0f ? ad.Remaining / ad.Duration : 0f;
        var second = (int)MathF.Ceiling(ad.Remaining);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _seconds.Text = second < CachedSeconds ? SecondTexts[second] : "…";
        }
        var over = ad.Remaining <= 0f;
        _ring.Visible = !over;
        _seconds.Visible = !over;
        // The top-right close appears once the ad has run; a rewarded video can also be left early, for nothing.
        _close.Visible = over;
        _close.KeyRole = over ? ButtonKeyRole.Continue : ButtonKeyRole.None;
        _closeEarly.Visible = ad.Kind == AdKind.RewardedVideo && !over;
        if (ad.PaidOut && !_shownPaid)
        {
            _shownPaid = true;
            _hint.Text = "Reward earned! Close the ad to collect it";
        }
    }

    private void Close() => ads.Close();

    private void BuildOverlay(GameObject parent)
    {
        _overlay = parent.AddComponent<Canvas>();
        _overlay.SortOrder = OverlaySortOrder;
        _overlay.IgnoresInsets = true;
        _root = _overlay.Add(new Panel("AdOverlay")
        {
            Color = Color.FromHex("#2E1A4F"), GradientBottom = Color.FromHex("#7A3E9D"), CornerRadius = 0f, RaycastTarget = true, Modal = true,
        });
        _root.Stretch();
        _overlay.Backdrop = _root; // a full-screen ad hides the game: the game is not drawn under it
        _root.Add(new AdArt("Art")).Stretch();

        var tag = _root.Add(new Panel("AdTag") { Color = Color.FromHex("#FFC96B"), CornerRadius = 26f });
        tag.Place(Vector2.Zero, new Vector2(48f, 64f), new Vector2(110f, 56f), Vector2.Zero);
        tag.Add(new Label("AdTagText", "AD") { FontSize = 34f, Color = Color.FromHex("#4B3357") }).Stretch();
        _kind = _root.Add(new Label("Kind", "") { FontSize = UiTheme.FontBody, Color = Color.White, AlignH = TextAlignH.Left });
        _kind.Place(Vector2.Zero, new Vector2(180f, 58f), new Vector2(600f, 50f), Vector2.Zero);
        _placement = _root.Add(new Label("Placement", "") { FontSize = UiTheme.FontCaption, Color = Color.White.WithAlpha(0.7f), AlignH = TextAlignH.Left });
        _placement.Place(Vector2.Zero, new Vector2(180f, 106f), new Vector2(600f, 40f), Vector2.Zero);

        var ringBack = _root.Add(new Image("RingTrack") { Color = Color.White.WithAlpha(0.18f), CornerRadius = 60f, RaycastTarget = false });
        ringBack.Place(new Vector2(1f, 0f), new Vector2(-48f, 48f), new Vector2(120f, 120f), new Vector2(1f, 0f));
        _ring = ringBack.Add(new Image("Countdown")
        {
            Color = Color.FromHex("#FFC96B"), FillMethod = FillMethod.Radial, RadialHole = 0.78f, RaycastTarget = false,
        });
        _ring.Stretch();
        _seconds = ringBack.Add(new Label("Seconds", "") { FontSize = 52f, Color = Color.White });
        _seconds.Stretch();

        _close = _root.Add(new Button("CloseAd") { Color = Color.White.WithAlpha(0.22f), CornerRadius = 60f, PressedScale = 0.9f });
        _close.Label.Text = "";
        _close.Place(new Vector2(1f, 0f), new Vector2(-48f, 48f), new Vector2(120f, 120f), new Vector2(1f, 0f));
        var cross = _close.Add(new UiIcon("Cross", UiIconKind.Close, Color.White) { Stroke = 9f });
        cross.Stretch(24f, 24f, 24f, 24f);
        _close.Clicked += Close;

        var card = _root.Add(UiTheme.Card("Creative"));
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(860f, 760f));
        _headline = card.Add(UiTheme.Title("Headline", ""));
        _headline.FontSize = UiTheme.FontHeadline * 0.8f;
        _headline.LineSpacing = 1.1f;
        _headline.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(780f, 200f), new Vector2(0.5f, 0f));
        card.Add(new AdFlowers("Flowers")).Place(new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(700f, 260f), new Vector2(0.5f, 0f));
        var install = card.Add(UiTheme.StyleButton(new Button("Install", "Play free"), UiTheme.Success, Color.FromHex("#4FB47D")));
        // A picture of a button: it takes no taps but must not look disabled.
        install.Interactable = false;
        install.DisabledTint = install.NormalTint;
        install.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(520f, 120f), new Vector2(0.5f, 1f));

        _hint = _root.Add(new Label("Hint", "") { FontSize = UiTheme.FontBody, Color = Color.White, WordWrap = true });
        _hint.Place(new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(900f, 110f), new Vector2(0.5f, 1f));
        _closeEarly = _root.Add(UiTheme.StyleButton(new Button("CloseEarly", "Close (no reward)"), Color.White.WithAlpha(0.25f), Color.White.WithAlpha(0.12f)));
        _closeEarly.KeyRole = ButtonKeyRole.Back;
        _closeEarly.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        _closeEarly.Clicked += Close;

        _root.Visible = false;
    }

    private Coroutine? _bannerTextBack;

    private void BuildBanner(GameObject parent)
    {
        _bannerCanvas = parent.AddComponent<Canvas>();
        _bannerCanvas.SortOrder = BannerSortOrder;
        _bannerCanvas.IgnoresInsets = true;
        _banner = _bannerCanvas.Add(new Panel("Banner")
        {
            Color = Color.FromHex("#3A2260"), GradientBottom = Color.FromHex("#5B3485"), CornerRadius = 0f, RaycastTarget = true,
        });
        _banner.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1080f, BannerHeight), new Vector2(0.5f, 1f));
        var tag = _banner.Add(new Panel("AdTag") { Color = Color.FromHex("#FFC96B"), CornerRadius = 18f });
        tag.Place(new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(84f, 44f), new Vector2(0f, 0.5f));
        tag.Add(new Label("AdTagText", "AD") { FontSize = 28f, Color = Color.FromHex("#4B3357") }).Stretch();
        _banner.Add(new AdFlowers("Flower") { Count = 1 }).Place(new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(96f, 96f), new Vector2(0f, 0.5f));
        var text = _banner.Add(new Label("BannerText", BannerText) { FontSize = 38f, Color = Color.White, AlignH = TextAlignH.Left, WordWrap = true, AutoShrink = true });
        text.Place(new Vector2(0f, 0.5f), new Vector2(260f, 0f), new Vector2(540f, 80f), new Vector2(0f, 0.5f));
        var play = _banner.Add(UiTheme.StyleButton(new Button("BannerPlay", "Play"), UiTheme.Success, Color.FromHex("#4FB47D")));
        // A stand-in ad has no store to open: a tap says what a real one would do, then the ad comes back.
        play.Clicked += () =>
        {
            text.Text = BannerTapText;
            Host.Scheduler.Stop(_bannerTextBack);
            _bannerTextBack = Host.Scheduler.After(2.5f, () => text.Text = BannerText, realTime: true, owner: this);
        };
        play.CornerRadius = 28f;
        play.Label.FontSize = 36f;
        play.Place(new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(190f, 84f), new Vector2(1f, 0.5f));
        _banner.Visible = false;
    }

    private static string[] BuildSecondTexts()
    {
        var texts = new string[CachedSeconds];
        for (var i = 0; i < texts.Length; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}

/// <summary>The ad's backdrop: large soft discs that drift, so the overlay reads as a moving ad.</summary>
internal sealed class AdArt(string name) : Widget(name)
{
    private float _time;

    protected override void OnUpdate(float deltaTime) => _time += deltaTime;

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        var r = a.Rect;
        var k = a.PixelsPerUnit;
        for (var i = 0; i < 7; i++)
        {
            var phase = i * 0.9f;
            var x = r.X + r.Width * (0.1f + 0.14f * i) + MathF.Sin(_time * 0.6f + phase) * 40f * k;
            var y = r.Y + r.Height * (0.15f + 0.11f * ((i * 3) % 7)) + MathF.Cos(_time * 0.5f + phase) * 50f * k;
            var colour = (i % 3) switch { 0 => UiTheme.Primary, 1 => UiTheme.Accent, _ => UiTheme.Secondary };
            a.Renderer.DrawCircle(new Vector2(x, y), (90f + 30f * (i % 3)) * k, a.Faded(colour.WithAlpha(0.16f)));
        }
    }
}

/// <summary>Five-petal flowers that pulse: the imaginary game the stand-in advertises.</summary>
internal sealed class AdFlowers(string name) : Widget(name)
{
    private static readonly Color[] Petals = [UiTheme.Primary, UiTheme.Secondary, UiTheme.Accent];
    private float _time;

    public int Count { get; init; } = 3;

    protected override void OnUpdate(float deltaTime) => _time += deltaTime;

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        var r = a.Rect;
        var size = Math.Min(r.Width / Count, r.Height) * 0.5f;
        for (var f = 0; f < Count; f++)
        {
            var centre = new Vector2(r.X + r.Width * (f + 0.5f) / Count, r.Y + r.Height * 0.5f);
            var pulse = 1f + 0.08f * MathF.Sin(_time * 3f + f * 1.3f);
            var petal = size * 0.42f * pulse;
            var colour = a.Faded(Petals[f % Petals.Length]);
            for (var p = 0; p < 5; p++)
            {
                var angle = _time * 0.8f + p * MathF.Tau / 5f + f;
                a.Renderer.DrawCircle(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * size * 0.5f * pulse, petal, colour);
            }
            a.Renderer.DrawCircle(centre, size * 0.32f, a.Faded(Color.FromHex("#FFF1C9")));
        }
    }
}
