/*
 * Runs a three-stage choice on one rig, holding the chosen guids in private fields until the end.
 * OnLevelSceneLoaded copies the stored look into those fields, and StartLevelUI opens the first
 * stage. Card taps arrive through the view model's events as EquipElement or BuyElement; an equip
 * records the guid and turns Apply on, while a paid item goes through ForceBuyElement. Apply
 * either hands over to EnterStage, which resets the button, cards, hint and camera, or, in the
 * make-up stage, stores the look and ends the level. The flags _uiStarted and _applied bound the
 * time in which equips and Apply count.
 */
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.CharacterCustomization.UI;
using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Economy;
using Quillfen.Game.Levels.Dressing;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Levels.MakeUp;

/// <summary>
/// The make-up level: a hair shape, then a colour that suits it, then a make-up. Trying an item on shows it at
/// once and brings up Apply; each Apply moves to the next stage and the third wins. A stage with nothing to offer
/// is skipped. The three choices are stored together at the last Apply, so a quit or a restart mid-level keeps the
/// look she came in with in every stage.
/// </summary>
public sealed class MakeUpLevelManager : WardrobeLevelController
{
    /// <summary>
    /// Lua variable names set at the last Apply; dialogue conditions that read them must use the
    /// same spelling.
    /// </summary>
    public const string HairVariable = "Makeover.hair", PremiumVariable = "Makeover.premium";

    public CharacterCustomizationViewModelSO viewModel = null!;
    public OutfitSelectionView outfitSelectionView = null!;
    public CustomizationElementSelectionView makeUpSelectionView = null!;
    public CustomizationElementSelectionView hairColorSelectionView = null!;
    public UiView? tutorialView;
    public Label? tutorialText;
    /// <summary>Seconds of game time without a tap before the stage's hint comes back.</summary>
    public float showReminderPeriod = 6f;
    private float _idleSeconds;
    private bool _reminderEnabled;

    /// <summary>
    /// Pending choices, seeded from storage and written back only by the last Apply. An empty
    /// string means no choice.
    /// </summary>
    private string _hairShape = "", _hairColor = "", _makeUp = "";
    /// <summary>
    /// The item waiting on a rewarded video. While it is set BuyElement refuses further purchases;
    /// HandlePremiumBuy clears it.
    /// </summary>
    private string? _targetPremiumGuid;
    private bool _uiStarted, _applied, _premiumChosen, _buying;

    /// <summary>
    /// Set explicitly because the enum's zero value is MAKEUP, the last stage played. The numeric
    /// order of the stages is not their playing order.
    /// </summary>
    public MakeUpLevelStage CurrentStage { get; private set; } = MakeUpLevelStage.HAIR_SHAPE;
    public bool UiStarted => _uiStarted;
    public bool Applied => _applied;
    public MakeUpLevelSO? MakeUpLevel => Level as MakeUpLevelSO;
    /// <summary>The stages actually played, in order (a stage with no cards is skipped).</summary>
    public List<MakeUpLevelStage> StagesPlayed { get; } = [];

    /// <summary>
    /// May be null. The stages still run and record choices then, but nothing is shown on a figure
    /// and the colour stage is skipped.
    /// </summary>
    private HeroineRig? Rig => holder.heroine;

    protected override CharacterCustomizationViewModelSO CardsViewModel => viewModel;
    protected override string ConversationName => MakeUpLevel?.conversationName ?? "";

    protected override void OnLevelEnable()
    {
        base.OnLevelEnable();
        this.Bind(() => viewModel.OnApplyButtonClicked += Apply, () => viewModel.OnApplyButtonClicked -= Apply);
        this.Bind(() => viewModel.OnBuyButtonClicked += BuyElement, () => viewModel.OnBuyButtonClicked -= BuyElement);
        this.Bind(() => viewModel.OnEquipButtonClicked += EquipElement, () => viewModel.OnEquipButtonClicked -= EquipElement);
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        // Returning here leaves LevelReady and StartIntroOrUi uncalled, so a level of the wrong
        // type does not get its stages started from this method.
        if (MakeUpLevel is not { } level)
        {
            Host.Log.Error($"MakeUp: level '{Level?.levelName}' is not a make-up level");
            return;
        }
        viewModel.isApplyButtonActive.Value = false;
        // The pending fields must be filled before StartIntroOrUi, because StartLevelUI passes
        // _makeUp on as the selected card. An outfit without a HAIR entry gives an empty string.
        _hairShape = storage.characterOutfit.GetValueOrDefault(ClothesCategory.HAIR) ?? "";
        _hairColor = storage.HairColorGuid;
        _makeUp = storage.MakeUpGuid;
        LevelReady();
        viewModel.SetCurrencyValue(storage.Diamonds);
        StartIntroOrUi();
    }

