/*
 * Checks how raw device state becomes per-frame input: touches, key and text events, deltas and
 * clicks. State reaches the InputSystem in two ways, by writing to its Current state or by queuing
 * steps in a ScriptedInput set as its Source, and Feeder lets one test body run over both. In
 * either case the state must be in place before the game steps, as the step turns it into what
 * Input reports. The last tests follow presses shorter than a frame through to the buttons of a
 * canvas.
 */
using System.Numerics;
using Quillfen.Engine.Input;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so held keys and scripts don't
    /// leak from one case to the next.
    /// </summary>
    private readonly TestGame _game = new();
    private InputSystem Input => _game.Host.Input;

    /// <summary>One frame of device state, fed either by writing the input's current state or by a script.</summary>
    private readonly record struct Pointer(bool Down, float X, float Y);

    /// <summary>Feeds each frame's device state one way or the other, stepping a frame after each.</summary>
    private sealed class Feeder
    {
        private readonly TestGame _game;
        /// <summary>
        /// Null means that the live state is written directly; otherwise this is the script that
        /// feeds the game.
        /// </summary>
        private readonly ScriptedInput? _script;

        public Feeder(TestGame game, bool scripted)
        {
            _game = game;
            if (!scripted) return;
            _script = new ScriptedInput();
            game.Host.Input.Source = _script;
        }

        public void Frame(Action<InputState> change)
        {
            // A scripted change is only queued here and applied when the frame below takes it,
            // whereas the direct one is applied at once. Both end up in the same frame. Changes
            // are edits to lasting state, so a key set in one frame stays down through later
            // frames that change nothing.
            if (_script != null) _script.Step(change);
            else change(_game.Host.Input.Current);
            _game.Step();
        }
    }

    public static TheoryData<bool> BothFeeds() => new() { false, true };

    [Theory]
    [MemberData(nameof(BothFeeds))]
    public void MouseButtonZero_IsTouchZero_WithPhasesAndDeltas(bool scripted)
    {
        var feed = new Feeder(_game, scripted);
        // The button goes down in the second frame and up in the sixth. The touch outlives the
        // button by one frame to report Ended, so the count drops to 0 only in the seventh. Began
        // has no delta even though the pointer came from (0, 0) to (10, 10), because movement
        // before the press isn't part of the touch.
        Pointer[] frames = [new(false, 0, 0), new(true, 10, 10), new(true, 10, 10), new(true, 15, 12), new(true, 15, 12), new(false, 15, 12), new(false, 15, 12)];
        (int Count, TouchPhase Phase, Vector2 Delta)[] expected =
        [
            (0, default, default),
            (1, TouchPhase.Began, Vector2.Zero),
            (1, TouchPhase.Stationary, Vector2.Zero),
            (1, TouchPhase.Moved, new(5, 2)),
            (1, TouchPhase.Stationary, Vector2.Zero),
            (1, TouchPhase.Ended, Vector2.Zero),
            (0, default, default),
        ];

        for (var i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            feed.Frame(s => { s.MouseButtons[0] = f.Down; s.MousePosition = new(f.X, f.Y); });
            Assert.Equal(expected[i].Count, Input.TouchCount);
            if (expected[i].Count == 0)
            {
                // With no touch, an index of 0 is out of range and must throw rather than return
                // an empty touch.
                Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
                continue;
            }
            var touch = Input.GetTouch(0);
            Assert.Equal(0, touch.FingerId);
            Assert.Equal(expected[i].Phase, touch.Phase);
            Assert.Equal(expected[i].Delta, touch.DeltaPosition);
            Assert.Equal(new Vector2(f.X, f.Y), touch.Position);
        }
    }

    [Theory]
    [MemberData(nameof(BothFeeds))]
    public void KeyDown_FiresOnlyOnTheFirstFrameHeld_AndKeyUpOnRelease(bool scripted)
    {
        var feed = new Feeder(_game, scripted);
        var seen = new List<string>();
        var reader = _game.CreateRecorded("reader");
        // Read inside an object's update, as game code would do, and joined into one string so
        // that a frame's three answers are compared together.
        reader.OnUpdate = () => seen.Add($"{Input.GetKeyDown(Key.A)}/{Input.GetKey(Key.A)}/{Input.GetKeyUp(Key.A)}");
        // A warm-up frame whose reading is thrown away, so the list holds exactly one entry for
        // each of the six frames fed below.
        _game.Step();
        seen.Clear();

        feed.Frame(s => s.Keys[(int)Key.A] = true);
        feed.Frame(_ => { });
        feed.Frame(_ => { });
        feed.Frame(s => s.Keys[(int)Key.A] = false);
        feed.Frame(_ => { });
        feed.Frame(s => s.Keys[(int)Key.A] = true);

        Assert.Equal(["True/True/False", "False/True/False", "False/True/False", "False/False/True", "False/False/False", "True/True/False"], seen);
    }

    [Theory]
    [InlineData(Key.D0, 0)]
    [InlineData(Key.D7, 7)]
    [InlineData(Key.D9, 9)]
    [InlineData(Key.Keypad0, 0)]
    [InlineData(Key.Keypad3, 3)]
    [InlineData(Key.Keypad9, 9)]
    [InlineData(Key.A, -1)]
    [InlineData(Key.F1, -1)]
    [InlineData(Key.None, -1)]
    public void DigitPressed_ReadsTopRowAndKeypad_OnTheFirstFrameOnly(Key key, int digit)
    {
        // The key is never released, so the -1 in the second frame shows that the method reports
        // the moment of pressing and not the holding.
        Input.Current.Keys[(int)key] = true;
        _game.Step();
        Assert.Equal(digit, Input.DigitPressed());
        _game.Step();
        Assert.Equal(-1, Input.DigitPressed());
    }

    [Theory]
    [InlineData(Key.Space, true)]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.KeypadEnter, true)]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.C, false)]
    public void ContinuePressed_IsSpaceOrEnter_OnTheFirstFrameOnly(Key key, bool continues)
    {
        var script = new ScriptedInput();
        Input.Source = script;
        // Queues down, a pause of one frame, then up. Only two frames are run, so the key is still
        // held at the end, and ContinuePressed must have dropped for a reason other than a
        // release.
        script.KeyDown(key).Wait(1).KeyUp(key);

        _game.Step();
        Assert.Equal(continues, Input.ContinuePressed);
        _game.Step();
        Assert.False(Input.ContinuePressed);
        Assert.True(Input.GetKey(key));
    }

    [Theory]
    [MemberData(nameof(BothFeeds))]
    public void TypedCharsAndWheel_LastOneFrame(bool scripted)
    {
        var feed = new Feeder(_game, scripted);
        feed.Frame(s => { s.TypedChars.AddRange("hi!"); s.WheelDelta = 2f; });
        Assert.Equal("hi!", new string([.. Input.TypedChars]));
        Assert.Equal(2f, Input.WheelDelta);

        // This frame changes nothing, so text and wheel must be emptied by the input itself;
        // unlike keys, they don't last until someone resets them.
        feed.Frame(_ => { });
        Assert.Empty(Input.TypedChars);
        Assert.Equal(0f, Input.WheelDelta);
    }

    [Fact]
    public void Script_PlaysOneStepPerFrame_AndHoldsWhenDone()
    {
        var script = new ScriptedInput();
        Input.Source = script;
        script.Press(Key.Enter).Tap(new(100, 200)).Drag(new(0, 0), new(30, 60), moveFrames: 3).Type("ok");
        // Press and Tap take 2 steps each (down, up), the drag 5 (down, three moves, up) and Type
        // 1: 2 + 2 + 5 + 1 = 10.
        Assert.Equal(10, script.Pending);

        var log = new List<string>();
        while (!script.IsIdle)
        {
            _game.Step();
            var touch = Input.TouchCount > 0 ? $"{Input.GetTouch(0).Phase}@{Input.MousePosition}" : "-";
            // One entry per frame: a C if continue was pressed, then the touch phase and position
            // or a dash, then the typed text.
            log.Add($"{(Input.ContinuePressed ? "C" : "")}{touch}{new string([.. Input.TypedChars])}");
        }
        // One frame beyond the end of the script: no touch comes back, and the pointer stays where
        // the drag left it.
        _game.Step();
        log.Add(Input.TouchCount.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The three moves split the drag evenly, by (10, 20) each, and the last one lands on the
        // end point before the release, which happens there without moving.
        Assert.Equal([
            "C-", "-",
            "Began@<100, 200>", "Ended@<100, 200>",
            "Began@<0, 0>", "Moved@<10, 20>", "Moved@<20, 40>", "Moved@<30, 60>", "Ended@<30, 60>",
        ], log.Take(9));
        Assert.Equal(["-ok", "0"], log.Skip(9));
        Assert.Equal(new Vector2(30, 60), Input.MousePosition);
    }

    [Fact]
    public void MouseDelta_IsAgainstTheFrameBefore()
    {
        Input.Current.MousePosition = new(10, 10);
        _game.Step();
        Input.Current.MousePosition = new(13, 6);
        _game.Step();
        // The difference of the two frames' positions: 13 - 10 and 6 - 10.
        Assert.Equal(new Vector2(3, -4), Input.MouseDelta);
        _game.Step();
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
    }

    public static TheoryData<string, Key[], bool, int> QuickPresses => new()
    {
        // keys queued between two frames, whether the key is also held, and how many frames see it go down
        { "a tap shorter than a frame", [Key.Space], false, 1 },
        { "two keys tapped in one frame", [Key.Enter, Key.D2], false, 1 },
        { "a press that is still held", [Key.Space], true, 1 },
    };

    [Theory]
    [MemberData(nameof(QuickPresses))]
    public void A_key_pressed_and_released_between_two_frames_goes_down_once(string what, Key[] keys, bool held, int downFrames)
    {
        var script = new ScriptedInput();
        Input.Source = script;
        script.Step(st =>
        {
            // PressedKeys records that a key went down since the last frame, while Keys holds its
            // state at the frame itself. A quick tap is therefore in the first but not in the
            // second.
            st.PressedKeys.AddRange(keys);
            foreach (var k in keys) st.Keys[(int)k] = held;
        });
        var downs = 0;
        for (var f = 0; f < 4; f++)
        {
            _game.Step();
            // Requires the keys to go down in the same frame; two keys reported one after the
            // other would leave the count at 0.
            if (keys.All(Input.GetKeyDown)) downs++;
            // Frame 0 reports the press, so the release of a key that isn't held must show in
            // frame 1, not in the same frame as the press.
            if (f == 1) Assert.True(held || keys.All(Input.GetKeyUp), $"{what}: released on the next frame");
        }
        Assert.True(downs == downFrames, $"{what}: went down on {downs} frames");
    }

    [Fact]
    public void A_quick_press_of_a_hotkey_clicks_its_button()
    {
        var canvas = _game.Scene.CreateObject("UI").AddComponent<Quillfen.Engine.UI.Canvas>();
        var button = canvas.Add(new Quillfen.Engine.UI.Button("Go", "Go") { Hotkey = Key.D1 });
        var clicks = 0;
        button.Clicked += () => clicks++;
        var script = new ScriptedInput();
        Input.Source = script;
        // The waits give the canvas two frames before the press and leave frames after it in which
        // an unwanted second click would be counted.
        script.Wait(2).QuickPress(Key.D1).Wait(3);
        _game.Step(6);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]   // two taps inside one frame: each is seen, one frame after the other
    public void A_click_pressed_and_released_between_two_frames_still_clicks(int clicksInOneFrame)
    {
        var canvas = _game.Scene.CreateObject("UI").AddComponent<Quillfen.Engine.UI.Canvas>();
        var button = canvas.Add(new Quillfen.Engine.UI.Button("Go", "Go"));
        button.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 200f));
        var clicks = 0;
        button.Clicked += () => clicks++;
        var script = new ScriptedInput();
        Input.Source = script;
        // The pointer works in screen pixels and the button is laid out in canvas units, so the
        // canvas point on the button is converted for the current screen size.
        var centre = new Quillfen.Engine.UI.CanvasScaler(Input.ScreenSize).CanvasToScreen(new Vector2(540f, 960f));
        script.Wait(2).Step(st =>
        {
            st.MousePosition = centre;
            // Counts whole clicks of button 0 within the frame, without touching MouseButtons. Two
            // of them need more than one frame to play out, hence the generous wait afterwards.
            st.QuickClicks[0] += clicksInOneFrame;
        }).Wait(8);
        _game.Step(12);
        Assert.Equal(clicksInOneFrame, clicks);
    }
}
