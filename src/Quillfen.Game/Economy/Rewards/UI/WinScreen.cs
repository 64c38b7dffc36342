/*
 * Constructs the win screen's widget tree and wires it to the components that run it. Build lays
 * out the balances, card, wheel and buttons first, then creates the controllers, because each is
 * handed the widgets it drives. WheelFortuneController comes before LevelRewardController and
 * RewardButtonController, which both take a reference to it. The multiplier angles exist twice, as
 * signed arcs for drawing and as upper edges up to 360 for reading the arrow, so the two tables
 * must change together. Once Build returns, behaviour lives in those components and in a Showing
 * handler that shows or hides the gem pill.
 */
using Quillfen.Game.UI;
using Quillfen.Game.Economy.UI;
using System.Numerics;
using Quillfen.Game.App;
using Quillfen.Game.App.Main;
using Quillfen.Game.App.Story;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Narrative.UI;

namespace Quillfen.Game.Economy.Rewards.UI;

/// <summary>The parts of the win screen other screens and autoplay reach.</summary>
public sealed record WinScreenParts(
    UiView View,
    Button ContinueButton,
    Button VideoButton,
    Button PremiumVideoButton,
    LevelRewardController Rewards,
    RewardButtonController Buttons,
    WheelFortuneController Wheel,
    StoryProgressionManager Progression);

/// <summary>
/// Builds the win screen: the balances at the top, a card with the title, the story's progress bar, the level's
/// reward, the multiplier wheel with its swinging arrow, the video button and Continue. Everything is drawn in
/// code on the 1080 × 1920 canvas and stays clear of the banner strip at the bottom.
/// </summary>
public static class WinScreen
{
    /// <summary>Degrees either side of straight up that the arrow swings through.</summary>
    public const float SwingDegrees = 70f;

    // The face, left to right: x2, x3, x5, x3, x2 (signed degrees, anticlockwise from straight up).
    private static readonly (float From, float To, int Multiplier)[] Arcs =
        [(45f, 90f, 2), (15f, 45f, 3), (-15f, 15f, 5), (-45f, -15f, 3), (-90f, -45f, 2)];

    /// <summary>
    /// The sectors as the arrow reads them, upper edges ascending in [0, 360): what the face shows, cut at 0°, so
    /// the x5 sector that straddles straight up is two entries.
    /// </summary>
    public static List<WheelFortuneSector> Sectors(IReadOnlyDictionary<float, Label>? labels = null)
    {
        // Keys are the middle angles Build computes from Arcs, such as (45 + 90) / 2 = 67.5, and
        // the lookup needs an exact float match. An arc moved without its key here yields null,
        // and its label on the face stays blank. The entry ending at 360 has no label because the
        // one ending at 15 already carries the x5 text. Example: an arrow at -30 reads as 330,
        // which is past 315 and within 345, so it gives x3.
        Label? L(float mid) => labels != null && labels.TryGetValue(mid, out var l) ? l : null;
        return
        [
            new(15f, 5, L(0f), UiTheme.Accent),
            new(45f, 3, L(30f), UiTheme.Primary),
            new(90f, 2, L(67.5f), UiTheme.Secondary),
            new(315f, 2, L(-67.5f), UiTheme.Secondary),
            new(345f, 3, L(-30f), UiTheme.Primary),
            new(360f, 5, null, UiTheme.Accent),
        ];
    }

    /// <summary>The face's arcs with their multipliers, for drawing and for checking the sectors against them.</summary>
    public static IReadOnlyList<(float From, float To, int Multiplier)> FaceArcs => Arcs;

