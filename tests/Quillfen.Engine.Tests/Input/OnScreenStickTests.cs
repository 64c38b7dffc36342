/*
 * Exercises a virtual joystick that turns a pointer drag, or the movement keys, into a direction
 * of length 1 at most. The constructor sets up a stick with known radius, dead zone and screen
 * size; each test then writes device state, steps the game and reads Direction, IsPressed or
 * Origin. A press fixes the origin and later frames measure the drag from it, so most tests need
 * at least two Pointer calls. The device state lasts between calls, which lets a test keep a
 * button or key held.
 */
using System.Numerics;
using Quillfen.Engine.Input;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Input;

public class OnScreenStickTests
{
    private readonly TestGame _game = new();
    private readonly OnScreenStick _stick;
    private InputState Device => _game.Host.Input.Current;

    public OnScreenStickTests()
    {
        _stick = _game.Create("stick").AddComponent<OnScreenStick>();
        // Radius and dead zone give the round numbers used below: 100 pixels is full deflection
        // and the first 20 give nothing.
        _stick.Radius = 100f;
        _stick.DeadZone = 0.2f;
        Device.ScreenSize = new Vector2(540, 960);
    }

    private void Pointer(float x, float y, bool down)
    {
        // State is written before the step so that this very frame sees it. A frame with down =
        // true counts as a press only if the button was up in the frame before.
        Device.MousePosition = new Vector2(x, y);
        Device.MouseButtons[0] = down;
        _game.Step();
    }

    [Theory]
    [InlineData(0f, -100f, 0f, 1f)]       // drag up: +y
    [InlineData(100f, 0f, 1f, 0f)]
    [InlineData(-300f, 0f, -1f, 0f)]      // past the radius: clamped to 1
    [InlineData(15f, 10f, 0f, 0f)]        // inside the dead zone
    [InlineData(60f, 0f, 0.5f, 0f)]       // half-way between the dead zone's edge and full
    [InlineData(150f, 200f, 0.6f, -0.8f)]
    public void Drag_GivesADirection(float dx, float dy, float x, float y)
    {
        // The first call only sets the origin. Past the dead zone the length is rescaled: 60 of
        // 100 pixels is 0.6, and (0.6 - 0.2) / 0.8 = 0.5. The drag (15, 10) is 18 long and stays
        // within the 20. Screen y grows downwards and the stick's upwards, so a drag of +200 gives
        // a negative y.
        Pointer(370, 600, true);
        Assert.True(_stick.IsPressed);
        Assert.Equal(new Vector2(370, 600), _stick.Origin);
        Pointer(370 + dx, 600 + dy, true);
        var d = _stick.Direction;
        Assert.Equal(x, d.X, 4);
        Assert.Equal(y, d.Y, 4);
        Assert.True(d.Length() <= 1f + 1e-6f);
    }

    [Fact]
    public void Knob_StaysWithinTheRadius()
    {
        Pointer(100, 100, true);
        Pointer(100, 600, true);
        // The finger is 500 below the origin; the knob stops at 100 in the same direction.
        Assert.Equal(new Vector2(100, 200), _stick.KnobPosition);
    }

    [Fact]
    public void ReleaseMidDrag_GivesZero_AndANewPressStartsAfresh()
    {
        Pointer(200, 500, true);
        Pointer(300, 500, true);
        Assert.Equal(1f, _stick.Direction.X, 4);
        Pointer(300, 500, false);
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.False(_stick.IsPressed);
        Pointer(400, 300, true);
        Assert.Equal(new Vector2(400, 300), _stick.Origin);
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }

    [Theory]
    [InlineData(-5f, 500f)]
    [InlineData(600f, 500f)]
    [InlineData(300f, 1000f)]
    public void PointerLeavingTheWindow_Stops_UntilTheNextPress(float x, float y)
    {
        // The rows leave the 540 × 960 screen on the left, on the right and at the bottom, with
        // the button still held.
        Pointer(270, 500, true);
        Pointer(x, y, true);
        Assert.Equal(Vector2.Zero, _stick.Direction);
        Assert.False(_stick.IsPressed);
        Pointer(300, 500, true); // back inside, still held: not a new press
        Assert.False(_stick.IsPressed);
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }

    [Fact]
    public void PressOutsideItsArea_IsIgnored()
    {
        // The lower half of the screen, y from 480 to 960.
        _stick.Area = new Quillfen.Engine.Rendering.RectF(0, 480, 540, 480);
        Pointer(270, 100, true);
        Assert.False(_stick.IsPressed);
        // The button must come up first, or the next call would be a held pointer entering the
        // area and not a new press.
        Pointer(270, 100, false);
        Pointer(270, 700, true);
        Assert.True(_stick.IsPressed);
    }

    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void Keys_GiveTheSameDirections(Key[] keys, float x, float y)
    {
        // W and D together are scaled to length 1, about 0.707 on each axis, so diagonals aren't
        // faster. Opposite keys cancel out.
        foreach (var k in keys) Device.Keys[(int)k] = true;
        _game.Step();
        Assert.Equal(x, _stick.Direction.X, 5);
        Assert.Equal(y, _stick.Direction.Y, 5);
        // The keys stay down, so only the switch can be what brings the direction back to zero.
        _stick.KeyboardEnabled = false;
        _game.Step();
        Assert.Equal(Vector2.Zero, _stick.Direction);
    }

    [Fact]
    public void Disabled_ReadsZero_AndForgetsThePress()
    {
        Pointer(200, 500, true);
        Pointer(300, 500, true);
        _stick.Enabled = false;
        // Read without stepping a frame: disabling takes effect at once.
        Assert.Equal(Vector2.Zero, _stick.Direction);
        _stick.Enabled = true;
        Pointer(300, 500, true);
        Assert.False(_stick.IsPressed);
    }

    [Fact]
    public void ReadBeforeItsOwnUpdate_SeesThisFramesPointer()
    {
        // A reader that updates first in the frame still gets this frame's direction.
        var seen = Vector2.Zero;
        var reader = _game.CreateRecorded("reader");
        reader.OnUpdate = () => seen = _stick.Direction;
        Pointer(200, 500, true);
        Pointer(300, 500, true);
        // The first frame gives a direction of zero and the second full right, so a value one
        // frame late would read 0 here.
        Assert.Equal(1f, seen.X, 4);
    }
}
