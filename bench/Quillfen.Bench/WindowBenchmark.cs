using System.Diagnostics;
using Quillfen.CharacterCustomization.UI;
using Quillfen.Game;
using Quillfen.Game.App;
using Quillfen.Game.App.Autoplay;
using Quillfen.Game.Economy;
using Quillfen.Engine.Core;
using Quillfen.Engine.Raylib;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Quillfen.Bench;

/// <summary>
/// The whole frame in a real 540 x 960 window (run it under Xvfb for software GL): a bare window first, then the
/// game driven by autoplay to each busy screen and held there. Per screen: median and p99 of the whole frame, the
/// update and the drawing apart, bytes allocated per frame and draw calls, with the ratio to the bare window. The
/// window is uncapped so the figures are the frame's cost, not the 60 Hz wait. Needs a display.
/// </summary>
public static class WindowBenchmark
{
    private const int Width = 540, Height = 960;
    private static readonly List<Row> Rows = [];
    private static bool NoWorldCache, NoRetain, Capped;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
        var msaa = args.Contains("--msaa");
        // As the game does from its first moment.
        if (!args.Contains("--no-warmup")) JitWarmup.Start(typeof(GameBoot).Assembly, typeof(GameHost).Assembly, typeof(RaylibRenderer).Assembly);
        // Capped at 60 as the game ships: the frame times then include the wait, and "cores" is the idle cost.
        var capped = args.Contains("--capped");
        NoWorldCache = args.Contains("--no-world-cache");
        NoRetain = args.Contains("--no-retain");
        Capped = capped;
        var shots = Array.IndexOf(args, "--shots") is var sa and >= 0 && sa + 1 < args.Length ? args[sa + 1] : null;
        var stages = Array.IndexOf(args, "--stages") is var at and >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var k) ? k : int.MaxValue;
        Rows.Clear();
        using var window = new RaylibWindow(Width, Height, targetFps: capped ? 60 : 0, multisample: msaa);
        Console.WriteLine($"window benchmark: 4x MSAA {(msaa ? "on" : "off")}, still world cached {(NoWorldCache ? "no" : "yes")}, only changes painted {(NoRetain || msaa ? "no" : "yes")}");
        var bare = Bare(frames, rects: 0);
        Bare(frames, rects: 4);

        var data = Path.Combine(Path.GetTempPath(), "storyloom-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = Game(window, frames, data, stages, shots);
            Print(bare);
            return result;
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    private static Row Bare(int frames, int rects)
    {
        var s = new Sampler(frames);
        for (var i = 0; i < frames; i++)
        {
            s.Begin();
            RL.BeginDrawing();
            RL.ClearBackground(RlColor.White);
            for (var r = 0; r < rects; r++) RL.DrawRectangle(0, 0, Width, Height, new RlColor(200, 180, 220 - r * 20, 128));
            RL.EndDrawing();
            s.End(0, 0, rects == 0 ? 0 : 1);
        }
        var row = s.Row(rects == 0 ? "bare window, nothing drawn" : $"bare window, {rects} full-window rectangles");
        Rows.Add(row);
        return row;
    }

    private static int Game(RaylibWindow window, int frames, string data, int stages, string? shots)
    {
        var sink = new MemoryLogSink();
        var log = new Logger(sink);
        var host = new GameHost(log);
        using var renderer = new RaylibRenderer(window, log) { CacheStillWorld = !NoWorldCache };
        if (NoRetain) renderer.RetainFrame = false;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var options = new LaunchOptions { Autoplay = true };
        var boot = Stopwatch.StartNew();
        var game = GameBoot.Configure(host, options, content, data);
        host.Renderer = renderer;
        host.Window = window;
        host.Input.Source = new RaylibInput();
        var ads = host.Services.Get<LocalAdMediationSdk>();
        ads.Settings.DurationSeconds = 3600; // the bench closes the ad itself

        var script = new Script(host, renderer, frames, stages) { Window = window, Shots = shots };
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        // A stuck autoplay must not hang the run.
        while (!script.Done && clock.Elapsed.TotalMinutes < 8 && !window.ShouldClose)
        {
            var now = clock.Elapsed.TotalSeconds;
            script.Frame((float)(now - last));
            last = now;
        }
        if (!script.Done)
        {
            Console.Error.WriteLine($"window benchmark: stopped at '{script.Stage}' (node {script.Node})");
            foreach (var line in sink.Lines.TakeLast(20)) Console.Error.WriteLine($"  {line.Level}: {line.Message}");
            return 1;
        }
        GC.KeepAlive(game);
        Console.WriteLine($"boot to first level ready: {script.FirstLevelMs:F0} ms of frames in this process ({boot.Elapsed.TotalSeconds:F1} s run)");
        Console.WriteLine("the first 3 s on each screen (level switches, the wardrobe opening):");
        foreach (var (name, worst, bytes) in script.Spans)
            Console.WriteLine($"  {name,-22} worst frame {worst,6:F1} ms, {bytes / 1024.0,8:F0} KB allocated");
        return 0;
    }

    private static void Print(Row bare)
    {
        Console.WriteLine();
        Console.WriteLine($"window benchmark: {Width} x {Height}, {(Capped ? "capped at 60" : "uncapped")}; ms per frame; ratio = median / bare median");
        Console.WriteLine($"{"screen",-40} {"median",7} {"p99",7} {"update",7} {"draw",7} {"present",7} {"calls",6} {"B/frame",8} {"ratio",6} {"cores",6} {"painted",7}");
        foreach (var r in Rows)
            Console.WriteLine($"{r.Name,-40} {r.Median,7:F2} {r.P99,7:F2} {r.Update,7:F2} {r.Draw,7:F2} {r.Present,7:F2} {r.DrawCalls,6} {r.BytesPerFrame,8:F0} {r.Median / bare.Median,6:F2} {r.Cores,6:F1} {r.Painted,6:P0}");
    }

    private sealed record Row(string Name, double Median, double P99, double Update, double Draw, double Present, int DrawCalls, double BytesPerFrame, double Cores, double Painted = 1);

    /// <summary>Frame times over a held screen.</summary>
    private sealed class Sampler(int frames)
    {
        private readonly double[] _total = new double[frames], _update = new double[frames], _draw = new double[frames], _present = new double[frames];
        private readonly int[] _calls = new int[frames];
        private double _painted;
        private int _count;
        private long _start, _bytesStart;
        private TimeSpan _cpuStart;
        private readonly Stopwatch _wall = new();

        public bool Full => _count == _total.Length;

        public void Begin()
        {
            if (_count == 0)
            {
                _bytesStart = GC.GetAllocatedBytesForCurrentThread();
                _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                _wall.Restart();
            }
            _start = Stopwatch.GetTimestamp();
        }

        public void End(double draw, double present, int calls, double painted = 1)
        {
            _painted += painted;
            var total = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
            if (draw == 0 && present == 0) present = total;
            _total[_count] = total;
            _draw[_count] = draw;
            _present[_count] = present;
            _update[_count] = Math.Max(0, total - draw - present);
            _calls[_count] = calls;
            _count++;
        }

        public Row Row(string name)
        {
            var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - _bytesStart) / _count;
            // CPU of the whole process (the rasteriser's threads included) over wall time: cores kept busy.
            var cores = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalSeconds / Math.Max(1e-6, _wall.Elapsed.TotalSeconds);
            var calls = (int[])_calls.Clone();
            Array.Sort(calls);
            return new Row(name, Pct(_total, 0.5), Pct(_total, 0.99), Pct(_update, 0.5), Pct(_draw, 0.5), Pct(_present, 0.5), calls[calls.Length / 2], bytes, cores, _painted / _count);
        }

        private static double Pct(double[] xs, double p)
        {
            var s = (double[])xs.Clone();
            Array.Sort(s);
            return s[Math.Min(s.Length - 1, (int)(s.Length * p))];
        }
    }

    /// <summary>
    /// Lets autoplay move on between screens and holds it on each one: the first narrative room after the name
    /// entry, the win screen, the gem shop and a rewarded video over it, the dressing level's wardrobe, and a
    /// stand-in level.
    /// </summary>
    private sealed class Script
    {
        private readonly GameHost _host;
        private readonly RaylibRenderer _renderer;
        private readonly int _frames;
        private UiFlow? _flow;
        private readonly LocalAdMediationSdk _ads;
        private readonly Stopwatch _sinceNode = Stopwatch.StartNew();
        private readonly Stopwatch _run = Stopwatch.StartNew();
        private Sampler? _hold;
        private string _holdName = "";
        private int _stage;
        private bool _seenChangeName, _wardrobeOpen;
        // Level switches and the wardrobe's opening: the worst frame and what they allocated.
        private string? _span;
        private double _spanWorst;
        private long _spanBytes;

        public readonly List<(string Name, double Worst, long Bytes)> Spans = [];
        public double FirstLevelMs { get; private set; }
        private readonly int _stages;
        public bool Done => _stage >= _stages;
        public string Stage => Done ? "done" : Stages[_stage];
        public string? Node => _flow?.CurrentNode;

        private static readonly string[] Stages = ["narrative", "win", "shop", "ad", "dressing", "stand-in"];

        public Script(GameHost host, RaylibRenderer renderer, int frames, int stages)
        {
            _stages = Math.Min(stages, Stages.Length);
            _host = host;
            _renderer = renderer;
            _frames = frames;
            _ads = host.Services.Get<LocalAdMediationSdk>();
            OpenSpan("boot");
        }

        private AutoplayRunner? Autoplay => _host.Scenes.FindObjectOfType<AutoplayRunner>();

        private void OnNode(string node)
        {
            _sinceNode.Restart();
            if (node == "ChangeName") _seenChangeName = true;
            // Each screen's first seconds: level switches and the wardrobe's opening happen here.
            CloseSpan();
            OpenSpan($"entering {node}");
        }

        private void OpenSpan(string name)
        {
            _span = name;
            _spanWorst = 0;
            _spanBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        private void CloseSpan()
        {
            if (_span == null) return;
            Spans.Add((_span, _spanWorst, GC.GetAllocatedBytesForCurrentThread() - _spanBytes));
            _span = null;
        }

        public void Frame(float delta)
        {
            _hold?.Begin();
            var start = Stopwatch.GetTimestamp();
            _host.Frame(delta);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (_hold != null)
            {
                var f = _renderer.LastFrame;
                _hold.End(f.DrawMs, f.PresentMs, f.DrawCalls, _renderer.RetainFrame ? _renderer.DamagedShare : 1);
                if (_hold.Full) EndHold();
                return;
            }
            if (_span != null)
            {
                _spanWorst = Math.Max(_spanWorst, ms);
                if (_sinceNode.Elapsed.TotalSeconds > 3) CloseSpan();
            }
            if (Done) return;
            if (_flow == null)
            {
                // The main scene registers the flow once it has loaded.
                _flow = _host.Services.TryGet<UiFlow>();
                if (_flow == null) return;
                _flow.NodeEntered += OnNode;
            }
            var node = _flow.CurrentNode;
            switch (Stages[_stage])
            {
                case "narrative" when node == "Game" && _seenChangeName:
                    if (Settle(2.5)) { FirstLevelMs = _run.Elapsed.TotalMilliseconds; StartHold("narrative room with the cast"); }
                    break;
                case "win" when node == "Win":
                    if (Settle(1.5)) StartHold("win screen with the wheel");
                    break;
                case "shop" when node == "Win":
                    if (!_flow.IsPopupVisible(RemoveAdsPopupManagerSO.PremiumCurrencyPopupName))
                    {
                        _flow.ShowPopup(RemoveAdsPopupManagerSO.PremiumCurrencyPopupName);
                        _sinceNode.Restart();
                    }
                    else if (Settle(1.0)) StartHold("gem shop over the win screen");
                    break;
                case "ad" when node == "Win":
                    if (_ads.Current == null)
                    {
                        _ads.ShowRewardedVideo("WindowBenchmark");
                        _sinceNode.Restart();
                    }
                    else if (Settle(1.0)) StartHold("rewarded video (ad overlay)");
                    break;
                case "dressing" when node == "Dressing":
                    // Autoplay talks through the opening lines; the hold starts once the cards are up.
                    if (!_wardrobeOpen)
                    {
                        if (_sinceNode.Elapsed.TotalSeconds < 0.5 || !_host.Scenes.FindObjectsOfType<OutfitCategoryContainerView>().Exists(v => v.IsShown)) break;
                        _wardrobeOpen = true;
                        CloseSpan();
                        OpenSpan("opening the wardrobe");
                        _sinceNode.Restart();
                    }
                    if (Settle(3.0)) StartHold("dressing with the card grid");
                    break;
                case "stand-in" when node == "LockPicking":
                    if (Settle(2.0)) StartHold("stand-in level with her on screen");
                    break;
            }
        }

        /// <summary>Stops autoplay on the screen to hold, and says when it has been on screen long enough.</summary>
        private bool Settle(double seconds)
        {
            Autoplay!.Enabled = false;
            return _sinceNode.Elapsed.TotalSeconds > seconds;
        }

        private void StartHold(string name)
        {
            _holdName = name;
            _hold = new Sampler(_frames);
        }

        public RaylibWindow? Window { get; init; }
        /// <summary>A folder for a picture of each held screen, to compare looks before and after a change.</summary>
        public string? Shots { get; init; }

        private void EndHold()
        {
            Rows.Add(_hold!.Row(_holdName));
            if (Shots != null) Window?.SaveScreenshot(Path.Combine(Shots, Stages[_stage] + ".png"));
            _hold = null;
            switch (Stages[_stage])
            {
                case "shop": _flow!.HidePopup(RemoveAdsPopupManagerSO.PremiumCurrencyPopupName); break;
                case "ad": _ads.Close(); break;
            }
            _stage++;
            _sinceNode.Restart();
            // The shop and the ad are held on the win screen, so autoplay waits until both are done there.
            if (Stage is not ("shop" or "ad")) Autoplay!.Enabled = true;
        }
    }
}
