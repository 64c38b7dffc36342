using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Assets;

/// <summary>
/// Loads configuration assets from the content folder, once per path per run, and gives every caller the same
/// instance. References between assets (<see cref="AssetRef{T}"/>) are resolved as the owner loads, so a bad
/// reference is a load error rather than a crash later. Main thread only.
/// </summary>
/// <remarks>
/// Lifetime: Load, TryLoad, LoadAll and FindByGuid each hold the asset once; Release lets go of one hold.
/// An asset with no holds that no held asset references is disabled and forgotten (at once by Release,
/// or by UnloadUnused for assets that were only ever loaded through references or by ValidateAll).
/// </remarks>
public sealed class AssetDatabase
{
    private sealed class Entry(ScriptableAsset asset, List<string> refs)
    {
        public readonly ScriptableAsset Asset = asset;
        public readonly List<string> Refs = refs;
        public int Holds;
    }

    // A file being deserialized; Type is null for a plain document.
    private sealed class Frame(string path, Type? type)
    {
        public readonly string Path = path;
        public readonly Type? Type = type;
        public readonly List<string> Refs = [];
    }

    // One top-level load: what it has added so far (undone if it fails) and references to assets still loading.
    private sealed class LoadContext
    {
        public readonly List<Frame> Stack = [];
        public readonly List<string> Fresh = [];
        public readonly List<Action> Fixups = [];
    }

    private const string Extension = ".json";

    private readonly string _root;
    private readonly Logger _log;
    private readonly JsonSerializerOptions _options;
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> _loaded = new(StringComparer.Ordinal);
    private Dictionary<string, (string Path, Type Type)>? _guids;
    private LoadContext? _context;
    private bool _validating;

    public AssetDatabase(string contentRoot, Logger log, ServiceRegistry? services = null)
    {
        _root = Path.GetFullPath(contentRoot);
        _log = log;
        _options = ContentJson.CreateOptions(this);
        Services = services ?? new ServiceRegistry();
    }

    /// <summary>Absolute path of the content folder.</summary>
    public string ContentRoot => _root;

    /// <summary>The run's services, for assets that need a store, the UI flow or an SDK when they enable.</summary>
    public ServiceRegistry Services { get; }

    public Logger Log => _log;

    /// <summary>Registers every concrete asset class of an assembly, so content can name any of them.</summary>
    public void RegisterTypesFrom(System.Reflection.Assembly assembly)
    {
        var register = typeof(AssetDatabase).GetMethod(nameof(RegisterType))!;
        foreach (var t in assembly.GetTypes())
            if (!t.IsAbstract && !t.IsGenericTypeDefinition && typeof(ScriptableAsset).IsAssignableFrom(t))
                register.MakeGenericMethod(t).Invoke(this, null);
    }

    /// <summary>
    /// Readies this database's first loads on worker threads, since at boot they are mostly the JSON reader
    /// compiling and describing itself: one worker builds the reader's description of every registered type on this
    /// database's own options, and <paramref name="readers"/> more each read a share of one file per type into a
    /// scratch database that is then dropped. Nothing is enabled or logged, and bad content is left for the real
    /// load to report. Register every type first; loading may go on meanwhile.
    /// </summary>
    public Task WarmUpAsync(int readers = 3)
    {
        var types = _types.ToArray();
        var tasks = new Task[readers + 1];
        tasks[0] = Task.Run(() => DescribeTypes(types.Select(t => t.Value)));
        for (int r = 0; r < readers; r++)
        {
            int share = r;
            tasks[r + 1] = Task.Run(() => ReadOneOfEachType(types, share, readers));
        }
        return Task.WhenAll(tasks);
    }

    private void DescribeTypes(IEnumerable<Type> roots)
    {
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>(roots);
        while (pending.TryPop(out var type))
        {
            if (!seen.Add(type)) continue;
            var info = _options.GetTypeInfo(type);
            foreach (var property in info.Properties) pending.Push(property.PropertyType);
            if (info.ElementType is { } element) pending.Push(element);
            if (info.KeyType is { } key) pending.Push(key);
        }
    }

