using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Levels.Placeholder;

/// <summary>
/// Stands in for a level kind whose scene is not built yet: it says which kind and level it is and offers Win
/// and Lose, each going through the level's real outcome path (level-won channel, UI-flow node, analytics).
/// </summary>
public sealed class PlaceholderLevelManager : LevelController
{
    public Label titleLabel = null!;
    public Label levelLabel = null!;
    public Button winButton = null!;

    protected override void OnLevelSceneLoaded(Scene scene)
    {
        titleLabel.Text = Host.Services.TryGet<LevelKindRegistry>()?.DisplayName(CurrentSceneName) ?? CurrentSceneName;
        var story = levelsFunnel.GetCurrentStory();
        levelLabel.Text = story == null ? Level!.levelName
            : $"{Level!.levelName}\n{story.storyName} · level {levelsFunnel.GetAbsoluteLevelId() - story.startAnalyticsLevelId + 1} of {levelsFunnel.GetLevelsCount()}";
        LevelReady();
    }

    public new void Win() => base.Win();

    public new void Lose() => base.Lose();

    public override void AutoplayStep() => winButton.Click();
}
