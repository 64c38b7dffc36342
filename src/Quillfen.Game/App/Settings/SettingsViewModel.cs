/*
 * Turns the settings popup's toggle clicks into two observable values and its privacy click into
 * an event; nothing here stores a preference or opens the policy.
 */
using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Settings;

/// <summary>The settings switches as the popup and the settings manager share them, and the privacy request.</summary>
public sealed class SettingsViewModel : ScriptableAsset
{
    public const string SettingsPopupName = "SettingsUIPopup";

    /// <summary>
    /// Both switches start false, whatever the player chose before, until code assigns them.
    /// </summary>
    [JsonIgnore] public ObservableVariable<bool> IsSoundEnabled = new(false);
    [JsonIgnore] public ObservableVariable<bool> IsVibrationEnabled = new(false);
    /// <summary>
    /// The empty first handler keeps the event non-null, so a click with no subscribers does
    /// nothing instead of throwing.
    /// </summary>
    public event Action OnPrivacyPolicyButtonPress = static () => { };

    public void OnStartMenuButtonClick() => Services.Get<UiFlow>().ShowPopup(SettingsPopupName);

    public void OnSoundToggleClick(bool isEnable) => IsSoundEnabled.Value = isEnable;

    public void OnVibrationToggleClick(bool isEnable) => IsVibrationEnabled.Value = isEnable;

    public void OnPrivacyPolicyButtonClick() => OnPrivacyPolicyButtonPress();
}
