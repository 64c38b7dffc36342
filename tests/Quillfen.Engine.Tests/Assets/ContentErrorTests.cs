/*
 * Feeds AssetDatabase broken content and checks what the resulting ContentException says. The
 * tests write files to a temporary folder, build a database with NewDatabase and expect a load to
 * throw. Cases is the table of field errors that drives FieldErrorsNameFileFieldAndValue. The
 * other tests cover faults that do not fit the table: malformed JSON, which reports a line,
 * duplicate keys, missing files, a wrong requested type and a fault inside a referenced file.
 */
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Tests.Storage;

namespace Quillfen.Engine.Tests.Assets;

/// <summary>Every kind of bad content names the file, the field and the value, so a writer can fix it.</summary>
public class ContentErrorTests
{
    private const string Guid = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// The expected value is JSON text as written, so a string keeps its quotes and a number such
    /// as 7 has none; it is null when the field is missing. List entries count from 0: of three
    /// levels, the last one lacks sceneName and is levels[2]. The reason is matched in part, so
    /// "one of Top" is enough. An empty tint is an error on the story but allowed in a level, so
    /// the last case blames levels[1] and not levels[0].
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases() => new()
    {
        // file content, expected field, expected value, words in the reason
        { """{ "$type": "StorySO", "title": "x", "levels": [ { "sceneName": "a" }, { "sceneName": "b", "stars": "three" } ] }""",
            "levels[1].stars", "\"three\"", "whole number" },
        { """{ "$type": "StorySO", "title": 7 }""", "title", "7", "string" },
        { """{ "$type": "StorySO", "title": null }""", "title", "null", "string" },
        { """{ "$type": "StorySO", "title": "x", "levels": {} }""", "levels", "{}", "list" },
        { """{ "$type": "StroySO", "title": "x" }""", "$type", "\"StroySO\"", "unknown asset type" },
        { """{ "$type": 3, "title": "x" }""", "$type", "3", "asset type" },
        { """{ "title": "x" }""", "$type", null, "not an asset" },
        { """{ "$type": "StorySO", "titel": "x" }""", "titel", "\"x\"", "unknown field" },
        { """{ "$type": "StorySO", "title": "x", "levels": [ { "sceneName": "a", "scene": "b" } ] }""", "levels[0].scene", "\"b\"", "unknown field" },
        { """{ "$type": "StorySO", "title": "x", "path": "Somewhere/Else" }""", "path", "\"Somewhere/Else\"", "unknown field" },
        { """{ "$type": "StorySO" }""", "title", null, "missing required" },
        { """{ "$type": "StorySO", "title": "x", "levels": [ { "sceneName": "a" }, { "sceneName": "b" }, { "stars": 1 } ] }""",
            "levels[2].sceneName", null, "missing required" },
        { $$"""{ "$type": "OutfitSO", "guid": "{{Guid}}", "slot": "Hat" }""", "slot", "\"Hat\"", "one of Top, Bottom, Shoes" },
        { $$"""{ "$type": "OutfitSO", "guid": "{{Guid}}", "slot": 1 }""", "slot", "1", "one of Top" },
        { """{ "$type": "OutfitSO", "guid": "1234" }""", "guid", "\"1234\"", "36-character guid" },
        { """{ "$type": "StorySO", "title": "x", "startOutfit": "Outfits/Nope" }""", "startOutfit", "\"Outfits/Nope\"", "no content file" },
        { """{ "$type": "StorySO", "title": "x", "outfits": ["Outfits/Red", "Hair/Blonde"] }""", "outfits[1]", "\"Hair/Blonde\"", "is a HairSO, expected a OutfitSO" },
        { """{ "$type": "StorySO", "title": "x", "startOutfit": "../Outside" }""", "startOutfit", "\"../Outside\"", "not a valid content path" },
        { """{ "$type": "StorySO", "title": "x", "startOutfit": 12 }""", "startOutfit", "12", "content path of a OutfitSO" },
        { """{ "$type": "StorySO", "title": "x", "tint": "blue-ish" }""", "tint", "\"blue-ish\"", "expected a colour" },
        { """{ "$type": "StorySO", "title": "x", "tint": "#12345" }""", "tint", "\"#12345\"", "expected a colour" },
        { """{ "$type": "StorySO", "title": "x", "tint": "#GG0000" }""", "tint", "\"#GG0000\"", "expected a colour" },
        { """{ "$type": "StorySO", "title": "x", "tint": "" }""", "tint", "\"\"", "expected a colour" },
        { """{ "$type": "StorySO", "title": "x", "tint": 255 }""", "tint", "255", "expected a colour" },
        { """{ "$type": "StorySO", "title": "x", "levels": [ { "sceneName": "a", "tint": "" }, { "sceneName": "b", "tint": "pink" } ] }""",
            "levels[1].tint", "\"pink\"", "or \"\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FieldErrorsNameFileFieldAndValue(string content, string? field, string? value, string reason)
    {
        using var dir = new TempFolder();
        // Red and Blonde are good targets for the cases with references: outfits[0] must pass with
        // Red so that outfits[1] is blamed for pointing at a HairSO.
        dir.Write("Outfits/Red.json", $$"""{ "$type": "OutfitSO", "guid": "{{Guid}}" }""");
        // Replacing 0 with 1 gives a second well-formed guid, starting 1f8fad5b instead of
        // 0f8fad5b, so the two files do not clash as duplicates.
        dir.Write("Hair/Blonde.json", $$"""{ "$type": "HairSO", "guid": "{{Guid.Replace('0', '1')}}" }""");
        dir.Write("Stories/Bad.json", content);
        var sink = new MemoryLogSink();
        var db = NewDatabase(dir, sink);

        // Asking for the base type lets the OutfitSO cases through as well; asking for StorySO
        // would fail them on $type before their own fault counted.
        var e = Assert.Throws<ContentException>(() => db.Load<ScriptableAsset>("Stories/Bad"));

        Assert.Equal("Stories/Bad.json", e.File);
        Assert.Equal(field, e.Field);
        Assert.Equal(value, e.Value);
        Assert.Contains(reason, e.Reason);
        Assert.Contains("Stories/Bad.json", e.Message);
        if (field != null) Assert.Contains(field, e.Message);
        if (value != null) Assert.Contains(value, e.Message);
        // The log must carry the same text as the exception, so a writer who sees only the log
        // gets the full answer.
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message == e.Message);
    }

    [Theory]
    [InlineData("{\n  \"$type\": \"StorySO\",\n  \"title\": \"x\"\n", 4)]
    [InlineData("{\n  \"$type\": \"StorySO\",\n  \"title\": \"x\" \"levels\": []\n}", 3)]
    [InlineData("", 1)]
    public void MalformedJsonNamesFileAndLine(string content, int line)
    {
        using var dir = new TempFolder();
        dir.Write("Stories/Bad.json", content);
        var e = Assert.Throws<ContentException>(() => NewDatabase(dir, new MemoryLogSink()).Load<StorySO>("Stories/Bad"));
        Assert.Equal(("Stories/Bad.json", line), (e.File, e.Line));
        Assert.NotNull(e.Position);
        Assert.StartsWith($"Stories/Bad.json:{line}:", e.Message);
    }

    /// <summary>
    /// Two values for one key are refused, instead of one silently winning over the other.
    /// </summary>
    [Fact]
    public void DuplicateKeyNamesFileAndKey()
    {
        using var dir = new TempFolder();
        dir.Write("Stories/Bad.json", """{ "$type": "StorySO", "title": "x", "title": "y" }""");
        var e = Assert.Throws<ContentException>(() => NewDatabase(dir, new MemoryLogSink()).Load<StorySO>("Stories/Bad"));
        Assert.Equal("Stories/Bad.json", e.File);
        Assert.Contains("'title'", e.Message);
    }

    [Fact]
    public void MissingFileAndWrongTypeNameTheFile()
    {
        using var dir = new TempFolder();
        dir.Write("Outfits/Red.json", $$"""{ "$type": "OutfitSO", "guid": "{{Guid}}" }""");
        var db = NewDatabase(dir, new MemoryLogSink());

        var missing = Assert.Throws<ContentException>(() => db.Load<StorySO>("Stories/Nope"));
        // Field is null because there is no document in which a field could be at fault.
        Assert.Equal(("Stories/Nope.json", null), (missing.File, missing.Field));

        // Same answer whether or not the asset was already loaded.
        for (int i = 0; i < 2; i++)
        {
            var wrong = Assert.Throws<ContentException>(() => db.Load<StorySO>("Outfits/Red"));
            Assert.Equal(("Outfits/Red.json", "$type", "\"OutfitSO\""), (wrong.File, wrong.Field, wrong.Value));
            // Loads Red under its right type, so the second pass asks for the wrong type of an
            // asset already in memory, where the first pass had to read the file.
            db.Load<OutfitSO>("Outfits/Red");
        }
    }

    /// <summary>
    /// The load asks for the story, but the bad guid is in Red, so the error must name Red.json and
    /// its field, not the startOutfit that led there.
    /// </summary>
    [Fact]
    public void ErrorInAReferencedFileNamesThatFile()
    {
        using var dir = new TempFolder();
        dir.Write("Outfits/Red.json", """{ "$type": "OutfitSO", "guid": "nope" }""");
        dir.Write("Stories/S.json", """{ "$type": "StorySO", "title": "x", "startOutfit": "Outfits/Red" }""");
        var e = Assert.Throws<ContentException>(() => NewDatabase(dir, new MemoryLogSink()).Load<StorySO>("Stories/S"));
        Assert.Equal(("Outfits/Red.json", "guid"), (e.File, e.Field));
    }

    /// <summary>
    /// The caller passes the sink in, so a test can read back what was logged. A $type other than
    /// these three, such as the misspelt "StroySO", is reported as unknown.
    /// </summary>
    private static AssetDatabase NewDatabase(TempFolder dir, MemoryLogSink sink)
    {
        var db = new AssetDatabase(dir.Path, new Logger(sink));
        db.RegisterType<OutfitSO>();
        db.RegisterType<HairSO>();
        db.RegisterType<StorySO>();
        return db;
    }
}
