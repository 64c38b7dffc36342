using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.CharacterCustomization;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Economy;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>
/// The dressing level: a tab per offered category, cards that put items on (free), buy them (diamonds) or buy the
/// whole VIP set (a video or premium currency). Once every category has had something put on, Apply stores the
/// look, she claps, the cast says what they think, and the level is won. It cannot be lost.
/// Nothing is stored before Apply, so a quit or a restart mid-level keeps the look she came in with; what was
/// bought stays hers (the customizer save), so nothing paid for is lost either.
/// </summary>
public sealed class DressingLevelManager : WardrobeLevelController
{
    public const string PremiumItemPlacement = "VIP_Premium";
    public const string VipOfferPlacement = "Dressing_VIP_Offer";
    /// <summary>The dialogue variable that tells the cast what she chose.</summary>
    public const string LookVariable = "Wardrobe.look";
    public const string VipVariable = "Wardrobe.vip";

    public DressingViewModelSO viewModel = null!;
    public OutfitSelectionView outfitSelectionView = null!;
    public BuyVipSetPopupController? buyVipSetPopupController;
    public ClothesCategory defaultCategory = ClothesCategory.BODY;
    public float timeUntilIdleReminderIsShown = 6f;

    private DressingOutfit? _outfit;
    private readonly HashSet<string> _startDressingsId = [];
    private ClothesCategory _currentCategory;
    private double _timeOfLastAction;
    private bool _uiStarted;
    private bool _applied;
    private bool _vipBuying;

    public DressingLevelSO? DressingLevel => Level as DressingLevelSO;
    public DressingOutfit? Outfit => _outfit;
    public ClothesCategory CurrentCategory => _currentCategory;
    public bool UiStarted => _uiStarted;
    public bool Applied => _applied;
    /// <summary>The outfit, make-up and balances as the level found them (after any custom start look).</summary>
    public IReadOnlyDictionary<ClothesCategory, string> OutfitOnStart { get; private set; } = new Dictionary<ClothesCategory, string>();
    public int DiamondsOnStart { get; private set; }

    private double Now => Host.Time.Time;

    protected override CharacterCustomization.ViewModel.CharacterCustomizationViewModelSO CardsViewModel => viewModel;
    protected override string ConversationName => DressingLevel?.conversationName ?? "";

    protected override void OnLevelEnable()
    {
        base.OnLevelEnable();
        this.Bind(() => viewModel.OnApplyButtonClicked += ApplyDressing, () => viewModel.OnApplyButtonClicked -= ApplyDressing);
        this.Bind(() => viewModel.OnCategoryButtonClicked += ChooseCategory, () => viewModel.OnCategoryButtonClicked -= ChooseCategory);
        this.Bind(() => viewModel.OnBuyButtonClicked += BuyOutfitElement, () => viewModel.OnBuyButtonClicked -= BuyOutfitElement);
        this.Bind(() => viewModel.OnEquipButtonClicked += EquipOutfitElement, () => viewModel.OnEquipButtonClicked -= EquipOutfitElement);
        this.Bind(() => viewModel.OnBuyVipSetClicked += BuyVipSetButtonClicked, () => viewModel.OnBuyVipSetClicked -= BuyVipSetButtonClicked);
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        if (DressingLevel is not { } level)
        {
            // Another kind's asset in the dressing scene: nothing to build, and nothing to win here.
            Host.Log.Error($"Dressing: level '{Level?.levelName}' is not a dressing level");
            return;
        }
        viewModel.VipSetBought.Value = false;
        viewModel.SetState(DressingViewModelState.Undressed);
        if (level.customStartOutfit.Count > 0) storage.SaveCharacterOutfit(storage.GetCharacterOutfit(level.customStartOutfit));
        // Taken now, not on a later frame: a quit before then must not leave an empty look behind.
        OutfitOnStart = new Dictionary<ClothesCategory, string>(storage.characterOutfit);
        DiamondsOnStart = storage.Diamonds;
        foreach (var guid in storage.characterOutfit.Values) if (!string.IsNullOrEmpty(guid)) _startDressingsId.Add(guid);

        var collisions = new List<(ClothesCategory, ClothesCategory)>();
        if (holder.collisionMatrix is { } matrix)
            for (var i = 0; i < matrix.collisionListFirst.Count && i < matrix.collisionListSecond.Count; i++)
                collisions.Add((matrix.collisionListFirst[i], matrix.collisionListSecond[i]));
        _outfit = new DressingOutfit(storage.characterOutfit, holder.clothesCategories, collisions);
        _currentCategory = defaultCategory;

        LevelReady();
        viewModel.SetCurrencyValue(storage.Diamonds);
        _timeOfLastAction = Now;

        StartIntroOrUi();
    }

