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
