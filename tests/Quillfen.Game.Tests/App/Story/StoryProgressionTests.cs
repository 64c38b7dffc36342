/*
 * Checks the progress bar of the win screen, from finding a level's segment to the icons and the
 * animated line. LevelProgression.Find is tested on its own with plain numbers; the rest goes
 * through Bar, which builds a small win screen around a StoryProgressionManager in a GameWorld.
 * LevelWon reads the stored level, rebuilds the icons and sets the target, and the line then moves
 * as frames are run. Tests therefore look at the starting state right after LevelWon and at the
 * outcome after enough frames.
 */
using System.Numerics;
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.App.Storage;

namespace Quillfen.Game.Tests.App.Story;

public class StoryProgressionTests
{
    /// <summary>
    /// Start is included and end excluded: level 7 falls in (5,10) at 7 - 5 = 2, and level 5 opens
    /// the second segment instead of closing the first. Segments with x &gt;= y hold no level but
    /// still take up a number, which is why (5,10) is segment 2 in the rows that contain one.
    /// </summary>
    public static TheoryData<int[], int, int?, int?> LookupCases => new()
    {
        // segments as x,y pairs; level index; expected segment and index in it (null: no place)
        { [0, 5, 5, 10], 7, 1, 2 },
        { [0, 5, 5, 10], 0, 0, 0 },
        { [0, 5, 5, 10], 4, 0, 4 },
        { [0, 5, 5, 10], 5, 1, 0 },
        { [0, 5, 3, 3, 5, 10], 7, 2, 2 },   // x >= y counts for nothing
        { [0, 5, 6, 2, 5, 10], 6, 2, 1 },
        { [0, 5, 5, 10], 12, 1, 12 },       // outside every segment: the last one, with the level's own index
        { [], 3, null, null },
    };

    [Theory]
    [MemberData(nameof(LookupCases))]
    public void Segment_lookup(int[] pairs, int levelIndex, int? segment, int? levelId)
    {
        // Turns the flat list into segments two numbers at a time: [0, 5, 5, 10] becomes (0,5) and
        // (5,10).
        var segments = Enumerable.Range(0, pairs.Length / 2).Select(i => new StorySegment(pairs[2 * i], pairs[2 * i + 1])).ToList();
        var found = LevelProgression.Find(segments, levelIndex);
        Assert.Equal(segment is null ? null : new LevelProgression(segment.Value, levelId!.Value), found);
    }

    /// <summary>
    /// A win screen put together by hand, with the manager's fields set directly. Creating one
    /// starts the world, so each test makes its own.
    /// </summary>
    private sealed class Bar
    {
        public readonly GameWorld World;
        public readonly StorageSO Storage;
        public readonly StoryProgressionManager Manager;

