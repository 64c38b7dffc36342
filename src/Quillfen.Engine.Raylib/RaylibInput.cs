using System.Numerics;
using Quillfen.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillfen.Engine.Raylib;

/// <summary>Reads the keyboard and mouse from the window each frame.</summary>
public sealed class RaylibInput : IInputSource
{


    // The engine's key numbers are the window library's, so a key is polled by its own value.
    private static readonly int[] AllKeys = [.. Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k)];

    public void Poll(InputState into)
    {
        into.MousePosition = RL.GetMousePosition();
        into.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        // The window library samples its buttons once a frame and queues no button presses, so it cannot fill
        // QuickClicks; a backend that sees button events (a press and release between two frames) adds them there.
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
}
