using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.Services.Config;

/// <summary>Premium-currency mode as the feature configuration last set it; currency displays and shops follow it.</summary>
public sealed class PremiumCurrencyConfigViewModel : ScriptableAsset
{
    [JsonIgnore] public ObservableVariable<bool> isPremiumCurrencyMode = new(false);
}
