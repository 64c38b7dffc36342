using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;

namespace Quillfen.Game.App.Build;

/// <summary>The edition of this run, for whatever differs between editions.</summary>
public sealed class WhiteLabelViewModel : ScriptableAsset
{
    [JsonIgnore] public ObservableVariable<WhiteLabel> whiteLabel = new(WhiteLabel.ORV);
}

/// <summary>Publishes the edition from the build parameters when enabled.</summary>
public sealed class WhiteLabelManager : ScriptableAsset
{
    public required AssetRef<BuildParametersManager> buildParametersManager;
    public required AssetRef<WhiteLabelViewModel> whiteLabelViewModel;
    // Build pipeline only.
    public AssetRef<WhiteLabelConfig>? orvConfig;
    public AssetRef<WhiteLabelConfig>? kltConfig;

    protected override void OnEnable() =>
        whiteLabelViewModel.Value.whiteLabel.Value = buildParametersManager.Value.Parameters.whiteLabel;
}

/// <summary>Keeps the one scene object of each edition active only in that edition.</summary>
public sealed class WhiteLabelGameObjectController : Component
{
    public WhiteLabelViewModel viewModel = null!;
    public GameObject? kltGameObject;
    public GameObject? orvGameObject;

    protected override void OnEnable()
    {
        viewModel.whiteLabel.Bind(this, Apply);
        Apply(viewModel.whiteLabel.Value);
    }


    private void Apply(WhiteLabel whiteLabel)
    {
        kltGameObject?.SetActive(whiteLabel == WhiteLabel.KLT);
        orvGameObject?.SetActive(whiteLabel == WhiteLabel.ORV);
    }
}

/// <summary>
/// One edition's store identity, for the build pipeline only: nothing at run time reads it. SDK identifiers are
/// filled in by the pipeline from its own secrets, never kept in content.
/// </summary>
public sealed class WhiteLabelConfig : ScriptableAsset
{
    public string bundleIdentifier = "";
    public string gameTitle = "";
    public string iconPath = "";
    public List<PlatformSettings> platformSettings = [];
    public string sdkConfigFilePath = "";
    public string socialSdkAppId = "";
    public string storeAppId = "";

    public sealed class PlatformSettings
    {
        public string platform = "";
        public string bundleIdentifier = "";
        public int bundleVersionCode;
    }
}

/// <summary>The outside services' keys per platform, for the build pipeline only; the game never holds them.</summary>
public sealed class PublisherPlatformSettings : ScriptableAsset
{
    public List<Platform> platforms = [];

    public sealed class Platform
    {
        public string platform = "";
        public string publisherSdkId = "";
        public string adMediationAppKey = "";
        public string analyticsGameKey = "";
        public string analyticsSecretKey = "";
        public string adNetworkAppId = "";
    }
}
