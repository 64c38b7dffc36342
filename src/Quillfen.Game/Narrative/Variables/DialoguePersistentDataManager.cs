using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.App.Controller;
using Quillfen.Game.App.Storage;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Game.Narrative.Variables;

/// <summary>
/// Keeps the story's variables across runs (saved on request, applied back once the dialogue has loaded its
/// database) and shows the player's name as the heroine's, in lines and in choice texts.
/// </summary>
public sealed class DialoguePersistentDataManager : Component
{
    public const string MainCharacter = "MainCharacter";
    public const string ChoiceText = "ChoiceText";

    // The win screen's continue (rewardedViewModelSO.OnContinueButtonClick) also saves; the rewarded step connects it.
    public DialogueSystem dialogueSystemController = null!;
    public StorageSO storage = null!;
    public DialogueIntegrationManager dialogueIntegrationManager = null!;
    public MainViewModelSO mainViewModel = null!;

    private bool _started;
    private DialogueDatabase? _appliedTo;

    protected override void OnEnable()
    {
        this.Bind(() => dialogueSystemController.Initialised += SetDialogueParameters, () => dialogueSystemController.Initialised -= SetDialogueParameters);
        this.Bind(() => dialogueIntegrationManager.onDialogueVariablesSave += SaveDialogueVariables, () => dialogueIntegrationManager.onDialogueVariablesSave -= SaveDialogueVariables);
        this.Bind(() => mainViewModel.OnNameSelected += NameSelected, () => mainViewModel.OnNameSelected -= NameSelected);
        if (_started) ApplyIfMissed();
    }

    // The dialogue usually initialises at boot, before this scene exists. Waiting for Start lets every screen of
    // the scene subscribe first, so the name screen hears the default name.
    protected override void Start()
    {
        _started = true;
        ApplyIfMissed();
    }


    /// <summary>Stores every variable's current value as the dialogue's own text.</summary>
    public void SaveDialogueVariables() => storage.DialogueVariables = dialogueSystemController.Lua.GetSaveData();

    /// <summary>The saved values over the database's defaults, then the player's name (or the placeholder title).</summary>
    public void SetDialogueParameters()
    {
        _appliedTo = dialogueSystemController.Database;
        if (storage.DialogueVariables is { } saved)
        {
            try
            {
                // Unreadable text keeps the defaults; the dialogue logs why.
                dialogueSystemController.Lua.ApplySaveData(saved);
            }
            catch (Exception e)
            {
                Host.Log.Error($"Saved dialogue variables could not be applied; the story starts from its defaults ({e.GetType().Name}: {e.Message})");
                dialogueSystemController.Lua.ApplySaveData(null);
            }
        }
        mainViewModel.SetDefaultPlayerName(storage.defaultPlayerName);
        NameSelected(string.IsNullOrEmpty(storage.PlayerName) ? storage.nonamePlayer : storage.PlayerName);
    }

    /// <summary>Stores a real name (never the placeholder title) and shows it for both of the heroine's actors.</summary>
    public void NameSelected(string newPlayerName)
    {
        if (newPlayerName != storage.nonamePlayer) storage.PlayerName = newPlayerName;
        ChangeActorName(MainCharacter, newPlayerName);
        ChangeActorName(ChoiceText, newPlayerName);
    }

    public void ChangeActorName(string actorName, string newDisplayName) =>
        ChangeActorName(dialogueSystemController, actorName, newDisplayName);

    /// <summary>
    /// Sets the actor's "Display Name" through the dialogue's API, never through script text, so any typed name
    /// is safe. Names are looked up whenever a line or a choice is shown, and the dialogue tells a showing line's
    /// UI that its speaker changed, so a running conversation shows the new name at once.
    /// </summary>
    public static void ChangeActorName(DialogueSystem dialogueSystem, string actorName, string newDisplayName) =>
        dialogueSystem.Lua.SetActorField(actorName, DialogueDatabase.DisplayNameField, newDisplayName ?? "");

    private void ApplyIfMissed()
    {
        var database = dialogueSystemController.Database;
        if (database != null && !ReferenceEquals(database, _appliedTo)) SetDialogueParameters();
    }
}
