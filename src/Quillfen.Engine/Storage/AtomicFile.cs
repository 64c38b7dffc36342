using System.Runtime.InteropServices;
using System.Text;

namespace Quillfen.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash or kill can never leave half done: the old file or the new one, nothing between.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes UTF-8 text (no BOM) atomically, creating the folder if needed.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>Writes to "path.tmp", flushes it to disk, renames it over the target, then syncs the folder.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp";
        try
        {
            // FileMode.Create truncates a stale temp file left by an earlier crash.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        // The rename lives in the folder: until the folder reaches the disk, a power cut can undo it.
        SyncFolder(Path.GetDirectoryName(full)!);
    }

    /// <summary>Moves a file and makes the move durable, as a replace is.</summary>
    public static void Move(string from, string to)
    {
        File.Move(from, to);
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(to))!);
    }

    /// <summary>The last folder this thread synced; lets a test see that a write or move reached the folder.</summary>
    [ThreadStatic] internal static string? LastSyncedFolder;

    /// <summary>
    /// Flushes a folder's entries (renames, new names) to disk. Best effort: false where the platform has no way to
    /// open a folder (Windows journals its metadata itself) or the sync fails.
    /// </summary>
    internal static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        int fd = Native.Open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return false;
        try
        {
            if (Native.FSync(fd) != 0) return false;
            LastSyncedFolder = folder;
            return true;
        }
        finally
        {
            _ = Native.Close(fd);
        }
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }

    /// <summary>The file's text, or null when it does not exist.</summary>
    public static string? ReadAllText(string path)
    {
        try { return File.ReadAllText(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
