/*
 * Exercises the preferences store, the save store and the sales ledger on files that parse but
 * hold values of the wrong type, and on files whose text cannot be decoded. Read and
 * WriteSomething each open a new store from the folder, so state passes between steps only through
 * the file. Read turns the store's view into a string, which lets one table of expected results
 * cover the three kinds. A mistyped value leaves the store's file in place next to a copy, while
 * an undecodable file is moved aside and the store starts from defaults. The last two tests cover
 * a byte order mark and the folder sync.
 */
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Storage;

namespace Quillfen.Engine.Tests.Storage;

/// <summary>
/// Files that parse but hold what we did not write, and files that fail to read in ways other than bad JSON.
/// Nothing may be lost: an exact conversion is taken, anything else is kept aside byte for byte and reported.
/// </summary>
public class DamagedStoreFileTests
{
    private const string Prefs = "prefs", Save = "save", Ledger = "ledger";

    private static string FileName(string kind) => kind switch
    {
        Prefs => PreferencesStore.DefaultFileName,
        Save => SaveSerializer.DefaultFileName,
        _ => StoreLedger.FileName,
    };

    // kind, file, what reading it gives (the store's own view), whether a copy must be kept aside
    public static TheoryData<string, string, string, bool> Mistyped() => new()
    {
        { Ledger, """{"owned":["remove_ads",5],"sold":{"remove_ads":1}}""", "owns remove_ads, sold 1", true },
        { Ledger, """{"owned":["remove_ads"],"sold":{"remove_ads":"2"}}""", "owns remove_ads, sold 2", false },
        { Ledger, """{"owned":"remove_ads","sold":{}}""", "owns nothing, sold 0", true },
        { Prefs, """{"PREMIUM_CURRENCY":"15"}""", "15", false },
        { Prefs, """{"PREMIUM_CURRENCY":"-3"}""", "-3", false },
        { Prefs, """{"PREMIUM_CURRENCY":"fifteen"}""", "0", true },
        { Prefs, """{"PREMIUM_CURRENCY":"015"}""", "0", true },
        { Prefs, """{"PREMIUM_CURRENCY":"99999999999"}""", "0", true },
        { Save, """{"PREMIUM_CURRENCY":"15"}""", "15", false },
        { Save, """{"PREMIUM_CURRENCY":[1]}""", "0", true },
    };

    /// <summary>
    /// The ledger answer joins ownership and sale count, so a file with one bad entry also shows
    /// that its good entries survived: with 5 in the owned list, remove_ads is still owned and sold
    /// once.
    /// </summary>
    private static string Read(string kind, string folder, Logger log)
    {
        switch (kind)
        {
            case Ledger:
                var ledger = new StoreLedger(folder, log);
                return $"{(ledger.Owns("remove_ads") ? "owns remove_ads" : "owns nothing")}, sold {ledger.SoldCount("remove_ads")}";
            case Prefs:
                return new PreferencesStore(folder, log).GetInt("PREMIUM_CURRENCY").ToString();
            default:
                return new SaveSerializer(folder, log).Load("PREMIUM_CURRENCY", 0).ToString();
        }
    }

    /// <summary>
    /// Writes an entry other than the ones Read asks for. The file is rewritten, and a later Read
    /// shows whether the values loaded earlier were carried over.
    /// </summary>
    private static void WriteSomething(string kind, string folder)
    {
        var log = new Logger();
        switch (kind)
        {
            case Ledger: new StoreLedger(folder, log).RecordSale(new StoreProduct("coins", StoreProductType.Consumable, "", "")); break;
            case Prefs: new PreferencesStore(folder, log).SetInt("other", 1); break;
            default: new SaveSerializer(folder, log).Save("other", 1); break;
        }
    }

