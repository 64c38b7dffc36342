using Quillfen.Engine.Assets;
using Quillfen.Engine.Timeline;
using Quillfen.Engine.Video;
using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.CaseSwitch;

/// <summary>
/// Moves the player from the end of one case to the start of the next: a short cut-scene, then a title card, then
/// the next case. It is never won or lost, so it pays nothing.
/// </summary>
public sealed class CaseSwitchSO : LevelBaseSO
{
    /// <summary>The closing scene of the case; without one the switch only waits <see cref="delayStartNextCase"/>.</summary>
    public AssetRef<TimelineAsset>? cutscene;

    /// <summary>The next case's title card, shown when the cut-scene signals "TitleCard" or ends.</summary>
    public AssetRef<ProceduralClip>? titleCard;

    /// <summary>Seconds before the hand-over when there is nothing to show.</summary>
    public float delayStartNextCase = 2f;

    public override string GetSceneName() => "CaseSwitch";
}
