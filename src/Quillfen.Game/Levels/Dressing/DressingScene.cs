/*
 * Assembles the dressing level entirely in code. Build first calls BuildStage for the 3D half
 * (camera, podium, heroine, one virtual camera per framing, mover and effects), then lays the
 * wardrobe sheet over it and wires the holder, cards, VIP offer and manager to that stage. The
 * sheet, cards, rotation tip, offer and manager share one DressingViewModel, which carries choices
 * between them. The categories go into the holder last, from the current level or from
 * DefaultCategories. Frame turns a height, a slice and a yaw into a camera pose, so a framing is
 * changed by editing its row in Framings.
 */
using Quillfen.CharacterCustomization.ViewModel;
using System.Numerics;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.App;
using Quillfen.Game.App.Events;
using Quillfen.Game.Economy;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.UI;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>The dressing room both wardrobe levels stand her in: her podium, the camera framings and her staging.</summary>
public sealed record DressingStage(HeroineRig Heroine, Camera Camera, CameraBrain Brain, CameraMover Mover,
    CharacterAppearanceAnimator Animator, AppearanceParticleController Particles, VoidEventChannelSO Rotated);

/// <summary>
/// Builds the "Dressing" scene: the heroine on a podium in the upper half, framed per category, and the wardrobe
/// sheet over the lower half with its offers.
/// </summary>
public static class DressingScene
{
    /// <summary>
    /// DressingLevelSO.GetSceneName returns this same text as its own literal, so the two have to
    /// be changed together.
    /// </summary>
    public const string SceneName = "Dressing";
    /// <summary>Upper half of the screen: where the framings put what they frame (the sheet covers the rest).</summary>
    private const float FieldOfView = 40f;
    /// <summary>
    /// Half of VisibleShare, which puts the middle of the framed slice in the middle of the visible
    /// band: 0.49 / 2 = 0.245 of the screen height down from the top.
    /// </summary>
    private const float SubjectFromTop = 0.245f;
    /// <summary>
    /// Share of the screen height a framed slice fills. A larger value brings the cameras closer,
    /// since Frame divides by it.
    /// </summary>
    private const float VisibleShare = 0.49f;

    /// <summary>The framings: what each looks at (centre height) and how tall a slice of her it fits.</summary>
    public static readonly (string Name, float Centre, float Height, float Yaw)[] Framings =
    [
        ("Start", 0.86f, 1.9f, 0f), ("Completed", 0.88f, 2.1f, 12f), ("Face", 1.53f, 0.66f, 0f), ("Head", 1.5f, 0.8f, 10f),
        ("Body", 1.02f, 1.3f, 8f), ("Pants", 0.55f, 1.15f, 6f), ("Shoes", 0.2f, 0.8f, 16f),
    ];

    /// <summary>
    /// Makes the part that needs no wardrobe interface and hands back the pieces a caller has to
    /// wire up. The three colours are the background's top and bottom and the podium's tint.
    /// </summary>
    public static DressingStage BuildStage(Scene scene, GameAssets assets, Color top, Color bottom, Color accent)
    {
        var cameraGo = scene.CreateObject("Camera");
        var camera = cameraGo.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.BackgroundTop = top;
        camera.BackgroundBottom = bottom;
        // The brain sits on the rendering camera and blends over 0.7 to whichever virtual camera
        // has the highest priority, so a change of framing glides instead of cutting.
        var brain = cameraGo.AddComponent(new CameraBrain { BlendDuration = 0.7f });

        AddPodium(scene, accent);

        var heroine = HeroineRig.Create(scene, assets);
        // One channel is made per stage: the rotator gets it here and Build passes the same object
        // to the rotation tip. With separate objects the tip would not hear that she was turned.
        var rotated = new VoidEventChannelSO();
        heroine.Rotator.characterRotatedChannel = rotated;
        // The Animator takes the controller shared by all stages; the component added next sets
        // triggers on this very Animator.
        var animator = heroine.Root.AddComponent(new Animator { Controller = CharacterAppearanceAnimator.Controller });
        var appearanceAnimator = heroine.Root.AddComponent(new CharacterAppearanceAnimator { animator = animator });

        // Filled in the order of Framings and read by fixed index when the mover is made below, so
        // reordering the rows or inserting one before the end swaps framings without any error.
        var cams = new DressingCamera[Framings.Length];
        for (var i = 0; i < Framings.Length; i++)
        {
            var (name, centre, height, yaw) = Framings[i];
            var go = scene.CreateObject(name + "Camera");
            // The finished look is framed with the sheet gone: over the whole screen above the dialogue panel.
            if (name == "Completed") Frame(go.Transform, centre, height, yaw, subjectFromTop: 0.38f, visibleShare: 0.55f);
            else Frame(go.Transform, centre, height, yaw);
            // The virtual cameras start level at 10, and the mover raises the live one to 11. A
            // different starting priority for one of them could keep it in front of the chosen
            // framing.
            var vcam = go.AddComponent(new VirtualCamera { FieldOfView = FieldOfView, Priority = 10 });
            var place = scene.CreateObject(name + "ParticlePlace");
            // Effects appear at the framing's centre height, 0.28 out from her axis on the +Z
            // side, where the cameras stand, so that they show in front of her body.
            place.Transform.LocalPosition = new Vector3(0f, centre, 0.28f);
            cams[i] = new DressingCamera(vcam, place.Transform);
        }
        // The indices follow Framings: 0 Start, 1 Completed, 2 Face, 3 Head, 4 Body, 5 Pants, 6
        // Shoes.
        var mover = scene.CreateObject("CameraMover").AddComponent(new CameraMover
        {
            startCamera = cams[0], completedCamera = cams[1], faceCamera = cams[2], headCamera = cams[3],
            bodyCamera = cams[4], pantsCamera = cams[5], shoesCamera = cams[6],
        });
        // Comes after the mover because the particle controller is given it and subscribes to its
        // position event when enabled.
        var particles = AppearanceParticleController.Create(scene, mover);
        return new DressingStage(heroine, camera, brain, mover, appearanceAnimator, particles, rotated);
    }

