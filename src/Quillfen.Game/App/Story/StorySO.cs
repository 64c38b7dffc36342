using Quillfen.Engine.Assets;

namespace Quillfen.Game.App.Story;

/// <summary>A progress-bar segment: counts level indexes x..y-1 and shows icons for x..y.</summary>
public readonly record struct StorySegment(int x, int y);

/// <summary>One story (case): its levels in play order and how its progress bar is cut.</summary>
public sealed class StorySO : ScriptableAsset
{
    public int startAnalyticsLevelId;
    public string storyName = "";
    public List<AssetRef<LevelBaseSO>> levelsOrdered = [];
    public List<AssetRef<AchievementSO>> achievements = [];
    public List<StorySegment> storySegments = [];
}
