/*
 * Assembles the make-up level's objects in dependency order and adds its keyboard control. Build
 * makes the stage and heroine first, then the wardrobe sheet, the three sets of cards and the
 * hint, and finally the manager that ties them together. The card sets share one area of the
 * sheet, and the manager decides which is visible. MakeUpKeys turns digit keys into clicks on the
 * same card buttons, so keyboard input follows the same route as taps.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.App;
using Quillfen.Game.Levels.Dressing;
using Quillfen.Game.UI;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Levels.MakeUp;

/// <summary>Builds the "MakeUp" scene: the dressing room's staging, and a sheet with one card grid per stage.</summary>
public static class MakeUpScene
{
    public static void Build(Scene scene, GameAssets a)
    {
        var stage = DressingScene.BuildStage(scene, a, Color.FromHex("#F1E9FD"), Color.FromHex("#D8CBF2"), Color.FromHex("#A58BE8"));
        var vm = a.CustomizationViewModel;
        var ui = WardrobeUi.Build(scene, a, vm, "Apply");
        // One stage at a time: the cards take the tab bar's room.
        ui.Cards.Stretch(0f, 26f, 0f, 60f);
        // Groups the stage parts the manager reaches through its holder field, such as the rig,
        // animator, particles and camera.
        var holder = scene.CreateObject("MakeUpLevelHolder").AddComponent(new DressingLevelHolder
        {
            heroine = stage.Heroine, appearanceAnimator = stage.Animator, particles = stage.Particles, cameraMover = stage.Mover,
            characterRotator = stage.Heroine.Rotator, rewardOfferPopup = ui.RewardOffer, rewardOfferClose = ui.RewardOfferClose,
        });
        var wardrobe = ui.Canvas.GameObject;
        // Hair shapes are outfit pieces and use outfit cards tied to the heroine's
        // OutfitController. Colours and make-ups use the plain element grids, which is why the
        // manager handles two kinds of view.
        var hairCards = WardrobeUi.Cards(wardrobe, ui, a, stage.Heroine.OutfitController, vm, ItemType.HairShape);
        var colours = ElementGrid(wardrobe, ui, a, vm, "HairColorCards");
        var makeUps = ElementGrid(wardrobe, ui, a, vm, "MakeUpCards");
        wardrobe.AddComponent(new RotationTipController { rotationTipUIView = ui.RotationTip, viewModel = vm, voidEventChannelSo = stage.Rotated });

        var tip = ui.Canvas.Add(new UiView("MakeUpTutorial") { PopFrom = 0.85f });
        tip.Place(new Vector2(0.5f, 0f), new Vector2(0f, 235f), new Vector2(760f, 110f), new Vector2(0.5f, 0.5f));
        // The pill and its label ignore raycasts, so the hint does not take taps meant for cards
        // beneath it.
        tip.Add(new Panel("MakeUpTutorialPill") { Color = UiTheme.Secondary, GradientBottom = UiTheme.SecondaryDeep, CornerRadius = 55f, RaycastTarget = false, ShadowColor = UiTheme.Shadow }).Stretch();
        var tipText = tip.Add(new Label("MakeUpTutorialText", "") { FontSize = 44f, Color = UiTheme.TextOnColor, RaycastTarget = false });
        tipText.Stretch();

        // The stage's hint doubles as the reminder for a player who has not tapped a card yet.
        colours.reminderView = tip;
        // The hair shape cards get no reminderView: in that stage the manager shows this same tip
        // itself, through tutorialView.
        makeUps.reminderView = tip;

        // The initializer fills the fields before AddComponent receives the manager, so viewModel
        // is there when OnLevelEnable subscribes to it.
        var manager = scene.CreateObject("MakeUpLevelManager").AddComponent(new MakeUpLevelManager
        {
            heroine = stage.Heroine,
            viewModel = vm, rewardForAdsViewModel = a.RewardForAdsViewModel, storage = a.Storage, purchases = a.InAppPurchasesManager,
            pricesContainerSO = a.Prices, rewardedViewModelSO = a.RewardedViewModel, hapticsManager = a.Haptics,
            dialogueController = scene.Host.Services.TryGet<DialogueSystem>(), holder = holder,
            outfitSelectionView = hairCards, makeUpSelectionView = makeUps, hairColorSelectionView = colours,
            outfitSelection = ui.Sheet, applyButton = ui.Apply, tutorialView = tip, tutorialText = tipText,
        }.WithGame(a));
        // The popup is asked each time the keys are checked, so digits do nothing while the reward
        // offer is open.
        wardrobe.AddComponent(new MakeUpKeys { manager = manager, sheet = ui.Sheet, blocked = () => ui.RewardOffer.IsVisible });
    }

    /// <summary>
    /// Builds a scrolling grid without cards; the manager supplies the elements later through
    /// Initialize. The scroll view is the root that ShowCards toggles.
    /// </summary>
    private static CustomizationElementSelectionView ElementGrid(GameObject owner, WardrobeUi.Parts ui, GameAssets a,
        CharacterCustomization.ViewModel.CharacterCustomizationViewModelSO vm, string name)
    {
        var grid = new GridLayout(name)
        {
            Columns = OutfitCardTemplates.Columns, CellSize = OutfitCardTemplates.CardSize, Spacing = OutfitCardTemplates.GridSpacing,
            FitContent = true, ChildAlignH = TextAlignH.Center, Padding = new Padding(0f, 18f, 0f, 40f),
        };
        var scroll = ui.Cards.Add(new ScrollView(name + "Scroll", grid));
        scroll.Stretch();
        // Hidden at first, because both grids lie in the same area as the hair cards until a stage
        // selects one.
        scroll.Visible = false;
        return owner.AddComponent(new CustomizationElementSelectionView { root = scroll, viewParent = grid, assets = a, viewModel = vm });
    }
}

/// <summary>The make-up cards by keyboard: 1 to 9 press that card of the stage on screen.</summary>
public sealed class MakeUpKeys : Component
{
    public MakeUpLevelManager? manager;
    public UiView? sheet;
    public Func<bool> blocked = static () => false;

    protected override void Update()
    {
        if (manager == null || sheet is not { IsVisible: true } || blocked()) return;
        var input = Host.Input;
        for (var k = 0; k < 9; k++)
        {
            // Relies on the digit keys being consecutive in the enum: k = 2 means D3 or Keypad3
            // and presses the third card. If two digits go down in one frame, the lower wins.
            if (!input.GetKeyDown(Engine.Input.Key.D1 + k) && !input.GetKeyDown(Engine.Input.Key.Keypad1 + k)) continue;
            Press(k);
            return;
        }
    }

    /// <summary>
    /// Maps a zero-based index to a card of the current stage; an index past the last card does
    /// nothing. Update has already checked that manager is set.
    /// </summary>
    private void Press(int index)
    {
        var m = manager!;
        if (m.CurrentStage == MakeUpLevelStage.HAIR_SHAPE)
        {
            var n = 0;
            foreach (var card in m.outfitSelectionView.outfitViewList)
            {
                // Hidden cards are not counted, so with the first card hidden, key 1 presses the
                // second.
                if (card.root is not { Visible: true }) continue;
                if (n++ != index) continue;
                // A visible buy button takes precedence, so the key buys a card that is for sale
                // and otherwise puts it on.
                if (card.buyButton is { Visible: true } buy) buy.Click(); else card.putOnButton?.Click();
                return;
            }
            return;
        }
        var views = (m.CurrentStage == MakeUpLevelStage.HAIR_COLOR ? m.hairColorSelectionView : m.makeUpSelectionView).views;
        if (index < views.Count) views[index].button.Click();
    }
}
