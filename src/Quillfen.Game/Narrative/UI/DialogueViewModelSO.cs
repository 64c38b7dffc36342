using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// Where the dialogue UI and the purchase side meet over premium choices: the UI says which choice was tapped,
/// the purchase side says which one was paid for. Entry ids are the destination entries of the choices.
/// </summary>
public sealed class DialogueViewModelSO : ScriptableAsset
{
    /// <summary>True shows and takes premium choices as ordinary ones (set per narrative level).</summary>
    [JsonIgnore] public ObservableVariable<bool> shouldRemovePremiumChoice = new(false);

    public event Action<int> OnPremiumSelected = static _ => { };
    public event Action<int> OnPremiumChoiceApproved = static _ => { };

    public void SelectPremiumChoice(int entryId) => OnPremiumSelected(entryId);

    public void ApprovePremiumChoice(int entryId) => OnPremiumChoiceApproved(entryId);
}

/// <summary>Tuning of the dialogue panels that writers and designers adjust without code.</summary>
public sealed class DialogueUISettingsSO : ScriptableAsset
{
    /// <summary>Typewriter speed of the subtitle text; 0 or less shows each line at once.</summary>
    public float charactersPerSecond = 45f;

    /// <summary>Lines the history keeps; the oldest go first.</summary>
    public int historyLimit = 200;
}
