using Quillfen.Engine.Assets;

namespace Quillfen.Game.App.Story;

/// <summary>One variant of a master achievement: the achievement and which of its variants the story reached.</summary>
public sealed class FinalAchiementSelectionSO : ScriptableAsset
{
    public int selectionIndex;
    public AssetRef<AchievementSO>? achievement;
}
