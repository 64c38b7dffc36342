using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;

namespace Quillfen.Engine.Sdk;

/// <summary>
/// What a stand-in was asked, one JSON line per call in &lt;app data&gt;/sdk/&lt;name&gt;.jsonl:
/// {"t": unix ms, "sdk": name, "call": call, ...args}. A journal that cannot be written says so once in the log
/// and carries on: a stand-in never takes the game down with it. The last lines stay in memory for overlays.
/// </summary>
public sealed class SdkJournal
{
    /// <summary>How many recent lines are kept in memory.</summary>
    public const int RecentCapacity = 100;

    /// <summary>Size at which a journal rotates to "name.jsonl.1".</summary>
    public const long MaxBytes = 1L << 20;

    private readonly Logger _log;
    private readonly Func<long> _unixMs;
    private readonly Queue<string> _recent = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly CappedLineFile _file;
    private bool _failureLogged;

    /// <param name="folder">Defaults to &lt;app data&gt;/sdk.</param>
    /// <param name="unixMs">The clock stamped on each line; tests pin it.</param>
    public SdkJournal(string name, Logger log, string? folder = null, Func<long>? unixMs = null)
    {
        Name = name;
        _log = log;
        _unixMs = unixMs ?? (static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        FilePath = Path.Combine(folder ?? DefaultFolder, name + ".jsonl");
        _file = new CappedLineFile(FilePath, MaxBytes, keepOpen: false);
    }

    internal CappedLineFile File => _file;

    public static string DefaultFolder => Path.Combine(AppDataPaths.Root, "sdk");

    public string Name { get; }
    public string FilePath { get; }

    /// <summary>The latest lines, oldest first, whether or not the file could be written.</summary>
    public IReadOnlyCollection<string> Recent => _recent;

    /// <summary>
    /// Appends one line. Values may be strings, numbers, booleans, null or a list of string pairs (written as an
    /// object in list order); anything else is written as text.
    /// </summary>
    public void Write(string call, params ReadOnlySpan<(string Key, object? Value)> args)
    {
        _buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("t", _unixMs());
            w.WriteString("sdk", Name);
            w.WriteString("call", call);
            foreach (var (key, value) in args) WriteValue(w, key, value);
            w.WriteEndObject();
        }
        var line = System.Text.Encoding.UTF8.GetString(_buffer.WrittenSpan);
        _recent.Enqueue(line);
        while (_recent.Count > RecentCapacity) _recent.Dequeue();
        Append(line);
    }

    private void Append(string line)
    {
        // Dropped lines (a full disk, a failed write) are fine: the journal is a record, never a requirement.
        if (_file.Append(line) || _file.LastError == null || _failureLogged) return;
        _failureLogged = true;
        _log.Warning($"SDK journal '{FilePath}' cannot be written ({_file.LastError}); the {Name} stand-in carries on without it");
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case string s: w.WriteString(key, s); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case IReadOnlyList<KeyValuePair<string, string>> map:
                w.WriteStartObject(key);
                for (var i = 0; i < map.Count; i++) w.WriteString(map[i].Key, map[i].Value);
                w.WriteEndObject();
                break;
            case IFormattable f: w.WriteString(key, f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(key, value.ToString()); break;
        }
    }
}
