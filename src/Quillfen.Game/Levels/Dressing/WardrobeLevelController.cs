using Quillfen.CharacterCustomization.ViewModel;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.UI;
using Quillfen.Game.App.Storage;
using Quillfen.Game.Economy;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Services.Haptics;

namespace Quillfen.Game.Levels.Dressing;

/// <summary>
/// What the dressing and make-up levels share: the cast's intro before the cards come up, the celebration and the
/// cast's verdict after the last Apply (then the win), and the diamonds-for-a-video offer.
/// </summary>
public abstract class WardrobeLevelController : LevelController
{
    /// <summary>The entry of the level's conversation the verdict starts at, after the last Apply.</summary>
    public const int VerdictEntry = 100;
    public const string GetMorePlacement = "Get_more";

    public RewardForAdsViewModelSO? rewardForAdsViewModel;
    public StorageSO storage = null!;
    public InAppPurchasesManagerSO? purchases;
    public PricesContainerSO? pricesContainerSO;
    public RewardedViewModelSO? rewardedViewModelSO;
    public HapticsManager? hapticsManager;
    public DialogueSystem? dialogueController;
    public DressingLevelHolder holder = null!;
    /// <summary>The wardrobe sheet: hidden until the level's UI starts.</summary>
    public UiView outfitSelection = null!;
    public Button? applyButton;
    public int adRewardValue = 40;
    /// <summary>How long the celebration plays before the verdict or the win.</summary>
    public float celebrationSeconds = 1.6f;

    private bool _verdictPlaying;

    protected bool IntroPlaying { get; private set; }

    /// <summary>The view model the level's cards report to and its balance shows through.</summary>
    protected abstract CharacterCustomizationViewModelSO CardsViewModel { get; }

    /// <summary>The level's conversation; empty for none.</summary>
    protected abstract string ConversationName { get; }

    /// <summary>The cards come up (after the intro, or at once without one).</summary>
    public abstract void StartLevelUI();

    protected override void OnLevelEnable()
    {
        if (rewardForAdsViewModel is { } ads)
            this.Bind(() => ads.OnGetRewardForAdsButtonClicked += WatchAdButtonClicked, () => ads.OnGetRewardForAdsButtonClicked -= WatchAdButtonClicked);
        if (dialogueController is { } d)
            this.Bind(() => d.ConversationEnded += HandleConversationEnded, () => d.ConversationEnded -= HandleConversationEnded);
    }

    /// <summary>The intro, when the level has one (and no debug staging skips it); otherwise the cards at once.</summary>
    protected void StartIntroOrUi()
    {
        if (WardrobeDebug.Staging == null && dialogueController is { IsInitialised: true } d && ConversationName.Length > 0
            && d.StartConversation(ConversationName))
            IntroPlaying = true;
        else StartLevelUI();
    }

    private void HandleConversationEnded(Conversation conversation)
    {
        if (conversation.Title != ConversationName) return;
        if (IntroPlaying)
        {
            IntroPlaying = false;
            StartLevelUI();
        }
        else if (_verdictPlaying)
        {
            _verdictPlaying = false;
            Win();
        }
    }

    /// <summary>After the celebration: the verdict when the conversation has one, then the win.</summary>
    protected void CelebrateThenWin() => Host.Scheduler.After(celebrationSeconds, AfterCelebration, this);

    private void AfterCelebration()
    {
        if (IsFinished) return;
        if (dialogueController is { IsInitialised: true } d && d.Database?.GetEntry(ConversationName, VerdictEntry) != null
            && d.StartConversation(ConversationName, VerdictEntry))
        {
            _verdictPlaying = true;
            return;
        }
        Win();
    }

    /// <summary>The offer's watch button: a video for diamonds.</summary>
    public void WatchAdButtonClicked() => purchases?.adsManagerSO.Value.LaunchRV(RewardAfterAd, GetMorePlacement);

    private void RewardAfterAd(bool adWatched)
    {
        Host.Log.Log($"Ad watched: {adWatched}");
        if (adWatched && purchases != null)
        {
            purchases.AddBasicCurrency(adRewardValue);
            rewardForAdsViewModel?.CloseRewardOfferButtonClicked();
        }
        CardsViewModel.SetCurrencyValue(storage.Diamonds);
    }

    /// <summary>The bot reads a conversation the way a player taps through it; true when that was its move.</summary>
    protected bool StepConversation()
    {
        if (dialogueController is not { IsConversationActive: true } d) return false;
        NarrativeAutoplay.Step(d);
        return true;
    }

    /// <summary>The bot closes the diamonds offer as a player would; true when that was its move.</summary>
    protected bool CloseRewardOffer()
    {
        if (holder.rewardOfferPopup is not { IsVisible: true } || holder.rewardOfferClose == null) return false;
        holder.rewardOfferClose.Click();
        return true;
    }
}
