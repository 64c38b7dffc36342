using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.App.Loading;

/// <summary>The two moments of a level switch (old scene gone, new scene in) and whether a full-screen ad is up.</summary>
public sealed class MainSceneLoadingUIViewModel : ScriptableAsset
{
    public event Action OnSceneUnloaded = static () => { };
    public event Action OnSceneLoaded = static () => { };

    /// <summary>Set by the ads manager while an interstitial or rewarded video plays.</summary>
    [JsonIgnore] public bool isAdPlaying;

    public void OnSceneUnload() => OnSceneUnloaded();
    public void OnSceneLoad() => OnSceneLoaded();
}
