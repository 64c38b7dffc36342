using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;

namespace Quillfen.Game.App.Story;

/// <summary>One achievement. Its <see cref="id"/> (the file's "guid") is what the save keeps.</summary>
public sealed class AchievementSO : ScriptableAsset, IGuidAsset
{
    [JsonIgnore] public int selectionIndex;
    [JsonPropertyName("guid")] public string id = "";
    public int moneyReward;
    public string name = "";

    public string ID => id;

    string IGuidAsset.Guid => id;
}
