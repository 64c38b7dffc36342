using System.Numerics;

namespace Quillfen.Engine.Input;

/// <summary>Key codes; the numbers follow the common desktop convention (letters and digits are their ASCII codes).</summary>
public enum Key
{
    None = 0, Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>One frame of raw device state, filled by the platform backend (or a test script).</summary>
public sealed class InputState
{
    public const int KeyCount = 512;
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public float WheelDelta;
    public readonly bool[] Keys = new bool[KeyCount];
    /// <summary>Characters typed this frame, in order (text entry).</summary>
    public readonly List<char> TypedChars = new(16);
    /// <summary>
    /// Keys pressed since the last frame, in order, even if already released again: a tap quicker than a frame is
    /// still a press.
    /// </summary>
    public readonly List<Key> PressedKeys = new(8);
    /// <summary>Presses of each mouse button begun and ended between two frames (a fast click or a touchpad tap).</summary>
    public readonly int[] QuickClicks = new int[3];
    public Vector2 ScreenSize = new(540, 960);

    public void CopyTo(InputState other)
    {
        other.MousePosition = MousePosition;
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        other.WheelDelta = WheelDelta;
        Array.Copy(Keys, other.Keys, KeyCount);
        other.TypedChars.Clear();
        other.TypedChars.AddRange(TypedChars);
        other.PressedKeys.Clear();
        other.PressedKeys.AddRange(PressedKeys);
        Array.Copy(QuickClicks, other.QuickClicks, QuickClicks.Length);
        other.ScreenSize = ScreenSize;
    }
}

/// <summary>Where device state comes from each frame.</summary>
public interface IInputSource
{
    void Poll(InputState into);
}

/// <summary>
/// Keyboard and pointer for the game. The mouse doubles as touch 0, so touch-driven mini-games work on a desktop.
/// Positions are window pixels with y down.
/// </summary>
public sealed class InputSystem
{
    private readonly InputState _device = new();
    private readonly InputState _now = new();
    private readonly InputState _prev = new();
    private Vector2 _touchDelta;
    private TouchPhase _phase = TouchPhase.Ended;
    private bool _touching;
    private readonly int[] _pendingClicks = new int[3];

    public IInputSource? Source { get; set; }

    /// <summary>
    /// The device state, held like a real device: the source polls into it, and tests may write it directly.
    /// Each frame reads a copy taken at its start, so what a frame saw stays readable after it, and edges
    /// (key down, touch began) are against the frame before.
    /// </summary>
    public InputState Current => _device;

    public Vector2 MousePosition => _now.MousePosition;
    public Vector2 MouseDelta => _now.MousePosition - _prev.MousePosition;
    public float WheelDelta => _now.WheelDelta;
    public Vector2 ScreenSize => _now.ScreenSize;
    public IReadOnlyList<char> TypedChars => _now.TypedChars;

    public bool GetKey(Key key) => IsDown(_now, key);
    public bool GetKeyDown(Key key) => IsDown(_now, key) && !IsDown(_prev, key);
    public bool GetKeyUp(Key key) => !IsDown(_now, key) && IsDown(_prev, key);

    public bool GetMouseButton(int button) => _now.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => _now.MouseButtons[button] && !_prev.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => !_now.MouseButtons[button] && _prev.MouseButtons[button];

    /// <summary>True while any key is held: a player at the keyboard is as present as one touching the screen.</summary>
    public bool AnyKey => Array.IndexOf(_now.Keys, true) >= 0;

    /// <summary>Either Space or Enter went down this frame: the game's "continue".</summary>
    public bool ContinuePressed => GetKeyDown(Key.Space) || GetKeyDown(Key.Enter) || GetKeyDown(Key.KeypadEnter);

    /// <summary>The digit 0-9 pressed this frame on the top row or keypad, or -1.</summary>
    public int DigitPressed()
    {
        for (var i = 0; i <= 9; i++)
            if (GetKeyDown(Key.D0 + i) || GetKeyDown(Key.Keypad0 + i)) return i;
        return -1;
    }

    /// <summary>1 while the left button is held or on the frame it is released, else 0.</summary>
    public int TouchCount => _touching || _phase == TouchPhase.Ended && GetMouseButtonUp(0) ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return new Touch(0, _phase, _now.MousePosition, _touchDelta);
    }

    /// <summary>Moves to the next frame's device state.</summary>
    public void BeginFrame()
    {
        _now.CopyTo(_prev);
        Source?.Poll(_device);
        _device.CopyTo(_now);
        // Typed characters, the wheel and quick presses are events, not held state: each reaches one frame.
        _device.TypedChars.Clear();
        _device.PressedKeys.Clear();
        Array.Clear(_device.QuickClicks);
        _device.WheelDelta = 0;
        StretchQuickPresses();
        UpdateTouch();
    }

    // A key pressed and released between two frames is shown as held for this frame; the next frame's copy of the
    // device releases it, so everything that reads edges (hotkeys, the continue key) sees it exactly once.
    private void StretchQuickPresses()
    {
        foreach (var key in _now.PressedKeys)
        {
            var k = (int)key;
            if ((uint)k < InputState.KeyCount && !_prev.Keys[k]) _now.Keys[k] = true;
        }
        // A click over before the frame began is shown held for one frame and released on the next, the same way;
        // a second one waits for the frame after that, so each is seen going down and up.
        for (var b = 0; b < _pendingClicks.Length; b++)
        {
            _pendingClicks[b] += _now.QuickClicks[b];
            if (_pendingClicks[b] == 0 || _now.MouseButtons[b] || _prev.MouseButtons[b]) continue;
            _pendingClicks[b]--;
            _now.MouseButtons[b] = true;
        }
    }

    private void UpdateTouch()
    {
        var down = _now.MouseButtons[0];
        var was = _prev.MouseButtons[0];
        _touchDelta = down && was ? _now.MousePosition - _prev.MousePosition : Vector2.Zero;
        if (down && !was) _phase = TouchPhase.Began;
        else if (down) _phase = _touchDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        else _phase = TouchPhase.Ended;
        _touching = down;
    }

    private static bool IsDown(InputState s, Key key) => (uint)key < InputState.KeyCount && s.Keys[(int)key];
}
