/*
 * Tests the preferences store through its public calls: write-through, conversion between types,
 * deletion, and running without a usable folder. Most checks open a second store on the same
 * folder, so they see what reached the disk and not what the first one remembers. The Logger
 * instances share one sink per test, which lets a test assert on the lines of several stores
 * together.
 */
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.Engine.Tests.Storage;

public class PreferencesStoreTests
{
    private readonly MemoryLogSink _sink = new();
    private Logger Log => new(_sink);

    [Fact]
    public void ValuesWriteThroughAndSurviveReload()
    {
        using var dir = new TempFolder();
        var prefs = new PreferencesStore(dir.Path, Log);
        prefs.SetInt("coins", 120);
        prefs.SetInt("negative", int.MinValue);
        prefs.SetString("name", "Ada \"Q\" ✓");
        prefs.SetString("empty", "");

        // No Save(): every change is already on disk.
        var again = new PreferencesStore(dir.Path, Log);
        Assert.Equal(120, again.GetInt("coins"));
        Assert.Equal(int.MinValue, again.GetInt("negative"));
        Assert.Equal("Ada \"Q\" ✓", again.GetString("name"));
        // An empty string is a stored value: the key exists and the default is not used.
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.False(again.HasKey("missing"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void ReadingTheOtherTypeConvertsOnlyWhenExact()
    {
        using var dir = new TempFolder();
        var prefs = new PreferencesStore(dir.Path, Log);
        prefs.SetString("level", "3");
        prefs.SetString("word", "three");
        prefs.SetInt("name", 5);

        var again = new PreferencesStore(dir.Path, Log);
        Assert.Equal(3, again.GetInt("level", -1));
        Assert.Equal(-1, again.GetInt("word", -1));
        // Conversion goes one way: the string "3" reads as an int, but the int 5 does not read as
        // a string.
        Assert.Equal("none", again.GetString("name", "none"));
        Assert.True(again.HasKey("level"));

        // Overwriting with the other type replaces the value.
        again.SetInt("level", 4);
        Assert.Equal(4, new PreferencesStore(dir.Path, Log).GetInt("level"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllArePersisted()
    {
        using var dir = new TempFolder();
        var prefs = new PreferencesStore(dir.Path, Log);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.SetString("c", "3");

        prefs.DeleteKey("a");
        // Deleting an absent key must not throw or disturb the others.
        prefs.DeleteKey("never-there");
        var afterDelete = new PreferencesStore(dir.Path, Log);
        Assert.False(afterDelete.HasKey("a"));
        Assert.Equal(2, afterDelete.GetInt("b"));

        afterDelete.DeleteAll();
        var afterAll = new PreferencesStore(dir.Path, Log);
        Assert.False(afterAll.HasKey("b"));
        Assert.False(afterAll.HasKey("c"));
    }

    [Fact]
    public void UnusableFolderRunsInMemoryWithoutThrowing()
    {
        using var dir = new TempFolder();
        // No folder can be created beneath a regular file, so this fails without relying on
        // permissions.
        string blocker = dir.Write("blocker", "a file where the folder should be");
        var prefs = new PreferencesStore(Path.Combine(blocker, "data"), Log);

        prefs.SetInt("coins", 5);
        prefs.Save();

        Assert.True(prefs.InMemory);
        Assert.Equal(5, prefs.GetInt("coins"));
        // SetInt and Save both run without a disk, yet the error is logged once.
        Assert.Single(_sink.Lines, l => l.Level == LogLevel.Error);
    }
}