    protected override void DressHeroine() => heroine?.Dress(DressingLevel?.customizationLevelOutfitsPath);

    /// <summary>The wardrobe comes up: tabs and cards, the VIP offer's countdown, the balance.</summary>
    public override void StartLevelUI()
    {
        if (_uiStarted || DressingLevel is not { } level) return;
        _uiStarted = true;
        outfitSelection.Show();
        outfitSelectionView.Initialize(holder.clothesCategories.Count > 0 ? holder.clothesCategories : null);
        buyVipSetPopupController?.SetVipSetPopup(level.vipSet);
        viewModel.SetCurrencyValue(storage.Diamonds);
        _timeOfLastAction = Now;
    }

    public void ChooseCategory(ClothesCategory category)
    {
        _currentCategory = category;
        holder.appearanceAnimator?.SetIdle(category == ClothesCategory.SHOES);
        _timeOfLastAction = Now;
        outfitSelectionView.DisableNotSelectedPointers();
        if (IntroPlaying) return;
        holder.cameraMover?.SetCameraFocus(category);
        hapticsManager?.PlayDressingHaptic();
    }

    /// <summary>A card was put on (the card has already dressed her).</summary>
    public void EquipOutfitElement(string elementGuid)
    {
        if (_outfit == null || _applied) return;
        var category = CategoryOf(elementGuid) ?? _currentCategory;
        _outfit.Equip(category, elementGuid);
        _timeOfLastAction = Now;
        outfitSelectionView.DisableNotSelectedPointers();
        outfitSelectionView.SetVisibleSelectedCheckmark(category);
        if (_outfit.IsComplete && viewModel.State == DressingViewModelState.Undressed) viewModel.SetState(DressingViewModelState.Dressed);
        if (!_vipBuying)
        {
            holder.appearanceAnimator?.AnimateSimplePurchased(false);
            holder.particles?.EmitPurchaseParticles(false);
        }
        hapticsManager?.PlayDressingHaptic();
    }

    public void BuyOutfitElement(string guid, bool isPremium, int cost)
    {
        if (_applied || purchases == null) return;
        if (!isPremium)
        {
            if (cost < 0) return;
            if (storage.Diamonds - cost < 0)
            {
                rewardForAdsViewModel?.ShowRewardOffer();
                return;
            }
            var element = ElementOf(guid);
            if (element == null) return;
            purchases.AddBasicCurrency(-cost);
            viewModel.SetCurrencyValue(storage.Diamonds);
            // Bought for good: it stays hers in the customizer save whatever happens to this play.
            holder.outfitController?.BuyOutfit(element);
            outfitSelectionView.BuyOutfit(guid);
            return;
        }
        // A premium card always buys the whole set.
        BuyVipSet(PremiumItemPlacement);
    }

    public void BuyVipSetButtonClicked() => BuyVipSet(VipOfferPlacement);

    private void BuyVipSet(string placement)
    {
        // Bought already, or a purchase on its way: a second press must not charge again.
        if (_applied || purchases == null || viewModel.VipSetBought.Value || _vipBuying) return;
        if (!purchases.IsPremiumCurrencyMode())
        {
            _vipBuying = true;
            purchases.adsManagerSO.Value.LaunchRV(HandlePremiumBuy, placement);
            return;
        }
        var price = pricesContainerSO?.dressingPremiumItemPrice ?? 0;
        if (!purchases.TryBuyWithPremiumCurrency(price)) return;
        GrantVipSet();
        rewardedViewModelSO?.AnimatePremiumCurrencySpendParticles();
    }

    private void HandlePremiumBuy(bool adWatched)
    {
        _vipBuying = false;
        // The level may have gone while the video played.
        if (adWatched && IsActiveAndEnabled) GrantVipSet();
    }