    /// <summary>
    /// A string counts as an exact int only if that int would be written the same way. "15" and
    /// "-3" pass; "015" would come back as "15", and "99999999999" is above int.MaxValue
    /// (2147483647), so both read as 0 and a copy is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistyped))]
    public void MistypedValueIsConvertedWhenExactAndOtherwiseKeptAside(string kind, string content, string reads, bool keptAside)
    {
        using var dir = new TempFolder();
        string file = dir.Write(FileName(kind), content);
        var sink = new MemoryLogSink();

        Assert.Equal(reads, Read(kind, dir.Path, new Logger(sink)));

        var copies = Directory.GetFiles(dir.Path, FileName(kind) + ".corrupt-*");
        // Lines at level Log are ignored here, so a store may note a conversion without failing
        // the case.
        var warnings = sink.Lines.Where(l => l.Level != LogLevel.Log).ToList();
        if (!keptAside)
        {
            Assert.Empty(copies);
            Assert.Empty(warnings);
            return;
        }
        string copy = Assert.Single(copies);
        Assert.Equal(content, File.ReadAllText(copy));
        // The store keeps its own file (other keys are good) and says where the copy went.
        Assert.Equal(content, File.ReadAllText(file));
        var warning = Assert.Single(warnings);
        Assert.Contains(copy, warning.Message);
        Assert.Contains(FileName(kind), warning.Message);

        // A write replaces the file; what was read stays, and the copy stays put.
        WriteSomething(kind, dir.Path);
        Assert.Equal(reads, Read(kind, dir.Path, new Logger()));
        Assert.Equal(content, File.ReadAllText(copy));
    }

    // Escapes that decode to no valid text: the reader throws InvalidOperationException, not a JSON error.
    public static TheoryData<string, string> Unreadable()
    {
        var cases = new TheoryData<string, string>();
        // Each file holds a surrogate without its partner: a low one alone, two high ones in a
        // row, or a high one followed by x. They sit in keys, values, an array and a nested
        // object. In raw strings the escape reaches the file as typed.
        string[] files =
        [
            """{"\uDFAA":0}""",
            """{"\uD800\uD800":0}""",
            """{"coins":1,"\uDBFFx":2}""",
            """{"name":"\uD800"}""",
            """{"owned":["\uDC00"]}""",
            """{"sold":{"\uDFFF":1}}""",
        ];
        // Three stores times six files gives 18 cases. A store must also cope with damage under a
        // key it is not asked for, such as "name" in the ledger's file.
        foreach (var kind in new[] { Prefs, Save, Ledger })
            foreach (var file in files) cases.Add(kind, file);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void FileThatFailsToReadInAnyWayIsMovedAsideAndTheStoreStarts(string kind, string content)
    {
        using var dir = new TempFolder();
        dir.Write(FileName(kind), content);
        var sink = new MemoryLogSink();

        string reads = Read(kind, dir.Path, new Logger(sink));

        Assert.Equal(kind == Ledger ? "owns nothing, sold 0" : "0", reads);
        string aside = Assert.Single(Directory.GetFiles(dir.Path, FileName(kind) + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(sink.Lines);
        Assert.Contains(aside, warning.Message);
        // The store works from defaults and writes a good file again.
        WriteSomething(kind, dir.Path);
        var again = new MemoryLogSink();
        Read(kind, dir.Path, new Logger(again));
        Assert.Empty(again.Lines);
    }

    [Fact]
    public void AFileWithAByteOrderMarkStillLoads()
    {
        using var dir = new TempFolder();
        // Raw bytes put the UTF-8 mark in front of the JSON exactly once.
        File.WriteAllBytes(dir.File(PreferencesStore.DefaultFileName), [0xEF, 0xBB, 0xBF, .. "{\"PREMIUM_CURRENCY\":7}"u8]);
        var sink = new MemoryLogSink();
        Assert.Equal("7", Read(Prefs, dir.Path, new Logger(sink)));
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void ReplacesAndMovesAsideSyncTheirFolder()
    {
        using var dir = new TempFolder();
        AtomicFile.LastSyncedFolder = null;
        AtomicFile.WriteAllText(dir.File("sub/a.json"), "{}");
        Assert.Equal(dir.File("sub"), AtomicFile.LastSyncedFolder);

        // The field is static and still holds the folder from the write above. Clearing it proves
        // that the next value comes from moving the bad file aside.
        AtomicFile.LastSyncedFolder = null;
        dir.Write(SaveSerializer.DefaultFileName, "not json");
        _ = new SaveSerializer(dir.Path, new Logger());
        Assert.Equal(dir.Path, AtomicFile.LastSyncedFolder);
        // The return value is checked on Linux only; other systems may report something else.
        if (OperatingSystem.IsLinux()) Assert.True(AtomicFile.SyncFolder(dir.Path));
    }
}
