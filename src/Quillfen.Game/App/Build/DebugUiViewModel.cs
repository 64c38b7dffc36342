using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.App.Build;

/// <summary>The debug panel's view model. Only the fake-ads switch so far; the debug tools add the rest.</summary>
public sealed class DebugUiViewModel : ScriptableAsset
{
    [JsonIgnore] public ObservableVariable<bool> fakeAdsSet = new(false);

    public void SetFakeAds(bool value) => fakeAdsSet.Value = value;
}
