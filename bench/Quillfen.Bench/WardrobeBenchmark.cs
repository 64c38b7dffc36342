using System.Diagnostics;
using Quillfen.Engine.Core;
using Quillfen.Game;
using Quillfen.Game.App;
using Quillfen.Game.Levels;

namespace Quillfen.Bench;

/// <summary>
/// Opening the wardrobe, headless: the game booted from a save that places the player at the first dressing
/// level, then every frame from the level switch until its cards have settled. Prints the worst frame and what the
/// switch allocated in all, and the bytes per frame once it is open.
/// </summary>
public static class WardrobeBenchmark
{
    public static int Run(string[] args)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var (story, level, _, name) = LevelFrameBenchmark.Levels(content).First(l => l.Scene == "Dressing");
        var data = Path.Combine(Path.GetTempPath(), "storyloom-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{"STROY_INDEX_KEY":{{story}},"LEVEL_INDEX_KEY":{{level}},"PLAYERNAME":"Maria"}""");
        try
        {
            var host = new GameHost(new Logger(new MemoryLogSink()));
            GameBoot.Configure(host, new LaunchOptions { Headless = true }, content, data);
            // Up to the main scene: the frames before the level's own are boot, measured elsewhere.
            if (!host.RunUntil(() => host.Scenes.GetSceneByName("Main") != null, 60 * 60, 1f / 60f))
            {
                Console.Error.WriteLine("wardrobe benchmark: the main scene never loaded");
                return 1;
            }
            var worst = 0.0;
            var frames = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = new Stopwatch();
            while (host.Scenes.FindObjectOfType<LevelController>() is not { IsReady: true } && frames < 3600)
            {
                sw.Restart();
                host.Frame(1f / 60f);
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
                frames++;
            }
            // The cards' pictures and any spread-out work finish in the next seconds.
            for (var i = 0; i < 600; i++)
            {
                sw.Restart();
                host.Frame(1f / 60f);
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
                frames++;
            }
            var opened = GC.GetAllocatedBytesForCurrentThread() - before;
            var steady = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 300; i++) host.Frame(1f / 60f);
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - steady) / 300.0;
            Console.WriteLine($"wardrobe benchmark: '{name}', {frames} frames from the main scene to the cards settled");
            Console.WriteLine($"  worst frame:  {worst:F1} ms (headless; the window adds the pictures' GPU renders)");
            Console.WriteLine($"  allocated:    {opened / 1024.0 / 1024.0:F2} MB in all");
            Console.WriteLine($"  then:         {perFrame:F1} bytes/frame");
            return 0;
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }
}