    // The files are dealt out in turn, so each reader meets a mix of types; each reads a type once.
    private void ReadOneOfEachType(KeyValuePair<string, Type>[] types, int share, int readers)
    {
        if (!Directory.Exists(_root)) return;
        var scratch = new AssetDatabase(_root, new Logger()) { _validating = true };
        foreach (var (name, type) in types) scratch._types[name] = type;
        var read = new HashSet<Type>();
        var paths = scratch.ContentPaths(_root);
        for (int i = share; i < paths.Count; i += readers)
        {
            if (scratch._loaded.ContainsKey(paths[i])) continue;
            try { scratch.LoadFile(paths[i], read.Add); }
            catch (ContentException) { }
        }
    }

    /// <summary>
    /// Takes an asset made in code as if it had been loaded from <paramref name="path"/>: later loads of that path
    /// get this instance, and it is enabled now. For assets the game makes at run time, and for tests.
    /// </summary>
    public T Adopt<T>(T asset, string path) where T : ScriptableAsset
    {
        var p = Normalize(path);
        if (_loaded.ContainsKey(p)) throw new InvalidOperationException($"An asset is already loaded at '{p}'.");
        asset.Attach(this, p);
        _loaded[p] = new Entry(asset, []) { Holds = 1 };
        asset.Enable();
        return asset;
    }

    /// <summary>Makes "$type": "<c>T</c>'s class name" loadable. Registration is explicit so names never clash by accident.</summary>
    public void RegisterType<T>() where T : ScriptableAsset
    {
        string name = typeof(T).Name;
        if (_types.TryGetValue(name, out var existing) && existing != typeof(T))
            throw new InvalidOperationException($"Asset type name '{name}' is already registered for {existing.FullName}.");
        _types[name] = typeof(T);
    }

    /// <summary>The shared asset at <paramref name="path"/> ("Stories/Story0"); throws <see cref="ContentException"/> when missing or bad.</summary>
    public T Load<T>(string path) where T : ScriptableAsset => (T)Acquire(Normalize(path), typeof(T));

    /// <summary>Like <see cref="Load{T}"/> but a missing file gives false; bad content still throws.</summary>
    public bool TryLoad<T>(string path, [NotNullWhen(true)] out T? asset) where T : ScriptableAsset
    {
        string p = Normalize(path);
        if (!_loaded.ContainsKey(p) && !File.Exists(FullPathOf(p)))
        {
            asset = null;
            return false;
        }
        asset = (T)Acquire(p, typeof(T));
        return true;
    }

    /// <summary>
    /// Every <typeparamref name="T"/> under <paramref name="folder"/> and its subfolders ("" for all content),
    /// ordered by path so every run sees the same order. Files of other types are skipped.
    /// </summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : ScriptableAsset
    {
        string dir = folder.Length == 0 ? _root : Path.Combine(_root, Normalize(folder));
        var result = new List<T>();
        if (!Directory.Exists(dir)) return result;
        InBatch(() =>
        {
            foreach (string p in ContentPaths(dir))
            {
                if (_loaded.TryGetValue(p, out var entry))
                {
                    if (entry.Asset is T t) result.Add(t);
                    continue;
                }
                var doc = ReadDocument(p);
                var type = AssetTypeOf(doc);
                if (type != null && typeof(T).IsAssignableFrom(type)) result.Add((T)LoadCore(p, typeof(T), doc));
            }
        });
        foreach (var asset in result) _loaded[asset.Path].Holds++;
        return result;
    }

    /// <summary>The asset of type <typeparamref name="T"/> whose guid is <paramref name="guid"/>, or null when there is none.</summary>
    public T? FindByGuid<T>(string guid) where T : ScriptableAsset
    {
        if (_guids == null) InBatch(() => _guids = BuildGuidIndex());
        if (!_guids!.TryGetValue(guid, out var hit) || !typeof(T).IsAssignableFrom(hit.Type)) return null;
        return (T)Acquire(hit.Path, typeof(T));
    }

