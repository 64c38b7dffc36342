using Quillfen.Engine.Assets;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Game.Narrative.Integration;

/// <summary>A fixed value an entry writes into one story variable (through the dialogue integration).</summary>
public class DialogueVariableSO : ScriptableAsset
{
    /// <summary>The variable's full name in the store ("Story_02_FatCharacter.isFatCharacter").</summary>
    public string variable = "";

    public virtual void SetValue() { }

    /// <summary>The running dialogue's variable store; null, logged, when there is no dialogue system.</summary>
    protected LuaEnvironment? VariableStore()
    {
        var dialogue = Services.TryGet<DialogueSystem>();
        if (dialogue == null) Log.Error($"{GetType().Name} '{Path}': no dialogue system to write '{variable}' to");
        return dialogue?.Lua;
    }
}