    public override void StartLevelUI()
    {
        // A second call would throw the player back to the hair stage and add that stage to
        // StagesPlayed again.
        if (_uiStarted) return;
        _uiStarted = true;
        outfitSelection.Show();
        outfitSelectionView.Initialize([ClothesCategory.HAIR]);
        var config = Rig?.Config;
        // Make-up cards do not depend on the earlier choices, so they are filled once here. Hair
        // colours depend on the shape and are filled in Apply.
        if (config != null) makeUpSelectionView.Initialize(config.LoadAll<MakeUpSO>(config.makeUpsPaths), _makeUp, storage.IsElementBought);
        EnterStage(MakeUpLevelStage.HAIR_SHAPE);
    }

    /// <summary>
    /// Opens a stage with Apply switched off, so a card has to be tapped in it before the level can
    /// move on, even to keep the look she came in with. CurrentStage is set first because the
    /// equip, buy and reminder code all branch on it.
    /// </summary>
    private void EnterStage(MakeUpLevelStage stage)
    {
        CurrentStage = stage;
        StagesPlayed.Add(stage);
        viewModel.isApplyButtonActive.Value = false;
        ShowCards(stage);
        if (tutorialText != null && MakeUpLevel is { } level)
            tutorialText.Text = stage switch
            {
                MakeUpLevelStage.HAIR_SHAPE => level.hairTutorialText,
                MakeUpLevelStage.HAIR_COLOR => level.hairColorTutorialText,
                _ => level.makeUpTutorialText,
            };
        ToggleReminder(true);
        tutorialView?.Show();
        Host.Scheduler.After(2.5f, () => tutorialView?.Hide(), this);
        // Both hair stages share the HAIR focus; only make-up moves the camera to its own.
        holder.cameraMover?.SetCameraFocus(stage == MakeUpLevelStage.MAKEUP ? ClothesCategory.MAKEUP : ClothesCategory.HAIR);
        Host.Services.TryGet<UiFlow>()?.SendEvent(stage switch
        {
            MakeUpLevelStage.HAIR_SHAPE => settings.hairShapeNode,
            MakeUpLevelStage.HAIR_COLOR => settings.hairColorNode,
            _ => settings.makeUpNode,
        });
    }

    private void ShowCards(MakeUpLevelStage stage)
    {
        // StartLevelUI initialises this view with HAIR alone, so entry 0 is the hair container.
        // The count check covers a list that has not been filled.
        if (outfitSelectionView.outfitCategoryViewList.Count > 0 && outfitSelectionView.outfitCategoryViewList[0].targetOutfitCategoryContainerView is { } hair)
        {
            if (stage == MakeUpLevelStage.HAIR_SHAPE) hair.Show(); else hair.Hide();
        }
        hairColorSelectionView.root.Visible = stage == MakeUpLevelStage.HAIR_COLOR;
        makeUpSelectionView.root.Visible = stage == MakeUpLevelStage.MAKEUP;
    }

    /// <summary>The hair colours made for <paramref name="hairShapeGuid"/>, in load order.</summary>
    public static List<CustomizationElementSO> SuitableHairColors(IEnumerable<HairColorSO> colors, string hairShapeGuid)
    {
        // A colour with no hairSO compares null with the guid and is left out. For colours made
        // for shapes A, B, A and the guid of A, the result is the first and third.
        var suitable = new List<CustomizationElementSO>();
        foreach (var c in colors)
            if (c.hairSO?.Value.outfitElementGuid == hairShapeGuid) suitable.Add(c);
        return suitable;
    }

