/*
 * Compares start-up times by launching child processes and reading the timing line each one
 * prints. For every round Run starts this assembly in bare-window mode and then the game with a
 * boot report, parses both outputs and collects the milliseconds. RunChild turns a hang or a
 * failing exit code into an exception, and Parse does so for a missing line, so a bad run ends the
 * benchmark instead of skewing a median.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quillfen.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Quillfen.Bench;

/// <summary>
/// Boot time from process start: a bare raylib window's first frame against the game's first frame and its first
/// level's first frame. Each is a fresh process, run several times; medians are reported. Needs a display.
/// </summary>
public static partial class BootBenchmark
{
    /// <summary>
    /// Run passes this as the argument when it launches its own assembly as the baseline child.
    /// </summary>
    public const string BareWindowMode = "bare-window";

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        var self = typeof(BootBenchmark).Assembly.Location;
        var game = GameDll();
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"boot benchmark: {game} is missing; build src/Quillfen.Desktop first");
            return 2;
        }

        var bare = new List<double>();
        var first = new List<double>();
        var level = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // Baseline and game launches alternate within a round, so a change in the machine's
            // load during the benchmark falls on both.
            bare.Add(Parse(RunChild(self, BareWindowMode), BareLine())[0]);
            // A new folder for each round keeps one launch from starting on data that an earlier
            // one stored; the finally removes it even when the child fails.
            var data = Path.Combine(Path.GetTempPath(), "storyloom-boot-" + Guid.NewGuid().ToString("N"));
            try
            {
                var times = Parse(RunChild(game, "--boot-report", "--data-dir", data), GameLine());
                first.Add(times[0]);
                level.Add(times[1]);
            }
            finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
        }

        Console.WriteLine($"boot benchmark: {runs} runs each, medians from process start");
        Console.WriteLine($"  bare raylib window, first frame: {Median(bare):F0} ms");
        Console.WriteLine($"  game, first frame (loading screen): {Median(first):F0} ms ({Median(first) / Median(bare):F2}x bare)");
        Console.WriteLine($"  game, first level's first frame: {Median(level):F0} ms ({Median(level) / Median(bare):F2}x bare)");
        return 0;
    }

    /// <summary>The game built in the same configuration as this benchmark (its project reference builds it).</summary>
    private static string GameDll()
    {
        // With a base directory of bin/Release/net10.0 the parent's name is Release, which then
        // picks the game's build folder.
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name; // bin/<config>/net10.0
        // Climbs from the output folder to the one holding the solution file; if none is found,
        // the game is looked for beside this assembly.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Storyloom.slnx")))
                return Path.Combine(dir.FullName, "src", "Quillfen.Desktop", "bin", config, "net10.0", "Storyloom.dll");
        return Path.Combine(AppContext.BaseDirectory, "Storyloom.dll");
    }

    /// <summary>The baseline: open a window, present one frame, report.</summary>
    public static int BareWindow()
    {
        using var window = new RaylibWindow();
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.White);
        RL.EndDrawing();
        // Counting from the process's start time takes in runtime start-up, which a stopwatch
        // started here would miss. StartTime is local time, so it is compared with Now.
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"bare: first frame {ms:F0} ms");
        return 0;
    }

    private static string RunChild(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; otherwise it could block on a full pipe and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After 60 s the child is killed with its whole process tree, so no window is left open.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"{dll} did not exit"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{dll} exited with {p.ExitCode}: {stderr.Result}");
        return stdout.Result;
    }

    private static double[] Parse(string output, Regex line)
    {
        var m = line.Match(output);
        if (!m.Success) throw new FormatException($"no timing line in: {output}");
        // Group 0 is the whole match and is skipped: "boot: first frame 412 ms, first level frame
        // 980 ms" gives 412 and 980.
        return m.Groups.Values.Skip(1).Select(g => double.Parse(g.Value, CultureInfo.InvariantCulture)).ToArray();
    }

    private static double Median(List<double> xs)
    {
        // Sorts a copy and takes the middle, the third of 5 values; an even count gives the upper
        // of the two middle ones. The list must not be empty.
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }

    /// <summary>
    /// Has to match the line BareWindow prints, whose F0 format yields whole digits for \d+.
    /// </summary>
    [GeneratedRegex(@"bare: first frame (\d+) ms")]
    private static partial Regex BareLine();

    [GeneratedRegex(@"boot: first frame (\d+) ms, first level frame (\d+) ms")]
    private static partial Regex GameLine();
}
