using System.Numerics;

namespace Quillfen.Engine.Input;

/// <summary>
/// Device input from a script, for tests and autoplay. Each queued step changes the held state on one frame, in
/// the order queued; what is held stays held until a later step changes it. With nothing queued the state holds.
/// Typed characters and the wheel last for the frame of their step only.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputState _held = new();
    private readonly Queue<Action<InputState>?> _steps = new();

    /// <summary>Frames of script not yet played.</summary>
    public int Pending => _steps.Count;

    public bool IsIdle => _steps.Count == 0;

    /// <summary>Queues one frame that applies <paramref name="change"/> to the held state.</summary>
    public ScriptedInput Step(Action<InputState> change)
    {
        _steps.Enqueue(change);
        return this;
    }

    /// <summary>Queues frames that change nothing.</summary>
    public ScriptedInput Wait(int frames)
    {
        for (var i = 0; i < frames; i++) _steps.Enqueue(null);
        return this;
    }

    public ScriptedInput KeyDown(Key key) => Step(s => s.Keys[(int)key] = true);
    public ScriptedInput KeyUp(Key key) => Step(s => s.Keys[(int)key] = false);

    /// <summary>Down for one frame, up on the next.</summary>
    public ScriptedInput Press(Key key) => KeyDown(key).KeyUp(key);

    /// <summary>A key pressed and released between two frames: the press reaches the game all the same.</summary>
    public ScriptedInput QuickPress(Key key) => Step(s => s.PressedKeys.Add(key));

    /// <summary>A click pressed and released between two frames, at <paramref name="position"/>.</summary>
    public ScriptedInput QuickClick(Vector2 position, int button = 0) => Step(s =>
    {
        s.MousePosition = position;
        s.QuickClicks[button]++;
    });

    /// <summary>Types <paramref name="text"/> in one frame.</summary>
    public ScriptedInput Type(string text) => Step(s => s.TypedChars.AddRange(text));

    public ScriptedInput Wheel(float delta) => Step(s => s.WheelDelta = delta);

    public ScriptedInput MoveMouse(Vector2 position) => Step(s => s.MousePosition = position);

    public ScriptedInput MouseDown(Vector2 position, int button = 0) => Step(s =>
    {
        s.MousePosition = position;
        s.MouseButtons[button] = true;
    });

    public ScriptedInput MouseUp(int button = 0) => Step(s => s.MouseButtons[button] = false);

    /// <summary>Down at <paramref name="position"/> for one frame, released on the next: a tap or a click.</summary>
    public ScriptedInput Tap(Vector2 position) => MouseDown(position).MouseUp();

    /// <summary>Presses at <paramref name="from"/>, moves in even steps to <paramref name="to"/> over
    /// <paramref name="moveFrames"/> frames, then releases there.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int moveFrames)
    {
        MouseDown(from);
        for (var i = 1; i <= moveFrames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / moveFrames);
            MoveMouse(p);
        }
        return MouseUp();
    }

    public ScriptedInput SetScreenSize(Vector2 size) => Step(s => s.ScreenSize = size);

    public void Poll(InputState into)
    {
        _held.WheelDelta = 0;
        _held.TypedChars.Clear();
        _held.PressedKeys.Clear();
        Array.Clear(_held.QuickClicks);
        if (_steps.Count > 0) _steps.Dequeue()?.Invoke(_held);
        _held.CopyTo(into);
    }
}
