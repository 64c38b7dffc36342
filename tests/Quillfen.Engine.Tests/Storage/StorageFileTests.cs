using Quillfen.Engine.Storage;

namespace Quillfen.Engine.Tests.Storage;

public class AppDataPathsTests
{
    [Theory]
    [InlineData("/games/data", "/xdg", "/games/data")]
    [InlineData(null, "/xdg", "/xdg/Quillfen")]
    [InlineData(null, "relative/xdg", "/home/p/.local/share/Quillfen")]
    [InlineData(null, "", "/home/p/.local/share/Quillfen")]
    [InlineData(null, null, "/home/p/.local/share/Quillfen")]
    public void LinuxFolderFollowsOverrideThenXdgThenHome(string? overrideDir, string? xdg, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, AppDataPaths.Resolve(overrideDir, xdg, "/home/p", isLinux: true));
    }
}

public class AtomicFileTests
{
    [Fact]
    public void ReadOfMissingFileIsNull()
    {
        using var dir = new TempFolder();
        Assert.Null(AtomicFile.ReadAllText(dir.File("nope.json")));
        Assert.Null(AtomicFile.ReadAllBytes(dir.File("sub/nope.json")));
    }

    [Fact]
    public void WriteReplacesWholeFileAndOverwritesStaleTemp()
    {
        using var dir = new TempFolder();
        string path = dir.File("sub/a.json");
        dir.Write("sub/a.json.tmp", new string('x', 5000)); // left by a crash, longer than what follows
        AtomicFile.WriteAllText(path, "first, a long text");
        AtomicFile.WriteAllText(path, "second");

        Assert.Equal("second", AtomicFile.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
