using Quillfen.Game.Levels.Shared.FaceMarks;
using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Defects;

/// <summary>Removing defects from a face.</summary>
public sealed class DefectsLevelSO : LevelBaseSO
{
    public string? levelPrefab;
    public string? clothesGroupConfig;
    /// <summary>The blemishes painted on her face, drawn in this order (a later one lies over an earlier one).</summary>
    public List<FaceDefectSO> defects = [];
    /// <summary>Played before the treatment starts; none to start at once.</summary>
    public string conversationName = "";
    /// <summary>A story variable set true once every blemish is gone, for the cast to remark on later.</summary>
    public string completedVariable = "";

    public override string GetSceneName() => "Defects";
}