    /// <summary>
    /// Puts a framing where a slice <paramref name="height"/> tall centred at <paramref name="centre"/> fills the
    /// screen's visible upper half, a little turned by <paramref name="yaw"/> degrees.
    /// </summary>
    public static void Frame(Transform t, float centre, float height, float yaw, float subjectFromTop = SubjectFromTop, float visibleShare = VisibleShare)
    {
        // Half the field of view in radians: at distance d the screen shows 2 * d * tan of world
        // height. For 40 degrees tan is about 0.364.
        var tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        // Solves for the distance at which the slice takes up visibleShare of that height. The
        // Start framing, 1.9 tall, gives 1.9 / (0.49 * 2 * 0.364), about 5.33. A visibleShare of
        // zero would give no finite distance.
        var distance = height / (visibleShare * 2f * tan);
        // Aimed below the subject so the subject sits high on the screen, above the sheet.
        var drop = (0.5f - subjectFromTop) * 2f * distance * tan;
        // The camera circles her vertical axis at a fixed distance, so yaw alters the side she is
        // seen from but not her size. Completed, with 12 degrees at about 5.25, stands near x =
        // 1.09 and z = 5.13.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var position = new Vector3(0f, centre, 0f) + Vector3.Transform(new Vector3(0f, 0f, distance), turn);
        // The aim point stays on her axis (x and z zero), which keeps her centred sideways at any
        // yaw. For Start the drop is about 0.99, so the camera at height 0.86 looks at about -0.13
        // and her middle rises into the upper half.
        var look = new Vector3(0f, centre - drop, 0f) - position;
        t.LocalPosition = position;
        t.LocalRotation = Damping.LookRotation(look, Vector3.UnitY);
    }