    /// <summary>
    /// Place takes anchor, offset, size and pivot. Offsets run from the anchor with y growing
    /// downwards, so a widget anchored to the bottom edge moves up with a negative y.
    /// </summary>
    public static WinScreenParts Build(Scene scene, UiFlow flow, GameAssets a)
    {
        var owner = scene.CreateObject("WinScreen");
        var view = flow.RegisterView(new UiView(MainScreens.WinView));
        view.Stretch();
        view.Add(new Panel("Scrim") { Color = UiTheme.Scrim, GradientBottom = UiTheme.Scrim.WithAlpha(0.75f), CornerRadius = 0f, Modal = true }).Stretch();

        // ---- balances ----
        var top = view.Add(new Widget("TopPanel"));
        top.Place(new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(1000f, 110f), new Vector2(0.5f, 0f));
        // Only the text is kept for diamonds, since that pill shows in both currency modes. The
        // gem pill itself is needed for the Showing handler at the end.
        var (_, diamondsText) = Pill(top, "Diamonds", EconomyUi.DiamondColor, new Vector2(0f, 0.5f), 0f);
        var (gemPill, gemsText) = Pill(top, "Premium", EconomyUi.GemColor, new Vector2(1f, 0.5f), 0f);
        // Neither burst is played here. Both go to LevelRewardController, unlike the confetti
        // below, which starts at once.
        var diamondBurst = top.Add(new UiSparkles("DiamondCoins", EconomyUi.DiamondColor, 16, burst: true) { Duration = 1.4f });
        diamondBurst.Place(new Vector2(0f, 0.5f), new Vector2(-40f, 0f), new Vector2(420f, 260f), new Vector2(0f, 0.5f));
        var gemBurst = top.Add(new UiSparkles("PremiumCoins", EconomyUi.GemColor, 16, burst: true) { Duration = 1.4f });
        gemBurst.Place(new Vector2(1f, 0.5f), new Vector2(40f, 0f), new Vector2(420f, 260f), new Vector2(1f, 0.5f));

        // ---- the card ----
        var card = view.Add(UiTheme.Card("Card"));
        // The card runs from 215 to 215 + 1520 = 1735, which leaves 185 of the canvas's 1920 units
        // for the banner strip. Making the card taller or moving it down eats into that space.
        card.Place(new Vector2(0.5f, 0f), new Vector2(0f, 215f), new Vector2(960f, 1520f), new Vector2(0.5f, 0f));
        var glow = card.Add(new UiSparkles("Confetti", UiTheme.Accent, 22));
        glow.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(900f, 300f), new Vector2(0.5f, 0f));
        glow.Play();

        var ribbon = card.Add(new Panel("Ribbon") { Color = UiTheme.Primary, GradientBottom = UiTheme.PrimaryDeep, CornerRadius = 60f, ShadowColor = UiTheme.Shadow });
        // The negative offset lifts the ribbon by half its 120 height, so it straddles the card's
        // top edge.
        ribbon.Place(new Vector2(0.5f, 0f), new Vector2(0f, -60f), new Vector2(720f, 120f), new Vector2(0.5f, 0f));
        ribbon.Add(new Label("RibbonText", "Well done!") { FontSize = UiTheme.FontTitle * 0.8f, Color = UiTheme.TextOnColor }).Stretch();

