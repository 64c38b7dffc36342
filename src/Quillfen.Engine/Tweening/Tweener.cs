namespace Quillfen.Engine.Tweening;

/// <summary>Tweens a value through a getter and a setter. The start value is read when the delay is over.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;

    internal Tweener(TweenRunner runner, Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp, object? target)
        : base(runner, duration, Ease.OutQuad, target)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        EndValue = endValue;
    }

    public T EndValue { get; }

    private protected override void Begin() => _start = _getter();

    private protected override void Render(double from, double to)
    {
        var (loop, position) = Split(to);
        var p = Progress(loop, position);
        // The ends are set as given, so float rounding in an interpolator never leaves a value just short.
        _setter(p == 0f ? _start : p == 1f ? EndValue : _lerp(_start, EndValue, p));
    }
}

/// <summary>A tween with no value: runs its action when its time is up.</summary>
internal sealed class DelayedCall : Tween
{
    private readonly Action _action;

    internal DelayedCall(TweenRunner runner, float seconds, Action action, object? target)
        : base(runner, seconds, Ease.Linear, target) =>
        _action = action ?? throw new ArgumentNullException(nameof(action));

    private protected override void Begin() { }
    private protected override void Render(double from, double to) { }
    private protected override void OnReachedEnd() => _action();
}