    /// <summary>
    /// Tries an item on: it updates the pending guid and the rig, not storage, so tapping several
    /// cards in a stage keeps just the last. Calls before the UI starts or after the last Apply are
    /// ignored.
    /// </summary>
    public void EquipElement(string guid)
    {
        if (_applied || !_uiStarted) return;
        switch (CurrentStage)
        {
            case MakeUpLevelStage.HAIR_COLOR:
                _hairColor = guid;
                // Done before colouring, so that HairColor points at the renderer of the hair now
                // on the rig.
                RefindHair();
                Rig?.HairColor.SetHairColorByGuid(guid);
                hairColorSelectionView.SetElementChoice(guid);
                break;
            case MakeUpLevelStage.HAIR_SHAPE:
                _hairShape = guid;
                // A new hair piece has its own renderer, and the colour she had belongs to the old shape.
                RefindHair();
                break;
            case MakeUpLevelStage.MAKEUP:
                _makeUp = guid;
                Rig?.MakeUp.SetMakeUpById(guid);
                makeUpSelectionView.SetElementChoice(guid);
                break;
        }
        // Skipped while ForceBuyElement runs, so an equip raised by a purchase does not play the
        // simple effect over the premium one started in HandlePremiumBuy.
        if (!_buying)
        {
            holder.appearanceAnimator?.AnimateSimplePurchased(true);
            holder.particles?.EmitPurchaseParticles(true);
        }
        viewModel.isApplyButtonActive.Value = true;
        ToggleReminder(false);
        hapticsManager?.PlayDressingHaptic();
    }

    // A stage waiting on its first tap nudges the player; a tap takes the nudge away until the next stage.
    private void ToggleReminder(bool enable)
    {
        // Reset both ways, so a new stage gets the full waiting period. All three views are
        // cleared whatever the stage, which also removes a nudge left by the previous one.
        _idleSeconds = 0f;
        _reminderEnabled = enable;
        outfitSelectionView.DisableNotSelectedPointers();
        makeUpSelectionView.HideReminder();
        hairColorSelectionView.HideReminder();
    }

    /// <summary>
    /// Adds up frame time and nudges when the period is reached, then counts again from zero. With
    /// 6 seconds and no tap it fires at about 6, 12 and 18 seconds, until EquipElement switches it
    /// off.
    /// </summary>
    private void TickReminder()
    {
        if (!_reminderEnabled || _applied) return;
        _idleSeconds += Time.DeltaTime;
        if (_idleSeconds < showReminderPeriod) return;
        _idleSeconds = 0f;
        if (CurrentStage == MakeUpLevelStage.HAIR_SHAPE)
        {
            outfitSelectionView.ToggleNotSelectedPointer(ClothesCategory.HAIR);
            tutorialView?.Show();
        }
        else (CurrentStage == MakeUpLevelStage.HAIR_COLOR ? hairColorSelectionView : makeUpSelectionView).ShowReminder();
    }

    /// <summary>
    /// Points the colouring at the hair piece now under the rig. If none is found the renderer
    /// becomes null, so the old piece's renderer is not kept.
    /// </summary>
    private void RefindHair()
    {
        if (Rig is not { } rig) return;
        rig.HairColor.hairRenderer = rig.Root.GetComponentInChildren<HairRendererHolder>()?.hairRenderer;
    }

