using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.MakeUp;

/// <summary>Choosing hair shape, hair colour and make-up.</summary>
public sealed class MakeUpLevelSO : LevelBaseSO
{
    public string? levelPrefab;
    public string? clothingGroupConfig;
    /// <summary>Played before the first stage (from its start) and after the last Apply (from the verdict entry).</summary>
    public string conversationName = "Level_01";
    public string hairTutorialText = "Pick a new hairstyle";
    public string hairColorTutorialText = "Now a colour that suits it";
    public string makeUpTutorialText = "And finally, the make-up";

    public override string GetSceneName() => "MakeUp";
}

/// <summary>The make-up level's stages, in the order they are played.</summary>
public enum MakeUpLevelStage { MAKEUP = 0, HAIR_SHAPE = 1, HAIR_COLOR = 2 }
