using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Story;

/// <summary>Where a level sits on the progress bar: its segment and its index within that segment.</summary>
public sealed record LevelProgression(int storySegmentId, int levelId)
{
    /// <summary>
    /// Finds <paramref name="levelIndex"/> among the segments. Empty segments (x >= y) count for nothing; a level
    /// outside every segment goes to the last one with its own index; null when there are no segments.
    /// </summary>
    public static LevelProgression? Find(IReadOnlyList<StorySegment> segments, int levelIndex)
    {
        if (segments.Count == 0) return null;
        int counted = 0;
        for (int k = 0; k < segments.Count; k++)
        {
            var (x, y) = (segments[k].x, segments[k].y);
            if (x >= y) continue;
            int levelId = levelIndex - counted;
            if (levelId >= 0 && levelId < y - x) return new LevelProgression(k, levelId);
            counted += y - x;
        }
        return new LevelProgression(segments.Count - 1, levelIndex);
    }
}

/// <summary>One icon of the progress bar; its image turns the completion colour once the level is done.</summary>
public sealed class LevelProgressionIconController : Widget
{
    public readonly Image levelImage;
    public readonly Color levelCompletionColor;

    public LevelProgressionIconController(LevelProgressionIconTemplate template, string name = "LevelIcon") : base(name)
    {
        SizeDelta = new Vector2(template.size, template.size);
        levelCompletionColor = ParseColor(template.levelCompletionColor, UiTheme.Accent);
        levelImage = Add(new Image("Icon")
        {
            Color = ParseColor(template.color, Color.White),
            // "circle" is round; anything else is a rounded square.
            CornerRadius = template.shape == "circle" ? template.size * 0.5f : template.size * 0.2f,
            OutlineColor = new Color(0f, 0f, 0f, 0.15f),
            OutlineThickness = 3f,
            RaycastTarget = false,
        });
        levelImage.Stretch();
    }

    private static Color ParseColor(string hex, Color fallback)
    {
        try { return Color.FromHex(hex); }
        catch (FormatException) { return fallback; }
    }
}
