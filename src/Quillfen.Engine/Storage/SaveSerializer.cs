using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Storage;

/// <summary>
/// Typed values under string keys in one JSON file, written atomically on each change.
/// Enums are stored by name so reordering an enum never scrambles a save. Main thread only.
/// </summary>
public sealed class SaveSerializer
{
    /// <summary>File name used when none is given.</summary>
    public const string DefaultFileName = "save.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    // Only for values that failed to read as written: takes numbers written as text ("15"), which convert exactly.
    private static readonly JsonSerializerOptions Lenient = new(Options) { NumberHandling = JsonNumberHandling.AllowReadingFromString };

    private readonly JsonObject _root;
    private readonly StoreFile _file;
    private readonly Logger _log;

    /// <summary>Loads the save from <paramref name="folder"/>; a bad file is moved aside and defaults are used.</summary>
    public SaveSerializer(string folder, Logger log, string fileName = DefaultFileName)
    {
        _log = log;
        _file = new StoreFile(folder, fileName, log);
        _root = _file.Load(static _ => true) ?? [];
    }

    /// <summary>Where the save lives on disk.</summary>
    public string FilePath => _file.FullPath;

    /// <summary>True when the folder was unusable and changes will not survive this run.</summary>
    public bool InMemory => _file.InMemory;

    public bool Exists(string key) => _root.ContainsKey(key);

    /// <summary>
    /// The value under <paramref name="key"/>; missing or null gives the default. A value of another type is converted
    /// where that is exact ("15" for a number); otherwise the list or map items that do read are kept, the rest are
    /// dropped, and a copy of the file as loaded is kept aside (once) so the next write cannot lose them.
    /// </summary>
    public T Load<T>(string key, T defaultValue)
    {
        if (!_root.TryGetPropertyValue(key, out var node) || node == null) return defaultValue;
        if (TryRead(node, Options, out T? value)) return value ?? defaultValue;
        if (TryRead(node, Lenient, out value))
        {
            _log.Log($"Storage: save key '{key}' in {Path.GetFileName(_file.FullPath)} was stored as text; read it as a {typeof(T).Name}.");
            return value ?? defaultValue;
        }

        var (salvaged, kept, total) = Salvage(node, defaultValue);
        string? aside = _file.KeepCopyAside();
        string what = total > 0 ? $"kept {kept} of {total} items" : "using the default";
        string where = aside != null ? $"; the file as loaded is kept at {aside}" : "";
        _log.Warning($"Storage: save key '{key}' in {Path.GetFileName(_file.FullPath)} is not a {typeof(T).Name}; {what}{where}.");
        return salvaged;
    }

    private static bool TryRead<T>(JsonNode node, JsonSerializerOptions options, out T? value)
    {
        try
        {
            value = node.Deserialize<T>(options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>For a list or map: the items that read on their own, as a fresh collection. Otherwise the default.</summary>
    private static (T Value, int Kept, int Total) Salvage<T>(JsonNode node, T defaultValue)
    {
        if (node is JsonArray array && typeof(IList).IsAssignableFrom(typeof(T)) && !typeof(T).IsArray && New<T>() is IList list)
        {
            foreach (var item in array)
            {
                if (TryReadOne(new JsonArray(item?.DeepClone()), out T? one) && one is IList single && single.Count == 1) list.Add(single[0]);
            }
            return ((T)list, list.Count, array.Count);
        }
        if (node is JsonObject obj && typeof(IDictionary).IsAssignableFrom(typeof(T)) && New<T>() is IDictionary map)
        {
            foreach (var (name, item) in obj)
            {
                if (!TryReadOne(new JsonObject { [name] = item?.DeepClone() }, out T? one) || one is not IDictionary single) continue;
                foreach (DictionaryEntry entry in single) map[entry.Key] = entry.Value;
            }
            return ((T)map, map.Count, obj.Count);
        }
        return (defaultValue, 0, 0);
    }

    private static bool TryReadOne<T>(JsonNode node, out T? value) => TryRead(node, Options, out value) || TryRead(node, Lenient, out value);

    private static object? New<T>()
    {
        try { return Activator.CreateInstance(typeof(T)); }
        catch (Exception e) when (e is MissingMethodException or ArgumentException or NotSupportedException) { return null; }
    }

    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _root[key] = JsonSerializer.SerializeToNode(value, Options);
        Write();
    }

    public void Delete(string key)
    {
        if (_root.Remove(key)) Write();
    }

    /// <summary>
    /// For a file that parses but holds values its owner never writes: keeps it aside as corrupt and starts empty,
    /// so the next save does not overwrite the only copy.
    /// </summary>
    public void MoveAside(string reason)
    {
        if (!File.Exists(_file.FullPath)) return;
        _file.MoveAside(reason);
        _root.Clear();
    }

    public void DeleteAll()
    {
        _root.Clear();
        Write();
    }

    private void Write() => _file.Write(JsonSerializer.SerializeToUtf8Bytes(_root, Options));
}