    /// <summary>Drops one hold on <paramref name="asset"/>; the last one disables it so a later Load reads the file again.</summary>
    public void Release(ScriptableAsset asset)
    {
        if (!_loaded.TryGetValue(asset.Path, out var entry) || !ReferenceEquals(entry.Asset, asset)) return;
        if (entry.Holds > 0) entry.Holds--;
        if (entry.Holds == 0 && !Reachable().Contains(asset.Path)) Unload(asset.Path, entry);
    }

    /// <summary>Disables and forgets every asset that nothing holds or references; returns how many went.</summary>
    public int UnloadUnused()
    {
        var keep = Reachable();
        var drop = _loaded.Keys.Where(p => !keep.Contains(p)).Order(StringComparer.Ordinal).ToList();
        foreach (string p in drop) Unload(p, _loaded[p]);
        return drop.Count;
    }

    /// <summary>
    /// A plain JSON document (no "$type") as <typeparamref name="T"/>, read fresh on each call and checked as
    /// strictly as assets. Assets it references stay held.
    /// </summary>
    public T LoadJson<T>(string path) where T : notnull
    {
        if (typeof(ScriptableAsset).IsAssignableFrom(typeof(T)))
            throw new ArgumentException($"{typeof(T).Name} is an asset type; use Load.", nameof(T));
        string p = Normalize(path);
        var frame = new Frame(p, null);
        T result = default!;
        InBatch(() =>
        {
            var doc = ReadDocument(p);
            _context!.Stack.Add(frame);
            try { result = (T)(Deserialize(doc, typeof(T)) ?? throw new ContentException(doc.File, "expected a JSON object, found null")); }
            finally { _context.Stack.RemoveAt(_context.Stack.Count - 1); }
        });
        foreach (string r in frame.Refs)
        {
            if (_loaded.TryGetValue(r, out var entry)) entry.Holds++;
        }
        return result;
    }

    /// <summary>
    /// Loads every asset file under the content folder and checks guids are unique; returns one error per bad file
    /// (empty when all is well). Plain documents are only checked to be well-formed JSON. Assets read here are not
    /// enabled (no game code runs), so validate with a database of its own, not the one the game plays from.
    /// </summary>
    public IReadOnlyList<ContentException> ValidateAll()
    {
        _validating = true;
        try { return ValidateFiles(); }
        finally { _validating = false; }
    }

    private IReadOnlyList<ContentException> ValidateFiles()
    {
        var errors = new List<ContentException>();
        if (!Directory.Exists(_root))
        {
            var missing = new ContentException(_root, "content folder not found");
            _log.Error(missing.Message);
            errors.Add(missing);
            return errors;
        }
        foreach (string p in ContentPaths(_root))
        {
            if (_loaded.ContainsKey(p) || errors.Exists(e => e.File == p + Extension)) continue;
            try { LoadFile(p); }
            catch (ContentException e) when (!errors.Exists(x => x.File == e.File)) { errors.Add(e); }
            catch (ContentException) { }
        }
        try
        {
            if (_guids == null) InBatch(() => _guids = BuildGuidIndex());
        }
        catch (ContentException e) when (!errors.Exists(x => x.File == e.File)) { errors.Add(e); }
        catch (ContentException) { }
        return errors;
    }

    // The asset file at p, in a batch of its own, when it is an asset of a type wanted; plain documents are read only.
    private void LoadFile(string p, Func<Type, bool>? wanted = null) => InBatch(() =>
    {
        var doc = ReadDocument(p);
        if (AssetTypeOf(doc) is { } type && (wanted == null || wanted(type))) LoadCore(p, typeof(ScriptableAsset), doc);
    });

