/*
 * Checks StorageSO against a GameWorld that keeps its preferences and save entries on disk. A
 * first call to Start plays a new install, and a further call plays a relaunch that must find what
 * the earlier run left. Small values go through world.Prefs, while the outfit and the achievements
 * go through world.Save, so clearing one store leaves the other alone. Tests that change the
 * clock, a price table or a stored value do so between two starts, because that is when the
 * storage picks its values up.
 */
using Quillfen.Game.App.Storage;
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.Game.Tests.App.Storage;

public class StorageTests
{
    /// <summary>
    /// Story 4 is neither of the two cases with a look of their own here, and its row expects the
    /// first case's look. The second category differs by case, a dress for the first and a
    /// full-body suit for the second, so it travels as a name and is parsed back in the test.
    /// </summary>
    public static TheoryData<int, string, string, string, string, string> FirstRunCases => new()
    {
        // default story, hair guid, second outfit category: guid, make-up, hair colour
        { 0, GameWorld.Case1Hair, nameof(ClothesCategory.DRESS), GameWorld.Case1Dress, GameWorld.Case1MakeUp, GameWorld.Case1HairColor },
        { 1, GameWorld.Case2Hair, nameof(ClothesCategory.FULLBODY), GameWorld.Case2Suit, GameWorld.Case2MakeUp, GameWorld.Case2HairColor },
        { 4, GameWorld.Case1Hair, nameof(ClothesCategory.DRESS), GameWorld.Case1Dress, GameWorld.Case1MakeUp, GameWorld.Case1HairColor },
    };

    [Theory]
    [MemberData(nameof(FirstRunCases))]
    public void First_run_takes_the_editor_defaults_and_the_case_look(int defaultStory, string hair, string otherCategory, string other, string makeUp, string hairColor)
    {
        // Level 2 is used because a default of 0 could not be told apart from an index that was
        // simply never set.
        using var world = new GameWorld(defaultStoryIndex: defaultStory, defaultLevelIndex: 2);
        var s = world.Start();

        Assert.Equal(defaultStory, s.StoryIndex);
        Assert.Equal(2, s.LevelIndex);
        Assert.Equal(0, s.Diamonds);
        Assert.Equal(GameWorld.StartingAward, s.PremiumCurrency);
        Assert.Equal(0, s.LoopCount);
        Assert.False(s.Sound);
        Assert.False(s.Vibration);
        Assert.False(s.RemoveAdsItemBought);
        Assert.Equal("", s.PlayerName);
        Assert.Null(s.DialogueVariables);
        Assert.Equal(world.Clock.UnixSeconds, s.FirstLaunchTime);
        // The launch time is kept as decimal text, so the stored form is compared with the
        // number's string.
        Assert.Equal(world.Clock.UnixSeconds.ToString(), world.Prefs.GetString(StorageSO.FirstLaunchTimeKey));

        // The entry without an element is skipped.
        var expected = new Dictionary<ClothesCategory, string> { [ClothesCategory.HAIR] = hair, [Enum.Parse<ClothesCategory>(otherCategory)] = other };
        // Dictionaries compare by content, so an additional category fails this as surely as a
        // missing one, whatever the order.
        Assert.Equal(expected, s.characterOutfit);
        Assert.Equal(makeUp, s.MakeUpGuid);
        Assert.Equal(hairColor, s.HairColorGuid);
        // Defaults are read, not written: only the first-launch time and the starting award are stored.
        Assert.False(world.Prefs.HasKey(StorageSO.StoryIndexKey));
        Assert.False(world.Prefs.HasKey(StorageSO.MakeUpKey));
        // The outfit is a save entry and not a preference, which is why its absence is checked in
        // the other store.
        Assert.False(world.Save.Exists(StorageSO.CharacterOutfitKey));
    }

