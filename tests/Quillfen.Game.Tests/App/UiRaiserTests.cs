/*
 * Checks two routes from a canvas widget to game code. A button's click is wired to a component
 * that raises its number on an int channel, and a pointer-down handler watches a panel under
 * simulated mouse input. The first test calls Click directly, while the second has to run frames
 * so that the press is noticed.
 */
using System.Numerics;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Tests.App;

public class UiRaiserTests
{
    [Fact]
    public void A_keypad_button_click_raises_its_number()
    {
        var t = new TestHost();
        var channel = new IntEventChannelSO();
        var raised = new List<int>();
        channel.OnEventRaised += raised.Add;
        var go = t.Create("Key7");
        var canvas = go.AddComponent<Canvas>();
        var button = canvas.Add(new Button("Seven", "7"));
        var key = go.AddComponent<ButtonController>();
        key.number = 7;
        key.onButtonPressed = channel;
        button.Clicked += key.RaisePressed;

        button.Click();

        Assert.Equal([7], raised);
        Assert.Equal(7, key.GetButtonNumber());
    }

    [Fact]
    public void Pointer_down_on_the_widget_invokes_the_handler_only_while_enabled()
    {
        var t = new TestHost();
        var go = t.Create("UI");
        var canvas = go.AddComponent<Canvas>();
        var pad = canvas.Add(new Panel("Pad"));
        pad.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(1080, 1920), Vector2.Zero);
        var handler = go.AddComponent<PointerDownHandler>();
        handler.Target = pad;
        var downs = 0;
        handler.onPointerDown = new ResponseList();
        handler.onPointerDown.AddListener(() => downs++);

        // Press and release each get their own Frames call, so every tap starts from a released
        // button and counts as a new press.
        void Tap()
        {
            t.Host.Input.Current.MousePosition = new Vector2(270, 480);
            t.Host.Input.Current.MouseButtons[0] = true;
            t.Frames();
            t.Host.Input.Current.MouseButtons[0] = false;
            t.Frames();
        }

        Tap();
        handler.Enabled = false;
        Tap();
        handler.Enabled = true;
        Tap();
        // The middle tap comes while the handler is disabled, so the count is 1 + 0 + 1.
        Assert.Equal(2, downs);
    }
}
