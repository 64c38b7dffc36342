/*
 * Checks how LevelsFunnelManager chooses the story list, opens a story and moves through its
 * levels. Each test starts a GameWorld, takes the funnel from it and, unless just the path list
 * matters, calls SetStory before asking for the current story or level. The position lives in the
 * storage the funnel shares, so tests set StoryIndex and LevelIndex there beforehand and read the
 * corrected values back from it. Bad positions and unplayable stories are recognised by their log
 * lines, and a second Start shows what reached the disk.
 */
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;
using Quillfen.Game.Tests.App.Storage;

namespace Quillfen.Game.Tests.App.Story;

public class LevelsFunnelTests
{
    /// <summary>
    /// The edition flag beats everything: with it set, the remote list is ignored and "Stories/B"
    /// alone is played. Without it a remote list counts only if it has entries, so both an empty
    /// list and null lead to the two defaults.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Stories/Remote" }, new[] { "Stories/B" })]
    [InlineData(false, new[] { "Stories/Remote" }, new[] { "Stories/Remote" })]
    [InlineData(false, new string[0], new[] { "Stories/A", "Stories/B" })]
    [InlineData(false, null, new[] { "Stories/A", "Stories/B" })]
    public void Story_paths_come_from_the_edition_then_a_non_empty_remote_list_then_the_defaults(bool klt, string[]? remote, string[] expected)
    {
        using var world = new GameWorld();
        // Written before Start so the world comes up with this edition; the flag is stored as
        // whiteLabel 1 or 0.
        world.Write("BuildParameters/buildParameters", $$"""{ "isDebugBuild": false, "fakeAdsEnabled": false, "buildVersion": 1, "whiteLabel": {{(klt ? 1 : 0)}} }""");
        world.Start();
        var funnel = world.Funnel();
        funnel.featureConfigManagerSO!.Value.CurrentConfigState.storyPaths = remote?.ToList();

        Assert.Equal(expected, funnel.GetStoryPaths);
    }

    [Fact]
    public void A_fresh_story_gets_its_case_look_saved_and_the_category_defaults_set()
    {
        using var world = new GameWorld();
        var storage = world.Start();
        var funnel = world.Funnel();
        var dress = funnel.dressOutfitCategory!.Value;
        // Plants the first case's dress as a leftover default. The second look has no dress, so
        // SetStory(1) has to clear it, or the old dress would remain the category's default.
        dress.defaultOutfitScriptableObject = storage.defaultClothesFirstCase[1].element!.Value;

        funnel.SetStory(1);

        Assert.Equal("B", funnel.GetCurrentStory()!.storyName);
        Assert.Null(dress.defaultOutfitScriptableObject);
        var secondCase = new Dictionary<ClothesCategory, string>
        {
            [ClothesCategory.HAIR] = GameWorld.Case2Hair,
            [ClothesCategory.FULLBODY] = GameWorld.Case2Suit,
        };
        Assert.Equal(secondCase, storage.characterOutfit);
        var suit = storage.defaultClothesSecondCase[1].element!.Value;
        // The suit becomes the default of its own category, and by reference: it is the very
        // object the storage lists, not an equal one.
        Assert.Same(suit, suit.outfitCategoryScriptableObject!.Value.defaultOutfitScriptableObject);

        // All of it is on disk.
        storage = world.Start();
        Assert.Equal(1, storage.StoryIndex);
        Assert.Equal(secondCase, storage.characterOutfit);
        Assert.Equal(GameWorld.Case2MakeUp, storage.MakeUpGuid);
        Assert.Equal(GameWorld.Case2HairColor, storage.HairColorGuid);
    }

    [Fact]
    public void A_resumed_story_writes_only_the_story_index()
    {
        using var world = new GameWorld();
        var storage = world.Start();
        // With level 3 stored the story counts as under way, so SetStory must not apply the case
        // look. The stored story is 1 so that opening story 0 causes a visible write, and "kept"
        // would be overwritten if the look were applied.
        storage.LevelIndex = 3;
        storage.StoryIndex = 1;
        storage.MakeUpGuid = "kept";
        var funnel = world.Funnel();
        // A snapshot of both stores, taken after the setup writes so that just SetStory's own
        // effect is compared.
        var before = world.StoreFiles();

        funnel.SetStory(0);

        Assert.Equal(0, storage.StoryIndex);
        Assert.Equal(before.Save, world.StoreFiles().Save);
        storage.StoryIndex = 1; // undo the one expected write: the preferences must then match
        Assert.Equal(before.Prefs, world.StoreFiles().Prefs);
        Assert.Equal("Level 3", funnel.GetCurrentLevel().levelName);
        // In the first story the absolute id equals the level index, as no earlier story adds to
        // it.
        Assert.Equal(3, funnel.GetAbsoluteLevelId());
        Assert.Equal(5, funnel.GetLevelsCount());
    }

    [Fact]
    public void Loading_another_story_releases_the_previous_one()
    {
        using var world = new GameWorld();
        world.Start();
        var funnel = world.Funnel();
        funnel.SetStory(0);
        var first = funnel.GetCurrentStory()!;

        funnel.SetStory(1);
        funnel.SetStory(0);

        // The name alone would match a cached story too. A different object shows that story A was
        // released when B opened and loaded anew on return.
        Assert.NotSame(first, funnel.GetCurrentStory());
        Assert.Equal("A", funnel.GetCurrentStory()!.storyName);
    }

