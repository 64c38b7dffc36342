/*
 * Feeds scripted touches and keys to an InputController and counts its OnScreenTouch raises, to
 * pin down which taps count and which the SetTapDelay cool-down drops. The constructor installs
 * the scripted source and a handler that bumps _raised. Each test then scripts input, runs frames,
 * and checks that count or IsInput.
 */
using System.Numerics;
using Quillfen.Engine.Input;
using Quillfen.Game.UI;

namespace Quillfen.Game.Tests.UI;

public sealed class InputControllerTests
{
    private readonly TestHost _test = new();
    private readonly ScriptedInput _input = new();
    private readonly InputController _controller;
    private int _raised;

    public InputControllerTests()
    {
        _test.Host.Input.Source = _input;
        _controller = _test.Create("Input").AddComponent(new InputController());
        _controller.OnScreenTouch.Add(() => _raised++);
        _test.Frames();
    }

    private void TapNow()
    {
        _input.Tap(new Vector2(200f, 300f));
        _test.Frames(2);
    }

    [Theory]
    [InlineData(0.0f, false)]
    [InlineData(1.4f, false)]
    [InlineData(1.6f, true)]
    public void ATapAfterTheDelayStartsCounts_OnlyOnceTheCoolDownIsOver(float secondsAfter, bool counted)
    {
        TapNow();
        Assert.Equal(1, _raised);
        _controller.SetTapDelay();
        // Seconds become frames at 60 a second: 1.4 gives 84, still cooling down, and 1.6 gives
        // 96, just past it.
        _test.Frames((int)(secondsAfter * 60f));
        TapNow();
        Assert.Equal(counted ? 2 : 1, _raised);
    }

    [Fact]
    public void ATapDuringTheCoolDown_IsDroppedNotKeptForLater()
    {
        _controller.SetTapDelay();
        TapNow();
        // 120 frames is two seconds, past the cool-down, so a tap kept for later would have raised
        // by now.
        _test.Frames(120);
        Assert.Equal(0, _raised);
        Assert.True(_controller.IsInput);
    }

    [Fact]
    public void HoldingTheTouch_RaisesOnceOnTheFrameItBegins()
    {
        _input.MouseDown(new Vector2(10f, 10f));
        _test.Frames(30);
        _input.MouseUp();
        _test.Frames(2);
        Assert.Equal(1, _raised);
    }

    [Fact]
    public void ATapKey_StandsInForATouch_AndTheDelayAppliesToIt()
    {
        _input.Press(Key.Space);
        _test.Frames(2);
        _controller.SetTapDelay();
        _input.Press(Key.Enter);
        _test.Frames(2);
        // Space raises once and Enter falls in the delay; 2 would mean keys escape it.
        Assert.Equal(1, _raised);
    }

    [Fact]
    public void TheCoolDown_RunsOnRealTimeThroughAPause()
    {
        _controller.SetTapDelay();
        _test.Host.Time.Pause("Test");
        _test.Frames(100);
        Assert.True(_controller.IsInput);
    }
}
