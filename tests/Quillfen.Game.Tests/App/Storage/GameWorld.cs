/*
 * Builds a small but complete set of content files on disk and launches the storage layer against
 * them. The constructor writes the JSON, Start loads it through a new host, new stores and a new
 * asset database, and Funnel loads the level funnel from that same database. Test, Prefs, Save and
 * Db are null until Start has run. Calling Start again acts as a restart: the folders and the
 * clock carry over, while everything held in memory is made anew. Dispose removes the folder.
 */
using Quillfen.Game.App.Storage;
using Quillfen.Game.App.Story;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.Game.Tests.App.Storage;

/// <summary>A fixed clock for first-launch times.</summary>
public sealed class FakeUnixClock : IUnixClock
{
    /// <summary>
    /// It moves only when a test sets it, so waits such as the energy delay can be crossed by
    /// adding seconds.
    /// </summary>
    public long UnixSeconds { get; set; } = 1_700_000_000;
}

/// <summary>
/// A small content folder (two cases' default looks, three stories) and a save folder, both temporary.
/// <see cref="Start"/> is one launch: fresh stores read from disk and a fresh asset database, as after a restart.
/// </summary>
public sealed class GameWorld : IDisposable
{
    /// <summary>
    /// The ids differ by case and by kind, so a test can tell from a stored id which default was
    /// applied.
    /// </summary>
    public const string Case1Hair = "11111111-1111-4111-8111-000000000001";
    public const string Case1Dress = "11111111-1111-4111-8111-000000000002";
    public const string Case2Hair = "22222222-2222-4222-8222-000000000001";
    public const string Case2Suit = "22222222-2222-4222-8222-000000000002";
    public const string Case1MakeUp = "11111111-1111-4111-8111-0000000000a1";
    public const string Case2MakeUp = "22222222-2222-4222-8222-0000000000a1";
    public const string Case1HairColor = "11111111-1111-4111-8111-0000000000b1";
    public const string Case2HairColor = "22222222-2222-4222-8222-0000000000b1";
    public const int StartingAward = 15;
    public const int EnergyDelay = 600;

