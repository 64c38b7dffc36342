namespace Quillfen.Engine.Core;

/// <summary>
/// Counts a duration down on one time source: game time, real time, or a wall clock (a wait that runs while the
/// game is closed). <see cref="Tick"/> raises <see cref="SecondChanged"/> once for every whole second of time left
/// that goes by and <see cref="Expired"/> once at zero. The time left never grows on its own: a wall clock set
/// back holds the countdown where it was instead of lengthening the wait, and one set forward by days simply
/// expires it.
/// </summary>
public sealed class CountdownClock
{
    /// <summary>More whole seconds than this in one step (a wall clock jump) come as a single notification.</summary>
    public const int MaxSecondNotificationsPerStep = 60;

    private readonly Func<double> _now;
    private readonly Logger? _log;
    private double _end;            // in the source's seconds
    private double _left;           // as last seen; what a pause keeps
    private int _shownSeconds;
    private bool _expired = true;
    private int _resets;

    public CountdownClock(Func<double> nowSeconds, Logger? log = null)
    {
        _now = nowSeconds;
        _log = log;
    }

    /// <summary>Counts down in game time: a paused game (time scale 0) stops it.</summary>
    public static CountdownClock OnGameTime(GameHost host) => new(() => host.Time.Time, host.Log);

    /// <summary>Counts down in real time, whatever the time scale.</summary>
    public static CountdownClock OnRealTime(GameHost host) => new(() => host.Time.RealTime, host.Log);

    /// <summary>Counts down to a point in wall-clock time, read from <paramref name="wallClock"/>.</summary>
    public static CountdownClock OnWallClock(Func<DateTimeOffset> wallClock, Logger? log = null) =>
        new(() => wallClock().ToUnixTimeMilliseconds() / 1000.0, log);

    /// <summary>Length of the current countdown, as last reset.</summary>
    public double Duration { get; private set; }

    public bool IsPaused { get; private set; }
    public bool IsExpired => _expired;

    /// <summary>Seconds left, never below 0.</summary>
    public double TimeLeft
    {
        get
        {
            if (!_expired && !IsPaused) Observe();
            return _left;
        }
    }

    /// <summary>Whole seconds left, rounded up, as a display shows them (0 only when expired).</summary>
    public int SecondsLeft => (int)Math.Ceiling(TimeLeft);

    /// <summary>
    /// The whole seconds left went down, with the new count (0 comes just before expiry); also raised by
    /// <see cref="Reset"/> so a label shows the start value.
    /// </summary>
    public event Action<CountdownClock, int>? SecondChanged;

    public event Action<CountdownClock>? Expired;

    /// <summary>Starts counting <paramref name="seconds"/> down from now, unpaused. Zero or less expires at once.</summary>
    public void Reset(double seconds)
    {
        if (double.IsNaN(seconds)) seconds = 0;
        Duration = Math.Max(0, seconds);
        _left = Duration;
        _end = _now() + Duration;
        IsPaused = false;
        _expired = false;
        _shownSeconds = (int)Math.Ceiling(_left);
        int reset = ++_resets;
        RaiseSecond();
        if (_left <= 0 && reset == _resets && !_expired) Expire();
    }

    public void Pause()
    {
        if (IsPaused) return;
        if (!_expired) Observe();
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        _end = _now() + _left;
    }

    /// <summary>Reads the time source and raises what is due; call once a frame.</summary>
    public void Tick()
    {
        if (_expired || IsPaused) return;
        Observe();
        int shown = (int)Math.Ceiling(_left);
        int reset = _resets;
        if (shown < _shownSeconds)
        {
            if (_shownSeconds - shown > MaxSecondNotificationsPerStep) _shownSeconds = shown + 1;
            while (_shownSeconds > shown)
            {
                _shownSeconds--;
                RaiseSecond();
                // A handler that reset or paused the clock owns what comes next.
                if (reset != _resets || IsPaused) return;
            }
        }
        if (_left <= 0 && !_expired) Expire();
    }

    private void Observe()
    {
        double now = _now();
        double left = _end - now;
        if (left > _left)
        {
            // The source went back: keep what was left rather than lengthen the wait.
            _end = now + _left;
            left = _left;
        }
        _left = Math.Max(0, left);
    }

    private void Expire()
    {
        _expired = true;
        _left = 0;
        _shownSeconds = 0;
        Raise(Expired);
    }

    private void RaiseSecond()
    {
        if (SecondChanged == null) return;
        if (_log != null) { _log.InvokeEach(SecondChanged, this, _shownSeconds); return; }
        SecondChanged(this, _shownSeconds);
    }

    private void Raise(Action<CountdownClock>? handlers)
    {
        if (handlers == null) return;
        if (_log != null) { _log.InvokeEach(handlers, this); return; }
        handlers(this);
    }
}

/// <summary>Ticks a <see cref="CountdownClock"/> every frame while enabled.</summary>
public sealed class CountdownTicker : Component
{
    public CountdownClock? Clock { get; set; }

    protected override void Update() => Clock?.Tick();
}