    /// <summary>Every premium card not worn at the start is unlocked and put on; every category counts as chosen.</summary>
    public void GrantVipSet()
    {
        if (_outfit == null || viewModel.VipSetBought.Value) return;
        var remembered = _currentCategory;
        _vipBuying = true;
        try
        {
            foreach (var card in outfitSelectionView.outfitViewList)
            {
                if (card.outfitScriptableObject is not { isPremium: true } element || _startDressingsId.Contains(element.outfitElementGuid)) continue;
                holder.particles?.EmitPremiumParticles(false);
                holder.appearanceAnimator?.AnimatePremiumPurchased(false);
                if (element.Category is { } category) _currentCategory = category;
                holder.outfitController?.BuyOutfit(element);
                outfitSelectionView.BuyOutfit(element.outfitElementGuid);
            }
        }
        finally { _vipBuying = false; }
        _currentCategory = remembered;
        foreach (var (category, _) in _outfit.Chosen) outfitSelectionView.SetVisibleSelectedCheckmark(category);
        _outfit.MarkAllChosen();
        viewModel.VipSetBought.Value = true;
        if (_outfit.IsComplete && viewModel.State == DressingViewModelState.Undressed) viewModel.SetState(DressingViewModelState.Dressed);
    }

    /// <summary>Apply: the look is stored, she claps, the cast gives its verdict, and the level is won.</summary>
    public void ApplyDressing()
    {
        if (_applied || _outfit == null || !_outfit.IsComplete || IsFinished) return;
        _applied = true;
        Host.Log.Log("dressingApplied");
        // What she wears is what the outfit controller put on; the working outfit follows the same rules.
        storage.SaveCharacterOutfit(WornOutfit() ?? _outfit.ToStored());
        holder.cameraMover?.SetCameraToCompletedPosition();
        holder.appearanceAnimator?.AnimateOutfitCompleted();
        holder.particles?.EmitOutfitCompleted();
        viewModel.SetState(DressingViewModelState.Completed);
        outfitSelection.Hide();
        buyVipSetPopupController?.ShowBuyVipSetButton(false);
        TellTheCast();
        CelebrateThenWin();
    }

    /// <summary>The cast's verdict reads what she chose: the VIP set, or the kind of look.</summary>
    private void TellTheCast()
    {
        if (dialogueController is not { IsInitialised: true } d || _outfit == null) return;
        d.Lua.SetVariable(VipVariable, viewModel.VipSetBought.Value);
        d.Lua.SetVariable(LookVariable, LookOf(_outfit.ToStored()));
    }

    /// <summary>"dress", "suit" or "separates": what the cast comments on.</summary>
    public static string LookOf(IReadOnlyDictionary<ClothesCategory, string> outfit) =>
        outfit.ContainsKey(ClothesCategory.DRESS) ? "dress" : outfit.ContainsKey(ClothesCategory.FULLBODY) ? "suit" : "separates";

    protected override void Update()
    {
        if (_uiStarted && _staging != null) Stage();
        if (!_uiStarted || _applied || _outfit == null) return;
        if (Now > _timeOfLastAction + timeUntilIdleReminderIsShown)
        {
            var next = _outfit.NextToChoose(_currentCategory);
            if (next != ClothesCategory.DEFAULT) outfitSelectionView.ToggleNotSelectedPointer(next);
            _timeOfLastAction = Now;
        }
    }

    public void SetLastActionTime() => _timeOfLastAction = Now;

    private string? _staging = WardrobeDebug.Staging;
    private int _stagingFrames;

    /// <summary>Debug staging for screenshots, a frame at a time once the cards are up.</summary>
    private void Stage()
    {
        if (++_stagingFrames < 3) return;
        var staging = _staging!;
        if (Enum.TryParse<ClothesCategory>(staging, out var category))
        {
            var tab = outfitSelectionView.outfitCategoryViewList.Find(t => t.outfitCategoryScriptableObject?.clothesCategory == category);
            if (tab?.changeToggle != null) tab.changeToggle.Click();
            else holder.cameraMover?.SetCameraFocus(category); // a framing this level has no tab for
            buyVipSetPopupController?.SetVipSetPopup(null);
            _staging = null;
        }
        else if (staging is "vip" or "vip-video")
        {
            if (purchases != null) purchases.premiumCurrencyConfigViewModel.Value.isPremiumCurrencyMode.Value = staging == "vip";
            buyVipSetPopupController?.ShowBuyVipSetButton(true);
            _staging = null;
        }
        else if (staging == "offer") { buyVipSetPopupController?.SetVipSetPopup(null); rewardForAdsViewModel?.ShowRewardOffer(); _staging = null; }
        else if (staging == "tip")
        {
            var card = outfitSelectionView.outfitViewList.Find(c => c.State == OutfitState.Unlocked && c.root is { IsVisibleInHierarchy: true });
            card?.putOnButton?.Click();
            buyVipSetPopupController?.SetVipSetPopup(null);
            _staging = null;
        }
        else if (staging == "celebrate")
        {
            buyVipSetPopupController?.SetVipSetPopup(null);
            // Held mid-burst: the celebration keeps going and the verdict waits.
            celebrationSeconds = 1000f;
            if (holder.particles?.completedParticles is { } burst) burst.Settings.Looping = true;
            if (!_applied) AutoplayStep();
            else _staging = null;
        }
        else _staging = null;
    }

