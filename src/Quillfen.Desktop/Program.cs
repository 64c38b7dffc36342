using Quillfen.Engine.UI;
using Quillfen.Game;
using System.Diagnostics;
using Quillfen.Game.App;
using Quillfen.Engine.Core;
using Quillfen.Engine.Diagnostics;
using Quillfen.Engine.Input;
using Quillfen.Engine.Raylib;
using Quillfen.Engine.Storage;
using static Quillfen.Engine.Core.Tasks;

namespace Quillfen.Desktop;

public static class Program
{
    private const int DefaultHeadlessFrames = 600;
    /// <summary>Exit code for broken content, headless or windowed.</summary>
    public const int ContentErrorCode = 4;
    // An hour of simulated play: far more than the campaign needs, so a stuck level fails instead of hanging.
    private const int AutoplayFrameBudget = 60 * 60 * 60;

    public static int Main(string[] args)
    {
        JitWarmup.Start(typeof(GameBoot).Assembly, typeof(GameHost).Assembly, typeof(RaylibRenderer).Assembly);
        var (options, error) = LaunchOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"Storyloom: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(LaunchOptions.HelpText);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.HelpText);
            return 0;
        }
        var bootPhase = options.Headless || options.ValidateContent ? null : BootPhase.Begin();

        AppDataPaths.AppFolderName = GameInfo.AppFolderName;
        if (options.DataDir != null) AppDataPaths.Override = Path.GetFullPath(options.DataDir);
        using var fileLog = OpenLogFile();
        // Everything goes to the log file; the console shows what someone must act on, unless asked for more
        // (a tester's autoplay run, --verbose) or there is no log file to read instead.
        ILogSink console = options.Verbose || options.Autoplay || fileLog is null ? new ConsoleLogSink() : new ActionableConsoleSink(new ConsoleLogSink());
        var log = fileLog is null ? new Logger(console) : new Logger(console, fileLog);
        if (AppDataPaths.Problem is { } dataProblem) log.Warning($"Storage: {dataProblem}");
        var contentRoot = Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (!Directory.Exists(contentRoot))
        {
            Console.Error.WriteLine($"Storyloom: the content folder '{contentRoot}' does not exist");
            return 2;
        }

        if (options.ValidateContent) return Validate(contentRoot, log);

