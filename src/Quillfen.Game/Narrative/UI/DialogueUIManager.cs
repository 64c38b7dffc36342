using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// Connects the dialogue system to the game's dialogue UI: timed choices from the database, the timeout pick,
/// the switch between the normal and the chat UI (each with its own default sequence), and the history.
/// Every narrative level starts in the normal UI with its own default sequence and an empty history.
/// </summary>
public sealed class DialogueUIManager : Component
{
    public const string NoChatUiWarning = "Chat UI is not set; lines stay in the dialogue panel";

    public DialogueSystem? dialogueController;
    /// <summary>The chat-style UI; until it exists, chat mode only changes the default sequence.</summary>
    public IDialogueUI? targetDialogueUI;
    public DialogueIntegrationManager? dialogueIntegration;
    public IDialogueUI? initialDialogueUI;
    public NarrativeUIPanel? NarrativeUI;
    public DialogueHistory? history;
    /// <summary>Its rewind restart starts the level's conversation over, as a level start does.</summary>
    public NarrativeViewModelSO? ViewModel;
    public string narrativeSceneName = "Narrative";
    public string defaultChatSequence = "Delay({{end}})";
    public string defaultNarrativeSequence = "";

    private Func<DialogueMenu, DialogueResponse?>? _timeoutHandler;
    private Func<DialogueMenu, DialogueResponse?>? _previousTimeoutHandler;
    private bool _warnedNoChat;

    protected override void OnEnable()
    {
        var dialogue = dialogueController ?? throw new InvalidOperationException("DialogueUIManager needs the dialogue system.");
        defaultNarrativeSequence = dialogue.Settings.DefaultSequence;

        _timeoutHandler ??= OnResponseTimeout;
        _previousTimeoutHandler = dialogue.ResponseTimeoutHandler;
        dialogue.ResponseTimeoutHandler = _timeoutHandler;

        if (dialogueIntegration is { } integration)
        {
            this.Bind(() => integration.OnTimerStart += StartTimer, () => integration.OnTimerStart -= StartTimer);
            this.Bind(() => integration.onChatUIToggle += SwitchDialogueUI, () => integration.onChatUIToggle -= SwitchDialogueUI);
        }
        if (history is { } h) this.Bind(() => dialogue.LineShown += h.Add, () => dialogue.LineShown -= h.Add);
        this.Bind(() => Host.Scenes.SceneLoaded += OnSceneLoaded, () => Host.Scenes.SceneLoaded -= OnSceneLoaded);
        if (ViewModel is { } vm)
            this.Bind(() => vm.onRestartButtonClick += OnNarrativeLevelStart,
                () => vm.onRestartButtonClick = (vm.onRestartButtonClick - OnNarrativeLevelStart) ?? (static () => { }));
    }

    protected override void OnDisable()
    {
        if (dialogueController is { } dialogue)
        {
            if (ReferenceEquals(dialogue.ResponseTimeoutHandler, _timeoutHandler))
                dialogue.ResponseTimeoutHandler = _previousTimeoutHandler ?? DialogueSystem.FirstResponse;
        }
    }

    /// <summary>True shows the running conversation in the chat UI with the chat sequence; false goes back.</summary>
    public void SwitchDialogueUI(bool useTargetDialogueUI)
    {
        var dialogue = dialogueController!;
        if (useTargetDialogueUI)
        {
            if (targetDialogueUI == null && !_warnedNoChat)
            {
                _warnedNoChat = true;
                Host.Log.Warning(NoChatUiWarning);
            }
            dialogue.UI = targetDialogueUI ?? initialDialogueUI;
            dialogue.Settings.DefaultSequence = defaultChatSequence;
        }
        else
        {
            dialogue.UI = initialDialogueUI;
            dialogue.Settings.DefaultSequence = defaultNarrativeSequence;
        }
    }

    public void StartTimer(float duration) => NarrativeUI?.SetTimer(duration);

    public void ResponseTimeout() => NarrativeUI?.ChooseWrongAnswer();

    /// <summary>The start of a narrative level (or its rewind restart): the normal UI, a clean history, no stray timer.</summary>
    public void OnNarrativeLevelStart()
    {
        SwitchDialogueUI(false);
        NarrativeUI?.CancelTimer();
        history?.Clear();
    }

    // The panel clicks the wrong answer itself, like a tap, so the dialogue system has nothing left to pick.
    private DialogueResponse? OnResponseTimeout(DialogueMenu menu)
    {
        ResponseTimeout();
        return null;
    }

    // Heard before the level's own scene-loaded step (this manager subscribes when the main scene loads), so the
    // reset lands before the level starts its conversation.
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name == narrativeSceneName) OnNarrativeLevelStart();
    }
}
