namespace Quillfen.Engine.Storage;

/// <summary>
/// Where the game keeps what it writes (preferences, saves, logs): the platform's per-user data folder.
/// Files are created there on demand by whoever writes them.
/// </summary>
public static class AppDataPaths
{
    /// <summary>Folder name under the platform data folder: the game's own name, given once at start-up.</summary>
    public static string AppFolderName { get; set; } = "Quillfen";

    /// <summary>Set from --data-dir so tests, CI and players can point the game at another folder.</summary>
    public static string? Override { get; set; }

    /// <summary>The app data folder to use this run.</summary>
    public static string Root => Resolve(
        Override,
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        OperatingSystem.IsLinux());

    internal static string Resolve(string? overrideDir, string? xdgDataHome, string home, bool isLinux)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        if (!isLinux) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, AppFolderName);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
