using System.Numerics;
using Quillfen.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillfen.Engine.Raylib;

/// <summary>Reads the keyboard and mouse from the window each frame.</summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly X11RawClicks? _rawClicks = X11RawClicks.TryOpen();
    private bool _leftWasDown;



    // The engine's key numbers are the window library's, so a key is polled by its own value.
    private static readonly int[] AllKeys = [.. Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k)];

    public void Poll(InputState into)
    {
        into.MousePosition = RL.GetMousePosition();
        into.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        // The window samples its buttons once a frame, so a click pressed and released in between leaves the button
        // up; the X server's raw events still carried it. Only clicks inside the window count.
        if (_rawClicks?.Drain() is var (presses, _) && presses > 0 && !into.MouseButtons[0] && !_leftWasDown && InsideWindow(into.MousePosition))
            into.QuickClicks[0] += presses;
        _leftWasDown = into.MouseButtons[0];
        into.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        into.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        into.WheelDelta += RL.GetMouseWheelMove();
        foreach (var k in AllKeys) into.Keys[k] = RL.IsKeyDown((KeyboardKey)k);
        // Every press is queued by the window, so a key tapped between two frames is not lost.
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) into.PressedKeys.Add((Key)k);
        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x10000)
            {
                into.TypedChars.Add((char)cp);
                continue;
            }
            cp -= 0x10000;
            into.TypedChars.Add((char)(0xD800 + (cp >> 10)));
            into.TypedChars.Add((char)(0xDC00 + (cp & 0x3FF)));
        }
        into.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    private static bool InsideWindow(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < RL.GetScreenWidth() && p.Y < RL.GetScreenHeight();

    public void Dispose() => _rawClicks?.Dispose();
}
