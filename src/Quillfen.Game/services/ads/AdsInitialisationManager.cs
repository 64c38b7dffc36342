using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Sdk;

namespace Quillfen.Services;

/// <summary>Starts the publisher SDK and tells the game when it is ready.</summary>
public sealed class AdsInitialisationManager : ScriptableAsset
{
    /// <summary>Raised once, when the publisher SDK reports ready.</summary>
    public event Action OnAdsReady = static () => { };

    private IPublisherSdk? _sdk;

    private IPublisherSdk Sdk => _sdk ??= Services.Get<IPublisherSdk>();

    /// <summary>The publisher SDK's ready flag.</summary>
    public bool IsAdsInitialized => Sdk.IsReady;

    /// <summary>Listens for the SDK's ready event; the loading screen calls it when it is created.</summary>
    public void PreInit()
    {
        // Twice must not mean two readiness callbacks.
        Sdk.Ready -= OnPublisherSdkReady;
        Sdk.Ready += OnPublisherSdkReady;
    }

    /// <summary>Starts the SDK's initialisation; the loading screen calls it when it starts.</summary>
    public void Init() => Sdk.Initialize();

    private void OnPublisherSdkReady()
    {
        Sdk.Ready -= OnPublisherSdkReady;
        OnAdsReady();
    }
}
