namespace Quillfen.Engine.Core;

public enum LogLevel { Log, Warning, Error }

/// <summary>Where log lines end up: the console, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log. Lines stay short and literal; the only levels are log, warning and error.
/// One instance per host so tests can each capture their own lines.
/// </summary>
public sealed class Logger
{
    private ILogSink[] _sinks;
    private readonly Lock _writing = new();

    public Logger(params ILogSink[] sinks) => _sinks = sinks;

    public void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    public void Log(string message) => Write(LogLevel.Log, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>Logs an exception that was caught and survived (a component, a routine, a scene build).</summary>
    public void Exception(Exception e)
    {
        Write(LogLevel.Error, e.ToString());
        var handlers = ExceptionLogged;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<Exception>)d)(e); }
            catch (Exception inner) { Write(LogLevel.Error, inner.ToString()); }
        }
    }

    /// <summary>Raised after each <see cref="Exception(System.Exception)"/>, so a host can notice faults it must not play on through.</summary>
    public event Action<Exception>? ExceptionLogged;

    /// <summary>Calls each handler in turn; one that throws is logged and the rest still run.</summary>
    internal void InvokeEach<T>(Action<T>? handlers, T arg)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { Exception(e); }
        }
    }

    internal void InvokeEach<T1, T2>(Action<T1, T2>? handlers, T1 arg1, T2 arg2)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(arg1, arg2); }
            catch (Exception e) { Exception(e); }
        }
    }

    private void Write(LogLevel level, string message)
    {
        // Boot wires the game on worker threads while the window opens, so lines can come from more than one
        // thread; the sinks are not thread-safe themselves.
        lock (_writing)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(level, message); }
                // A full disk or a closed console must not take the game down with it.
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException) { }
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level == LogLevel.Log ? Console.Out : Console.Error;
        w.WriteLine(level == LogLevel.Log ? message : $"[{level}] {message}");
    }
}

/// <summary>
/// Appends to a log file, one whole line per write so a crash keeps what came before it. Capped and rotated, and
/// silent while the disk is nearly full: the log never costs a save and never stops the game, not even at exit.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the log rotates to "name.1"; two files at most.</summary>
    public const long MaxBytes = 4L << 20;

    private readonly Storage.CappedLineFile _file;

    public FileLogSink(string path)
    {
        _file = new Storage.CappedLineFile(path, MaxBytes, keepOpen: true);
        // Fails here, where the caller can fall back to the console, rather than on the first line.
        Directory.CreateDirectory(Path.GetDirectoryName(_file.Path)!);
        using (new FileStream(_file.Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
    }

    internal Storage.CappedLineFile File => _file;

    public void Write(LogLevel level, string message) =>
        _file.Append($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fff}Z {level}: {message}");

    public void Dispose() => _file.Dispose();
}

/// <summary>Keeps lines in memory; used by tests and the debug overlay.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = [];
    public void Write(LogLevel level, string message) => Lines.Add((level, message));
    public bool Contains(string text) => Lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
}
