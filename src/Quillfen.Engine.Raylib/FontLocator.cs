/*
 * Picks the .ttf files to use as the regular and bold faces, either of which can come back null.
 * Find drives it all: it asks fontconfig through Match, falls back to fixed lists of well-known
 * paths, and for the regular face alone ends with a walk of the font folders. The candidate
 * methods only produce paths lazily, in order of preference; FirstExisting tests them with
 * IsUsable and stops at the first hit. No state is kept between calls, so each call to Find
 * repeats the search.
 */
using System.Diagnostics;

namespace Quillfen.Engine.Raylib;

/// <summary>Finds an anti-aliased sans-serif TTF on this machine: fontconfig first, then the usual folders.</summary>
public static class FontLocator
{
    public static (string? Regular, string? Bold) Find()
    {
        var regular = Match("sans-serif:style=Regular");
        var bold = Match("sans-serif:style=Bold");
        // The folder walk is the costly step, so it runs only when neither fontconfig nor a fixed
        // path gave a file.
        regular ??= FirstExisting(RegularCandidates()) ?? SearchFolders();
        // fontconfig answers with the nearest font it has, so asking for bold can return the
        // regular file again; that counts as no bold here.
        if (regular != null && (bold == null || bold == regular)) bold = FirstExisting(BoldSiblings(regular));
        bold ??= FirstExisting(BoldCandidates());
        // One path is never returned for both faces: a bold equal to the regular becomes null, and
        // FontRasters.Start then rasterises no second face.
        return (regular, bold == regular ? null : bold);
    }

    /// <summary>Asks fontconfig, when it is installed, for the file behind a pattern.</summary>
    private static string? Match(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            // This format prints just the file's path, so the output can be tested as a path
            // without parsing.
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            // The nearest match may be an .otf or .ttc file, which IsUsable refuses; null sends
            // Find on to the fixed paths.
            return p.ExitCode == 0 && IsUsable(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig here
        }
    }

    // Raylib reads TrueType outlines; collections and CFF fonts are skipped.
    private static bool IsUsable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path);

    private static IEnumerable<string> RegularCandidates()
    {
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        yield return "/usr/share/fonts/TTF/DejaVuSans.ttf";
        yield return "/usr/share/fonts/dejavu/DejaVuSans.ttf";
        yield return "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
        yield return "/usr/share/fonts/noto/NotoSans-Regular.ttf";
        yield return "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf";
        yield return "/usr/share/fonts/liberation/LiberationSans-Regular.ttf";
        yield return "/System/Library/Fonts/Supplemental/Arial.ttf";
        yield return "/Library/Fonts/Arial.ttf";
        // Null where WINDIR is unset, as is usual outside Windows, and Path.Combine would throw on
        // it.
        var win = WindowsFonts();
        if (win != null)
        {
            yield return Path.Combine(win, "segoeui.ttf");
            yield return Path.Combine(win, "arial.ttf");
        }
    }

    private static IEnumerable<string> BoldCandidates()
    {
        yield return "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        yield return "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf";
        yield return "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf";
        yield return "/System/Library/Fonts/Supplemental/Arial Bold.ttf";
        var win = WindowsFonts();
        if (win != null)
        {
            yield return Path.Combine(win, "segoeuib.ttf");
            yield return Path.Combine(win, "arialbd.ttf");
        }
    }

    /// <summary>The bold file usually sits next to the regular one under a predictable name.</summary>
    private static IEnumerable<string> BoldSiblings(string regular)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        var name = Path.GetFileNameWithoutExtension(regular);
        // NotoSans-Regular gives NotoSans-Bold.ttf; the match is case-sensitive.
        yield return Path.Combine(dir, name.Replace("Regular", "Bold", StringComparison.Ordinal) + ".ttf");
        yield return Path.Combine(dir, name + "-Bold.ttf");
        yield return Path.Combine(dir, name + "bd.ttf");
        yield return Path.Combine(dir, name + "b.ttf");
    }

    private static string? WindowsFonts()
    {
        var root = Environment.GetEnvironmentVariable("WINDIR");
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "Fonts");
    }

    private static string? FirstExisting(IEnumerable<string> paths) => paths.FirstOrDefault(IsUsable);

    /// <summary>Last resort: any plain sans TTF under the system font folders.</summary>
    private static string? SearchFolders()
    {
        string[] roots = ["/usr/share/fonts", "/usr/local/share/fonts", "/System/Library/Fonts", "/Library/Fonts"];
        string[] families = ["Sans", "Noto", "Liberation"];
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            string[] files;
            // A root that fails while being listed is skipped whole, and the next one is tried.
            try { files = Directory.GetFiles(root, "*.ttf", SearchOption.AllDirectories); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // GetFiles promises no order; sorting makes the same set of files give the same font
            // on each run.
            Array.Sort(files, StringComparer.Ordinal);
            // Family outranks file order within a root: with LiberationSerif-Regular.ttf and
            // OpenSans-Regular.ttf, the second wins because "Sans" is tried first. Roots outrank
            // families, so a "Noto" match in an earlier root beats a "Sans" match in a later one.
            foreach (var family in families)
                foreach (var f in files)
                {
                    var name = Path.GetFileName(f);
                    // Only the file name is tested, not its folder; NotoSansMono-Regular.ttf
                    // matches "Sans" but is dropped for "Mono".
                    if (name.Contains(family, StringComparison.OrdinalIgnoreCase)
                        && !name.Contains("Bold", StringComparison.OrdinalIgnoreCase)
                        && !name.Contains("Italic", StringComparison.OrdinalIgnoreCase)
                        && !name.Contains("Oblique", StringComparison.OrdinalIgnoreCase)
                        && !name.Contains("Mono", StringComparison.OrdinalIgnoreCase))
                        return f;
                }
        }
        return null;
    }
}
