/*
 * Runs a game host without a window and turns pointer and key actions into input state followed by
 * frames. Points are given in canvas units and converted to screen pixels by the UI system's
 * scaler. The helpers set the state first and then run a frame, because the UI reacts to input
 * only while a frame runs.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.UI;

/// <summary>A headless host with a UI system and a pointer driven in canvas units.</summary>
internal sealed class UiHarness
{
    public const float Dt = 1f / 60f;

    public UiHarness(Vector2? screen = null)
    {
        Host = new GameHost(new Logger(Sink));
        Ui = new UiSystem(Host);
        Host.AddSystem(Ui);
        // Without an argument the input state keeps its own default size.
        if (screen is { } s) Host.Input.Current.ScreenSize = s;
    }

    public MemoryLogSink Sink { get; } = new();
    public GameHost Host { get; }
    public UiSystem Ui { get; }
    public InputState Input => Host.Input.Current;

    public Canvas AddCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = Host.CreateObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++) Host.Frame(Dt);
    }

    public void MoveTo(Vector2 canvasPoint)
    {
        Input.MousePosition = Ui.Scaler.CanvasToScreen(canvasPoint);
        Frame();
    }

    public void Press(Vector2 canvasPoint)
    {
        // The button stays down after this call until Release, so moves in between act as a drag.
        Input.MousePosition = Ui.Scaler.CanvasToScreen(canvasPoint);
        Input.MouseButtons[0] = true;
        Frame();
    }

    public void Release(Vector2? canvasPoint = null)
    {
        // Without a point the pointer is let go wherever it was last.
        if (canvasPoint is { } p) Input.MousePosition = Ui.Scaler.CanvasToScreen(p);
        Input.MouseButtons[0] = false;
        Frame();
    }

    public void Tap(Vector2 canvasPoint)
    {
        // Down and up need a frame each; set within one frame, the press would never be seen.
        Press(canvasPoint);
        Release();
    }

    public void Tap(Widget w) => Tap(w.VisualRect.Center);

    public void Key(Key key)
    {
        // Held for one frame and up for the next, so the same key can be pressed again afterwards.
        Input.Keys[(int)key] = true;
        Frame();
        Input.Keys[(int)key] = false;
        Frame();
    }

    public void Type(string text)
    {
        Input.TypedChars.AddRange(text);
        Frame();
    }

    /// <summary>A fixed-size widget centred at a canvas point.</summary>
    public static T At<T>(T w, float x, float y, float size = 100f) where T : Widget
    {
        // A zero anchor counts x and y from the parent's top left corner, and the middle pivot
        // puts the widget's centre there. At (200, 200) with size 100 it covers 150..250.
        w.Place(Vector2.Zero, new Vector2(x, y), new Vector2(size, size), new Vector2(0.5f));
        return w;
    }
}