    /// <summary>
    /// A new GUID for each instance keeps tests that run in parallel out of each other's files.
    /// </summary>
    private readonly string _dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "storyloom-tests-" + Guid.NewGuid().ToString("N"));

    public string ContentDir => System.IO.Path.Combine(_dir, "content");
    public string SaveDir => System.IO.Path.Combine(_dir, "save");
    public TestHost Test { get; private set; } = null!;
    public FakeUnixClock Clock { get; } = new();
    public PreferencesStore Prefs { get; private set; } = null!;
    public SaveSerializer Save { get; private set; } = null!;
    public AssetDatabase Db { get; private set; } = null!;
    /// <summary>
    /// Belongs to the current launch: after another Start the earlier lines are no longer here.
    /// </summary>
    public MemoryLogSink LogLines => Test.LogLines;

    /// <summary>
    /// Writes content and leaves the save folder empty, so the first Start is a first launch. The
    /// two indexes end up in the storage asset as the default starting point.
    /// </summary>
    public GameWorld(int defaultStoryIndex = 0, int defaultLevelIndex = 0)
    {
        Directory.CreateDirectory(ContentDir);
        Directory.CreateDirectory(SaveDir);
        WriteDefaults(defaultStoryIndex, defaultLevelIndex);
        WriteStories();
    }

    /// <summary>One launch: loads the storage (and the funnel, which references it).</summary>
    public StorageSO Start()
    {
        Test = new TestHost();
        Prefs = new PreferencesStore(SaveDir, Test.Host.Log);
        Save = new SaveSerializer(SaveDir, Test.Host.Log);
        var services = Test.Host.Services;
        // The stores and the clock are registered before anything is loaded, because the database
        // hands this service container to the assets it creates.
        services.Register(Prefs);
        services.Register(Save);
        services.Register<IUnixClock>(Clock);
        Db = new AssetDatabase(ContentDir, Test.Host.Log, services);
        // Lets the $type names in the JSON files be matched to classes; it has to come before the
        // first load.
        Db.RegisterTypesFrom(typeof(StorageSO).Assembly);
        return Db.Load<StorageSO>("App/StorageSO");
    }

    /// <summary>
    /// Needs a Start first, since it uses that launch's database.
    /// </summary>
    public LevelsFunnelManager Funnel() => Db.Load<LevelsFunnelManager>("App/LevelsFunnelManager");

    /// <summary>
    /// The path is an asset path without extension: "App/StorageSO" becomes App/StorageSO.json
    /// under the content folder. Missing folders are made and an existing file is replaced, so a
    /// test can override an asset before Start.
    /// </summary>
    public void Write(string path, string json)
    {
        string file = System.IO.Path.Combine(ContentDir, path + ".json");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>Raw text of the two store files, to tell whether anything was written.</summary>
    public (string Prefs, string Save) StoreFiles() => (ReadOrEmpty(Prefs.FilePath), ReadOrEmpty(Save.FilePath));

    /// <summary>
    /// A store that has not been written yet gives empty text and no exception, so comparing before
    /// and after also works on a first launch.
    /// </summary>
    private static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException leaves
        // the folder behind. Other exceptions still come through.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Assets refer to each other by path, so a renamed file must be renamed in each reference too.
    /// The first case has hair, a dress and a SHOES entry with no element; the second has hair and
    /// a full-body suit. Between them they cover separate pieces, a one-piece outfit and an empty
    /// slot.
    /// </summary>
    private void WriteDefaults(int defaultStoryIndex, int defaultLevelIndex)
    {
        // In these strings doubled braces insert a value and single braces are plain JSON.
        foreach (var (name, category) in new[] { ("Hair", "HAIR"), ("Dress", "DRESS"), ("FullBody", "FULLBODY") })
            Write($"Categories/{name}", $$"""{ "$type": "OutfitCategoryScriptableObject", "clothesCategory": "{{category}}", "categoryName": "{{name}}" }""");
        Outfit("C1Hair", Case1Hair, "Hair");
        Outfit("C1Dress", Case1Dress, "Dress");
        Outfit("C2Hair", Case2Hair, "Hair");
        Outfit("C2Suit", Case2Suit, "FullBody");
        Write("MakeUps/C1", $$"""{ "$type": "MakeUpSO", "guid": "{{Case1MakeUp}}" }""");
        Write("MakeUps/C2", $$"""{ "$type": "MakeUpSO", "guid": "{{Case2MakeUp}}" }""");
        Write("HairColors/C1", $$"""{ "$type": "HairColorSO", "guid": "{{Case1HairColor}}", "hairSO": "Outfits/C1Hair" }""");
        Write("HairColors/C2", $$"""{ "$type": "HairColorSO", "guid": "{{Case2HairColor}}", "hairSO": "Outfits/C2Hair" }""");
        Write("Prices", $$"""{ "$type": "PricesContainerSO", "awardWhenGameStarts": {{StartingAward}} }""");
        Write("App/StorageSO", $$"""
            {
              "$type": "StorageSO",
              "secondsUntilEnergyRestore": {{EnergyDelay}},
              "defaultStoryIndex": {{defaultStoryIndex}},
              "defaultLevelIndex": {{defaultLevelIndex}},
              "pricesContainerSo": "Prices",
              "defaultClothesFirstCase": [
                { "category": "HAIR", "element": "Outfits/C1Hair" },
                { "category": "DRESS", "element": "Outfits/C1Dress" },
                { "category": "SHOES" }
              ],
              "defaultClothesSecondCase": [
                { "category": "HAIR", "element": "Outfits/C2Hair" },
                { "category": "FULLBODY", "element": "Outfits/C2Suit" }
              ],
              "defaultMakeFirstCase": "MakeUps/C1",
              "defaultMakeSecondCase": "MakeUps/C2",
              "defaultHairColorFirstCase": "HairColors/C1",
              "defaultHairColorSecondCase": "HairColors/C2"
            }
            """);
    }

    /// <summary>
    /// The file name doubles as the outfit's name, while the category is the name of a file under
    /// Categories.
    /// </summary>
    private void Outfit(string name, string guid, string category) =>
        Write($"Outfits/{name}", $$"""{ "$type": "OutfitScriptableObject", "guid": "{{guid}}", "outfitName": "{{name}}", "outfitCategoryScriptableObject": "Categories/{{category}}" }""");

    // Story A: five levels, two segments. Story B: two levels. Remote: one level. Empty: no levels.
    private void WriteStories()
    {
        // The position in this list is the level number: entry 3 becomes Levels/L3 with a reward
        // of 13 diamonds. Rewards all differ, so a wrong level shows in the amount. Reordering the
        // list changes which kinds the stories below contain.
        string[] kinds = ["NarrativeLevelSO", "DressingLevelSO", "LockPickLevelSO", "NarrativeLevelSO", "CaseSwitchSO", "MakeUpLevelSO", "EnergyLevelSO", "RunnerLevelSO"];
        for (int i = 0; i < kinds.Length; i++)
            Write($"Levels/L{i}", $$"""{ "$type": "{{kinds[i]}}", "levelName": "Level {{i}}", "diamondsCompletingLevel": {{10 + i}} }""");
        // A's segments meet at 2 and the last ends at 5, its level count. Its analytics ids start
        // at 0, and with five levels B can carry on from 5.
        Write("Stories/A", """
            { "$type": "StorySO", "startAnalyticsLevelId": 0, "storyName": "A",
              "levelsOrdered": ["Levels/L0", "Levels/L1", "Levels/L2", "Levels/L3", "Levels/L4"],
              "storySegments": [ { "x": 0, "y": 2 }, { "x": 2, "y": 5 } ] }
            """);
        Write("Stories/B", """
            { "$type": "StorySO", "startAnalyticsLevelId": 5, "storyName": "B",
              "levelsOrdered": ["Levels/L5", "Levels/L6"], "storySegments": [ { "x": 0, "y": 1 } ] }
            """);
        Write("Stories/Remote", """{ "$type": "StorySO", "startAnalyticsLevelId": 100, "storyName": "Remote", "levelsOrdered": ["Levels/L7"] }""");
        Write("Stories/Empty", """{ "$type": "StorySO", "storyName": "Empty" }""");
        Write("Services/Features", """{ "$type": "FeatureConfigManagerSO" }""");
        Write("BuildParameters/Manager", """{ "$type": "BuildParametersManager" }""");
        Write("BuildParameters/buildParameters", """{ "isDebugBuild": false, "fakeAdsEnabled": false, "buildVersion": 1, "whiteLabel": 0 }""");
        Write("Services/Klt", """{ "$type": "NewlevelsConfigSO", "storyPaths": ["Stories/B"] }""");
        // Lists A and B as the default stories. Remote and Empty are left out, so a test that
        // wants them has to bring them in by path.
        Write("App/LevelsFunnelManager", """
            { "$type": "LevelsFunnelManager", "defaultStoryPaths": ["Stories/A", "Stories/B"],
              "featureConfigManagerSO": "Services/Features", "buildParametersManager": "BuildParameters/Manager", "storage": "App/StorageSO",
              "dressOutfitCategory": "Categories/Dress", "kltLevelsFunnel": "Services/Klt" }
            """);
    }
}