        var host = new GameHost(log);
        try
        {
            if (bootPhase is null) return RunHeadless(GameBoot.Configure(host, options, contentRoot, AppDataPaths.Root));
            // None of this needs the window, so it all runs while the window opens: the fonts rasterise, the audio
            // device opens, and the game is wired and plays its first frames undrawn.
            var fonts = Task.Run(FontRasters.Start);
            var audio = Task.Run(() => new RaylibAudio(log));
            var boot = Task.Run(() =>
            {
                var game = GameBoot.Configure(host, options, contentRoot, AppDataPaths.Root);
                bootPhase.Watch(game);
                // The main scene sets the volume as it starts, so the device must be the game's by then.
                host.Audio = Await(audio);
                bootPhase.PlayAhead(host);
                return game;
            });
            return RunWindowed(host, options, boot, fonts, audio, bootPhase, log);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"Storyloom: {e.Message}");
            return 3;
        }
        catch (Engine.Assets.ContentException e)
        {
            log.Error(e.Message);
            return ContentErrorCode;
        }
    }

    private static int Validate(string contentRoot, Logger log)
    {
        var errors = ContentValidator.Validate(contentRoot, log);
        if (errors.Count == 0)
        {
            Console.WriteLine($"Content is valid: {contentRoot}");
            return 0;
        }
        // Each problem is in the log above, once.
        Console.Error.WriteLine($"Content has {errors.Count} problem(s)");
        return 1;
    }

    private static FileLogSink? OpenLogFile()
    {
        try { return new FileLogSink(Path.Combine(AppDataPaths.Root, "storyloom.log")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Storyloom: no log file ({e.Message}); logging to the console only");
            return null;
        }
    }

    private static int RunHeadless(GameContext game)
    {
        var options = game.Options;
        var frames = options.Frames > 0 ? options.Frames : options.Autoplay ? AutoplayFrameBudget : DefaultHeadlessFrames;
        var ran = 0;
        while (ran < frames && !(options.Autoplay && game.AutoplayFinished))
        {
            game.Host.Frame(1f / 60f, render: false);
            ran++;
            if (game.Host.ContentError is { } broken)
            {
                game.Host.Log.Error($"Content error, stopping after {ran} frames: {broken.Message}");
                return ContentErrorCode;
            }
        }
        game.Host.Log.Log($"Headless run finished after {ran} frames");
        if (options.Autoplay && !game.AutoplayFinished)
        {
            game.Host.Log.Error("Autoplay did not reach the story end");
            return 1;
        }
        return 0;
    }

    private static int RunWindowed(GameHost host, LaunchOptions options, Task<GameContext> booting, Task<FontRasters> fonts, Task<RaylibAudio> opening,
        BootPhase bootPhase, Logger log)
    {
        using var window = options.WindowSize is var (width, height)
            ? new RaylibWindow(width, height, targetFps: BootPhase.BootFps, multisample: options.Msaa)
            : new RaylibWindow(targetFps: BootPhase.BootFps, multisample: options.Msaa);
        using var renderer = new RaylibRenderer(window, log, Await(fonts));
        using var audio = Await(opening);
        using var input = new RaylibInput();
        // The worker hands the game over at the end of the frame it is playing; from then on it is this thread's.
        bootPhase.WindowIsUp();
        GameContext? game = null;
        Engine.Assets.ContentException? broken = null;
        try { game = Await(booting); }
        catch (Engine.Assets.ContentException e) { broken = e; }
        host.Window = window;
        host.Renderer = renderer;
        host.Input.Source = input;
        if ((broken ?? host.ContentError) is { } error)
        {
            log.Error(game == null ? error.Message : $"Content error, stopping the game: {error.Message}");
            return ShowContentError(window, host, options, bootPhase, error, log);
        }
        FrameTimeOverlay.Install(host, options.ShowFps);
        var boot = options.BootReport ? new BootReport(bootPhase) : null;

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frame = 0;
        while (!window.ShouldClose)
        {
            var now = clock.Elapsed.TotalSeconds;
            host.Frame((float)(now - last));
            last = now;
            frame++;
            if (host.ContentError is { } stopped)
            {
                log.Error($"Content error, stopping the game: {stopped.Message}");
                return ShowContentError(window, host, options, bootPhase, stopped, log, frame);
            }
            if (boot != null && boot.Frame()) break;
            if (bootPhase.FirstLevelUp || now > BootPhase.LongestSeconds) bootPhase.End(window);
            if (host.Input.GetKeyDown(Key.F11)) window.ToggleFullscreen();
            if (options.FramesFromNode is { } node)
            {
                // Until the screens reach the node, no frame counts towards --frames.
                if (host.Services.TryGet<UiFlow>()?.CurrentNode == node) options = options with { FramesFromNode = null };
                frame = 0;
            }
            if (options.Frames > 0 && frame >= options.Frames) return Screenshot(window, options, log) ? 0 : 1;
        }
        return 0;
    }

    /// <summary>
    /// The game cannot go on: shows what is broken until a key is pressed or the window closes (or --frames runs
    /// out), then exits with the content-error code.
    /// </summary>
    private static int ShowContentError(RaylibWindow window, GameHost host, LaunchOptions options, BootPhase bootPhase,
        Engine.Assets.ContentException error, Logger log, int frame = 0)
    {
        bootPhase.End(window);
        while (!window.ShouldClose)
        {
            host.Input.BeginFrame();
            ContentErrorScreen.Draw(host.Renderer, error);
            frame++;
            if (AnyKeyDown(host.Input)) break;
            if (options.Frames > 0 && frame >= options.Frames)
            {
                Screenshot(window, options, log);
                break;
            }
        }
        return ContentErrorCode;
    }

    private static bool AnyKeyDown(InputSystem input)
    {
        foreach (Key key in Enum.GetValues<Key>())
            if (key != Key.None && input.GetKeyDown(key)) return true;
        return input.GetMouseButtonDown(0);
    }

    private static bool Screenshot(RaylibWindow window, LaunchOptions options, Logger log)
    {
        if (options.ScreenshotPath == null) return true;
        var path = Path.GetFullPath(options.ScreenshotPath);
        if (!window.SaveScreenshot(path))
        {
            log.Error($"Screenshot could not be written to {path}");
            return false;
        }
        log.Log($"Screenshot saved to {path}");
        return true;
    }
}
