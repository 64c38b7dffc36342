/*
 * Loads the real game content through an AssetDatabase and checks the rules that the story and
 * level data must keep. The constructor builds the database over the content folder with its own
 * temporary save directory, then loads the funnel and takes the storage from it. LoadStory opens
 * one case from its first level and returns its levels; the tests inspect those, the current story
 * or the look that SetStory left in the storage. The test framework makes a new instance for each
 * test, so no progress carries over between them.
 */
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;
using Quillfen.Game.Levels.Dance;
using Quillfen.Game.Levels.Dressing;
using Quillfen.Game.Levels.Exam;
using Quillfen.Game.Levels.LockPick;
using Quillfen.Game.Levels.MakeUp;
using Quillfen.Game.Levels.PaperSorting;
using Quillfen.Game.Levels.Stealth;
using Quillfen.Game.Levels.WeightLoss;
using Quillfen.Game.Levels.CaseSwitch;
using Quillfen.Game.Levels.Narrative;

namespace Quillfen.Game.Tests.App.Story;

/// <summary>The shipped stories, levels and default looks, loaded from the repository's content folder.</summary>
public sealed class RealContentTests : IDisposable
{
    /// <summary>
    /// The list is checked in both directions: a level may name just these scenes, and the two
    /// cases together must use each of them. A new kind of level has to be added here as well.
    /// </summary>
    private static readonly string[] SceneNames =
    [
        "Narrative", "Dressing", "MakeUp", "WeightLoss", "Exam", "Defects", "LockPicking",
        "Runner", "Stealth", "Dance", "SortingPaper", "Driving", "Energy", "CaseSwitch",
    ];

