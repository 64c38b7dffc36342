using System.Diagnostics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.Engine.Tests.Storage;

/// <summary>
/// Kills a child process that writes both stores in a tight loop, at varied moments, and checks after every kill
/// that each file still parses and holds one whole value, never older than what an earlier kill left.
/// </summary>
public class StorageKillTests
{
    private const int Kills = 20;

    [Fact]
    public void KilledWriterNeverLeavesATornOrLostValue()
    {
        string probe = KillProbe.Locate();
        using var dir = new TempFolder();
        var random = new Random(1234);
        int lastPrefs = 0, lastSave = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            using (var process = KillProbe.Start(probe, dir.Path))
            {
                // The delay only spreads the kill moments; pass or fail never depends on it.
                Thread.Sleep(random.Next(0, 25));
                process.Kill();
                process.WaitForExit();
            }

            var sink = new MemoryLogSink();
            var log = new Logger(sink);
            int? prefs = KillProbeValues.Parse(new PreferencesStore(dir.Path, log).GetString(KillProbeValues.Key));
            int? save = KillProbeValues.Parse(new SaveSerializer(dir.Path, log).Load<List<string>?>(KillProbeValues.Key, null));

            Assert.Empty(sink.Lines);
            Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
            Assert.NotNull(prefs);
            Assert.NotNull(save);
            // Each run writes at least once before it can be killed, so values only move forward.
            Assert.True(prefs > lastPrefs, $"kill {kill}: preferences went from {lastPrefs} to {prefs}");
            Assert.True(save > lastSave, $"kill {kill}: save went from {lastSave} to {save}");
            lastPrefs = prefs.Value;
            lastSave = save.Value;
        }
    }

    /// <summary>A kill at any moment, the case change included, never sends the story and level back.</summary>
    [Fact]
    public void KilledCaseChangesNeverSendProgressBack()
    {
        string probe = KillProbe.Locate();
        using var dir = new TempFolder();
        var random = new Random(4321);
        (int Story, int Level) last = (0, 0);

        for (int kill = 0; kill < Kills; kill++)
        {
            using (var process = KillProbe.Start(probe, dir.Path, "cases"))
            {
                Thread.Sleep(random.Next(0, 25));
                process.Kill();
                process.WaitForExit();
            }

            var sink = new MemoryLogSink();
            var prefs = new PreferencesStore(dir.Path, new Logger(sink));
            var now = (prefs.GetInt(KillProbeValues.StoryKey), prefs.GetInt(KillProbeValues.LevelKey));

            Assert.Empty(sink.Lines);
            Assert.InRange(now.Item2, 0, KillProbeValues.LevelsPerStory - 1);
            Assert.True(now.CompareTo(last) > 0, $"kill {kill}: progress went from {last} to {now}");
            last = now;
        }
        Assert.True(last.Story > 0, "no case change was reached");
    }
}

/// <summary>Finds and starts the Quillfen.StorageKillProbe console app built next to this test project.</summary>
internal static class KillProbe
{
    private const string Name = "Quillfen.StorageKillProbe";
    private static readonly object BuildLock = new();

    public static Process Start(string dll, string folder, string? mode = null)
    {
        var info = new ProcessStartInfo(DotnetHost(), mode == null ? [dll, folder] : [dll, folder, mode])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info)!;
        var ready = process.StandardOutput.ReadLineAsync();
        // A hang guard only: a healthy probe answers in well under a second.
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || ready.Result != "ready")
        {
            process.Kill();
            throw new InvalidOperationException($"{Name} did not start: {process.StandardError.ReadToEnd()}");
        }
        return process;
    }

    /// <summary>
    /// The probe's dll for this configuration. The test project builds it through a project reference; when that
    /// has not happened, or its copy of the engine differs from the one under test, it is built here once.
    /// </summary>
    public static string Locate()
    {
        string testDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string framework = Path.GetFileName(testDir);
        string configuration = Path.GetFileName(Path.GetDirectoryName(testDir)!);
        string project = Path.Combine(RepoRoot(testDir), "tests", Name);
        string outDir = Path.Combine(project, "bin", configuration, framework);
        string dll = Path.Combine(outDir, Name + ".dll");

        lock (BuildLock)
        {
            if (!IsCurrent(outDir, testDir))
            {
                // Dependencies are already built for this test run; rebuilding them could race a parallel build.
                var build = Process.Start(new ProcessStartInfo(DotnetHost(),
                    ["build", Path.Combine(project, Name + ".csproj"), "-c", configuration, "--no-dependencies", "-nologo", "-v", "q"])
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                string output = build.StandardOutput.ReadToEnd();
                build.WaitForExit();
                if (build.ExitCode != 0 || !IsCurrent(outDir, testDir)) throw new InvalidOperationException($"Could not build {Name}:\n{output}");
            }
        }
        return dll;
    }

    private static bool IsCurrent(string outDir, string testDir)
    {
        string engine = Path.Combine(outDir, "Quillfen.Engine.dll");
        return File.Exists(Path.Combine(outDir, Name + ".dll")) && File.Exists(engine)
            && File.ReadAllBytes(engine).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(testDir, "Quillfen.Engine.dll")));
    }

    private static string RepoRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Storyloom.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Storyloom.slnx not found above " + from);
    }

    // The SDK tells child processes which dotnet it runs under; fall back to the one on PATH.
    private static string DotnetHost() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
