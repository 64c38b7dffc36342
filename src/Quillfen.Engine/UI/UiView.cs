using System.Numerics;

namespace Quillfen.Engine.UI;

/// <summary>
/// A named screen or popup: a widget group that fades and pops in on <see cref="Show"/> and fades out on
/// <see cref="Hide"/>. It starts hidden. Events come in order: Showing, then Shown when the fade ends;
/// Hiding, then Hidden. A view animates only while it sits on an enabled canvas.
/// </summary>
public class UiView : Widget
{
    private enum State { Hidden, Showing, Shown, Hiding }

    private State _state = State.Hidden;
    private float _t;

    public UiView(string name) : base(name)
    {
        Stretch();
        Visible = false;
        Alpha = 0f;
    }

    /// <summary>Seconds; 0 shows at once.</summary>
    public float ShowDuration { get; set; } = 0.2f;
    public float HideDuration { get; set; } = 0.14f;
    /// <summary>The scale a view pops from; 1 for a plain fade.</summary>
    public float PopFrom { get; set; } = 0.94f;

    /// <summary>Shown or on its way in.</summary>
    public bool IsVisible => _state is State.Showing or State.Shown;
    public bool IsAnimating => _state is State.Showing or State.Hiding;

    public event Action<UiView>? Showing;
    public event Action<UiView>? Shown;
    public event Action<UiView>? Hiding;
    public event Action<UiView>? Hidden;

    public void Show()
    {
        if (IsVisible) return;
        if (_state == State.Hidden) _t = 0f; // from hiding, carry on from where the fade is
        _state = State.Showing;
        Visible = true;
        Interactable = true;
        Apply();
        Showing?.Invoke(this);
        if (_state == State.Showing && ShowDuration <= 0f) FinishShow();
    }

    public void Hide()
    {
        if (!IsVisible) return;
        _state = State.Hiding;
        // Taps during the fade-out would act on a screen that is leaving.
        Interactable = false;
        Hiding?.Invoke(this);
        if (_state == State.Hiding && HideDuration <= 0f) FinishHide();
    }

    /// <summary>Jumps an animation to its end, raising its final event.</summary>
    public void Complete()
    {
        if (_state == State.Showing) FinishShow();
        else if (_state == State.Hiding) FinishHide();
    }

    protected internal override void OnUpdate(float deltaTime)
    {
        if (_state == State.Showing)
        {
            _t += deltaTime / ShowDuration;
            if (_t >= 1f) FinishShow();
            else Apply();
        }
        else if (_state == State.Hiding)
        {
            _t -= deltaTime / HideDuration;
            if (_t <= 0f) FinishHide();
            else Apply();
        }
    }

    private void FinishShow()
    {
        _t = 1f;
        _state = State.Shown;
        Apply();
        Shown?.Invoke(this);
    }

    private void FinishHide()
    {
        _t = 0f;
        _state = State.Hidden;
        Apply();
        Visible = false;
        Interactable = true;
        Hidden?.Invoke(this);
    }

    private void Apply()
    {
        // Ease out cubic: quick start, soft landing.
        var u = 1f - _t;
        var e = 1f - u * u * u;
        Alpha = e;
        var s = PopFrom + (1f - PopFrom) * e;
        Scale = new Vector2(s);
    }
}
