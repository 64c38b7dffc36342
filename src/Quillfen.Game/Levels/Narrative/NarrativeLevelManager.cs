using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.App.Autoplay;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Game.Services.Analytics;

namespace Quillfen.Game.Levels.Narrative;

/// <summary>
/// Runs a narrative level in the "Narrative" scene: builds the level's room and cast, starts its conversation,
/// and turns the conversation's outcomes into the Win, Loose and keypad screens. The lose screen can rewind the
/// conversation to the first choice taken in this level instead of reloading the scene.
/// </summary>
public sealed class NarrativeLevelManager : LevelController
{
    public const string SecondPasswordNode = "GuessPassword2";

    public DialogueIntegrationManager dialogueIntegrationManager = null!;
    public NarrativeViewModelSO viewModel = null!;
    public StorageSO storage = null!;
    public DialogueSystem dialogueController = null!;
    public DialogueViewModelSO? dialogueViewModel;

    /// <summary>The level content when it is not a registered template: built at once under the manager.</summary>
    public Func<Transform, NarrativeLevelSO, NarrativeLevelHolder> levelPrefab = null!;

    /// <summary>The heroine's dressing, CharacterAppearanceController.Initialize on the holder's heroine.</summary>
    public Action<NarrativeLevelHolder, NarrativeLevelSO, StorageSO>? characterAppearanceInitialize;

    /// <summary>removeAdsPopupManagerSo.CheckIfShowNoAdsPopup(level); until the purchases step connects it, no offer shows.</summary>
    public Action<NarrativeLevelSO>? checkIfShowNoAdsPopup;

    /// <summary>midLevelInterstitialConfigVM.isNoPremiumChoice; until the ads step connects it, premium choices stay.</summary>
    public Func<bool>? isNoPremiumChoice;

    // ---- runtime ----
    public NarrativeLevelSO? level;
    public bool shouldStartConversationOnStart;
    public AsyncHandle<Component>? levelPrefabHandle;

    private bool _firstRunDone, _conversationStartedOnRun;

    public NarrativeLevelHolder? Holder { get; private set; }

    public override bool AutoplayReady => Holder != null && !IsFinished && dialogueController.IsConversationActive;

    protected override void OnLevelEnable()
    {
        var d = dialogueIntegrationManager;
        this.Bind(() => d.onLevelWon += LevelWon, () => d.onLevelWon -= LevelWon);
        this.Bind(() => d.onLevelFail += LevelFail, () => d.onLevelFail -= LevelFail);
        this.Bind(() => d.onPasswordGuessingGameStart += OnPasswordGuessingGameStart, () => d.onPasswordGuessingGameStart -= OnPasswordGuessingGameStart);
        this.Bind(() => d.onPasswordGuessingGameFinish += OnPasswordGuessingGameFinish, () => d.onPasswordGuessingGameFinish -= OnPasswordGuessingGameFinish);
        level = Level as NarrativeLevelSO;
        if (level == null) Host.Log.Error($"Narrative: the current level '{Level?.levelName}' is not a narrative level");
        this.Bind(() => viewModel.onRestartButtonClick += RestartLevel,
            () => viewModel.onRestartButtonClick = (viewModel.onRestartButtonClick - RestartLevel) ?? (static () => { }));
        viewModel.SetState(new NarrativeViewModelState.Game(), "");
    }

    protected override void OnLevelDisable()
    {
        // A conversation of this level must not play on, unseen, under the next scene.
        if (level != null && dialogueController.ActiveConversation?.Title == level.conversationName) dialogueController.StopConversation();
    }

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        if (level == null) return;
        // Choices recorded elsewhere (another level, a mini-game's conversation) must never steer this level's rewind.
        dialogueIntegrationManager.ClearSelectedChoices();