    // Called by the AssetRef converter while an owner deserializes.
    internal void Resolve<T>(AssetRef<T> reference) where T : ScriptableAsset
    {
        var context = _context ?? throw new InvalidOperationException("Asset references are only read by the asset database.");
        string path = NormalizeOrNull(reference.Path) ?? throw new ContentFieldError("not a valid content path");
        context.Stack[^1].Refs.Add(path);

        if (_loaded.TryGetValue(path, out var entry))
        {
            reference.Value = As<T>(path, entry.Asset.GetType(), entry.Asset);
            return;
        }
        var loading = context.Stack.Find(f => f.Path == path);
        if (loading != null)
        {
            // A cycle: the target is still deserializing further up, so fill the reference in once it has.
            As<T>(path, loading.Type, null);
            context.Fixups.Add(() => reference.Value = (T)_loaded[path].Asset);
            return;
        }
        if (!File.Exists(FullPathOf(path))) throw new ContentFieldError($"no content file '{path}{Extension}'");
        var asset = LoadCore(path, typeof(ScriptableAsset), null);
        reference.Value = As<T>(path, asset.GetType(), asset);
    }

    private static T As<T>(string path, Type? actual, ScriptableAsset? asset) where T : ScriptableAsset
    {
        if (actual == null || !typeof(T).IsAssignableFrom(actual))
            throw new ContentFieldError($"'{path}' is {(actual == null ? "not an asset" : "a " + actual.Name)}, expected a {typeof(T).Name}");
        return (T)asset!;
    }

    private ScriptableAsset Acquire(string path, Type expected)
    {
        if (!_loaded.TryGetValue(path, out var entry))
        {
            InBatch(() => LoadCore(path, expected, null));
            entry = _loaded[path];
        }
        else if (!expected.IsInstanceOfType(entry.Asset))
        {
            var wrong = TypeMismatch(path + Extension, entry.Asset.GetType(), expected);
            _log.Error(wrong.Message);
            throw wrong;
        }
        entry.Holds++;
        return entry.Asset;
    }

    // Runs one top-level load: all or nothing, then OnEnable for what it added, dependencies first.
    private void InBatch(Action load)
    {
        if (_context != null) throw new InvalidOperationException("Assets cannot be loaded while another asset is deserializing.");
        var context = _context = new LoadContext();
        try
        {
            load();
            foreach (var fixup in context.Fixups) fixup();
        }
        catch (Exception e)
        {
            foreach (string p in context.Fresh) _loaded.Remove(p);
            if (e is ContentException) _log.Error(e.Message);
            throw;
        }
        finally
        {
            _context = null;
        }
        if (_validating) return;
        foreach (string p in context.Fresh)
        {
            if (_loaded.TryGetValue(p, out var entry)) entry.Asset.Enable();
        }
    }

    private ScriptableAsset LoadCore(string path, Type expected, ContentDocument? doc)
    {
        var context = _context!;
        doc ??= ReadDocument(path);
        var type = AssetTypeOf(doc) ?? throw new ContentException(doc.File, "not an asset file: expected an object with \"$type\"", "$type");
        CheckType(doc.File, type, expected);

        var frame = new Frame(path, type);
        context.Stack.Add(frame);
        ScriptableAsset asset;
        try { asset = (ScriptableAsset)Deserialize(doc, type)!; }
        finally { context.Stack.RemoveAt(context.Stack.Count - 1); }

        if (asset is IGuidAsset withGuid && !System.Guid.TryParseExact(withGuid.Guid, "D", out _))
            throw new ContentException(doc.File, "expected a 36-character guid", "guid", ContentJson.Quote(withGuid.Guid));
        asset.Attach(this, path);
        _loaded[path] = new Entry(asset, frame.Refs);
        context.Fresh.Add(path);
        return asset;
    }

    private object? Deserialize(ContentDocument doc, Type type)
    {
        try { return JsonSerializer.Deserialize(doc.Text, type, _options); }
        catch (JsonException e) { throw ContentJson.Translate(doc, type, e, _options); }
    }

