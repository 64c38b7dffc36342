using Quillfen.Engine.Core;

namespace Quillfen.Engine.UI;

/// <summary>
/// A component that hears the pointer events of one widget while it is enabled. Derive and override the
/// events you care about; the widget is set by whoever builds the screen.
/// </summary>
public abstract class PointerEventTrigger : Component
{
    private Widget? _target;
    private bool _subscribed;
    private Action<PointerEvent>? _down, _up;

    public Widget? Target
    {
        get => _target;
        set
        {
            if (_target == value) return;
            Unsubscribe();
            _target = value;
            if (IsActiveAndEnabled) Subscribe();
        }
    }

    protected virtual void OnPointerDown(PointerEvent e) { }
    protected virtual void OnPointerUp(PointerEvent e) { }

    protected override void OnEnable() => Subscribe();
    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        if (_target is null || _subscribed) return;
        _target.PointerDown += _down ??= OnPointerDown;
        _target.PointerUp += _up ??= OnPointerUp;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (_target is null || !_subscribed) return;
        _target.PointerDown -= _down;
        _target.PointerUp -= _up;
        _subscribed = false;
    }
}
