using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Game.App.Story;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Game.Narrative.Integration;

/// <summary>
/// A choice the player took: the conversation and the id of the entry the choice leads to. Entry ids are only
/// unique within one conversation, so a rewind needs both.
/// </summary>
public readonly record struct DialogueChoice(string conversationTitle, int entryId)
{
    public static DialogueChoice Of(DialogueEntry entry) => new(entry.Conversation.Title, entry.Id);
}

/// <summary>
/// The switchboard between the dialogue database and the game: entry scripts call these operations by name
/// (see <see cref="RegisterLuaFunctions"/>) and each raises one event that level managers, the dialogue UI and the
/// services listen to. It keeps no logic of its own beyond the fat flag and the choice stack.
/// </summary>
public sealed class DialogueIntegrationManager : ScriptableAsset
{
    [JsonIgnore] public readonly ObservableVariable<bool> setCharacterFat = new(false);

    public event Action onDialogueVariablesSave = static () => { };
    public event Action<AchievementSO, int> onAchievementComplete = static (_, _) => { };
    public event Action onLevelWon = static () => { };
    public event Action onLevelFail = static () => { };
    public event Action onChangeName = static () => { };
    public event Action<bool> OnDanceGameplay = static _ => { };
    public event Action<bool> onChatUIToggle = static _ => { };
    public event Action<int> onPasswordGuessingGameStart = static _ => { };
    public event Action onPasswordGuessingGameFinish = static () => { };
    public event Action onExamResultSet = static () => { };
    public event Action<float> OnTimerStart = static _ => { };
    public event Action onShowRemoveAdsPopup = static () => { };
    public event Action onAdsShow = static () => { };

    /// <summary>
    /// The remove-ads offer (the purchase view model's ShowRemoveAdsPopup); connected by the purchases step.
    /// Until then the story's request is only logged.
    /// </summary>
    [JsonIgnore] public Action? inAppPurchaseViewModelShowRemoveAdsPopup;

    /// <summary>
    /// The player's recent choices in the current narrative level, latest on top. The response buttons push, the
    /// narrative level clears it at level start and on a win, and rewinds a failed level to a choice in it.
    /// </summary>
    [JsonIgnore] public readonly Stack<DialogueChoice> lastSelectedChoicesNodeId = new();

    private (string Name, Delegate Function)[]? _luaFunctions;

    // ---- Operations (called from entry scripts) ----------------------------------------------------------------

    public void LevelWon() => onLevelWon();
    public void LevelFail() => onLevelFail();
    public void ChangeName() => onChangeName();

    /// <summary>Writes the variable first, so the save that follows holds the new value.</summary>
    public void SetDialogueVariable(DialogueVariableSO dialogueVariable)
    {
        dialogueVariable.SetValue();
        onDialogueVariablesSave();
    }

    /// <summary>From a script: the content path of a <see cref="DialogueVariableSO"/> asset.</summary>
    public void SetDialogueVariable(string dialogueVariablePath)
    {
        if (Resolve<DialogueVariableSO>(dialogueVariablePath, nameof(SetDialogueVariable)) is { } variable) SetDialogueVariable(variable);
    }

    public void SaveDialogueVariables() => onDialogueVariablesSave();

    public void CompleteAchievement(AchievementSO achievement) => onAchievementComplete(achievement, 0);

    public void CompleteAchievement(string achievementPath)
    {
        if (Resolve<AchievementSO>(achievementPath, nameof(CompleteAchievement)) is { } achievement) CompleteAchievement(achievement);
    }

    public void CompleteMasterAchievement(FinalAchiementSelectionSO finalAchiementSelectionSo)
    {
        if (finalAchiementSelectionSo.achievement?.Value is not { } achievement)
        {
            Log.Error($"{nameof(CompleteMasterAchievement)}: '{finalAchiementSelectionSo.Path}' names no achievement");
            return;
        }
        onAchievementComplete(achievement, finalAchiementSelectionSo.selectionIndex);
    }

    public void CompleteMasterAchievement(string finalAchiementSelectionPath)
    {
        if (Resolve<FinalAchiementSelectionSO>(finalAchiementSelectionPath, nameof(CompleteMasterAchievement)) is { } selection)
            CompleteMasterAchievement(selection);
    }

