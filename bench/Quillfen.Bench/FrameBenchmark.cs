/*
 * Times headless frames in two settings: a synthetic scene of widgets and spinning meshes, and the
 * real game in its first level. Run and RunGame each prepare a host, step it 120 frames to warm up
 * and hand it to Measure with a pointer routine. That routine moves the mouse before every frame,
 * either hovering across the screen or dragging over the heroine. RunGame measures hovering first,
 * because the drag routine leaves the mouse button down until it is released afterwards.
 */
using Quillfen.Game.UI;
using Quillfen.Game;
using System.Diagnostics;
using System.Numerics;
using Quillfen.Game.App;
using Quillfen.Game.App.Autoplay;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Bench;

/// <summary>
/// Steps a busy scene headless — about 200 UI widgets and 100 turning meshes — and reports the game-side CPU time
/// per frame (median and 99th percentile) and the bytes allocated per steady-state frame.
/// </summary>
public static class FrameBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3000;
        var host = new GameHost(new Logger(new MemoryLogSink()));
        UiSystem.Of(host);
        // The scene is registered under its name before it is loaded by that name; Build fills it
        // when the load runs.
        host.Scenes.Register("Bench", Build);
        host.Scenes.LoadSceneAsync("Bench");
        // Two simulated seconds get the load and the first-use costs out of the way before
        // measuring.
        for (var i = 0; i < 120; i++) host.Frame(1f / 60f);
        Measure(host, frames, $"frame benchmark: a busy scene, {frames} frames", HoverAcross);
        return 0;
    }

    /// <summary>The real game, booted headless on the shipped content, idling in its first level.</summary>
    public static int RunGame(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3000;
        // The game gets its own temporary data folder, so it starts without earlier saves and the
        // finally can delete everything it wrote.
        var data = Path.Combine(Path.GetTempPath(), "storyloom-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new GameHost(new Logger(new MemoryLogSink()));
            var content = Path.Combine(AppContext.BaseDirectory, "content");
            GameBoot.Configure(host, new LaunchOptions { Headless = true }, content, data);
            // Steps the game until a level reports that it is ready; if the limit is reached
            // first, the benchmark ends with 1 instead of timing a loading screen.
            if (!host.RunUntil(() => host.Scenes.FindObjectOfType<IAutoplayLevel>() is { AutoplayReady: true }, 60 * 60))
            {
                Console.Error.WriteLine("frame benchmark: the first level never became ready");
                return 1;
            }
            for (var i = 0; i < 120; i++) host.Frame(1f / 60f);
            if (host.Scenes.FindObjectOfType<CharacterAppearanceController>() is not { } heroine)
            {
                Console.Error.WriteLine("frame benchmark: the heroine is not in the first level");
                return 1;
            }
            var hers = new List<MeshRenderer>();
            heroine.GameObject.GetComponentsInChildren(hers);
            Console.WriteLine($"the heroine stands in '{heroine.GameObject.Scene.Name}' with {hers.Count} meshes");
            Measure(host, frames, $"frame benchmark: the game in its first level, {frames} frames", HoverAcross);
            // Read before the drag, so the closing line can show that the input really turned her
            // and the measured frames did that work.
            var yaw = heroine.GetComponent<CharacterRotator>()!.angleY;
            Measure(host, frames, $"frame benchmark: the player turning her by dragging, {frames} frames", DragAcrossHer);
            // DragAcrossHer only ever presses the button, so it is released here, and one more
            // frame lets the game handle the release.
            host.Input.Current.MouseButtons[0] = false;
            host.Frame(1f / 60f);
            Console.WriteLine($"  she turned from {yaw:F0} to {heroine.GetComponent<CharacterRotator>()!.angleY:F0} degrees");
            return 0;
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    // Move the pointer so hover routing has work each frame.
    private static void HoverAcross(GameHost host, int i) =>
        host.Input.Current.MousePosition = new Vector2(60 + i % 420, 100 + i * 7 % 760);

    // Touch 0 held over the room, swinging left and right, so the rotator turns her every frame.
    private static void DragAcrossHer(GameHost host, int i)
    {
        var input = host.Input.Current;
        input.MouseButtons[0] = true;
        // x swings between 150 and 390 and comes back after about 126 frames (2π / 0.05), while y
        // stays put, so the drag is purely sideways.
        input.MousePosition = new Vector2(270 + 120 * MathF.Sin(i * 0.05f), 260);
    }

    /// <summary>
    /// Runs the frames and prints median, 99th percentile and allocation. The pointer callback is
    /// called outside the stopwatch but inside the byte count, so it must not allocate if the
    /// figure is to describe the frame alone.
    /// </summary>
    private static void Measure(GameHost host, int frames, string title, Action<GameHost, int> pointer)
    {
        var times = new double[frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        for (var i = 0; i < frames; i++)
        {
            pointer(host, i);
            sw.Restart();
            host.Frame(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // Taken before sorting, counting widgets and formatting text, so the report's own
        // allocations stay out of the result.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);

        var widgets = CountWidgets(host);
        Console.WriteLine($"{title}: {widgets} widgets, {host.Rendering.MeshCount} meshes");
        Console.WriteLine($"  median frame CPU: {times[frames / 2]:F4} ms");
        // The index stays in range for any positive count: 3000 frames give 2970, and a single
        // frame gives 0.
        Console.WriteLine($"  p99 frame CPU:    {times[(int)(frames * 0.99)]:F4} ms");
        Console.WriteLine($"  allocated:        {(double)allocated / frames:F1} bytes/frame ({allocated} bytes in all)");
        Console.WriteLine($"  gen0 collections: {GC.CollectionCount(0) - gcBefore}");
    }

    private static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, 14);
        cam.AddComponent<Camera>();
        // One sphere mesh is shared by all 100 objects, so they differ only in position and spin.
        var mesh = MeshFactory.Sphere(0.3f, 16, 8);
        for (var i = 0; i < 100; i++)
        {
            var go = scene.CreateObject($"Mesh{i}");
            // Lays the objects out as a 10x10 grid centred on the origin; the integer division
            // picks the row, so i = 37 lands at (2.5, -1.5).
            go.Transform.LocalPosition = new Vector3(i % 10 - 4.5f, i / 10 - 4.5f, 0);
            go.AddComponent<MeshRenderer>().Mesh = mesh;
            // Speeds run from 30 to 129 degrees per second, so every mesh turns at its own rate
            // and has a new transform each frame.
            go.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 30 + i, 0);
        }

        var canvas = scene.CreateObject("UI").AddComponent<Canvas>();
        var list = canvas.Add(new VerticalLayout("List") { Spacing = 8f });
        list.Stretch(40, 40, 40, 40);
        // Each of the 50 rows adds a card, a label and a button, at least 150 widgets in all.
        for (var i = 0; i < 50; i++)
        {
            var row = list.Add(UiTheme.Card($"Row{i}"));
            row.SizeDelta = new Vector2(1000, 30);
            row.Add(new Label("Name", $"Row {i}") { FontSize = 24 }).Stretch();
            var b = row.Add(UiTheme.PrimaryButton("Go", "Go"));
            b.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(120, 26));
        }
    }

    private static int CountWidgets(GameHost host)
    {
        var count = 0;
        // Counts a widget and then everything below it, so each canvas's root is included in the
        // total.
        void Walk(Widget w) { count++; foreach (var c in w.Children) Walk(c); }
        foreach (var c in UiSystem.Of(host).Canvases) Walk(c.Root);
        return count;
    }
}
