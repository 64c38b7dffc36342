using Quillfen.Engine.Core;

namespace Quillfen.Engine.Assets;

/// <summary>
/// Base of every configuration asset (the *SO classes). The database loads each one once per run from a content
/// file and hands the same instance to everyone, so an asset is shared by reference.
/// </summary>
public abstract class ScriptableAsset : IBindingOwner
{
    private AssetDatabase? _database;
    private BindingList _bindings;

    /// <summary>Content-relative path without extension ("Stories/Story0"): the asset's identity.</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The database that loaded this asset, so <see cref="OnEnable"/> can look up further content.</summary>
    protected AssetDatabase Assets =>
        _database ?? throw new InvalidOperationException($"{GetType().Name} '{Path}' was not loaded from an asset database.");

    /// <summary>The run's services (stores, UI flow, SDKs), for <see cref="OnEnable"/>.</summary>
    protected ServiceRegistry Services => Assets.Services;

    /// <summary>The run's log.</summary>
    protected Logger Log => Assets.Log;

    internal void Attach(AssetDatabase database, string path)
    {
        _database = database;
        Path = path;
    }

    /// <summary>Called once after the asset and everything it references have loaded.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once when the database lets go of the asset.</summary>
    protected virtual void OnDisable() { }

    internal void Enable() => OnEnable();
    internal void Disable()
    {
        OnDisable();
        _bindings.ReleaseAll(_database?.Log);
    }

    /// <summary>Released when the database lets go of the asset.</summary>
    public void AddRelease(Action release) => _bindings.Add(release);
}

/// <summary>
/// An asset that other data points at by a 36-character guid (outfit elements, make-ups, hair colours, achievements).
/// The guid is stored in the file's top-level "guid" field and checked at load.
/// </summary>
public interface IGuidAsset
{
    string Guid { get; }
}