    /// <summary>
    /// The order matters: the stage and the sheet come before the components that take references
    /// to them, and the offer comes before the keys and the manager that ask about it.
    /// </summary>
    public static void Build(Scene scene, GameAssets a)
    {
        var stage = BuildStage(scene, a, Color.FromHex("#FDE7F0"), Color.FromHex("#E9C9E8"), Color.FromHex("#F47FAE"));
        // The view model belongs to the game assets, not to this scene, so the same instance is in
        // use each time the scene is built.
        var vm = a.DressingViewModel;
        var ui = WardrobeUi.Build(scene, a, vm, "Apply");
        // The holder gathers what the manager needs from the stage and the sheet. Its category
        // list is filled at the end of this method, and the collision matrix is null when the
        // clothes configuration has none.
        var holder = scene.CreateObject("DressingLevelHolder").AddComponent(new DressingLevelHolder
        {
            heroine = stage.Heroine, appearanceAnimator = stage.Animator, particles = stage.Particles, cameraMover = stage.Mover,
            characterRotator = stage.Heroine.Rotator, collisionMatrix = a.ClothesGroupConfig.collisionMatrix?.Value,
            rewardOfferPopup = ui.RewardOffer, rewardOfferClose = ui.RewardOfferClose,
        });
        var wardrobe = ui.Canvas.GameObject;
        // The cards work on the outfit controller of the heroine on the podium, so what is picked
        // on the sheet is put on her.
        var view = WardrobeUi.Cards(wardrobe, ui, a, stage.Heroine.OutfitController, vm, ItemType.Dress);
        var (vip, vipClose) = VipOffer(scene, ui.Canvas, a, vm);
        wardrobe.AddComponent(new RotationTipController { rotationTipUIView = ui.RotationTip, viewModel = vm, voidEventChannelSo = stage.Rotated });
        // A delegate rather than a value, so the state of both offers is read when asked. The VIP
        // offer uses the digit keys 1 and 2 itself, so the wardrobe's own keys have to know when
        // an offer is up.
        wardrobe.AddComponent(new WardrobeKeys { view = view, sheet = ui.Sheet, blocked = () => vip.IsOfferShown || ui.RewardOffer.IsVisible });

        // Gets the same view model, sheet and holder as the components above; a separate instance
        // of any of them would cut the manager off from the player's choices.
        var manager = scene.CreateObject("DressingLevelManager").AddComponent(new DressingLevelManager
        {
            heroine = stage.Heroine,
            viewModel = vm, rewardForAdsViewModel = a.RewardForAdsViewModel, storage = a.Storage,
            purchases = a.InAppPurchasesManager, pricesContainerSO = a.Prices, rewardedViewModelSO = a.RewardedViewModel,
            hapticsManager = a.Haptics, dialogueController = scene.Host.Services.TryGet<DialogueSystem>(),
            holder = holder, outfitSelectionView = view, outfitSelection = ui.Sheet, applyButton = ui.Apply,
            buyVipSetPopupController = vip,
        }.WithGame(a));
        // The level's categories are known once its asset is: the holder takes them when the manager is enabled.
        if (a.LevelsFunnel.GetCurrentLevel() is DressingLevelSO level)
            holder.clothesCategories.AddRange(level.clothesCategories.Count > 0 ? level.clothesCategories : DefaultCategories);
        else holder.clothesCategories.AddRange(DefaultCategories);
        _ = manager;
        _ = vipClose;
    }

    /// <summary>What a dressing level offers when its asset names no categories: every tab but make-up.</summary>
    public static readonly ClothesCategory[] DefaultCategories =
        [ClothesCategory.HAIR, ClothesCategory.BODY, ClothesCategory.PANTS, ClothesCategory.SHOES, ClothesCategory.NECKLACE, ClothesCategory.DRESS, ClothesCategory.FULLBODY];

    /// <summary>The VIP-set offer popup: its text and picture, a video or a priced premium button, and "Not now".</summary>
    private static (BuyVipSetPopupController Controller, Button Close) VipOffer(Scene scene, Canvas canvas, GameAssets a, DressingViewModelSO vm)
    {
        // Modal, so the wardrobe beneath takes no input while the offer is up. The popup is added
        // after the sheet's own views and opens by growing from 0.8 of its size.
        var view = canvas.Add(new UiView("BuyVipSetNotificationUIPopup") { Modal = true, ShowDuration = 0.35f, PopFrom = 0.8f });
        // Added before the card so that it lies behind it and dims the whole screen.
        view.Add(UiTheme.ScrimPanel("VipScrim")).Stretch();
        var card = view.Add(UiTheme.Card("VipCard"));
        card.Place(new Vector2(0.5f), new Vector2(0f, -120f), new Vector2(860f, 1060f), new Vector2(0.5f));
        var ribbon = card.Add(new Panel("VipRibbon") { Color = UiTheme.Accent, GradientBottom = UiTheme.AccentDeep, CornerRadius = 30f, RaycastTarget = false });
        // Offsets count downwards from the card's top edge, so -30 lets the ribbon stick out above
        // the card; it ends at 54, clear of the picture that starts at 90.
        ribbon.Place(new Vector2(0.5f, 0f), new Vector2(0f, -30f), new Vector2(360f, 84f), new Vector2(0.5f, 0f));
        ribbon.Add(new Label("VipRibbonText", "VIP SET") { FontSize = 44f, Color = UiTheme.TextOnColor }).Stretch();
        var pictureBack = card.Add(new Image("VipPictureBack") { Color = Color.FromHex("#FDF1F7"), GradientBottom = Color.FromHex("#EEE3FA"), CornerRadius = 40f, RaycastTarget = false });
        pictureBack.Place(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(520f, 460f), new Vector2(0.5f, 0f));
        // Left without a texture here; the popup controller receives it below, along with the text
        // label. At 440 square it leaves 40 at the sides of its 520 by 460 backing and 10 above
        // and below.
        var picture = pictureBack.Add(new Image("VipPicture") { RaycastTarget = false });
        picture.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(440f, 440f), new Vector2(0.5f));
        var text = card.Add(new Label("VipText", "") { FontSize = UiTheme.FontBody, Color = UiTheme.Text, WordWrap = true });
        // The picture's backing ends at 90 + 460 = 550, so the text starts 25 below it and runs to
        // 725 of the card's 1060.
        text.Place(new Vector2(0.5f, 0f), new Vector2(0f, 575f), new Vector2(760f, 150f), new Vector2(0.5f, 0f));

