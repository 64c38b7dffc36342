using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.App.Story;

/// <summary>The story list the remote configuration picked; the feature configuration assigns it.</summary>
public sealed class StoryConfigViewModel : ScriptableAsset
{
    [JsonIgnore] public ObservableVariable<List<string>> storyPaths = new([]);
}
