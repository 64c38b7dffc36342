/*
 * Checks AssetDatabase against real JSON files in a temporary folder: shared instances,
 * references, hold counting, guid lookup, errors, validation and warm-up. The constructor writes
 * four good files; a test may add its own good or bad ones and calls NewDatabase for a database
 * with nothing loaded yet. xUnit builds a new instance of the class for each test, so the folder
 * and the log sink are not shared between tests. Many assertions call Load to get an object to
 * compare with, and such a call also takes a hold, which matters wherever Release or UnloadUnused
 * follows.
 */
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Tests.Storage;

namespace Quillfen.Engine.Tests.Assets;

public sealed class AssetDatabaseTests : IDisposable
{
    private const string RedGuid = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string BlondeGuid = "7c9e6679-7425-40de-944b-e07fc1f90ae7";

    private readonly TempFolder _content = new();
    private readonly MemoryLogSink _sink = new();

    public AssetDatabaseTests()
    {
        _content.Write("Outfits/Red.json", $$"""{ "$type": "OutfitSO", "guid": "{{RedGuid}}", "title": "Red dress", "slot": "Top", "price": 30 }""");
        // Blue leaves out price and still has to load, so that field is optional.
        _content.Write("Outfits/Blue.json", """{ "$type": "OutfitSO", "guid": "1b4e28ba-2fa1-11d2-883f-0016d3cca427", "title": "Blue", "slot": "Bottom" }""");
        _content.Write("Hair/Blonde.json", $$"""{ "$type": "HairSO", "guid": "{{BlondeGuid}}", "colour": "#f0d070" }""");
        // Holds a comment and a trailing comma, so a test that loads it also relies on the reader
        // accepting both. Red is both startOutfit and outfits[1], which gives one asset two
        // references; Blue is outfits[0].
        _content.Write("Stories/Story0.json", """
            {
              // writers may comment
              "$type": "StorySO",
              "title": "First date",
              "levels": [ { "sceneName": "Cafe", "stars": 3 }, { "sceneName": "Park" } ],
              "startOutfit": "Outfits/Red",
              "outfits": [ "Outfits/Blue", "Outfits/Red" ],
            }
            """);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// A second call in the same test gives a database that knows nothing of what the first one
    /// loaded, over the same folder and sink. A $type in the JSON has to name a type registered
    /// here, or the load fails as an unknown asset type.
    /// </summary>
    private AssetDatabase NewDatabase()
    {
        var db = new AssetDatabase(_content.Path, new Logger(_sink));
        db.RegisterType<OutfitSO>();
        db.RegisterType<HairSO>();
        db.RegisterType<StorySO>();
        db.RegisterType<NodeSO>();
        return db;
    }

    /// <summary>
    /// Three spellings of the path, with a forward slash, a backslash and a leading slash, must
    /// lead to one object, whether it is asked for by its own type or by the base type. Enabled
    /// stays at 1 after three loads. For a missing file TryLoad answers false where Load throws.
    /// </summary>
    [Fact]
    public void EveryCallerGetsTheSameInstanceEnabledOnce()
    {
        var db = NewDatabase();
        var a = db.Load<OutfitSO>("Outfits/Red");
        var b = db.Load<ScriptableAsset>("Outfits\\Red");
        Assert.True(db.TryLoad<OutfitSO>("/Outfits/Red", out var c));

        Assert.Same(a, b);
        Assert.Same(a, c);
        Assert.Equal("Outfits/Red", a.Path);
        Assert.Equal(("Red dress", Slot.Top, 30, RedGuid), (a.title, a.slot, a.price, a.Guid));
        Assert.Equal(1, a.Enabled);
        Assert.False(db.TryLoad<OutfitSO>("Outfits/Nope", out _));
    }

    /// <summary>
    /// OutfitSeenInOnEnable is compared with Red to show that the reference was already filled in
    /// when the story was enabled. Red is reached through two references and a direct load, yet it
    /// is enabled once.
    /// </summary>
    [Fact]
    public void ReferencesResolveToTheSharedInstanceBeforeOnEnable()
    {
        var db = NewDatabase();
        var story = db.Load<StorySO>("Stories/Story0");
        var red = db.Load<OutfitSO>("Outfits/Red");

        Assert.Same(red, story.startOutfit!.Value);
        Assert.Same(red, story.outfits[1].Value);
        Assert.Same(db.Load<OutfitSO>("Outfits/Blue"), story.outfits[0].Value);
        Assert.Same(red, story.OutfitSeenInOnEnable);
        Assert.Equal(1, red.Enabled);
        Assert.Equal(["Cafe", "Park"], story.levels.Select(l => l.sceneName));
    }

    /// <summary>
    /// The Bonus object has to be the very one that a direct load of Blue returns, so a load
    /// started from inside another must share the same instances.
    /// </summary>
    [Fact]
    public void OnEnableCanLoadFurtherAssets()
    {
        _content.Write("Stories/Bonus.json", """{ "$type": "StorySO", "title": "b", "bonusPath": "Outfits/Blue" }""");
        var db = NewDatabase();
        var story = db.Load<StorySO>("Stories/Bonus");
        Assert.Same(db.Load<OutfitSO>("Outfits/Blue"), story.Bonus);
    }

    /// <summary>
    /// Loading A needs B, which needs A again, so the loader must hand out an instance before its
    /// references are complete, or it would recurse without end. Self is the smallest such loop.
    /// Both counters at 1 show that meeting an asset again on the way round does not enable it
    /// twice.
    /// </summary>
    [Fact]
    public void ReferenceCyclesResolveBothWays()
    {
        _content.Write("Nodes/A.json", """{ "$type": "NodeSO", "next": "Nodes/B" }""");
        _content.Write("Nodes/B.json", """{ "$type": "NodeSO", "next": "Nodes/A" }""");
        _content.Write("Nodes/Self.json", """{ "$type": "NodeSO", "next": "Nodes/Self" }""");
        var db = NewDatabase();

        var a = db.Load<NodeSO>("Nodes/A");
        var b = db.Load<NodeSO>("Nodes/B");
        var self = db.Load<NodeSO>("Nodes/Self");

        Assert.Same(b, a.next!.Value);
        Assert.Same(a, b.next!.Value);
        Assert.Same(self, self.next!.Value);
        Assert.Equal((1, 1), (a.Enabled, b.Enabled));
    }

    /// <summary>
    /// Zebra comes before winter/Coat because ordinal order compares character codes, and 'Z' (90)
    /// is lower than 'w' (119); ignoring case would put winter first. Wig is left out for its type,
    /// and notes.json, which has no $type, is passed over without an error.
    /// </summary>
    [Fact]
    public void LoadAllIsRecursiveTypedAndInOrdinalPathOrder()
    {
        _content.Write("Outfits/winter/Coat.json", """{ "$type": "OutfitSO", "guid": "6ba7b810-9dad-11d1-80b4-00c04fd430c8" }""");
        _content.Write("Outfits/Zebra.json", """{ "$type": "OutfitSO", "guid": "6ba7b811-9dad-11d1-80b4-00c04fd430c8" }""");
        _content.Write("Outfits/Wig.json", """{ "$type": "HairSO", "guid": "6ba7b812-9dad-11d1-80b4-00c04fd430c8" }""");
        _content.Write("Outfits/notes.json", """{ "anything": [1, 2] }""");
        var db = NewDatabase();
        var preloaded = db.Load<OutfitSO>("Outfits/Red");

        var all = db.LoadAll<OutfitSO>("Outfits");

        Assert.Equal(["Outfits/Blue", "Outfits/Red", "Outfits/Zebra", "Outfits/winter/Coat"], all.Select(o => o.Path));
        Assert.Same(preloaded, all[1]);
        // The empty path covers the whole content folder. The five are Blue, Red, Zebra,
        // winter/Coat and Wig: the prefix keeps Hair/Blonde out, and the story fails the type
        // test.
        Assert.Equal(5, db.LoadAll<ScriptableAsset>("").Count(a => a is OutfitSO or HairSO && a.Path.StartsWith("Outfits/", StringComparison.Ordinal)));
        Assert.Empty(db.LoadAll<OutfitSO>("NoSuchFolder"));
    }

    [Fact]
    public void ReleaseDisablesAtTheLastHoldAndAReloadReadsTheFileAgain()
    {
        var db = NewDatabase();
        var first = db.Load<OutfitSO>("Outfits/Red");
        db.Load<OutfitSO>("Outfits/Red");

        // Two loads made two holds, so this leaves one and nothing is disabled yet.
        db.Release(first);
        Assert.Equal(0, first.Disabled);
        // This Load is a hold too and brings the count from 1 back to 2, which is why two releases
        // follow.
        Assert.Same(first, db.Load<OutfitSO>("Outfits/Red"));

        db.Release(first);
        db.Release(first);
        Assert.Equal(1, first.Disabled);
        db.Release(first); // already gone: nothing happens
        Assert.Equal(1, first.Disabled);

        // The file changes after the asset has left the database, so the new title proves a fresh
        // read and not a remembered instance.
        _content.Write("Outfits/Red.json", $$"""{ "$type": "OutfitSO", "guid": "{{RedGuid}}", "title": "Edited" }""");
        var second = db.Load<OutfitSO>("Outfits/Red");
        Assert.NotSame(first, second);
        Assert.Equal("Edited", second.title);
        Assert.Equal(1, second.Enabled);
    }

    /// <summary>
    /// Red and Blue come in through the story's references, with no hold of their own. A held asset
    /// also keeps what it refers to, so Red survives even when its own holds are back to 0.
    /// </summary>
    [Fact]
    public void AssetsStayWhileAHeldAssetReferencesThem()
    {
        var db = NewDatabase();
        var story = db.Load<StorySO>("Stories/Story0");
        var red = story.startOutfit!.Value;
        var blue = story.outfits[0].Value;

        // Released, but the story still points at it: unloading would split it into two instances.
        db.Load<OutfitSO>("Outfits/Red");
        db.Release(red);
        Assert.Equal(0, db.UnloadUnused());
        // Takes a hold that the next line gives back, so that Red again depends on the story
        // alone.
        Assert.Same(red, db.Load<OutfitSO>("Outfits/Red"));
        db.Release(red);

        // The story loses its last hold and is disabled at once, but the outfits it referred to
        // stay enabled until UnloadUnused sweeps them.
        db.Release(story);
        Assert.Equal(1, story.Disabled);
        Assert.Equal(0, red.Disabled);

        // Counts Red and Blue; the story has already left with its Release.
        Assert.Equal(2, db.UnloadUnused());
        Assert.Equal((1, 1), (red.Disabled, blue.Disabled));
        Assert.NotSame(red, db.Load<OutfitSO>("Outfits/Red"));
    }

    [Fact]
    public void FindByGuidGivesTheSharedInstanceOfTheRightType()
    {
        var db = NewDatabase();
        var red = db.FindByGuid<OutfitSO>(RedGuid);

        Assert.Same(db.Load<OutfitSO>("Outfits/Red"), red);
        // The stored guid is in lower case, so the lookup has to ignore case.
        Assert.Same(red, db.FindByGuid<OutfitSO>(RedGuid.ToUpperInvariant()));
        Assert.Same(db.Load<HairSO>("Hair/Blonde"), db.FindByGuid<ScriptableAsset>(BlondeGuid));
        // This guid exists but belongs to a HairSO: a wrong type gives null here, while Load
        // throws for one.
        Assert.Null(db.FindByGuid<OutfitSO>(BlondeGuid));
        Assert.Null(db.FindByGuid<OutfitSO>("00000000-0000-0000-0000-000000000000"));
    }

    /// <summary>
    /// The error is placed on RedCopy, and its message must name the other holder of the guid too.
    /// "Outfits/Red.json" is not a part of the text "Outfits/RedCopy.json", so the last check
    /// cannot pass on the copy's name alone.
    /// </summary>
    [Fact]
    public void DuplicateGuidIsAContentError()
    {
        _content.Write("Outfits/RedCopy.json", $$"""{ "$type": "OutfitSO", "guid": "{{RedGuid}}" }""");
        var db = NewDatabase();
        var e = Assert.Throws<ContentException>(() => db.FindByGuid<OutfitSO>(RedGuid));
        Assert.Equal(("Outfits/RedCopy.json", "guid"), (e.File, e.Field));
        Assert.Contains("Outfits/Red.json", e.Message);
    }

    [Fact]
    public void FailedLoadLeavesNothingHalfLoaded()
    {
        // The number 5 where sceneName wants a string makes the load fail, while the reference to
        // Blue before it is good.
        _content.Write("Stories/Broken.json", """{ "$type": "StorySO", "title": "x", "startOutfit": "Outfits/Blue", "levels": [ { "sceneName": 5 } ] }""");
        var db = NewDatabase();
        Assert.Throws<ContentException>(() => db.Load<StorySO>("Stories/Broken"));

        // Blue loaded on the way, then was undone with the story: it is enabled exactly once when really loaded.
        var blue = db.Load<OutfitSO>("Outfits/Blue");
        Assert.Equal(1, blue.Enabled);
        Assert.Single(_sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Stories/Broken.json"));
    }

    /// <summary>
    /// A plain document has no $type and is not shared: two loads give two objects. An unknown
    /// field such as "itmes" is still an error, as it is for assets.
    /// </summary>
    [Fact]
    public void PlainDocumentsAreReadStrictlyAndHoldWhatTheyReference()
    {
        _content.Write("Economy/Prices.json", """{ "coins": 100, "items": ["a", "b"], "featured": "Outfits/Red" }""");
        _content.Write("Economy/Typo.json", """{ "coins": 100, "itmes": [] }""");
        var db = NewDatabase();

        var prices = db.LoadJson<PriceTable>("Economy/Prices");
        Assert.Equal((100, 2), (prices.coins, prices.items.Count));
        Assert.NotSame(prices, db.LoadJson<PriceTable>("Economy/Prices"));
        // Nothing has loaded Red directly yet, so the references from the price tables are what
        // keeps it from being unloaded.
        Assert.Equal(0, db.UnloadUnused());
        Assert.Same(db.Load<OutfitSO>("Outfits/Red"), prices.featured!.Value);

        var e = Assert.Throws<ContentException>(() => db.LoadJson<PriceTable>("Economy/Typo"));
        Assert.Equal(("Economy/Typo.json", "itmes"), (e.File, e.Field));
    }

    /// <summary>
    /// UsesBroken can't load because of Broken, but the fault is listed once, under Broken.json,
    /// and not again under the story. options.json has no $type and counts as no error.
    /// </summary>
    [Fact]
    public void ValidateAllReportsEachBadFileOnce()
    {
        _content.Write("Stories/BadRef.json", """{ "$type": "StorySO", "title": "x", "outfits": ["Outfits/Nope"] }""");
        // The text stops right after the guid key, so the JSON is cut off in the middle of the
        // object.
        _content.Write("Outfits/Broken.json", """{ "$type": "OutfitSO", "guid": """);
        _content.Write("Stories/UsesBroken.json", """{ "$type": "StorySO", "title": "x", "startOutfit": "Outfits/Broken" }""");
        _content.Write("Remote/options.json", """{ "whatever": true }""");

        var errors = NewDatabase().ValidateAll();

        Assert.Equal(["Outfits/Broken.json", "Stories/BadRef.json"], errors.Select(e => e.File).Order(StringComparer.Ordinal));
        Assert.Equal("outfits[0]", errors.Single(e => e.File == "Stories/BadRef.json").Field);

        File.Delete(_content.File("Stories/BadRef.json"));
        File.Delete(_content.File("Outfits/Broken.json"));
        // This story has to go as well: with Broken deleted, its startOutfit would point at a
        // missing file.
        File.Delete(_content.File("Stories/UsesBroken.json"));
        Assert.Empty(NewDatabase().ValidateAll());
    }

    [Fact]
    public async Task WarmingUpLeavesTheGameToLoadAndReportEverythingItself()
    {
        _content.Write("Outfits/Broken.json", """{ "$type": "OutfitSO", "guid": """);
        _content.Write("Stories/Typo.json", """{ "$type": "StorySO", "title": "x", "levles": [] }""");
        _content.Write("Remote/options.json", """{ "whatever": true }""");
        var db = NewDatabase();
        // The main thread goes on loading while the workers read.
        var warming = db.WarmUpAsync(readers: 2);
        // The warm-up may still be running here, so this load and the background reads can meet on
        // the same files. The counters below show that the story and Red are enabled once all the
        // same.
        var story = db.Load<StorySO>("Stories/Story0");
        await warming;

        // Broken and Typo are already on disk, yet the warm-up must finish without throwing and
        // without logging them.
        Assert.Empty(_sink.Lines);
        var red = db.Load<OutfitSO>("Outfits/Red");
        Assert.Same(red, story.startOutfit!.Value);
        Assert.Equal((1, 1), (story.Enabled, red.Enabled));
        // What the warm-up skipped over is still the game's to report, once, when it is loaded.
        Assert.Equal("Outfits/Broken.json", Assert.Throws<ContentException>(() => db.Load<OutfitSO>("Outfits/Broken")).File);
        Assert.Equal("levles", Assert.Throws<ContentException>(() => db.Load<StorySO>("Stories/Typo")).Field);
        // One line for each of the two failed loads above, and none from the warm-up.
        Assert.Equal(2, _sink.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// The combined path names a folder that is not created, so the await has to complete without
    /// an exception and leave the log empty.
    /// </summary>
    [Fact]
    public async Task WarmingUpAFolderThatIsNotThereDoesNothing()
    {
        var db = new AssetDatabase(Path.Combine(_content.Path, "missing"), new Logger(_sink));
        db.RegisterType<OutfitSO>();
        await db.WarmUpAsync();
        Assert.Empty(_sink.Lines);
    }
}
