using Quillfen.Engine.Assets;

namespace Quillfen.Game.App.Story;

/// <summary>How a level's icon looks on the story progress bar: a generated shape and its two colours.</summary>
public sealed class LevelProgressionIconTemplate
{
    public string shape = "circle";
    [HexColor] public string color = "#FFFFFF";
    [HexColor] public string levelCompletionColor = "#F2B84B";
    public float size = 72f;
}

/// <summary>Base of every level kind. Each kind plays in the scene named by <see cref="GetSceneName"/>.</summary>
public abstract class LevelBaseSO : ScriptableAsset
{
    public int diamondsCompletingLevel;
    public string levelName = "";
    public LevelProgressionIconTemplate levelProgressionIconController = new();
    public List<AssetRef<AchievementSO>> achievements = [];

    public abstract string GetSceneName();
}
