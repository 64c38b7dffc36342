namespace Quillfen.Game.App.Storage;

/// <summary>Wall-clock time as Unix seconds; registered as a service so tests can fix it.</summary>
public interface IUnixClock
{
    long UnixSeconds { get; }
}

public sealed class SystemUnixClock : IUnixClock
{
    public static readonly SystemUnixClock Instance = new();

    public long UnixSeconds => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}

/// <summary>
/// The wall clock of a run without a window: the system time at start plus the run's own elapsed time, so
/// fixed-step runs (headless, autoplay, tests) wait out wall-clock waits on the game's clock.
/// </summary>
public sealed class HostUnixClock(Quillfen.Engine.Core.GameHost host) : IUnixClock
{
    private readonly long _start = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public long UnixSeconds => _start + (long)host.Time.RealTime;
}

/// <summary>
/// The clock wall-clock waits (the energy level) count on, where it is not the run's <see cref="IUnixClock"/>:
/// a run without a window waits them out on its own fixed-step time. Other wall-clock rules (ad gaps) keep the
/// run's clock.
/// </summary>
public sealed record WaitClock(IUnixClock Source);
