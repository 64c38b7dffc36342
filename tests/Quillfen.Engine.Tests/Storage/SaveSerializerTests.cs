/*
 * Tests the save store with typed values: collections, an object with fields, enums and plain
 * ints. Values are saved by one instance and mostly checked through a new one on the same folder,
 * so the result depends on the file. The mismatch test instead loads from the instance that saved,
 * and counts the warnings in the shared sink.
 */
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.Engine.Tests.Storage;

public class SaveSerializerTests
{
    public enum Slot { Hair, Dress, Shoes }

    /// <summary>
    /// Holds public fields, not properties, and a nullable enum, so the reload test fails if the
    /// store stops writing fields.
    /// </summary>
    public sealed class Progress
    {
        public int chapter;
        public List<string> seen = [];
        public Slot? favourite;
    }

    private readonly MemoryLogSink _sink = new();
    private Logger Log => new(_sink);

    [Fact]
    public void TypedValuesSurviveReload()
    {
        using var dir = new TempFolder();
        var save = new SaveSerializer(dir.Path, Log);
        save.Save("outfit", new Dictionary<Slot, string> { [Slot.Dress] = "red", [Slot.Shoes] = "boots" });
        save.Save("owned", new List<string> { "a", "b", "" });
        save.Save("progress", new Progress { chapter = 3, seen = ["intro"], favourite = Slot.Hair });
        save.Save("coins", 42);

        var again = new SaveSerializer(dir.Path, Log);
        var outfit = again.Load<Dictionary<Slot, string>>("outfit", []);
        Assert.Equal(2, outfit.Count);
        Assert.Equal("red", outfit[Slot.Dress]);
        Assert.Equal(["a", "b", ""], again.Load<List<string>>("owned", []));
        var progress = again.Load<Progress?>("progress", null)!;
        Assert.Equal(3, progress.chapter);
        Assert.Equal(["intro"], progress.seen);
        Assert.Equal(Slot.Hair, progress.favourite);
        Assert.Equal(42, again.Load("coins", 0));
        Assert.True(again.Exists("coins"));
        Assert.False(again.Exists("nope"));
        Assert.Equal(9, again.Load("nope", 9));

        // Enums are kept by name so reordering the enum cannot scramble old saves.
        string raw = File.ReadAllText(again.FilePath);
        // Dress is a dictionary key and Hair a field value; both places must use the name.
        Assert.Contains("\"Dress\"", raw);
        Assert.Contains("\"Hair\"", raw);
    }

    [Fact]
    public void ValueOfAnotherShapeCountsAsAbsent()
    {
        using var dir = new TempFolder();
        var save = new SaveSerializer(dir.Path, Log);
        save.Save("owned", new List<string> { "a" });
        save.Save("coins", 5);
        // One unknown key makes the whole dictionary unreadable as Slot keys, so the load below
        // gives the empty default.
        save.Save("outfit", new Dictionary<string, string> { ["Hat"] = "straw" }); // not a Slot name

        Assert.Equal(-1, save.Load("owned", -1));
        Assert.Equal(["d"], save.Load<List<string>>("coins", ["d"]));
        Assert.Empty(save.Load<Dictionary<Slot, string>>("outfit", []));
        // One warning for each mismatch: a list read as an int, an int read as a list, and "Hat"
        // read as a Slot.
        Assert.Equal(3, _sink.Lines.Count(l => l.Level == LogLevel.Warning));
        // A failed read leaves the stored value alone.
        Assert.Equal("straw", save.Load<Dictionary<string, string>>("outfit", [])["Hat"]);
    }

    [Fact]
    public void DeleteAndDeleteAllArePersisted()
    {
        using var dir = new TempFolder();
        var save = new SaveSerializer(dir.Path, Log);
        save.Save("a", 1);
        save.Save("b", 2);
        save.Delete("a");
        // A new store is opened for each check, so a deletion that only changed memory would fail.
        Assert.False(new SaveSerializer(dir.Path, Log).Exists("a"));
        Assert.True(new SaveSerializer(dir.Path, Log).Exists("b"));

        save.DeleteAll();
        Assert.False(new SaveSerializer(dir.Path, Log).Exists("b"));
    }
}
