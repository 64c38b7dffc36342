using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Events;

/// <summary>A numbered button (a keypad key) that raises its channel with its number when clicked.</summary>
public sealed class ButtonController : Component
{
    public int number;
    public IntEventChannelSO? onButtonPressed;

    public int GetButtonNumber() => number;

    /// <summary>Bound to the button's click by the screen that builds it.</summary>
    public void RaisePressed() => onButtonPressed?.RaiseEvent(number);
}

/// <summary>Forwards a pointer-down on its widget to a response list.</summary>
public sealed class PointerDownHandler : PointerEventTrigger
{
    public ResponseList? onPointerDown;

    protected override void OnPointerDown(PointerEvent e) => onPointerDown?.Invoke();
}