    private Dictionary<ClothesCategory, string>? WornOutfit()
    {
        if (holder.outfitController is not { } controller) return null;
        var outfit = new Dictionary<ClothesCategory, string>();
        foreach (var element in controller.equippedOutfits.Keys)
            if (element.Category is { } category) outfit[category] = element.outfitElementGuid;
        return outfit;
    }

    private OutfitScriptableObject? ElementOf(string guid)
    {
        foreach (var card in outfitSelectionView.outfitViewList)
            if (card.outfitScriptableObject?.outfitElementGuid == guid) return card.outfitScriptableObject;
        return null;
    }

    private ClothesCategory? CategoryOf(string guid) => ElementOf(guid)?.Category;

    private int _browseFrame;

    /// <summary>
    /// A player browsing without finishing, for the frame benchmark: through the intro, then every few frames the
    /// next free card of the open tab goes on (a sparkle each time) and now and then the next tab opens. Without
    /// <paramref name="putOn"/> the cards are only looked at: the tabs change and the sparkle replays, and nothing
    /// new is built on her.
    /// </summary>
    public void BrowseStep() => BrowseStep(putOn: true);

    public void BrowseStep(bool putOn)
    {
        if (StepConversation() || !_uiStarted || _applied) return;
        if (buyVipSetPopupController?.IsOfferShown == true) { buyVipSetPopupController.closeButton?.Click(); return; }
        _browseFrame++;
        var tabs = outfitSelectionView.outfitCategoryViewList;
        if (_browseFrame % 90 == 0 && tabs.Count > 1)
        {
            var current = tabs.FindIndex(static t => t.changeToggle?.IsOn == true);
            tabs[(current + 1) % tabs.Count].changeToggle?.Click();
            return;
        }
        if (_browseFrame % 15 != 0) return;
        if (!putOn)
        {
            holder.particles?.EmitPurchaseParticles(false);
            holder.appearanceAnimator?.AnimateSimplePurchased(false);
            return;
        }
        var grid = outfitSelectionView.CurrentTab?.targetOutfitCategoryContainerView?.outfitCategoryContainerParent;
        var cards = outfitSelectionView.outfitViewList;
        for (var i = 0; i < cards.Count; i++)
        {
            var card = cards[(i + _browseFrame / 15) % cards.Count];
            if (card.root?.Parent != grid || card.putOnButton is not { Visible: true } wear) continue;
            wear.Click();
            return;
        }
    }

    // ---- Autoplay: what a player would tap, one move a frame ----

    public override bool AutoplayReady => base.AutoplayReady && DressingLevel != null;

    public override void AutoplayStep()
    {
        if (StepConversation() || !_uiStarted || _applied) return;
        if (buyVipSetPopupController?.IsOfferShown == true) { buyVipSetPopupController.closeButton?.Click(); return; }
        if (CloseRewardOffer()) return;
        if (applyButton is { Visible: true, Interactable: true }) { applyButton.Click(); return; }
        if (applyButton is { Visible: true }) return; // waiting for it to arm
        if (_outfit == null) return;
        var next = _outfit.NextToChoose(ClothesCategory.DEFAULT);
        if (next == ClothesCategory.DEFAULT) return;
        var tab = outfitSelectionView.outfitCategoryViewList.Find(t => t.outfitCategoryScriptableObject?.clothesCategory == next);
        if (tab == null) { _outfit.MarkChosen(next); return; }
        if (tab.changeToggle is { IsOn: false } toggle) { toggle.Click(); return; }
        var grid = tab.targetOutfitCategoryContainerView?.outfitCategoryContainerParent;
        OutfitView? free = null, affordable = null;
        foreach (var card in outfitSelectionView.outfitViewList)
        {
            if (card.root?.Parent != grid || card.root is not { Visible: true }) continue;
            if (card.State == OutfitState.Unlocked && card.putOnButton is { Visible: true }) { free ??= card; }
            else if (card.State == OutfitState.Equipped) { free ??= card; }
            else if (card.State == OutfitState.Locked && card.Price <= storage.Diamonds) affordable ??= card;
        }
        if (free != null) free.putOnButton?.Click();
        else if (affordable != null) affordable.buyButton?.Click();
        // Nothing free or affordable: the category's cards are all locked, so the VIP set is the way on.
        else viewModel.BuyVipSetClicked();
    }
}