    [Fact]
    public void First_launch_time_and_the_starting_award_are_set_once()
    {
        using var world = new GameWorld();
        world.Start();
        long first = world.Clock.UnixSeconds;

        // An hour passes and the award changes before the second start, so a launch time or
        // balance worked out afresh would differ from the first run's.
        world.Clock.UnixSeconds += 3600;
        world.Write("Prices", """{ "$type": "PricesContainerSO", "awardWhenGameStarts": 500 }""");
        var s = world.Start();

        Assert.Equal(first, s.FirstLaunchTime);
        // A changed price table does not move an existing player's balance.
        Assert.Equal(GameWorld.StartingAward, s.PremiumCurrency);
        // Energy is counted from the first launch: the restore time is first + EnergyDelay,
        // although the clock now stands 3600 seconds later.
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(first + GameWorld.EnergyDelay), s.GetEnergyRestoreTime());
    }

    /// <summary>
    /// Keys are written out as literals, not taken from StorageSO, so changing a constant fails
    /// here instead of leaving stored values behind under the old key. "STROY_INDEX_KEY" must
    /// therefore keep its spelling. The row with 9000000000 does not fit in an int and the one with
    /// -72 is negative, which covers the range the long properties need. A new persisted property
    /// needs its own row.
    /// </summary>
    public static TheoryData<string, Action<StorageSO>, string, string, Func<StorageSO, object?>> WriteThroughCases => new()
    {
        // property, set, key, stored text or number, read back
        { "Sound", s => s.Sound = true, "Sound", "True", s => s.Sound },
        { "Vibration", s => s.Vibration = true, "VIBRATION", "True", s => s.Vibration },
        { "RemoveAds", s => s.RemoveAdsItemBought = true, "REMOVE_ADS", "True", s => s.RemoveAdsItemBought },
        { "PlayerName", s => s.PlayerName = "Ada", "PLAYERNAME", "Ada", s => s.PlayerName },
        { "StoryIndex", s => s.StoryIndex = 1, "STROY_INDEX_KEY", "1", s => s.StoryIndex },
        { "LevelIndex", s => s.LevelIndex = 6, "LEVEL_INDEX_KEY", "6", s => s.LevelIndex },
        { "Diamonds", s => s.Diamonds = 40, "DIAMONDS_INDEX_KEY", "40", s => s.Diamonds },
        { "Premium", s => s.PremiumCurrency = 3, "PREMIUM_CURRENCY", "3", s => s.PremiumCurrency },
        { "Loop", s => s.LoopCount = 2, "LOOP_COUNT_KEY", "2", s => s.LoopCount },
        { "NotSolved", s => s.NotSolvedFirstCasePushLaunchTime = 9_000_000_000, "NOT_SOLVED_FIRST_CASE_PUSH_LAUNCH_TIME_KEY", "9000000000", s => s.NotSolvedFirstCasePushLaunchTime },
        { "Push24", s => s.TwentyFourHoursPushLaunchTime = 24, "TWENTY_FOUR_HOURS_PUSH_LAUNCH_TIME_KEY", "24", s => s.TwentyFourHoursPushLaunchTime },
        { "Push48", s => s.FortyEightHoursPushLaunchTime = 48, "FORTY_EIGHT_HOURS_PUSH_LAUNCH_TIME_KEY", "48", s => s.FortyEightHoursPushLaunchTime },
        { "Push72", s => s.SeventyTwoHoursPushLaunchTime = -72, "SEVENTY_TWO_PUSH_LAUNCH_TIME_KEY", "-72", s => s.SeventyTwoHoursPushLaunchTime },
        { "MakeUp", s => s.MakeUpGuid = GameWorld.Case2MakeUp, "CHARACTER_MAKEUP", GameWorld.Case2MakeUp, s => s.MakeUpGuid },
        { "HairColor", s => s.HairColorGuid = GameWorld.Case2HairColor, "CHARACTER_HAIR_COLOR", GameWorld.Case2HairColor, s => s.HairColorGuid },
        { "Dialogue", s => s.DialogueVariables = "Variable={}", "DIALOGUE_VARIABLES", "Variable={}", s => s.DialogueVariables },
    };

    /// <summary>
    /// The first argument only labels the row in the test output; the delegates carry the property
    /// under test.
    /// </summary>
    [Theory]
    [MemberData(nameof(WriteThroughCases))]
    public void Each_setter_writes_its_key_at_once_and_a_restart_reads_it_back(string _, Action<StorageSO> set, string key, string stored, Func<StorageSO, object?> read)
    {
        using var world = new GameWorld();
        var s = world.Start();
        set(s);
        // Taken from the running instance first, so the relaunch at the end is compared with what
        // the game itself saw.
        object? value = read(s);

        // Straight from disk, with no save step in between.
        var disk = new PreferencesStore(world.SaveDir, new Logger());
        // Some keys hold text and others an integer. GetString finds nothing for an integer key
        // and returns its fallback, which is the integer as text: Diamonds gives "40" this way. If
        // the key is missing altogether, the result is the text of int.MinValue, which matches no
        // row.
        string onDisk = disk.GetString(key, disk.GetInt(key, int.MinValue).ToString());
        Assert.Equal(stored, onDisk);

        Assert.Equal(value, read(world.Start()));
    }

    /// <summary>
    /// Letter case does not matter, but the whole text has to be "true" or "false". Number and word
    /// forms such as "1" and "yes" are not accepted as true.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    public void Bool_text_that_does_not_parse_reads_as_false(string text, bool expected)
    {
        using var world = new GameWorld();
        world.Start();
        world.Prefs.SetString("k", text);
        Assert.Equal(expected, new BoolPref(world.Prefs, "k").Value);
    }

    /// <summary>
    /// The whole text must be one integer that fits a long. Leading digits are not salvaged from
    /// "12abc", a fraction is not rounded, and twenty nines exceed the maximum of about 9.2e18, so
    /// these give 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("1700000000", 1_700_000_000L)]
    [InlineData("-5", -5L)]
    [InlineData("", 0L)]
    [InlineData("12abc", 0L)]
    [InlineData("99999999999999999999", 0L)]
    [InlineData("1.5", 0L)]
    public void Long_text_that_does_not_parse_reads_as_zero(string text, long expected)
    {
        using var world = new GameWorld();
        world.Start();
        world.Prefs.SetString("k", text);
        Assert.Equal(expected, new LongPref(world.Prefs, "k").Value);
    }

    [Fact]
    public void An_integer_stored_under_a_text_key_reads_as_absent()
    {
        using var world = new GameWorld();
        world.Start();
        // Both keys normally hold text. Writing integers over them after the first start leaves
        // values of the wrong kind for the second start to meet.
        world.Prefs.SetInt(StorageSO.SoundKey, 1);
        world.Prefs.SetInt(StorageSO.FirstLaunchTimeKey, 5);
        var s = world.Start();
        Assert.False(s.Sound);
        // Unreadable counts as never launched: it is set again rather than left at 0.
        Assert.Equal(world.Clock.UnixSeconds, s.FirstLaunchTime);
    }

    /// <summary>
    /// A null first column means nothing was stored beforehand. In the third row "b" and "a" are
    /// already present, so just "c" and "d" are appended, in the order they came. The last row
    /// shows that repeats inside the added list collapse too, and the second that storing an empty
    /// list yields an empty result and not null.
    /// </summary>
    public static TheoryData<string[]?, string[], string[]> AchievementCases => new()
    {
        { null, ["a", "b"], ["a", "b"] },
        { null, [], [] },
        { ["a", "b"], ["b", "c", "a", "d"], ["a", "b", "c", "d"] },
        { ["a"], ["c", "c"], ["a", "c"] },
    };

    [Theory]
    [MemberData(nameof(AchievementCases))]
    public void Achievements_merge_keeps_the_stored_order_without_duplicates(string[]? stored, string[] added, string[] expected)
    {
        using var world = new GameWorld();
        var s = world.Start();
        // Skipped for null, so that the next call has to merge into an absent record.
        if (stored != null) s.StoreLevelAchievements(stored);

        s.StoreLevelAchievements(added);

        Assert.Equal(expected, s.GetCompletedAchievements());
        Assert.Equal(expected, world.Start().GetCompletedAchievements());
    }

    [Fact]
    public void Achievements_of_another_type_count_as_absent_and_are_replaced()
    {
        using var world = new GameWorld();
        var s = world.Start();
        // Null means never stored, which callers must tell apart from an empty list.
        Assert.Null(s.GetCompletedAchievements());
        // A number under the achievements key must make the read return null, not throw, and must
        // not block the next write.
        world.Save.Save(StorageSO.CompletedAchievementsKey, 42);
        Assert.Null(s.GetCompletedAchievements());

        s.StoreLevelAchievements(["x"]);
        Assert.Equal(["x"], s.GetCompletedAchievements());
    }

    [Fact]
    public void A_saved_outfit_survives_restarts_until_cleared_then_the_stored_story_defaults_return()
    {
        using var world = new GameWorld();
        var s = world.Start();
        var custom = new Dictionary<ClothesCategory, string> { [ClothesCategory.DRESS] = GameWorld.Case1Dress };
        s.SaveCharacterOutfit(custom);
        // Changing the dictionary after the save must not reach the stored outfit; the check after
        // the restart expects the dress alone.
        custom[ClothesCategory.SHOES] = "changed after saving";
        // Moving to the second case separates two outcomes: a saved outfit wins over the case look
        // at the next start, and once it is cleared the defaults come from story 1 and not story
        // 0.
        s.StoryIndex = 1;

        s = world.Start();
        Assert.Equal(new Dictionary<ClothesCategory, string> { [ClothesCategory.DRESS] = GameWorld.Case1Dress }, s.characterOutfit);

        s.ClearCharacterOutfit();
        Assert.Single(s.characterOutfit); // clearing leaves the worn outfit alone until the next start
        s = world.Start();
        Assert.Equal(new Dictionary<ClothesCategory, string>
        {
            [ClothesCategory.HAIR] = GameWorld.Case2Hair,
            [ClothesCategory.FULLBODY] = GameWorld.Case2Suit,
        }, s.characterOutfit);
    }

    [Fact]
    public void ClearAll_forgets_every_preference_and_ClearData_one_save_key()
    {
        using var world = new GameWorld();
        var s = world.Start();
        s.Diamonds = 10;
        s.LevelIndex = 3;
        s.StoreLevelAchievements(["a"]);
        s.SaveCharacterOutfit(new Dictionary<ClothesCategory, string> { [ClothesCategory.HAIR] = GameWorld.Case2Hair });

        // ClearData removes this one save entry. The achievements are gone because of this call,
        // while ClearAll below empties the preferences.
        s.ClearData(StorageSO.CompletedAchievementsKey);
        s.ClearAll();

        // The same instance reads 0 straight away, so no restart is needed for the cleared indexes
        // to show.
        Assert.Equal(0, s.LevelIndex);
        Assert.Equal(0, s.StoryIndex);
        Assert.False(world.Prefs.HasKey(StorageSO.DiamondsKey));
        Assert.False(world.Prefs.HasKey(StorageSO.LevelIndexKey));
        Assert.Null(s.GetCompletedAchievements());
        // The outfit was saved but not named in ClearData, and ClearAll does not reach save
        // entries, so it is still there.
        Assert.True(world.Save.Exists(StorageSO.CharacterOutfitKey));
    }
}
