using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.Services.Config;

/// <summary>The no-internet feature's switches and the moment its popup closes.</summary>
public sealed class NoInternetConfigViewModel : ScriptableAsset
{
    [JsonIgnore] public ObservableVariable<bool> displayBanner = new(true);
    [JsonIgnore] public ObservableVariable<bool> useAlternativeEconomics = new(false);
    /// <summary>Without a connection, ask the player to connect.</summary>
    [JsonIgnore] public ObservableVariable<bool> showNoInternetPopup = new(false);

    /// <summary>Raised when the no-internet popup has closed.</summary>
    public event Action OnPopupHide = static () => { };

    public void HidePopup() => OnPopupHide();
}