    [Fact]
    public void Next_level_advances_the_stored_index_and_moves_the_flow_to_the_level_scene()
    {
        using var world = new GameWorld();
        var storage = world.Start();
        var flow = UiFlow.Create(world.Test.Host);
        // The flow needs a node for each scene these levels name, and it has to be registered
        // before the funnel moves it.
        foreach (string node in new[] { "Narrative", "Dressing", "LockPicking" }) flow.AddNode(node);
        world.Test.Host.Services.Register(flow);
        var funnel = world.Funnel();
        funnel.SetStory(0);

        funnel.SetCurrentLevel();
        Assert.Equal("Narrative", flow.CurrentNode);
        // Each call stores the index and moves the flow: from level 0, two calls give index 2,
        // whose scene is "LockPicking".
        funnel.SetNextLevel();
        funnel.SetNextLevel();

        Assert.Equal(2, storage.LevelIndex);
        Assert.Equal(2, world.Start().LevelIndex);
        Assert.Equal("LockPicking", flow.CurrentNode);
    }

    /// <summary>
    /// Level indexes are pulled to the nearest end: 40 becomes 4 in the five-level story A, 7
    /// becomes 1 in story B, and -3 becomes 0. A story index of -1 plays the first story, and 5
    /// against a remote list of one entry plays that entry.
    /// </summary>
    public static TheoryData<int, int, string[]?, string, int, string> OutOfRangeCases => new()
    {
        // stored story, stored level, remote list, story played, level played, warning
        { 5, 0, ["Stories/Remote"], "Remote", 0, "story index 5" },
        { -1, 0, null, "A", 0, "story index -1" },
        { 0, 40, null, "A", 4, "level index 40" },
        { 1, 7, null, "B", 1, "level index 7" },
        { 0, -3, null, "A", 0, "level index -3" },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeCases))]
    public void A_stored_position_outside_the_story_list_starts_at_a_valid_level(int story, int level, string[]? remote, string played, int playedLevel, string warning)
    {
        using var world = new GameWorld();
        var storage = world.Start();
        storage.StoryIndex = story;
        storage.LevelIndex = level;
        var funnel = world.Funnel();
        funnel.featureConfigManagerSO!.Value.CurrentConfigState.storyPaths = remote?.ToList();

        funnel.SetStory(storage.StoryIndex);

        Assert.Equal(played, funnel.GetCurrentStory()!.storyName);
        Assert.Equal(playedLevel, storage.LevelIndex);
        Assert.NotNull(funnel.GetCurrentLevel());
        Assert.Contains(world.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(warning));
        // Corrected on disk too, so the next launch starts cleanly.
        var next = world.Start();
        var again = world.Funnel();
        // The list is set again on the new funnel so that the second launch chooses among the same
        // stories as the first.
        again.featureConfigManagerSO!.Value.CurrentConfigState.storyPaths = remote?.ToList();
        again.SetStory(next.StoryIndex);
        Assert.Equal(playedLevel, next.LevelIndex);
        // The first run did log a warning, so this check relies on Start beginning with an empty
        // log.
        Assert.DoesNotContain(world.LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Story A has levels 0 to 4, so 99 lands on 4 and -2 on 0, while 3 is in range and stays as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(99, 4)]
    [InlineData(-2, 0)]
    [InlineData(3, 3)]
    public void A_debug_jump_is_kept_inside_the_current_story(int jump, int expected)
    {
        using var world = new GameWorld();
        var storage = world.Start();
        var funnel = world.Funnel();
        funnel.SetStory(0);

        funnel.SetLevelFromDebugUI(jump);

        Assert.Equal(expected, storage.LevelIndex);
        Assert.Equal($"Level {expected}", funnel.GetCurrentLevel().levelName);
    }

    /// <summary>
    /// Three different failures: no asset at the path, a story with an empty level list, and an
    /// asset that exists but is a level, not a story. Each must be logged as an error and then give
    /// way to the default list, whose first entry is story A.
    /// </summary>
    [Theory]
    [InlineData("Stories/Missing", "no story asset at 'Stories/Missing'")]
    [InlineData("Stories/Empty", "story 'Stories/Empty' has no levels")]
    [InlineData("Levels/L0", "Levels/L0.json")]
    public void A_remote_story_that_cannot_be_played_is_reported_and_the_default_list_plays(string path, string error)
    {
        using var world = new GameWorld();
        world.Start();
        var funnel = world.Funnel();
        funnel.featureConfigManagerSO!.Value.CurrentConfigState.storyPaths = [path];

        funnel.SetStory(0);

        Assert.Equal("A", funnel.GetCurrentStory()!.storyName);
        Assert.Contains(world.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(error));
    }

    [Fact]
    public void With_no_playable_story_at_all_the_error_names_the_funnel()
    {
        using var world = new GameWorld();
        world.Start();
        var funnel = world.Funnel();
        // Breaking the default list takes away the last fallback, so SetStory has to throw. The
        // message carries the path of the funnel asset, where the list is kept.
        funnel.defaultStoryPaths = ["Stories/Missing"];

        var e = Assert.Throws<Quillfen.Engine.Assets.ContentException>(() => funnel.SetStory(0));
        Assert.Contains("App/LevelsFunnelManager.json", e.Message);
    }
}
