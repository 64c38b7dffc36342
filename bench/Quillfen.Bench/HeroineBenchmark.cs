/*
 * Measures building the heroine's rig and dressing her, separately, inside a headless game. Run
 * boots the game until its first level is ready, adds an empty scene next to it, and in each round
 * creates, dresses and destroys one rig there. Report then prints the figures for each of the two
 * steps.
 */
using Quillfen.Game;
using System.Diagnostics;
using Quillfen.Game.App;
using Quillfen.Game.App.Autoplay;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;

namespace Quillfen.Bench;

/// <summary>
/// What putting the heroine into a level costs on a level switch: building her rig and dressing her from storage
/// on the shipped content, each timed over many rounds in a headless game; medians and the worst round are reported.
/// </summary>
public static class HeroineBenchmark
{
    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 30;
        var data = Path.Combine(Path.GetTempPath(), "storyloom-heroine-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new GameHost(new Logger(new MemoryLogSink()));
            GameBoot.Configure(host, new LaunchOptions { Headless = true }, Path.Combine(AppContext.BaseDirectory, "content"), data);
            if (!host.RunUntil(() => host.Scenes.FindObjectOfType<IAutoplayLevel>() is { AutoplayReady: true }, 60 * 60))
            {
                Console.Error.WriteLine("heroine benchmark: the first level never became ready");
                return 1;
            }
            var assets = host.Services.Get<GameAssets>();
            // The scene has no content of its own, and additive loading keeps the running level in
            // place beside it.
            host.Scenes.Register("HeroineBench", _ => { });
            host.Scenes.LoadSceneAsync("HeroineBench", LoadSceneMode.Additive);
            // The load is carried out as frames run, so a few are stepped before the scene is
            // looked up by name.
            for (var i = 0; i < 3; i++) host.Frame(1f / 60f);
            var scene = host.Scenes.GetSceneByName("HeroineBench")!;

            var create = new double[rounds];
            var dress = new double[rounds];
            var sw = new Stopwatch();
            for (var i = 0; i < rounds; i++)
            {
                sw.Restart();
                var rig = HeroineRig.Create(scene, assets);
                create[i] = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                rig.Dress();
                dress[i] = sw.Elapsed.TotalMilliseconds;
                // Destroying the rig and running a frame happen outside both timings and keep rigs
                // from piling up, so later rounds meet the same scene as earlier ones.
                host.Destroy(rig.Root);
                host.Frame(1f / 60f);
            }
            Console.WriteLine($"heroine benchmark: {rounds} rounds on the shipped content (the first round is cold)");
            Report("build her rig", create);
            Report("dress her from storage", dress);
            return 0;
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    private static void Report(string what, double[] times)
    {
        var first = times[0];
        // Sorts a copy, so the caller's array keeps its round order. With 30 rounds the median is
        // element 15, the upper of the middle two.
        var sorted = times.ToArray();
        Array.Sort(sorted);
        Console.WriteLine($"  {what}: median {sorted[sorted.Length / 2]:F2} ms, worst {sorted[^1]:F2} ms, first {first:F2} ms");
    }
}