        var watch = card.Add(UiTheme.SecondaryButton("VipWatch", "   Watch to unlock"));
        watch.Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        watch.Add(new UiIcon("VipWatchIcon", UiIconKind.Play, UiTheme.TextOnColor) { RaycastTarget = false })
            .Place(new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(56f, 56f), new Vector2(0f, 0.5f));
        watch.Hotkey = Key.D1;
        // Has the same place, size and hotkey as the watch button: they are two forms of one
        // action, and both go to DressingVipButtonController below. Move or resize them together.
        var premium = card.Add(UiTheme.StyleButton(new Button("VipPremium", ""), UiTheme.Accent, UiTheme.AccentDeep));
        premium.Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        premium.Hotkey = Key.D1;
        var priceRow = premium.Add(new HorizontalLayout("VipPremiumRow") { Spacing = 14f, ChildAlignH = TextAlignH.Center, ChildAlignV = TextAlignV.Middle });
        priceRow.Stretch();
        // The row's fixed widths add up to 250 + 60 + 90 and two gaps of 14, or 428 of the
        // button's 620. A longer caption needs a wider label, because wrapping is off.
        priceRow.Add(new Label("VipPremiumText", "Unlock for") { FontSize = 44f, Color = UiTheme.TextOnColor, WordWrap = false, SizeDelta = new Vector2(250f, 70f) });
        priceRow.Add(new Image("VipPremiumGem") { Texture = CardGlyphs.PremiumGem, RaycastTarget = false, SizeDelta = new Vector2(60f, 60f) });
        // Empty until the button controller, which gets this label as premiumPrice, writes the
        // price.
        var price = priceRow.Add(new Label("VipPremiumPrice", "") { FontSize = 48f, Color = UiTheme.TextOnColor, WordWrap = false, AlignH = TextAlignH.Left, SizeDelta = new Vector2(90f, 70f) });
        // The Back role lets the back key dismiss the offer as well as the digit 2.
        var close = card.Add(new Button("VipClose", "Not now") { KeyRole = ButtonKeyRole.Back, Hotkey = Key.D2 });
        UiTheme.StyleButton(close, UiTheme.Surface, UiTheme.SurfaceTint);
        close.Label.Color = UiTheme.TextMuted;
        // Anchored to the card's bottom edge: it covers 900 to 1010, which leaves 40 below the
        // unlock buttons that end at 860.
        close.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(420f, 110f), new Vector2(0.5f, 1f));

        var go = canvas.GameObject;
        go.AddComponent(new DressingVipButtonController
        {
            inAppPurchaseViewModel = a.InAppPurchaseViewModel, premiumCurrencyConfig = a.PremiumCurrencyConfig, dressingViewModelSO = vm,
            uIPopup = view, vipButton = watch, premiumVIPButton = premium, premiumPrice = price, pricesContainerSO = a.Prices,
        });
        // Shares the popup view with the button controller above. Build hands this controller to
        // the manager and uses its IsOfferShown to block the wardrobe keys.
        var controller = go.AddComponent(new BuyVipSetPopupController { viewModelSo = vm, uiPopup = view, text = text, picture = picture, closeButton = close });
        return (controller, close);
    }

    /// <summary>A soft round podium in the level's colour for her to stand on.</summary>
    public static GameObject AddPodium(Scene scene, Color accent)
    {
        var podium = scene.CreateObject("Podium");
        // The mesh is 0.06 high, so lowering it by as much brings its top face to y = 0, the level
        // from which the centres in Framings are measured.
        podium.Transform.LocalPosition = new Vector3(0f, -0.06f, 0f);
        var renderer = podium.AddComponent<MeshRenderer>();
        renderer.Mesh = Podium;
        // Blends 55 percent of the way from the accent to white. The material is new for each
        // podium because the tint differs, while the mesh is shared.
        renderer.Material = new Material(Color.Lerp(accent, Color.White, 0.55f)) { Gloss = 0.5f };
        return podium;
    }

    /// <summary>
    /// Points are radius and height, turned around the vertical axis in 64 steps. The radius grows
    /// from 0.62 to 0.66 and shrinks back, which bevels both rims; the caps close the top and
    /// bottom.
    /// </summary>
    private static readonly Mesh Podium =
        MeshFactory.Lathe([new(0.62f, 0f), new(0.66f, 0.02f), new(0.66f, 0.04f), new(0.62f, 0.06f)], 64, capBottom: true, capTop: true);
}
