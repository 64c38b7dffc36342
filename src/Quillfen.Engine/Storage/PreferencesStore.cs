using System.Buffers;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Storage;

/// <summary>
/// The player's persistent key-value preferences (integers and strings).
/// Every change is written through at once, atomically, so a kill at any moment loses nothing.
/// Main thread only.
/// </summary>
public sealed class PreferencesStore
{
    /// <summary>File name used when none is given.</summary>
    public const string DefaultFileName = "prefs.json";

    // Text == null means the entry is an integer.
    private readonly record struct Entry(int Int, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly StoreFile _file;
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Logger _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>Loads the store from <paramref name="folder"/>; a bad file is moved aside and defaults are used.</summary>
    public PreferencesStore(string folder, Logger log, string fileName = DefaultFileName)
    {
        _log = log;
        _file = new StoreFile(folder, fileName, log);
        var root = _file.Load(static o => o.All(p => IsInt(p.Value) || p.Value?.GetValueKind() == JsonValueKind.String));
        if (root == null) return;
        foreach (var (key, node) in root)
            _values[key] = IsInt(node) ? new Entry(node!.GetValue<int>(), null) : new Entry(0, node!.GetValue<string>());
    }

    /// <summary>Where the preferences live on disk.</summary>
    public string FilePath => _file.FullPath;

    /// <summary>True when the folder was unusable and changes will not survive this run.</summary>
    public bool InMemory => _file.InMemory;

    /// <summary>
    /// The integer under <paramref name="key"/>; a missing key gives the default. A text that is exactly an integer
    /// ("15") reads as it; any other text gives the default, is reported once, and the file as loaded is kept aside.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Text == null) return e.Int;
        if (IsExactInt(e.Text, out int value)) return value;
        ReportMistyped(key, e.Text, "not a number");
        return defaultValue;
    }

    /// <summary>The string under <paramref name="key"/>; a missing key gives the default, an integer too (reported once, kept aside).</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Text != null) return e.Text;
        ReportMistyped(key, e.Int.ToString(CultureInfo.InvariantCulture), "not a text");
        return defaultValue;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, new Entry(value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(0, value));
    }

    /// <summary>Sets two integers in one write, so a kill can never leave one changed without the other.</summary>
    public void SetInts(string key1, int value1, string key2, int value2)
    {
        ArgumentNullException.ThrowIfNull(key1);
        ArgumentNullException.ThrowIfNull(key2);
        var changed = !_values.TryGetValue(key1, out var old1) || old1 != new Entry(value1, null);
        changed |= !_values.TryGetValue(key2, out var old2) || old2 != new Entry(value2, null);
        if (!changed) return;
        _values[key1] = new Entry(value1, null);
        _values[key2] = new Entry(value2, null);
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    /// <summary>Writes the store now. Changes already write through; this retries after a failed write.</summary>
    public void Save()
    {
        _buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _values)
            {
                if (e.Text == null) w.WriteNumber(key, e.Int);
                else w.WriteString(key, e.Text);
            }
            w.WriteEndObject();
        }
        _file.Write(_buffer.WrittenSpan);
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Unchanged values cost no disk write.
        if (_values.TryGetValue(key, out var old) && old == entry) return;
        _values[key] = entry;
        Save();
    }

    /// <summary>Only the form an integer is written in: no sign but '-', no leading zeros, no spaces, in range.</summary>
    private static bool IsExactInt(string text, out int value)
    {
        value = 0;
        int digits = text.StartsWith('-') ? 1 : 0;
        if (text.Length == digits || text.Length - digits > 10) return false;
        if (text[digits] == '0' && (text.Length > digits + 1 || digits == 1)) return false;
        for (int i = digits; i < text.Length; i++)
            if (text[i] is < '0' or > '9') return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    private void ReportMistyped(string key, string text, string problem)
    {
        if (!_reported.Add(key)) return;
        string? aside = _file.KeepCopyAside();
        string shown = text.Length > 40 ? text[..40] + "…" : text;
        string where = aside != null ? $"; the file as loaded is kept at {aside}" : "";
        _log.Warning($"Storage: {Path.GetFileName(_file.FullPath)} key '{key}' holds \"{shown}\", {problem}; using the default{where}.");
    }

    private static bool IsInt(JsonNode? node) =>
        node?.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue(out int _);
}