        if (TemplateId(level) is { } id)
        {
            StartCoroutine(InstantiateTemplate(level, id));
            return;
        }
        LevelContentReady(levelPrefab(Transform, level));
    }

    private static string? TemplateId(NarrativeLevelSO level) => level.GetLevelPrefabReference();

    // A registered template arrives on a later frame; one that is missing or fails falls back to the built-in content.
    private System.Collections.IEnumerator InstantiateTemplate(NarrativeLevelSO lvl, string id)
    {
        NarrativeLevelHolder? holder = null;
        if (Host.Services.TryGet<TemplateRegistry>() is { } templates && templates.Contains(id))
        {
            levelPrefabHandle = new NarrativeLevelAssetReference(id).InstantiateAsync(Transform);
            yield return levelPrefabHandle;
            holder = levelPrefabHandle.Result?.GameObject.GetComponent<NarrativeLevelHolder>();
            if (holder == null) Host.Log.Error($"Narrative: template '{id}' has no {nameof(NarrativeLevelHolder)} at its root");
        }
        LevelContentReady(holder ?? levelPrefab(Transform, lvl));
    }

    private void LevelContentReady(NarrativeLevelHolder holder)
    {
        Holder = holder;
        holder.Bind(dialogueController);
        LevelReady();
    }

    protected override void DressHeroine() => characterAppearanceInitialize?.Invoke(Holder!, level!, storage);

    protected override void OnBeforeLoadingEnds()
    {
        var lvl = level!;
        shouldStartConversationOnStart = Holder!.shouldStartConversationOnStart;
        if (!shouldStartConversationOnStart) StartLevelConversation();
        else if (_firstRunDone) StartOnFirstRun();
        checkIfShowNoAdsPopup?.Invoke(lvl);
        if (dialogueViewModel != null)
            dialogueViewModel.shouldRemovePremiumChoice.Value = lvl.removePremiumChoices && (isNoPremiumChoice?.Invoke() ?? false);
    }

    protected override void Start()
    {
        _firstRunDone = true;
        if (Holder != null) StartOnFirstRun();
    }

    private void StartOnFirstRun()
    {
        if (!shouldStartConversationOnStart || _conversationStartedOnRun) return;
        _conversationStartedOnRun = true;
        StartLevelConversation();
    }

    private void StartLevelConversation()
    {
        PlayAgain();
        dialogueController.StartConversation(level!.conversationName);
    }

    // ---- Outcomes ------------------------------------------------------------------------------------------------

    public void LevelWon()
    {
        if (level == null) return;
        Win();
    }

    public void LevelFail()
    {
        if (level == null) return;
        Lose();
    }

    protected override void OnBeforeWin() => dialogueIntegrationManager.ClearSelectedChoices();

    protected override void ShowOutcome(bool won)
    {
        if (won) viewModel.SetState(new NarrativeViewModelState.Win(), settings.winNode);
        else viewModel.SetState(new NarrativeViewModelState.Loose(), settings.looseNode);
    }

    // The conversation decides: a win or loss it declares is taken whenever the level's content is up.
    protected override bool CanFinish() => Holder != null;

    /// <summary>
    /// The lose screen's rewind: back to the game screen, and the conversation again from the destination of the
    /// first choice taken in this level, or from its beginning when fewer than two choices were taken or the
    /// recorded choice is not an entry of this level's conversation.
    /// </summary>
    public void RestartLevel()
    {
        if (level == null) return;
        viewModel.SetState(new NarrativeViewModelState.Game(), settings.gameNode);
        PlayAgain();
        var choices = dialogueIntegrationManager.lastSelectedChoicesNodeId;
        if (choices.Count < 2)
        {
            dialogueController.StartConversation(level.conversationName);
            return;
        }
        choices.Pop();
        var target = choices.Peek();
        if (target.conversationTitle != level.conversationName || dialogueController.Database?.GetEntry(target.conversationTitle, target.entryId) == null)
        {
            Host.Log.Warning($"Narrative: the rewind choice {target.conversationTitle}#{target.entryId} is not in '{level.conversationName}'; restarting it from its beginning");
            dialogueController.StartConversation(level.conversationName);
            return;
        }
        dialogueController.StartConversation(level.conversationName, target.entryId);
    }

    public void OnPasswordGuessingGameStart(int viewIndex)
    {
        dialogueController.Pause();
        viewModel.SetState(new NarrativeViewModelState.GuessPassword(), viewIndex == 0 ? settings.passwordGuessingNode : SecondPasswordNode);
    }

    /// <summary>The keypad opened: the level is won through the same path as any other win.</summary>
    public void OnPasswordGuessingGameFinish()
    {
        dialogueController.Unpause();
        viewModel.SetState(new NarrativeViewModelState.Game(), settings.gameNode);
        LevelWon();
    }

    // ---- Autoplay ------------------------------------------------------------------------------------------------

    private SubtitlePanel? _subtitlePanel;

    // Lines are tapped through the card a player taps, so the first tap finishes the line and the next moves on;
    // an open keypad is played on its own keys while the conversation waits under it.
    public override void AutoplayStep()
    {
        if (Host.Services.TryGet<Keypad.KeypadScreens>()?.Open is { } keypad) keypad.AutoplayStep();
        else NarrativeAutoplay.Step(dialogueController, _subtitlePanel ??= Host.Scenes.FindObjectOfType<NarrativeDialogueUI>()?.subtitlePanel);
    }
}

/// <summary>How autoplay plays a conversation: it reads each line to its end and takes the winning answer.</summary>
public static class NarrativeAutoplay
{
    public const string IsCorrectField = "isCorrect";
    public const string IsPremiumField = "IsPremium";

    /// <summary>
    /// One move: answers an open menu, else taps the line showing (through <paramref name="card"/> when it shows
    /// that line: the first tap completes it, the next goes on). False when there was nothing to do.
    /// </summary>
    public static bool Step(DialogueSystem dialogue, SubtitlePanel? card = null)
    {
        if (!dialogue.IsConversationActive || dialogue.IsPaused) return false;
        if (dialogue.CurrentMenu is { IsOpen: true } menu)
            return PickWinningResponse(menu) is { } pick && dialogue.ChooseResponse(pick);
        if (dialogue.CurrentSubtitle is not { } line) return false;
        if (card?.Subtitle == line) card.OnContinuePressed();
        else dialogue.Continue();
        return true;
    }

    /// <summary>
    /// The first free answer marked correct; else the first free one not marked wrong; null when every answer is
    /// paid for or wrong.
    /// </summary>
    public static DialogueResponse? PickWinningResponse(DialogueMenu menu)
    {
        foreach (var r in menu.Responses)
            if (!r.Destination.GetBool(IsPremiumField) && r.Destination.GetField(IsCorrectField) is { IsNone: false } f && f.AsBool()) return r;
        foreach (var r in menu.Responses)
            if (!r.Destination.GetBool(IsPremiumField) && (r.Destination.GetField(IsCorrectField).IsNone || r.Destination.GetBool(IsCorrectField))) return r;
        return null;
    }
}
