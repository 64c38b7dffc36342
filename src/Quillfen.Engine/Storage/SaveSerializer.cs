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

    /// <summary>The value under <paramref name="key"/>; missing, null or not a <typeparamref name="T"/> gives the default.</summary>
    public T Load<T>(string key, T defaultValue)
    {
        if (!_root.TryGetPropertyValue(key, out var node) || node == null) return defaultValue;
        try
        {
            return node.Deserialize<T>(Options) ?? defaultValue;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            _log.Warning($"Storage: save key '{key}' in {Path.GetFileName(_file.FullPath)} is not a {typeof(T).Name}; using the default.");
            return defaultValue;
        }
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