        public Bar(GameWorld world, int story, int level, LayoutGroup? panel = null)
        {
            World = world;
            Storage = world.Start();
            // Stored before SetStory, so the story opens at this level and the manager later finds
            // it there.
            Storage.LevelIndex = level;
            var funnel = world.Funnel();
            funnel.SetStory(story);

            var screen = new Widget("WinScreen");
            screen.Stretch();
            var bar = screen.Add(new Widget("ProgressBar"));
            bar.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 20f));
            var line = bar.Add(new Image("ProgressLine"));
            line.Stretch();
            // Side by side, the icons get different X positions, from which the bar derives its
            // fractions. A test can pass another layout to take that away.
            panel ??= new HorizontalLayout("Icons") { Spacing = 100f };
            screen.Add(panel).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 300f));

            Manager = world.Test.Create("Progress").AddComponent<StoryProgressionManager>();
            Manager.levelsManager = funnel;
            Manager.progressBar = bar;
            Manager.progressLine = line;
            Manager.progressionPanel = panel;
        }

        public void Win()
        {
            Manager.LevelWon();
            // 240 frames cover both the wait before the line moves and the movement itself.
            World.Test.Frames(60 * 4);
        }

        public string[] IconNames => Manager.progressionPanel.Children.Select(c => c.Name).ToArray();
    }

    [Fact]
    public void A_win_fills_the_line_to_the_next_icon_and_colours_the_done_ones()
    {
        using var world = new GameWorld();
        var bar = new Bar(world, story: 0, level: 0);

        // Called directly instead of through Win, so the state can be seen before any frame has
        // run.
        bar.Manager.LevelWon();
        var m = bar.Manager;
        Assert.Equal(["LevelIcon0", "LevelIcon1", "LevelIcon2"], bar.IconNames);
        // Positions are fractions of the way from the first icon to the last: three evenly spaced
        // icons give 0, 0.5 and 1. The line starts at the won level's icon and heads for the next
        // one.
        Assert.Equal([0f, 0.5f, 1f], m.levelPositions!);
        Assert.Equal(0f, m.GetProgressLine());
        Assert.Equal(1, m.NextLevel);

        world.Test.Frames(60); // still waiting to start
        Assert.Equal(0f, m.GetProgressLine());
        world.Test.Frames(60 * 3);
        Assert.Equal(0.5f, m.GetProgressLine(), 3);
        // The won level takes the completion colour; the level the line has just reached is still
        // to be played and must not.
        Assert.Equal(m.levels[0].levelCompletionColor, m.levels[0].levelImage.Color);
        Assert.NotEqual(m.levels[1].levelCompletionColor, m.levels[1].levelImage.Color);

        // The bar's background spans the first to the last icon.
        float first = m.levels[0].Rect.Center.X, last = m.levels[^1].Rect.Center.X;
        Assert.Equal(first, m.progressBar.Rect.X, 2);
        Assert.Equal(last - first, m.progressBar.Rect.Width, 2);
    }

    [Fact]
    public void The_bar_is_rebuilt_for_each_win_on_the_persistent_win_screen()
    {
        using var world = new GameWorld();
        var bar = new Bar(world, story: 0, level: 1);
        bar.Win();
        Assert.Equal(1f, bar.Manager.GetProgressLine(), 3);

        // The same manager is used again, so icons left from the first win would show up in the
        // names below. Level 3 is index 1 of its segment, and its win fills the line up to the
        // third icon.
        bar.Storage.LevelIndex = 3;
        bar.Win();

        // Segment (2,5) of a five-level story: icons 2..4, never one past the list.
        Assert.Equal(["LevelIcon2", "LevelIcon3", "LevelIcon4"], bar.IconNames);
        Assert.Equal(new LevelProgression(1, 1), bar.Manager.levelProgression);
        Assert.Equal(1f, bar.Manager.GetProgressLine(), 3);
        Assert.All(bar.Manager.levels.Take(2), i => Assert.Equal(i.levelCompletionColor, i.levelImage.Color));
    }

    [Fact]
    public void The_last_level_of_the_last_segment_fills_the_whole_bar()
    {
        using var world = new GameWorld();
        // Level 4 is the third of three icons and has none after it, so the line is full as soon
        // as LevelWon returns and no frames are needed.
        var bar = new Bar(world, story: 0, level: 4);
        bar.Manager.LevelWon();
        Assert.Equal(1f, bar.Manager.GetProgressLine());
        Assert.Equal(2, bar.Manager.NextLevel);
        Assert.All(bar.Manager.levels.Take(2), i => Assert.Equal(i.levelCompletionColor, i.levelImage.Color));
    }

    [Fact]
    public void Icons_in_one_column_give_no_length_to_divide_by_and_are_spaced_evenly()
    {
        using var world = new GameWorld();
        // A vertical layout puts the icons at one X, so first and last are no distance apart. The
        // positions then come from the icon's number, 0, 1/2 and 2/2.
        var bar = new Bar(world, story: 0, level: 0, new VerticalLayout("Icons"));
        bar.Win();
        Assert.Equal([0f, 0.5f, 1f], bar.Manager.levelPositions!);
        Assert.Equal(0.5f, bar.Manager.GetProgressLine(), 3);
    }

    [Fact]
    public void A_story_without_segments_logs_the_error_and_stops()
    {
        using var world = new GameWorld();
        var bar = new Bar(world, story: 0, level: 0);
        // The remote story has no segments. Changing the list has no effect on the open story, so
        // SetStory is called again to switch to it.
        bar.Manager.levelsManager.featureConfigManagerSO!.Value.CurrentConfigState.storyPaths = ["Stories/Remote"];
        bar.Manager.levelsManager.SetStory(0);

        bar.Win();

        Assert.Empty(bar.IconNames);
        Assert.Contains(world.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message == StoryProgressionManager.TooManyLevelsError);
        // No tween may be left running, since there is no bar for it to move.
        Assert.Equal(0, world.Test.Host.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(99, 2)]
    [InlineData(-4, 0)]
    [InlineData(1, 1)]
    public void NextLevel_is_kept_on_the_bar(int value, int expected)
    {
        using var world = new GameWorld();
        var bar = new Bar(world, story: 0, level: 0);
        // The limits come from the icons, so the bar must be built first. With three of them, 99
        // becomes 2 and -4 becomes 0.
        bar.Manager.LevelWon();
        bar.Manager.NextLevel = value;
        Assert.Equal(expected, bar.Manager.NextLevel);
    }
}
