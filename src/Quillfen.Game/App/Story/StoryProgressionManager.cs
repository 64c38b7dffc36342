using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Story;

/// <summary>
/// The win screen's bar of the current story segment: one icon per level, a line that fills up to the level
/// just won. The win screen lives in the persistent main scene, so the bar is rebuilt for every win rather than
/// once, or later wins would animate the first one's progress.
/// </summary>
public sealed class StoryProgressionManager : Component
{
    public const string TooManyLevelsError = "the number of levels in the level progressor is greater than the total number of levels";

    public LevelsFunnelManager levelsManager = null!;
    public Widget progressBar = null!;
    public Image progressLine = null!;
    public Widget progressionPanel = null!;
    public float waitingProgressbarActivation = 2f;
    public float durationProgressbarAnimation = 1.5f;

    public LevelProgression? levelProgression;
    public readonly List<LevelProgressionIconController> levels = [];
    public List<float>? levelPositions;
    private int nextLevel;

    /// <summary>The icon the line fills up to; kept on the bar.</summary>
    public int NextLevel
    {
        get => nextLevel;
        set => nextLevel = Math.Clamp(value, 0, Math.Max((levelPositions?.Count ?? 0) - 1, 0));
    }

    protected override void Start()
    {
        // A win may already have built (and be animating) the bar.
        if (levels.Count == 0 && levelsManager.GetCurrentStory() != null) Build();
    }

    protected override void OnDisable() => Host.Tweens.Kill(this);

    /// <summary>Rebuilds the bar for the level just won and animates it.</summary>
    public void LevelWon()
    {
        Build();
        if (levelProgression == null || levelPositions == null || levelPositions.Count == 0)
        {
            Host.Log.Error(TooManyLevelsError);
            return;
        }

        int last = levelPositions.Count - 1;
        NextLevel = levelProgression.levelId + 1;
        int n = levelProgression.levelId;
        var story = levelsManager.GetCurrentStory()!;
        if (levelProgression.storySegmentId == story.storySegments.Count - 1 && n >= last) n = NextLevel;
        n = Math.Clamp(n, 0, last);

        for (int i = 0; i < n; i++) levels[i].levelImage.Color = levels[i].levelCompletionColor;
        SetProgressLine(levelPositions[n]);

        var icon = levels[n];
        Host.Tweens.Sequence(this)
            .AppendInterval(waitingProgressbarActivation)
            .Append(Host.Tweens.To(() => icon.levelImage.Color, c => icon.levelImage.Color = c, icon.levelCompletionColor, durationProgressbarAnimation))
            .Join(Host.Tweens.To(GetProgressLine, SetProgressLine, levelPositions[NextLevel], durationProgressbarAnimation));
    }

    public float GetProgressLine() => progressLine.FillAmount;

    public void SetProgressLine(float progress) => progressLine.FillAmount = progress;

    // Finds the current level's segment, makes its icons and measures where each one sits along the bar.
    private void Build()
    {
        Host.Tweens.Kill(this);
        foreach (var icon in levels) icon.RemoveFromParent();
        levels.Clear();
        levelPositions = null;
        levelProgression = null;

        var story = levelsManager.GetCurrentStory();
        if (story == null) return;
        levelProgression = LevelProgression.Find(story.storySegments, levelsManager.GetCurrentLevelIndex());
        if (levelProgression == null) return;

        var segment = story.storySegments[levelProgression.storySegmentId];
        // A last segment that ends at the level count would ask for one icon past the list.
        int first = Math.Max(segment.x, 0);
        int lastIndex = Math.Min(segment.y, story.levelsOrdered.Count - 1);
        for (int i = first; i <= lastIndex; i++)
        {
            var level = story.levelsOrdered[i].Value;
            levels.Add(progressionPanel.Add(new LevelProgressionIconController(level.levelProgressionIconController, "LevelIcon" + i)));
        }
        if (levels.Count == 0) return;

        progressionPanel.RebuildLayout();
        levelPositions = MeasurePositions();
    }

    private List<float> MeasurePositions()
    {
        var firstRect = levels[0].Rect;
        var lastRect = levels[^1].Rect;
        float firstX = firstRect.X + firstRect.Width * 0.5f;
        float span = lastRect.X + lastRect.Width * 0.5f - firstX;

        var parent = progressBar.Parent?.Rect ?? progressBar.Rect;
        float height = progressBar.Rect.Height;
        progressBar.Place(Vector2.Zero, new Vector2(firstX - parent.X, firstRect.Y + firstRect.Height * 0.5f - parent.Y),
            new Vector2(Math.Max(span, 0f), height), new Vector2(0f, 0.5f));

        var positions = new List<float>(levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            if (span > 0.001f)
            {
                var r = levels[i].Rect;
                positions.Add((r.X + r.Width * 0.5f - firstX) / span);
            }
            else
            {
                // Icons on top of each other (or just one) give no length to divide by: space them evenly.
                positions.Add(levels.Count == 1 ? 1f : (float)i / (levels.Count - 1));
            }
        }
        return positions;
    }
}
