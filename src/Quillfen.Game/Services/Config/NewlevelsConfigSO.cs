using Quillfen.Engine.Assets;

namespace Quillfen.Game.Services.Config;

/// <summary>A story list option: the story asset paths to play, in order.</summary>
public sealed class NewlevelsConfigSO : ScriptableAsset
{
    public List<string> storyPaths = [];
}
