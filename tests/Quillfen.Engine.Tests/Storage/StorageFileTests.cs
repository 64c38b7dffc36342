/*
 * Tests the choice of data folder and the file helper that replaces files whole. The folder tests
 * pass the environment's values and the existence check as arguments, so they need no changes to
 * the real environment. The file tests work on a real temporary folder.
 */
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
        // An override is used as it stands, while the XDG folder gets the app name appended. A
        // relative or empty XDG value is skipped in favour of home.
        Assert.Equal(expected, AppDataPaths.Resolve(overrideDir, xdg, "/home/p", isLinux: true, folderExists: _ => true));
    }

    // No usable home must never give a relative folder: that would find a different save from each start folder.
    [Theory]
    [InlineData(null, "no home folder is set")]
    [InlineData("", "no home folder is set")]
    [InlineData("/no/such/home", "the home folder '/no/such/home' does not exist")]
    [InlineData("relative/home", "the home folder 'relative/home' does not exist")]
    public void NoUsableHomeGivesAnAbsoluteFolderAndSaysWhy(string? home, string why)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The real existence check is used here, with no override or XDG value, so the home folder
        // alone decides.
        var (path, problem) = AppDataPaths.Choose(null, null, home, isLinux: true, folderExists: Directory.Exists);

        Assert.True(Path.IsPathRooted(path), path);
        Assert.Contains(AppDataPaths.AppFolderName, path);
        Assert.NotNull(problem);
        Assert.StartsWith(why, problem);
        Assert.Contains(path, problem);
        // The usual folder has nothing to say.
        Assert.Null(AppDataPaths.Choose(null, null, "/home/p", isLinux: true, folderExists: _ => true).Problem);
    }
}

public class AtomicFileTests
{
    [Fact]
    public void ReadOfMissingFileIsNull()
    {
        using var dir = new TempFolder();
        Assert.Null(AtomicFile.ReadAllText(dir.File("nope.json")));
        // Here the parent folder is missing too, which must also give null and not throw.
        Assert.Null(AtomicFile.ReadAllBytes(dir.File("sub/nope.json")));
    }

    [Fact]
    public void WriteReplacesWholeFileAndOverwritesStaleTemp()
    {
        using var dir = new TempFolder();
        string path = dir.File("sub/a.json");
        // If the temp file were reused without being truncated, x characters would remain after
        // the 18-character text.
        dir.Write("sub/a.json.tmp", new string('x', 5000)); // left by a crash, longer than what follows
        AtomicFile.WriteAllText(path, "first, a long text");
        AtomicFile.WriteAllText(path, "second");

        Assert.Equal("second", AtomicFile.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }
}
