using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillfen.Engine.Assets;

/// <summary>
/// A reference to another asset. The file holds its content path ("Outfits/RedDress"); once the owner has loaded,
/// <see cref="Value"/> is the shared instance, so reading it costs nothing.
/// </summary>
public sealed class AssetRef<T> where T : ScriptableAsset
{
    /// <summary>Points at an asset that already exists, for assets built in code (tests, tools).</summary>
    public AssetRef(T value)
    {
        Value = value;
        Path = value.Path;
    }

    internal AssetRef(string path)
    {
        Path = path;
        Value = null!;
    }

    /// <summary>Content path of the target, as written in the file.</summary>
    public string Path { get; }

    /// <summary>The shared instance of the target.</summary>
    public T Value { get; internal set; }

    public override string ToString() => Path;
}

/// <summary>Reads and writes every AssetRef&lt;T&gt; as its path, resolving through one database.</summary>
internal sealed class AssetRefConverterFactory(AssetDatabase database) : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) =>
        typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(AssetRef<>);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(
            typeof(AssetRefConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]), database)!;
}

internal sealed class AssetRefConverter<T>(AssetDatabase database) : JsonConverter<AssetRef<T>> where T : ScriptableAsset
{
    public override AssetRef<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new ContentFieldError($"expected the content path of a {typeof(T).Name}");
        var reference = new AssetRef<T>(reader.GetString()!);
        database.Resolve(reference);
        return reference;
    }

    public override void Write(Utf8JsonWriter writer, AssetRef<T> value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.Path);
}

/// <summary>A field-level content error raised inside deserialization; the serializer fills in where it happened.</summary>
internal sealed class ContentFieldError : JsonException
{
    public ContentFieldError(string reason) : base(reason) => Reason = reason;

    /// <summary>A fault found by an asset's own checks, at a field below it ("$.tracks[1].keys[0].time").</summary>
    public ContentFieldError(string reason, string path) : base(reason, path, null, null) => Reason = reason;

    public string Reason { get; }
}