        // Level 1 only gives the label a first text in the right format; the label is passed on to
        // LevelRewardController as levelCompletedText.
        var title = card.Add(UiTheme.Title("Title", string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelRewardController.LevelCompletedFormat, 1)));
        title.FontSize = UiTheme.FontHeadline;
        title.LineSpacing = 1.05f;
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(860f, 200f), new Vector2(0.5f, 0f));

        // The story's progress: a track, its fill and one icon per level of the segment.
        var progress = card.Add(new Widget("Progress"));
        progress.Place(new Vector2(0.5f, 0f), new Vector2(0f, 310f), new Vector2(820f, 100f), new Vector2(0.5f, 0f));
        var track = progress.Add(new Panel("ProgressBar") { Color = UiTheme.Outline, CornerRadius = 10f });
        track.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 20f));
        var line = track.Add(new Image("ProgressLine") { Color = UiTheme.Accent, GradientBottom = UiTheme.AccentDeep, CornerRadius = 10f, RaycastTarget = false });
        line.Stretch();
        // Starts empty. StoryProgressionManager receives this fill together with the track and the
        // icon row, which has no children yet.
        line.FillAmount = 0f;
        var icons = progress.Add(new HorizontalLayout("ProgressIcons") { Spacing = 78f, ChildAlignH = TextAlignH.Center, ChildAlignV = TextAlignV.Middle });
        icons.Stretch();

        // The level's reward.
        var reward = card.Add(new Panel("RewardPill") { Color = UiTheme.SurfaceTint, GradientBottom = UiTheme.Surface, CornerRadius = 50f, OutlineColor = UiTheme.Outline, OutlineThickness = UiTheme.OutlineWidth });
        reward.Place(new Vector2(0.5f, 0f), new Vector2(0f, 440f), new Vector2(560f, 110f), new Vector2(0.5f, 0f));
        // The row is placed by hand: caption 40 to 210, icon 220 to 290, figure 300 to 530, inside
        // a pill 560 wide. A wider caption or figure needs its neighbours moved too.
        reward.Add(new Label("RewardCaption", "Reward") { FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted, AlignH = TextAlignH.Left })
            .Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(170f, 60f), new Vector2(0f, 0.5f));
        reward.Add(new UiIcon("RewardIcon", UiIconKind.Diamond, EconomyUi.DiamondColor)).Place(new Vector2(0f, 0.5f), new Vector2(220f, 0f), new Vector2(70f, 70f), new Vector2(0f, 0.5f));
        var rewardText = reward.Add(new Label("RewardDiamonds", "+0") { FontSize = UiTheme.FontTitle, Color = UiTheme.Text, AlignH = TextAlignH.Left });
        rewardText.Place(new Vector2(0f, 0.5f), new Vector2(300f, 0f), new Vector2(230f, 80f), new Vector2(0f, 0.5f));
        // The premium award is on offer with the video, shown on its button; this keeps the figure the payout uses.
        var rewardPremiumText = new Label("RewardPremium", "+0");

        // The wheel: sectors with their labels, the arrow drawn over them.
        var faceArcs = new WheelArrow.Arc[Arcs.Length];
        // The colour comes from the multiplier and not from the arc's position, so the left and
        // right arcs with the same multiplier match.
        for (var i = 0; i < Arcs.Length; i++) faceArcs[i] = new WheelArrow.Arc(Arcs[i].From, Arcs[i].To, SectorColor(Arcs[i].Multiplier));
        // The arrow begins at the left end of its swing, the same rotation
        // WheelFortuneController.Awake sets before it creates the tween, so the two agree from the
        // start.
        var wheel = card.Add(new WheelArrow("Wheel", faceArcs) { Rotation = SwingDegrees });
        wheel.Place(new Vector2(0.5f, 0f), new Vector2(0f, 600f), new Vector2(800f, 440f), new Vector2(0.5f, 0f));
        var labels = new Dictionary<float, Label>();
        foreach (var (from, to, multiplier) in Arcs)
        {
            var mid = (from + to) * 0.5f;
            // 400 is the face's radius in canvas units: WheelArrow.Hub takes the smaller of half
            // the width (800 / 2) and the height less 40 (440 - 40), and both are 400. The factor
            // 0.68 puts the label near the middle of the band, which runs from 0.3 to 1 of the
            // radius. Changing the wheel's size means changing this number as well.
            var at = WheelArrow.Direction(mid) * 400f * 0.68f;
            // The text stays empty here; WheelFortuneController.Awake writes "x" and the
            // multiplier through the sector that holds this label.
            var l = wheel.Add(new Label("Sector" + mid, "") { FontSize = multiplier == 5 ? 60f : 50f, Color = UiTheme.TextOnColor });
            // Anchored to the wheel's bottom centre, so the extra 40 raises the label to the hub,
            // which Hub also sets 40 units above the bottom edge. For the x5 arc, mid is 0 and the
            // label lands at (0, -272 - 40) = (0, -312).
            l.Place(new Vector2(0.5f, 1f), new Vector2(at.X, at.Y - 40f), new Vector2(130f, 80f), new Vector2(0.5f, 0.5f));
            // This key has to equal the angle Sectors asks for, or the sector gets no label.
            labels[mid] = l;
        }

        var offer = card.Add(new Widget("Offer"));
        offer.Place(new Vector2(0.5f, 0f), new Vector2(0f, 1060f), new Vector2(700f, 70f), new Vector2(0.5f, 0f));
        // Right-aligned so the words end at 440, next to the icon at 460, however short the
        // caption is. The figure then fills 530 to 700, the row's full width.
        offer.Add(new Label("OfferCaption", "Watch a video to win") { FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted, AlignH = TextAlignH.Right })
            .Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(440f, 60f), new Vector2(0f, 0.5f));
        offer.Add(new UiIcon("OfferIcon", UiIconKind.Diamond, EconomyUi.DiamondColor)).Place(new Vector2(0f, 0.5f), new Vector2(460f, 0f), new Vector2(60f, 60f), new Vector2(0f, 0.5f));
        var offerText = offer.Add(new Label("OfferDiamonds", "0") { FontSize = UiTheme.FontTitle * 0.8f, Color = UiTheme.Text, AlignH = TextAlignH.Left });
        offerText.Place(new Vector2(0f, 0.5f), new Vector2(530f, 0f), new Vector2(170f, 64f), new Vector2(0f, 0.5f));

        // ---- the choices ----
        var buttons = card.Add(new Widget("WinButtons"));
        // The 330 units hold a video button of 160 at the top and Continue of 120 at the bottom,
        // which leaves a gap of 50 between them.
        buttons.Place(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(860f, 330f), new Vector2(0.5f, 1f));
        // Both video buttons take the same spot. RewardButtonController shows one or the other by
        // currency mode, so the layout has no hole in either.
        var video = VideoButton(buttons, "GetMultiplied", out var videoCaption);
        var premiumVideo = VideoButton(buttons, "GetMultipliedPremium", out var premiumCaption);
        // Sits inside the premium button and is also passed on as premCurrencyItem, so its own
        // visibility is switched along with that button's.
        var premiumItem = premiumVideo.Add(new Panel("PremiumAward") { Color = Color.White.WithAlpha(0.9f), CornerRadius = 36f });
        premiumItem.Place(new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(170f, 76f), new Vector2(1f, 0.5f));
        premiumItem.Add(new UiIcon("PremiumAwardIcon", UiIconKind.Diamond, EconomyUi.GemColor)).Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(56f, 56f), new Vector2(0f, 0.5f));
        var premiumAwardText = premiumItem.Add(new Label("PremiumAwardText", "+0") { FontSize = 44f, Color = UiTheme.Text, AlignH = TextAlignH.Left });
        premiumAwardText.Place(new Vector2(0f, 0.5f), new Vector2(76f, 0f), new Vector2(90f, 60f), new Vector2(0f, 0.5f));

        var next = buttons.Add(UiTheme.StyleButton(new Button("Continue", "Continue"), UiTheme.Surface, UiTheme.SurfaceTint));
        // Set after StyleButton so these values have the last word. Continue has a light surface,
        // and the dark label and outline keep it readable and distinct from the green video
        // button.
        next.Label.Color = UiTheme.PrimaryDeep;
        next.OutlineColor = UiTheme.Outline;
        next.OutlineThickness = UiTheme.OutlineWidth;
        next.KeyRole = ButtonKeyRole.Continue;
        next.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600f, 120f), new Vector2(0.5f, 1f));

        // ---- behaviour ----
        var wheelController = owner.AddComponent(new WheelFortuneController
        {
            viewModel = a.RewardedViewModel, wheelFortuneSectors = Sectors(labels), arrowWheelFortune = wheel, swingDegrees = SwingDegrees,
        });
        // The fields are filled in the initializer, before AddComponent receives the component, so
        // no lifecycle method can run while they are still null. Keep that form when adding a
        // field. Both video captions go in because either button may be the one on show.
        var rewards = owner.AddComponent(new LevelRewardController
        {
            durationTotalDiamondsAnimation = 1.8f,
            view = view,
            mainViewModelSO = a.MainViewModel,
            rewardedViewModelSO = a.RewardedViewModel,
            textTotalDiamonds = diamondsText,
            textPremiumCurrecy = gemsText,
            textRewardLevelDiamonds = rewardText,
            textRewardLevelPremiumCurrency = rewardPremiumText,
            textBonusRewardDiamonds = videoCaption,
            textBonusRewardDiamondsPremium = premiumCaption,
            multiplieadAwardText = offerText,
            premiumAwardButtonText = premiumAwardText,
            levelCompletedText = title,
            wheelFortuneController = wheelController,
            inAppPurchaseViewModel = a.InAppPurchaseViewModel,
            basicCoinsParticle = diamondBurst,
            premiumCoinsParticle = gemBurst,
            topPanelParent = top,
            pricesContainerSO = a.Prices,
        });
        // viewModel and rewardedViewModelSO are given the same object. The controller sets its
        // state through one and the multiplier and level bonuses through the other, so two
        // different instances would split a single tap between them.
        var buttonController = owner.AddComponent(new RewardButtonController
        {
            viewScreenButtons = view,
            hapticsManager = a.Haptics,
            viewModel = a.RewardedViewModel,
            wheelFortuneController = wheelController,
            wheelFortuneButton = video,
            wheelFortuneButtonPremium = premiumVideo,
            nextButton = next,
            inAppPurchaseViewModel = a.InAppPurchaseViewModel,
            premCurrencyItem = premiumItem,
            rewardedViewModelSO = a.RewardedViewModel,
        });
        // The icon row is passed as a layout, so icons added to it are spaced and centred without
        // positions of their own.
        var progression = owner.AddComponent(new StoryProgressionManager
        {
            levelsManager = a.LevelsFunnel, progressBar = track, progressLine = line, progressionPanel = icons,
        });
        // The gem balance means something only where premium currency is sold.
        view.Showing += _ => gemPill.Visible = a.InAppPurchaseViewModel.IsPremiumCurrencyMode();
        return new WinScreenParts(view, next, video, premiumVideo, rewards, buttonController, wheelController, progression);
    }

    /// <summary>
    /// x5 and above share the deepest accent, x3 is primary, and anything else, including x2, falls
    /// to secondary. A new multiplier such as 4 would look like x2 until it gets its own case.
    /// </summary>
    private static Color SectorColor(int multiplier) => multiplier switch
    {
        >= 5 => UiTheme.AccentDeep,
        3 => UiTheme.Primary,
        _ => UiTheme.Secondary,
    };

    /// <summary>
    /// Builds one of the two video buttons with identical size, place and key, and hands back its
    /// caption so that LevelRewardController can rewrite the multiplier in it.
    /// </summary>
    private static Button VideoButton(Widget parent, string name, out Label caption)
    {
        var b = parent.Add(UiTheme.StyleButton(new Button(name, ""), UiTheme.Success, Color.FromHex("#3FA86F")));
        b.Hotkey = Key.D1;
        b.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(760f, 160f), new Vector2(0.5f, 0f));
        var play = b.Add(new Panel(name + "PlayDisc") { Color = Color.White.WithAlpha(0.28f), CornerRadius = 50f, RaycastTarget = false });
        play.Place(new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(100f, 100f), new Vector2(0f, 0.5f));
        // The uneven side insets, 22 and 18, leave the icon 60 wide and 2 units right of the
        // disc's centre.
        play.Add(new UiIcon(name + "Play", UiIconKind.Play, Color.White)).Stretch(22f, 22f, 18f, 22f);
        // The caption is the button's own label, which is why the button is created with empty
        // text. It starts with 2, the lowest multiplier on the face.
        caption = b.Label;
        caption.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelRewardController.BonusFormat, 2);
        caption.FontSize = UiTheme.FontTitle;
        // The play disc ends at 30 + 100 = 130, so the inset of 140 keeps the caption clear of it.
        caption.Stretch(140f, 8f, 40f, 8f);
        return b;
    }

    /// <summary>
    /// The anchor doubles as the pivot, so (0, 0.5) sets the pill flush with the parent's left edge
    /// and (1, 0.5) with its right edge. x shifts it from there.
    /// </summary>
    private static (Panel Pill, Label Text) Pill(Widget parent, string name, Color iconColor, Vector2 anchor, float x)
    {
        var pill = parent.Add(new Panel(name + "Pill")
        {
            Color = Color.White, GradientBottom = UiTheme.SurfaceTint, CornerRadius = 50f,
            OutlineColor = UiTheme.Outline, OutlineThickness = UiTheme.OutlineWidth, ShadowColor = UiTheme.Shadow,
        });
        pill.Place(anchor, new Vector2(x, 0f), new Vector2(330f, 100f), anchor);
        pill.Add(new UiIcon(name + "Icon", UiIconKind.Diamond, iconColor)).Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(68f, 68f), new Vector2(0f, 0.5f));
        var text = pill.Add(new Label(name + "Text", "0") { FontSize = 52f, Color = UiTheme.Text, AlignH = TextAlignH.Left });
        // The icon ends at 20 + 68 = 88, so the text starts at 104, and it stretches with the pill
        // if the width changes.
        text.Stretch(104f, 0f, 24f, 0f);
        return (pill, text);
    }
}