    /// <summary>
    /// Confirms the current stage. EnterStage switches the button flag off, so a quick second click
    /// cannot pass the next stage. The two hair cases return, which means only the make-up stage
    /// reaches the saving code below the switch.
    /// </summary>
    public void Apply()
    {
        if (_applied || !_uiStarted || !viewModel.isApplyButtonActive.Value) return;
        switch (CurrentStage)
        {
            case MakeUpLevelStage.HAIR_SHAPE:
            {
                // Without a rig the list is empty and the colour stage is skipped. If the stored
                // colour was made for shape A and she now picks B, it is not in B's list, so the
                // pending colour becomes empty.
                var colors = Rig == null ? [] : SuitableHairColors(Rig.HairColor.hairColors, _hairShape);
                // A colour from another shape does not carry over.
                if (!colors.Exists(c => c.elementGuid == _hairColor)) _hairColor = "";
                if (colors.Count == 0)
                {
                    // Nothing made for this shape: the colour stage would have no cards and no Apply.
                    EnterStage(MakeUpLevelStage.MAKEUP);
                    return;
                }
                // Filled here because the cards depend on the shape just confirmed; EnterStage
                // then makes them visible.
                hairColorSelectionView.Initialize(colors, _hairColor, storage.IsElementBought);
                EnterStage(MakeUpLevelStage.HAIR_COLOR);
                return;
            }
            case MakeUpLevelStage.HAIR_COLOR:
                EnterStage(MakeUpLevelStage.MAKEUP);
                return;
        }
        // Set before saving and celebrating: from here equips, purchases, reminders and a late
        // video result are all turned away.
        _applied = true;
        // All three stages are stored together, now.
        var outfit = new Dictionary<ClothesCategory, string>(storage.characterOutfit);
        // The copy carries the other clothing categories over into the save. An empty guid leaves
        // its HAIR entry as it was.
        if (_hairShape.Length > 0) outfit[ClothesCategory.HAIR] = _hairShape;
        storage.SaveCharacterOutfit(outfit);
        storage.HairColorGuid = _hairColor;
        storage.MakeUpGuid = _makeUp;
        holder.appearanceAnimator?.AnimateOutfitCompleted();
        holder.particles?.EmitOutfitCompleted();
        holder.cameraMover?.SetCameraToCompletedPosition();
        viewModel.isApplyButtonActive.Value = false;
        outfitSelection.Hide();
        // Written before CelebrateThenWin, so dialogue that follows can branch on the choices.
        if (dialogueController is { IsInitialised: true } d)
        {
            d.Lua.SetVariable(PremiumVariable, _premiumChosen);
            d.Lua.SetVariable(HairVariable, HairLength(_hairShape));
        }
        CelebrateThenWin();
    }

    /// <summary>
    /// Sorts a hair guid into "short" or "long" by a case-sensitive search of its shape name. A
    /// shape "pixie_a" gives "short", while "Pixie_a", a null shape or a guid with no card gives
    /// "long".
    /// </summary>
    private string HairLength(string guid)
    {
        foreach (var e in outfitSelectionView.outfitViewList)
            if (e.outfitScriptableObject is { } o && o.outfitElementGuid == guid)
                return (o.shape ?? "").Contains("short", StringComparison.Ordinal) || (o.shape ?? "").Contains("pixie", StringComparison.Ordinal) || (o.shape ?? "").Contains("bob", StringComparison.Ordinal) ? "short" : "long";
        return "long";
    }

    /// <summary>
    /// Pays for an item in one of three ways: diamonds for a basic one, premium currency when that
    /// mode is on, otherwise a rewarded video. The first two hand the item over at once; the video
    /// does so later through HandlePremiumBuy.
    /// </summary>
    public void BuyElement(string guid, bool isPremium, int cost)
    {
        if (_applied || purchases == null || _targetPremiumGuid != null) return;
        if (!isPremium)
        {
            // A negative cost would add diamonds, since the charge below is -cost.
            if (cost < 0) return;
            // Spending the last diamond is allowed: 100 held and a cost of 100 leaves 0 and
            // passes, while a cost of 101 gives -1 and brings up the reward offer.
            if (storage.Diamonds - cost < 0) { rewardForAdsViewModel?.ShowRewardOffer(); return; }
            purchases.AddBasicCurrency(-cost);
            viewModel.SetCurrencyValue(storage.Diamonds);
            ForceBuyElement(guid);
            return;
        }
        if (purchases.IsPremiumCurrencyMode())
        {
            // Each kind at its own price: hair colours are not charged the make-up price.
            var price = pricesContainerSO == null ? 0 : CurrentStage switch
            {
                MakeUpLevelStage.HAIR_SHAPE => pricesContainerSO.hairShapeItemPrice,
                MakeUpLevelStage.HAIR_COLOR => pricesContainerSO.hairColorItemPrice,
                _ => pricesContainerSO.makeupItemPrice,
            };
            if (!purchases.TryBuyWithPremiumCurrency(price)) return;
            _premiumChosen = true;
            ForceBuyElement(guid);
            rewardedViewModelSO?.AnimatePremiumCurrencySpendParticles();
            return;
        }
        // Stored before the launch because the callback reads it. The stage is captured too, so
        // the callback can tell whether the player has moved on.
        _targetPremiumGuid = guid;
        var stage = CurrentStage;
        purchases.adsManagerSO.Value.LaunchRV(watched => HandlePremiumBuy(watched, stage), PlacementFor(stage));
    }

