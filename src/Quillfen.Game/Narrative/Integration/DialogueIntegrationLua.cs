using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Game.Narrative.Integration;

/// <summary>
/// Offers the dialogue integration's operations to entry scripts while enabled. Registration replaces any
/// earlier function of the same name, so enabling twice, or a second copy of this component, is harmless.
/// </summary>
public sealed class DialogueIntegrationLua : Component
{
    public DialogueSystem dialogueSystemController = null!;
    public DialogueIntegrationManager dialogueIntegrationManager = null!;

    protected override void OnEnable() => dialogueIntegrationManager.RegisterLuaFunctions(dialogueSystemController.Lua);

    protected override void OnDisable() => dialogueIntegrationManager.UnregisterLuaFunctions(dialogueSystemController.Lua);
}
