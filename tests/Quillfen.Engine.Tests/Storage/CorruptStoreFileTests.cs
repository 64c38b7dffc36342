/*
 * Checks how the preferences store and the save store recover from a file they cannot use, and
 * from a leftover temp file. Open hides the store behind a Store record of delegates, so one test
 * body serves both kinds. The tests write the file before calling Open, because opening is what
 * reads it and moves a bad one aside. Each later Open on the same folder builds a new store, so
 * its answers come from disk.
 */
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.Engine.Tests.Storage;

/// <summary>Both stores: a bad file is kept aside (never deleted), defaults are used, the log says where it went.</summary>
public class CorruptStoreFileTests
{
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        // The array and the null are valid JSON whose root is not an object, and the last entry
        // repeats a key: it must be rejected, not settled by taking the first or last value.
        string[] bothBad =
        [
            "",
            "{\"coins\":12,\"name\":\"Ada Lov",  // truncated mid-write
            "{\"coins\":12",
            "\0\0\0\0\0\0",                       // zero-filled block after a power cut
            "not json at all",
            "[1, 2, 3]",
            "null",
            "{\"coins\":1,\"coins\":2}",
        ];
        foreach (string content in bothBad)
        {
            cases.Add("prefs", content);
            cases.Add("save", content);
        }
        // Fine JSON, but values the preferences store never writes.
        cases.Add("prefs", "{\"coins\":1.5}");
        // These go to the preferences store only, which holds ints and strings; one value of
        // another kind condemns the whole file.
        cases.Add("prefs", "{\"coins\":{\"nested\":1}}");
        cases.Add("prefs", "{\"coins\":true}");
        return cases;
    }

    private sealed record Store(string FilePath, Func<bool> HasCoins, Action<int> SetCoins, Func<int> Coins);

    private static Store Open(string kind, string folder, Logger log)
    {
        if (kind == "prefs")
        {
            var p = new PreferencesStore(folder, log);
            return new Store(p.FilePath, () => p.HasKey("coins"), v => p.SetInt("coins", v), () => p.GetInt("coins"));
        }
        var s = new SaveSerializer(folder, log);
        return new Store(s.FilePath, () => s.Exists("coins"), v => s.Save("coins", v), () => s.Load("coins", 0));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadFileIsMovedAsideAndDefaultsAreUsed(string kind, string content)
    {
        using var dir = new TempFolder();
        var sink = new MemoryLogSink();
        string fileName = kind == "prefs" ? PreferencesStore.DefaultFileName : SaveSerializer.DefaultFileName;
        dir.Write(fileName, content);

        var store = Open(kind, dir.Path, new Logger(sink));

        // The text "coins":12 is readable in the truncated entries, yet nothing may be salvaged
        // from them.
        Assert.False(store.HasCoins());
        string aside = Assert.Single(Directory.GetFiles(dir.Path, fileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The bad file has to be moved, not copied: its old path stays empty until SetCoins
        // writes.
        Assert.False(File.Exists(store.FilePath));
        var line = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(aside, line.Message);

        // The next write starts a good file again, and the bad copy stays put.
        store.SetCoins(3);
        var reloadSink = new MemoryLogSink();
        Assert.Equal(3, Open(kind, dir.Path, new Logger(reloadSink)).Coins());
        Assert.Empty(reloadSink.Lines);
        Assert.True(File.Exists(aside));
    }

    [Theory]
    [InlineData("prefs")]
    [InlineData("save")]
    public void SecondCorruptionInTheSameMomentKeepsBothCopies(string kind)
    {
        using var dir = new TempFolder();
        string fileName = kind == "prefs" ? PreferencesStore.DefaultFileName : SaveSerializer.DefaultFileName;
        dir.Write(fileName, "bad one");
        Open(kind, dir.Path, new Logger());
        dir.Write(fileName, "bad two");
        Open(kind, dir.Path, new Logger());

        // The two opens follow each other at once, so the copies need distinct names. Contents are
        // sorted because GetFiles promises no order.
        var copies = Directory.GetFiles(dir.Path, fileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["bad one", "bad two"], copies);
    }

    [Theory]
    [InlineData("prefs")]
    [InlineData("save")]
    public void StaleTempFileFromACrashIsIgnored(string kind)
    {
        using var dir = new TempFolder();
        var first = Open(kind, dir.Path, new Logger());
        first.SetCoins(10);
        File.WriteAllText(first.FilePath + ".tmp", "{\"coins\":99"); // half-written before the crash

        var sink = new MemoryLogSink();
        var again = Open(kind, dir.Path, new Logger(sink));
        // Getting 10 and not 99 shows the temp file was not read; the write of 11 then has to
        // clear it away.
        Assert.Equal(10, again.Coins());
        again.SetCoins(11);

        Assert.False(File.Exists(first.FilePath + ".tmp"));
        Assert.Equal(11, Open(kind, dir.Path, new Logger()).Coins());
        Assert.Empty(sink.Lines);
    }
}
