using System.Numerics;
using System.Runtime.InteropServices;
using Quillfen.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillfen.Engine.Raylib;

/// <summary>The window could not be opened: no display server, or no usable OpenGL 3.3.</summary>
public sealed class NoDisplayException(string detail)
    : Exception($"No display: run with --headless or under a display server ({detail})");

/// <summary>The desktop window. Opening it creates the GL context, so make it before the renderer.</summary>
public sealed class RaylibWindow : IWindow, IDisposable
{
    public const string DefaultTitle = "Storyloom";
    private bool _open;

    /// <param name="multisample">Ask for 4x MSAA. Off by default: under software GL it cost about 40% of the frame and smoothed no edge we could see.</param>
    public RaylibWindow(int width = 540, int height = 960, string title = DefaultTitle, int targetFps = 60, bool multisample = false)
    {
        // Held open until raylib has its own connection: see OpenLinuxDisplay.
        nint probe = OperatingSystem.IsLinux() ? OpenLinuxDisplay() : 0;
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
            if (multisample) flags |= ConfigFlags.Msaa4xHint;
            Multisampled = multisample;
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, title);
        }
        finally
        {
            CloseLinuxDisplay(probe);
        }
        if (!RL.IsWindowReady())
            throw new NoDisplayException("the window or its OpenGL 3.3 context could not be created");
        _open = true;
        // Esc is the game's "back", never "quit".
        RL.SetExitKey(KeyboardKey.Null);
        TargetFps = targetFps;
    }

    /// <summary>Frames a second the loop is held to; 0 runs as fast as frames come.</summary>
    public int TargetFps
    {
        get;
        set
        {
            field = Math.Max(0, value);
            RL.SetTargetFPS(field);
        }
    }

    public Vector2 Size => new(RL.GetScreenWidth(), RL.GetScreenHeight());
    public bool ShouldClose => RL.WindowShouldClose();
    /// <summary>Asked for 4x MSAA.</summary>
    public bool Multisampled { get; }

    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

    /// <summary>Seconds the last frame took, for the host's clock.</summary>
    public float FrameTime => RL.GetFrameTime();

    /// <summary>Set by the renderer so a capture asked for mid-frame waits for the finished picture.</summary>
    internal RaylibRenderer? Renderer { get; set; }

    /// <summary>Borderless full-screen on the current monitor: no video mode switch, so it behaves the same on X11 and elsewhere.</summary>
    public void ToggleFullscreen() => RL.ToggleBorderlessWindowed();

    public bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        if (Renderer is { InFrame: true } r)
        {
            r.CaptureAtEndOfFrame(full);
            return true;
        }
        // Between frames, read what the last frame left in the back buffer. Drivers that copy on swap (Mesa,
        // most desktop GL) keep it intact; a capture asked for mid-frame above waits for the finished picture.
        return Capture(full);
    }

    /// <summary>Reads the screen and writes it as PNG now.</summary>
    internal static unsafe bool Capture(string fullPath)
    {
        var image = RL.LoadImageFromScreen();
        if (image.Data == null) return false;
        try
        {
            return RL.ExportImage(image, fullPath);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static nint _closeDisplay;

    /// <summary>
    /// Raylib crashes rather than failing when the X server cannot be reached, so ask X11 first ourselves.
    /// The connection is returned open and closed only once the window is up: an X server with no other client
    /// (Xvfb, CI) resets when its last client leaves, and a window opened during that reset fails to connect,
    /// which raylib answers with a segfault. Xlib stays loaded; the window loads it again anyway.
    /// </summary>
    private static unsafe nint OpenLinuxDisplay()
    {
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new NoDisplayException("neither DISPLAY nor WAYLAND_DISPLAY is set");
            return 0;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return 0; // no Xlib to ask; let the window try
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return 0;
        var display = ((delegate* unmanaged<byte*, nint>)open)(null);
        if (display == 0) throw new NoDisplayException($"cannot open X display '{x11}'");
        _closeDisplay = close;
        return display;
    }

    private static unsafe void CloseLinuxDisplay(nint display)
    {
        if (display != 0 && _closeDisplay != 0) ((delegate* unmanaged<nint, int>)_closeDisplay)(display);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.CloseWindow();
    }
}
