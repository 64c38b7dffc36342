/*
 * Registers a script function with the dialogue's Lua on enable and unregisters it by the same
 * name on disable, passing calls on to DialoguePersistentDataManager.
 */
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Game.Narrative.Variables;

/// <summary>Offers ChangeActorName(actorName, newDisplayName) to entry scripts while enabled.</summary>
public sealed class ChangeActorNameLua : Component
{
    private const string FunctionName = "ChangeActorName";

    public DialogueSystem dialogueSystemController = null!;

    protected override void OnEnable() =>
        dialogueSystemController.Lua.RegisterFunction(FunctionName, (Action<string, string>)ChangeActorName);

    protected override void OnDisable() => dialogueSystemController.Lua.UnregisterFunction(FunctionName);

    /// <summary>
    /// Changes only the actor's display name, not the stored player name; null becomes empty text.
    /// </summary>
    public void ChangeActorName(string actorName, string newDisplayName) =>
        DialoguePersistentDataManager.ChangeActorName(dialogueSystemController, actorName, newDisplayName);
}