    private ContentDocument ReadDocument(string path)
    {
        string file = path + Extension;
        string text;
        try { text = File.ReadAllText(FullPathOf(path)); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw new ContentException(file, "no such content file"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(file, "cannot read: " + e.Message); }
        return new ContentDocument(path, file, text, ContentJson.Parse(file, text));
    }

    // The registered type named by "$type"; null for a plain document without one.
    private Type? AssetTypeOf(ContentDocument doc)
    {
        if (doc.Root is not JsonObject obj || !obj.TryGetPropertyValue("$type", out var node)) return null;
        if (node?.GetValueKind() != JsonValueKind.String)
            throw new ContentException(doc.File, "\"$type\" must be the name of an asset type", "$type", node?.ToJsonString() ?? "null");
        string name = node.GetValue<string>();
        return _types.TryGetValue(name, out var type) ? type : throw new ContentException(doc.File, "unknown asset type", "$type", ContentJson.Quote(name));
    }

    private static void CheckType(string file, Type actual, Type expected)
    {
        if (!expected.IsAssignableFrom(actual)) throw TypeMismatch(file, actual, expected);
    }

    private static ContentException TypeMismatch(string file, Type actual, Type expected) =>
        new(file, $"expected a {expected.Name}", "$type", ContentJson.Quote(actual.Name));

    private Dictionary<string, (string Path, Type Type)> BuildGuidIndex()
    {
        var index = new Dictionary<string, (string Path, Type Type)>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(_root)) return index;
        foreach (string p in ContentPaths(_root))
        {
            string? guid;
            Type? type;
            if (_loaded.TryGetValue(p, out var entry))
            {
                type = entry.Asset.GetType();
                guid = (entry.Asset as IGuidAsset)?.Guid;
            }
            else
            {
                var doc = ReadDocument(p);
                type = AssetTypeOf(doc);
                guid = type != null && typeof(IGuidAsset).IsAssignableFrom(type) && doc.Root["guid"] is JsonValue v && v.TryGetValue(out string? g) ? g : null;
            }
            if (guid == null || type == null || !typeof(IGuidAsset).IsAssignableFrom(type)) continue;
            if (index.TryGetValue(guid, out var other))
                throw new ContentException(p + Extension, $"guid already used by {other.Path}{Extension}", "guid", ContentJson.Quote(guid));
            index[guid] = (p, type);
        }
        return index;
    }

    private HashSet<string> Reachable()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        foreach (var (p, entry) in _loaded)
        {
            if (entry.Holds > 0 && seen.Add(p)) pending.Push(p);
        }
        while (pending.TryPop(out string? p))
        {
            foreach (string r in _loaded[p].Refs)
            {
                if (_loaded.ContainsKey(r) && seen.Add(r)) pending.Push(r);
            }
        }
        return seen;
    }

    private void Unload(string path, Entry entry)
    {
        _loaded.Remove(path);
        entry.Asset.Disable();
    }

    // Content paths (no extension, '/' separators) of every JSON file under dir, in ordinal order.
    private List<string> ContentPaths(string dir)
    {
        var paths = new List<string>();
        foreach (string f in Directory.EnumerateFiles(dir, "*" + Extension, SearchOption.AllDirectories))
        {
            if (f.EndsWith(Extension, StringComparison.Ordinal))
                paths.Add(Path.GetRelativePath(_root, f)[..^Extension.Length].Replace('\\', '/'));
        }
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }

    private string FullPathOf(string path) => Path.Combine(_root, path + Extension);

    private static string Normalize(string path) =>
        NormalizeOrNull(path) ?? throw new ArgumentException($"'{path}' is not a content path (like \"Stories/Story0\").", nameof(path));

    // Content paths stay inside the content folder: relative, no "." or ".." segments.
    private static string? NormalizeOrNull(string path)
    {
        string p = path.Replace('\\', '/').Trim('/');
        if (p.Length == 0 || p.Contains(':')) return null;
        foreach (var segment in p.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return null;
        }
        return p;
    }
}