    /// <summary>
    /// Unlike the other switches on stage, where anything left over counts as make-up, an unknown
    /// value throws here.
    /// </summary>
    public static string PlacementFor(MakeUpLevelStage stage) => stage switch
    {
        MakeUpLevelStage.MAKEUP => "Makeup_VIP",
        MakeUpLevelStage.HAIR_SHAPE => "Hairstyle_VIP",
        MakeUpLevelStage.HAIR_COLOR => "Haircolor_VIP",
        _ => throw new ArgumentOutOfRangeException(nameof(stage)),
    };

    private void HandlePremiumBuy(bool adWatched, MakeUpLevelStage stage)
    {
        // Cleared whatever the outcome; otherwise an unwatched video would block every later
        // purchase in the level.
        var guid = _targetPremiumGuid;
        _targetPremiumGuid = null;
        // The item of the stage the video was for, and only while that stage is still open.
        if (!adWatched || guid == null || !IsActiveAndEnabled || stage != CurrentStage || _applied) return;
        _premiumChosen = true;
        holder.appearanceAnimator?.AnimatePremiumPurchased(true);
        holder.particles?.EmitPremiumParticles(true);
        ForceBuyElement(guid);
    }

    /// <summary>
    /// Hands the item over without charging, so callers settle payment first. Colours and make-ups
    /// are recorded as bought at once, so they stay owned even if the level is left before the look
    /// is stored. The finally block keeps a failure from muting the simple effects of later taps.
    /// </summary>
    private void ForceBuyElement(string guid)
    {
        _buying = true;
        try
        {
            switch (CurrentStage)
            {
                case MakeUpLevelStage.MAKEUP:
                    storage.SaveBoughtElement(guid);
                    makeUpSelectionView.BuyCustomizationElement(guid);
                    break;
                case MakeUpLevelStage.HAIR_SHAPE:
                    foreach (var card in outfitSelectionView.outfitViewList)
                        if (card.outfitScriptableObject is { } o && o.outfitElementGuid == guid) holder.outfitController?.BuyOutfit(o);
                    outfitSelectionView.BuyOutfit(guid);
                    break;
                case MakeUpLevelStage.HAIR_COLOR:
                    storage.SaveBoughtElement(guid);
                    hairColorSelectionView.BuyCustomizationElement(guid);
                    break;
                default: throw new ArgumentOutOfRangeException(nameof(CurrentStage));
            }
        }
        finally { _buying = false; }
    }

    private string? _staging = WardrobeDebug.Staging;
    private int _stagingFrames;

    /// <summary>
    /// Staging waits out two frames after the UI starts and acts from the third. It ends when the
    /// named stage is reached, the name does not parse (case matters), or the level is applied.
    /// </summary>
    protected override void Update()
    {
        TickReminder();
        // Debug staging for screenshots: the bot plays up to the named stage.
        if (!_uiStarted || _staging == null || ++_stagingFrames < 3) return;
        if (Enum.TryParse<MakeUpLevelStage>(_staging, out var stage) && CurrentStage != stage && !_applied) AutoplayStep();
        else _staging = null;
    }

    public override bool AutoplayReady => base.AutoplayReady && MakeUpLevel != null;

    /// <summary>
    /// Does at most one thing per call: conversation, reward offer, Apply, then a card. It taps
    /// only cards that are unlocked or equipped, so it does not buy.
    /// </summary>
    public override void AutoplayStep()
    {
        if (StepConversation() || !_uiStarted || _applied || CloseRewardOffer()) return;
        if (applyButton is { Visible: true, Interactable: true }) { applyButton.Click(); return; }
        // Apply is on screen but not clickable yet, so wait for a later step instead of tapping
        // another card.
        if (applyButton is { Visible: true }) return;
        if (CurrentStage == MakeUpLevelStage.HAIR_SHAPE)
        {
            // The "or" belongs to the pattern and binds tighter than &&, so the visibility checks
            // apply to both states.
            foreach (var card in outfitSelectionView.outfitViewList)
                if (card.State is OutfitState.Unlocked or OutfitState.Equipped && card.putOnButton is { Visible: true } b && card.root is { Visible: true }) { b.Click(); return; }
            return;
        }
        var view = CurrentStage == MakeUpLevelStage.HAIR_COLOR ? hairColorSelectionView : makeUpSelectionView;
        foreach (var card in view.views)
            if (card.State is CustomizationElementState.Unlocked or CustomizationElementState.Equipped) { card.button.Click(); return; }
    }
}
