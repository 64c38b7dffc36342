namespace Quillfen.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Its tweens are driven by the sequence, not the
/// runner; their delay counts from their place on the timeline. Build it before its first update.
/// Callbacks fire each time the playhead crosses them, forward or (on the way back of a yoyo) backward.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = [];
    private float _lastStart;

    // Every time where something starts or ends, sorted. A long frame is played in steps that stop at each,
    // so what happens first in the timeline also happens first in the frame.
    private double[] _marks = [];
    private int _markCount;
    private double _cursor = double.NegativeInfinity;

    internal Sequence(TweenRunner runner, object? target) : base(runner, 0f, Ease.Linear, target) { }

    /// <summary>Adds a tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Add(Duration, tween);

    /// <summary>Adds a tween at the start time of the item added last, so the two play together.</summary>
    public Sequence Join(Tween tween) => Add(_lastStart, tween);

    public Sequence Insert(float atTime, Tween tween) => Add(CheckTime(atTime, nameof(atTime)), tween);

    public Sequence AppendInterval(float seconds)
    {
        RequireBuilding();
        CheckTime(seconds, nameof(seconds));
        _lastStart = Duration;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RequireBuilding();
        CheckTime(atTime, nameof(atTime));
        _items.Add(new Item { Start = atTime, Callback = callback });
        _lastStart = atTime;
        Duration = Math.Max(Duration, atTime);
        return this;
    }

    private Sequence Add(float start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        RequireBuilding();
        if (tween is Sequence) throw new ArgumentException("Sequences cannot be nested.", nameof(tween));
        if (tween.Runner != Runner) throw new ArgumentException("The tween belongs to another runner.", nameof(tween));
        if (tween.Parent is not null) throw new InvalidOperationException("The tween is already in a sequence.");
        if (!tween.IsActive) throw new InvalidOperationException("The tween has been killed.");
        if (tween.IsStarted) throw new InvalidOperationException("The tween has already started; add it to the sequence as soon as it is created.");
        if (tween.LoopCount < 0) throw new ArgumentException("A tween in a sequence cannot loop forever.", nameof(tween));
        if (tween.Link is not null || tween.RealTime || tween.IsPaused)
            throw new InvalidOperationException("Set link, update mode and pause on the sequence, not on a tween inside it.");

        tween.Parent = this; // the runner drops it from its own list
        _items.Add(new Item { Start = start, Tween = tween });
        _lastStart = start;
        Duration = Math.Max(Duration, (float)(start + tween.TotalDuration));
        return this;
    }

    private static float CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "must be a finite number of seconds >= 0");
        return seconds;
    }

    private void RequireBuilding()
    {
        if (IsStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (!IsActive) throw new InvalidOperationException("The sequence has been killed.");
    }

    private protected override void Begin()
    {
        // Stable sort by start time: items at the same time keep the order they were added in.
        for (var i = 1; i < _items.Count; i++)
        {
            var item = _items[i];
            var j = i - 1;
            while (j >= 0 && _items[j].Start > item.Start) { _items[j + 1] = _items[j]; j--; }
            _items[j + 1] = item;
        }

        _marks = new double[_items.Count * 3];
        var n = 0;
        foreach (var item in _items)
        {
            _marks[n++] = item.Start;
            if (item.Tween is { } t)
            {
                _marks[n++] = item.Start + t.DelaySeconds;
                _marks[n++] = item.Start + t.TotalDuration;
            }
        }
        Array.Sort(_marks, 0, n);
        _markCount = 0;
        for (var i = 0; i < n; i++)
            if (_markCount == 0 || _marks[i] != _marks[_markCount - 1]) _marks[_markCount++] = _marks[i];
    }

    private protected override void Render(double from, double to)
    {
        var (fromLoop, fromPosition) = Split(from);
        var (toLoop, toPosition) = Split(to);
        if (toLoop < fromLoop || (toLoop == fromLoop && toPosition < fromPosition))
            throw new InvalidOperationException("A sequence only plays forward.");

        for (var loop = fromLoop; loop < toLoop; loop++)
        {
            MoveContent(ContentTime(loop, Duration));
            if (!IsActive) return;
            if (LoopKind == LoopType.Restart)
            {
                Rewind();
                if (!IsActive) return;
            }
        }
        MoveContent(ContentTime(toLoop, toPosition));
    }

    // Linear is the usual case; it skips the float ease so long timelines keep double precision.
    // An overshooting ease (Back, Elastic) is held to the timeline.
    private double ContentTime(long loop, double position) =>
        EaseKind == Ease.Linear
            ? PlayedPosition(loop, position)
            : Math.Clamp(Duration * (double)Progress(loop, position), 0, Duration);

    private void MoveContent(double to)
    {
        var from = _cursor;
        if (to > from)
        {
            for (var i = 0; i < _markCount; i++)
            {
                var m = _marks[i];
                if (m <= from) continue;
                if (m >= to) break;
                RenderAt(m);
                if (!IsActive) return;
            }
        }
        else if (to < from)
        {
            for (var i = _markCount - 1; i >= 0; i--)
            {
                var m = _marks[i];
                if (m >= from) continue;
                if (m <= to) break;
                RenderAt(m);
                if (!IsActive) return;
            }
        }
        else return;
        RenderAt(to);
    }

    private void RenderAt(double time)
    {
        var prev = _cursor;
        _cursor = time;
        if (time > prev)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                RenderItem(_items[i], prev, time);
                if (!IsActive) return;
            }
        }
        else
        {
            // Backward, later items first, so an earlier tween on the same value has the last word.
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                RenderItem(_items[i], prev, time);
                if (!IsActive) return;
            }
        }
    }

    private void RenderItem(in Item item, double prev, double time)
    {
        if (item.Tween is { } t)
        {
            // At the very end every tween is finished, whatever float rounding did to the sums of times.
            t.GotoTime(time >= Duration ? double.PositiveInfinity : time - item.Start);
            return;
        }
        var at = item.Start;
        if (time > prev ? prev < at && at <= time : time <= at && at < prev) item.Callback!();
    }

    /// <summary>Back to the start for the next restart loop: tweens show their start values, callbacks re-arm.</summary>
    private void Rewind()
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            _items[i].Tween?.GotoTime(-1);
            if (!IsActive) return;
        }
        _cursor = double.NegativeInfinity;
    }

    private protected override void OnKilled()
    {
        foreach (var item in _items) item.Tween?.KillCallback?.Invoke();
    }
}
