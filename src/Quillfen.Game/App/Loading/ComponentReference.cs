using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quillfen.Engine.Core;

namespace Quillfen.Game.App.Loading;

/// <summary>A reference to a template by its identifier, as level content names it.</summary>
public interface IComponentReference
{
    string AssetGUID { get; }
}

/// <summary>
/// A reference to a registered template (<see cref="TemplateRegistry"/>) whose root carries a <typeparamref name="T"/>
/// (or, for <c>T = GameObject</c>, the root itself). Operations complete on a later frame through handles whose
/// result is that component. Instances are made under a parent, so they belong to the parent's scene and go with it.
/// In content files a reference is the identifier string.
/// </summary>
public abstract class ComponentReference<T> : IComponentReference where T : class
{
    protected ComponentReference(string guid) => AssetGUID = guid;

    public string AssetGUID { get; }

    /// <summary>The loaded template's <typeparamref name="T"/>, once <see cref="LoadAssetAsync"/> has finished.</summary>
    public T? Asset { get; private set; }

    public AsyncHandle<T> InstantiateAsync(Vector3 position, Quaternion rotation, Transform parent) =>
        Instantiate(parent, go =>
        {
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
        });

    /// <param name="instantiateInWorldSpace">The template's own placement is kept in world space instead of being taken relative to the parent.</param>
    public AsyncHandle<T> InstantiateAsync(Transform parent, bool instantiateInWorldSpace = false) =>
        Instantiate(parent, instantiateInWorldSpace ? KeepTemplatePlacementInWorld : null);

    /// <summary>Loads the template (once per host) without running it.</summary>
    public AsyncHandle<T> LoadAssetAsync(GameHost host) =>
        Templates(host).LoadAsync(AssetGUID).Then(go =>
        {
            Asset = ComponentOf(go);
            return Asset;
        });

    /// <summary>True for a template object that carries a <typeparamref name="T"/>.</summary>
    public bool ValidateAsset(object asset) => asset is GameObject go && ComponentOf(go) != null;

    /// <summary>Content paths are never templates.</summary>
    public bool ValidateAsset(string path) => false;

    /// <summary>Destroys the instance the handle made (when it made one) and releases the handle.</summary>
    public void ReleaseInstance(AsyncHandle<T> handle)
    {
        var go = handle.Result switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go != null) Templates(go.Host).ReleaseInstance(go);
        handle.Release();
    }

    public override string ToString() => AssetGUID;

    private AsyncHandle<T> Instantiate(Transform parent, Action<GameObject>? place)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return Templates(parent.GameObject.Host).InstantiateAsync(AssetGUID, parent).Then(go =>
        {
            place?.Invoke(go);
            return ComponentOf(go);
        });
    }

    private static void KeepTemplatePlacementInWorld(GameObject go)
    {
        var t = go.Transform;
        var (position, rotation) = (t.LocalPosition, t.LocalRotation);
        t.Position = position;
        t.Rotation = rotation;
    }

    private static T? ComponentOf(GameObject go) => go as T ?? go.GetComponent<T>();

    private static TemplateRegistry Templates(GameHost host) => host.Services.Get<TemplateRegistry>();
}

/// <summary>The narrative level's content. Narrows to the narrative level holder once that component exists.</summary>
[JsonConverter(typeof(ComponentReferenceJsonConverter))]
public sealed class NarrativeLevelAssetReference(string guid) : ComponentReference<Component>(guid);

/// <summary>Driving level content: a plain scene object. Nothing uses it yet.</summary>
[JsonConverter(typeof(ComponentReferenceJsonConverter))]
public sealed class DrivingLevelAssetReference(string guid) : ComponentReference<GameObject>(guid);

/// <summary>Reads and writes a component reference as its identifier string.</summary>
public sealed class ComponentReferenceJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeof(IComponentReference).IsAssignableFrom(typeToConvert) && !typeToConvert.IsAbstract;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(typeToConvert))!;

    private sealed class Converter<TRef> : JsonConverter<TRef> where TRef : IComponentReference
    {
        public override TRef Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException("expected the identifier string of a template");
            return (TRef)Activator.CreateInstance(typeToConvert, reader.GetString()!)!;
        }

        public override void Write(Utf8JsonWriter writer, TRef value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.AssetGUID);
    }
}