    public void HandleDanceGameplay(bool danceIsStarting) => OnDanceGameplay(danceIsStarting);
    public void ToggleChatUI(bool setUiActive) => onChatUIToggle(setUiActive);
    public void StartPasswordGuessingGame(int viewIndex) => onPasswordGuessingGameStart(viewIndex);
    public void FinishPasswordGuessingGame() => onPasswordGuessingGameFinish();
    public void SetLuaExamResult() => onExamResultSet();

    /// <summary>Assigns true every time, so a second call notifies again.</summary>
    public void SetLuaCharacterFat() => setCharacterFat.Value = true;

    public void TimerStart(float duration) => OnTimerStart(duration);

    public void ShowRemoveAdsPopup()
    {
        if (inAppPurchaseViewModelShowRemoveAdsPopup is { } show) show();
        else Log.Log("ShowRemoveAdsPopup: no remove-ads offer is connected");
    }

    public void LaunchInterstitialAds() => onAdsShow();

    // ---- Choice stack --------------------------------------------------------------------------------------------

    /// <summary>Forgets every recorded choice: a new narrative level starts with none.</summary>
    public void ClearSelectedChoices() => lastSelectedChoicesNodeId.Clear();

    // ---- Scripting -----------------------------------------------------------------------------------------------

    /// <summary>The names entry scripts call, one per operation above.</summary>
    public IEnumerable<string> LuaFunctionNames
    {
        get
        {
            foreach (var (name, _) in LuaFunctions) yield return name;
        }
    }

    /// <summary>Lets entry scripts call the operations by name. Registering again replaces the same functions.</summary>
    public void RegisterLuaFunctions(LuaEnvironment lua)
    {
        foreach (var (name, function) in LuaFunctions) lua.RegisterFunction(name, function);
    }

    public void UnregisterLuaFunctions(LuaEnvironment lua)
    {
        foreach (var (name, _) in LuaFunctions) lua.UnregisterFunction(name);
    }

    private (string Name, Delegate Function)[] LuaFunctions => _luaFunctions ??=
    [
        (nameof(LevelWon), (Action)LevelWon),
        (nameof(LevelFail), (Action)LevelFail),
        (nameof(ChangeName), (Action)ChangeName),
        (nameof(SetDialogueVariable), (Action<string>)SetDialogueVariable),
        (nameof(SaveDialogueVariables), (Action)SaveDialogueVariables),
        (nameof(CompleteAchievement), (Action<string>)CompleteAchievement),
        (nameof(CompleteMasterAchievement), (Action<string>)CompleteMasterAchievement),
        (nameof(HandleDanceGameplay), (Action<bool>)HandleDanceGameplay),
        (nameof(ToggleChatUI), (Action<bool>)ToggleChatUI),
        (nameof(StartPasswordGuessingGame), (Action<int>)StartPasswordGuessingGame),
        (nameof(FinishPasswordGuessingGame), (Action)FinishPasswordGuessingGame),
        (nameof(SetLuaExamResult), (Action)SetLuaExamResult),
        (nameof(SetLuaCharacterFat), (Action)SetLuaCharacterFat),
        (nameof(TimerStart), (Action<float>)TimerStart),
        (nameof(ShowRemoveAdsPopup), (Action)ShowRemoveAdsPopup),
        (nameof(LaunchInterstitialAds), (Action)LaunchInterstitialAds),
    ];

    /// <summary>The asset a script named by its content path; null, with an error naming the path, when there is none.</summary>
    private T? Resolve<T>(string path, string operation) where T : ScriptableAsset
    {
        try
        {
            if (!string.IsNullOrWhiteSpace(path) && Assets.TryLoad<T>(path, out var asset)) return asset;
            Log.Error($"{operation}: no {typeof(T).Name} at '{path}'");
        }
        catch (Exception e) when (e is ContentException or InvalidOperationException or ArgumentException or IOException)
        {
            Log.Error($"{operation}: '{path}' is not a usable {typeof(T).Name}: {e.Message}");
        }
        return null;
    }
}
