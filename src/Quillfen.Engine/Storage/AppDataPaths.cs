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

    /// <summary>The app data folder to use this run; always absolute.</summary>
    public static string Root => Choose().Path;

    /// <summary>Why <see cref="Root"/> is a stand-in folder (no usable home folder), or null when it is the usual one.</summary>
    public static string? Problem => Choose().Problem;

    private static (string Path, string? Problem) Choose() => Choose(
        Override,
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        OperatingSystem.IsLinux(),
        Directory.Exists);

    internal static string Resolve(string? overrideDir, string? xdgDataHome, string? home, bool isLinux, Func<string, bool> folderExists) =>
        Choose(overrideDir, xdgDataHome, home, isLinux, folderExists).Path;

    internal static (string Path, string? Problem) Choose(string? overrideDir, string? xdgDataHome, string? home, bool isLinux, Func<string, bool> folderExists)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return (Path.GetFullPath(overrideDir), null);
        if (!isLinux)
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (Path.IsPathRooted(local)) return (Path.Combine(local, AppFolderName), null);
            return StandIn($"no local application data folder ('{local}')");
        }
        // A relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return (Path.Combine(xdgDataHome, AppFolderName), null);
        // A relative or missing home would put saves wherever the game was started from, a different save each time.
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && folderExists(home)) return (Path.Combine(home, ".local", "share", AppFolderName), null);
        return StandIn(string.IsNullOrEmpty(home) ? "no home folder is set" : $"the home folder '{home}' does not exist");
    }

    private static (string, string?) StandIn(string why)
    {
        var temp = Path.GetTempPath();
        if (!Path.IsPathRooted(temp)) temp = "/tmp";
        var user = Environment.UserName;
        var folder = Path.Combine(temp, string.IsNullOrEmpty(user) ? AppFolderName : $"{AppFolderName}-{user}");
        return (folder, $"{why}; saves go to {folder}, which may not last (use --data-dir to choose a folder)");
    }
}