    /// <summary>
    /// A fresh name per instance keeps tests that run side by side out of each other's saves.
    /// </summary>
    private readonly string _saveDir = Path.Combine(Path.GetTempPath(), "storyloom-content-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly AssetDatabase _db;
    private readonly StorageSO _storage;
    private readonly LevelsFunnelManager _funnel;

    public RealContentTests()
    {
        var log = new Logger(_log);
        var services = new ServiceRegistry();
        // The database hands out these services, so both stores are registered before the first
        // asset is loaded.
        services.Register(new PreferencesStore(_saveDir, log));
        services.Register(new SaveSerializer(_saveDir, log));
        _db = new AssetDatabase(RepoPaths.Content, log, services);
        // Assets name their classes, so the engine's and the game's types must both be known
        // before the first Load.
        _db.RegisterTypesFrom(typeof(Quillfen.Engine.Assets.AssetDatabase).Assembly);
        _db.RegisterTypesFrom(typeof(StorageSO).Assembly);
        _funnel = _db.Load<LevelsFunnelManager>("App/LevelsFunnelManager");
        // The same object that the funnel writes to, which lets the tests read the outcome of
        // SetStory here.
        _storage = _funnel.storage!.Value;
    }

    public void Dispose()
    {
        // A directory that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a test that saved nothing still ends quietly.
        try { Directory.Delete(_saveDir, recursive: true); }
        catch (IOException) { }
    }

    private List<LevelBaseSO> LoadStory(int index)
    {
        // Level 0 makes SetStory treat the case as new and apply its look, and it stops the
        // previous case's level from being carried over. The list is built at once because opening
        // another story releases this one.
        _storage.LevelIndex = 0;
        _funnel.SetStory(index);
        return _funnel.GetCurrentStory()!.levelsOrdered.Select(l => l.Value).ToList();
    }

    [Fact]
    public void Both_cases_load_and_together_play_every_level_kind()
    {
        Assert.Equal(["Stories/Story0", "Stories/Story1"], _funnel.GetStoryPaths);
        var first = LoadStory(0);
        var firstStory = _funnel.GetCurrentStory()!;
        var second = LoadStory(1);
        var secondStory = _funnel.GetCurrentStory()!;

        Assert.Equal(0, firstStory.startAnalyticsLevelId);
        // Analytics ids run on across the cases: if the first has 20 levels, ids 0 to 19 are its
        // own and the second starts at 20.
        Assert.Equal(first.Count, secondStory.startAnalyticsLevelId);
        Assert.IsType<CaseSwitchSO>(first[^1]);
        Assert.IsType<NarrativeLevelSO>(first[0]);
        Assert.IsType<NarrativeLevelSO>(second[0]);
        Assert.All(first.Concat(second), l =>
        {
            Assert.Contains(l.GetSceneName(), SceneNames);
            Assert.False(string.IsNullOrWhiteSpace(l.levelName));
            // The case switch is never won, so it pays nothing.
            if (l is CaseSwitchSO) Assert.Equal(0, l.diamondsCompletingLevel);
            else Assert.InRange(l.diamondsCompletingLevel, 10, 100);
        });
        Assert.Equal(SceneNames.Order(), first.Concat(second).Select(l => l.GetSceneName()).Distinct().Order());
        // Warnings count as failures too, so content that loads only after a correction does not
        // pass.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Log);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Segments_start_at_zero_are_contiguous_and_stay_inside_the_story(int index)
    {
        var levels = LoadStory(index);
        var segments = _funnel.GetCurrentStory()!.storySegments;
        Assert.NotEmpty(segments);
        Assert.Equal(0, segments[0].x);
        for (int i = 0; i < segments.Count; i++)
        {
            Assert.True(segments[i].x < segments[i].y);
            // A segment includes x and excludes y, so one segment's end must equal the next one's
            // start; otherwise a level would belong to two segments or to none.
            if (i > 0) Assert.Equal(segments[i - 1].y, segments[i].x);
        }
        // The last segment must end before the final level: with 10 levels y is at most 9, so
        // level 9 lies outside the segments.
        Assert.True(segments[^1].y <= levels.Count - 1);
    }

    [Fact]
    public void Conversation_names_belong_to_their_case_and_are_unique()
    {
        var all = LoadStory(0).Concat(LoadStory(1)).ToList();
        // Kinds without a conversation give null and are dropped. A new kind that has one needs an
        // arm here, or its name goes unchecked.
        var names = all.Select(l => l switch
        {
            NarrativeLevelSO n => n.conversationName,
            DressingLevelSO d => d.conversationName,
            MakeUpLevelSO m => m.conversationName,
            WeightLossLevelSO w => w.conversationName,
            ExamLevelSO e => e.conversationName,
            LockPickLevelSO p => p.conversationName,
            StealthLevelSO s => s.conversationName,
            DanceLevelSO d => d.conversationName,
            SortingPaperLevelSO p => p.startConversationName,
            _ => null,
        }).Where(n => n != null).ToList();
        Assert.All(names, n => Assert.Matches("^Case[12]_[A-Za-z]+$", n));
        // Uniqueness is required across both cases, not just within each.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_case_look_resolves_by_guid_to_its_own_assets(int index)
    {
        LoadStory(index);

        foreach (var (category, guid) in _storage.characterOutfit)
        {
            var outfit = _db.FindByGuid<OutfitScriptableObject>(guid);
            Assert.NotNull(outfit);
            // The outfit is stored as category and guid, so a guid filed under the wrong category
            // would resolve and still be wrong.
            Assert.Equal(category, outfit.outfitCategoryScriptableObject!.Value.clothesCategory);
        }
        Assert.Contains(ClothesCategory.HAIR, _storage.characterOutfit.Keys);
        Assert.NotNull(_db.FindByGuid<MakeUpSO>(_storage.MakeUpGuid));
        var hairColor = _db.FindByGuid<HairColorSO>(_storage.HairColorGuid);
        Assert.NotNull(hairColor);
        // The colour belongs to the hair the case starts with.
        Assert.Equal(_storage.characterOutfit[ClothesCategory.HAIR], hairColor.hairSO!.Value.outfitElementGuid);
    }
}
