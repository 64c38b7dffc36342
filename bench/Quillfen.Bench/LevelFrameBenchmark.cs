using System.Diagnostics;
using Quillfen.Engine.Core;
using Quillfen.Game;
using Quillfen.Game.App;
using Quillfen.Game.Levels;

namespace Quillfen.Bench;

/// <summary>
/// The real game booted headless in every level of a kind ("frame-levels Dance"), or in all of them: each level is
/// entered from a save that places the player there, its bot plays it for a moment so effects and moving parts are
/// going, and then frames are measured twice, once idle and once with the bot playing on. Bytes per frame must be 0.
/// </summary>
public static class LevelFrameBenchmark
{
    public static int Run(string[] args)
    {
        var kind = args.Length > 0 ? args[0] : "all";
        var frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 1200;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var failed = 0;
        foreach (var (story, level, scene, name) in Levels(content))
        {
            if (kind != "all" && !string.Equals(kind, scene, StringComparison.OrdinalIgnoreCase)) continue;
            failed += MeasureLevel(content, story, level, $"{scene} '{name}'", frames);
        }
        return failed == 0 ? 0 : 1;
    }

    private static int MeasureLevel(string content, int story, int level, string title, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "storyloom-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{"STROY_INDEX_KEY":{{story}},"LEVEL_INDEX_KEY":{{level}},"PLAYERNAME":"Maria"}""");
        try
        {
            var host = new GameHost(new Logger(new MemoryLogSink()));
            GameBoot.Configure(host, new LaunchOptions { Headless = true }, content, data);
            if (!host.RunUntil(() => host.Scenes.FindObjectOfType<LevelController>() is { IsReady: true }, 60 * 60))
            {
                Console.Error.WriteLine($"{title}: the level never became ready");
                return 1;
            }
            var live = host.Scenes.FindObjectOfType<LevelController>()!;
            if (live is Quillfen.Game.Levels.WeightLoss.WeightLossLevelManager weight)
            {
                // Before the bot has worked her down to the target: the gauge sweeping untouched, then between taps.
                host.RunUntil(() => weight.viewModel.shouldWeightLossSliderAnimate.Value, 60 * 10);
                for (var i = 0; i < 240; i++) host.Frame(1f / 60f); // the loading screen fades and goes, every path warms up
                Measure(host, 300, $"{title}, sweeping untouched", null);
                MeasureWeightMidSweep(host, weight, title);
            }
            else if (live is Quillfen.Game.Levels.Dressing.DressingLevelManager dressing)
            {
                // The wardrobe with its cards open and the put-on sparkles going, before the bot dresses her and applies.
                // Past the VIP offer, which comes up once about ten seconds in.
                for (var i = 0; i < 720; i++) { dressing.BrowseStep(); host.Frame(1f / 60f); }
                Measure(host, frames, $"{title}, cards open, tabs changing, sparkles playing", null, () => dressing.BrowseStep(putOn: false));
                // Each put-on builds the item's pieces on her: an allocation per tap, not per frame.
                Measure(host, frames, $"{title}, a card put on every 15 frames", null, dressing.BrowseStep);
            }
            // Let the bot get things moving, then warm up every path it takes.
            for (var i = 0; i < 240 && !live.IsFinished; i++)
            {
                if (live.AutoplayReady) live.AutoplayStep();
                host.Frame(1f / 60f);
            }
            Measure(host, frames, $"{title}, idle", null);
            Measure(host, frames, $"{title}, its bot playing", live);
            return 0;
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    // The workout between taps: the gauge sweeping, a paying tap's text rising, its diamonds flying and the counter
    // counting up. Each tap's own frame stores the new balance (a save) and is left out.
    private static void MeasureWeightMidSweep(GameHost host, Quillfen.Game.Levels.WeightLoss.WeightLossLevelManager level, string title)
    {
        var vm = level.viewModel;
        bool OnYellow() => vm.shouldWeightLossSliderAnimate.Value && level.inputController.IsInput && level.gauge.weightLossBarValue is > 0.25f and < 0.35f;
        var frames = 0;
        long bytes = 0;
        var times = new List<double>(512);
        var sw = new Stopwatch();
        for (var round = 0; round < 6 && level.Holder is { IsWon: false }; round++)
        {
            if (!host.RunUntil(OnYellow, 60 * 30)) break;
            level.inputController.Tap();
            host.Frame(1f / 60f);
            host.Frame(1f / 60f);
            if (round < 2) continue; // warm-up: every path once, and the runtime done compiling them
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 60; i++)
            {
                sw.Restart();
                host.Frame(1f / 60f);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames += 60;
        }
        if (frames == 0) { Console.Error.WriteLine($"{title}: mid-sweep not measured"); return; }
        times.Sort();
        Console.WriteLine($"{title}, mid-sweep with diamonds in flight: median {times[times.Count / 2]:F4} ms, p99 {times[(int)(times.Count * 0.99)]:F4} ms, {(double)bytes / frames:F1} bytes/frame");
    }

    // Each frame's own allocation is read too, so a steady frame (the median) is told apart from the few frames
    // where something happens (a save written through, a conversation line appearing).
    private static void Measure(GameHost host, int frames, string title, LevelController? bot, Action? step = null)
    {
        var times = new double[frames];
        var bytes = new long[frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            if (bot is { AutoplayReady: true }) bot.AutoplayStep();
            step?.Invoke();
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Frame(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - frameStart;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var allocating = bytes.Count(b => b > 0);
        Array.Sort(times);
        Array.Sort(bytes);
        Console.WriteLine($"{title}: median {times[frames / 2]:F4} ms, p99 {times[(int)(frames * 0.99)]:F4} ms, " +
                          $"steady frame {bytes[frames / 2]} B, {allocating} of {frames} frames allocated " +
                          $"({(double)allocated / frames:F1} B/frame on average){(bot?.IsFinished == true ? " (the bot finished the level)" : "")}");
    }

    // Every level of every shipped story, with the scene its kind plays in, read from the content files.
    private static IEnumerable<(int Story, int Level, string Scene, string Name)> Levels(string content)
    {
        static System.Text.Json.Nodes.JsonNode Read(string content, string path) =>
            System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(content, path + ".json")), documentOptions:
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var types = typeof(GameBoot).Assembly.GetTypes();
        var stories = Read(content, "App/LevelsFunnelManager")["defaultStoryPaths"]!.AsArray();
        for (var s = 0; s < stories.Count; s++)
        {
            var levels = Read(content, stories[s]!.GetValue<string>())["levelsOrdered"]!.AsArray();
            for (var l = 0; l < levels.Count; l++)
            {
                var level = Read(content, levels[l]!.GetValue<string>());
                var type = types.First(t => t.Name == level["$type"]!.GetValue<string>());
                var scene = ((Quillfen.Game.App.Story.LevelBaseSO)Activator.CreateInstance(type)!).GetSceneName();
                yield return (s, l, scene, level["levelName"]?.GetValue<string>() ?? "");
            }
        }
    }
}
