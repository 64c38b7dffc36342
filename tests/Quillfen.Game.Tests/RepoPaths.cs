/*
 * Finds the repository root by walking up from the test binaries' folder until one holds the
 * solution file.
 */
namespace Quillfen.Game.Tests;

/// <summary>Folders of the repository the tests run from.</summary>
public static class RepoPaths
{
    /// <summary>
    /// Searched once, in the type initialiser, so a failure surfaces as a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = FindRoot();
    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Storyloom.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root (Storyloom.slnx) not found above " + AppContext.BaseDirectory);
    }
}
