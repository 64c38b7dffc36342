/*
 * Supplies the JSON settings the asset database deserializes with and turns parse and serializer
 * failures into errors a writer can act on. Parse runs first, since its tree is what lets the
 * database pick a type; the same text is then deserialized with the options from CreateOptions.
 * When that throws, Translate splits the exception's path into segments, follows them through the
 * tree to get the offending value and through the serializer's type descriptions to get what was
 * expected there. It shares no mutable state; everything is passed in.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quillfen.Engine.Assets;

/// <summary>One content file as read from disk: its text for deserializing, its tree for error reports.</summary>
internal sealed record ContentDocument(string Path, string File, string Text, JsonNode Root);

/// <summary>
/// How content JSON is read, and how the serializer's errors become <see cref="ContentException"/>s
/// that name the file, the field and the value.
/// </summary>
internal static class ContentJson
{
    /// <summary>
    /// These match the comment, trailing-comma and duplicate settings in CreateOptions, because
    /// each file goes through both readers and a difference would let one accept what the other
    /// rejects.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>Strict on purpose: a misspelt, missing, duplicated or mistyped field is a writer's error to report.</summary>
    public static JsonSerializerOptions CreateOptions(AssetDatabase database)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            AllowDuplicateProperties = false,
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { AssetContract } },
        };
        // Enum values must be written as names; numbers are refused, which is why Describe lists
        // the names.
        options.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: false));
        // The converter carries the database, so options built here resolve references only
        // through that one instance.
        options.Converters.Add(new AssetRefConverterFactory(database));
        return options;
    }

    // Asset files carry "$type" for the database, and their identity comes from where the file is, not from a field.
    private static void AssetContract(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !typeof(ScriptableAsset).IsAssignableFrom(info.Type)) return;
        // Walks backwards so that RemoveAt does not shift entries still to be visited. Only
        // members declared on ScriptableAsset itself go; those a subclass declares stay readable.
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is MemberInfo m && m.DeclaringType == typeof(ScriptableAsset))
                info.Properties.RemoveAt(i);
        }
        // Unmapped members are disallowed, so without this property the "$type" in an asset file
        // would be rejected as unknown. The setter discards the value because the database has
        // already chosen the class from it.
        var typeName = info.CreateJsonPropertyInfo(typeof(string), "$type");
        typeName.Set = static (_, _) => { };
        info.Properties.Add(typeName);
    }

    public static JsonNode Parse(string file, string text)
    {
        try
        {
            // Parsing the bare text null yields a null node, not a JsonException, so it is
            // reported here; this ContentException passes the catch below untouched.
            return JsonNode.Parse(text, documentOptions: DocumentOptions) ?? throw new ContentException(file, "expected a JSON object, found null");
        }
        catch (JsonException e)
        {
            // The reader counts lines and bytes from zero, so 0 becomes 1; an unknown position
            // stays null through the addition.
            throw new ContentException(file, "malformed JSON: " + StripLocation(e.Message), line: (int?)e.LineNumber + 1, position: (int?)e.BytePositionInLine + 1);
        }
    }

    public static ContentException Translate(ContentDocument doc, Type rootType, JsonException e, JsonSerializerOptions options)
    {
        var segments = ParsePath(e.Path);
        // "$.levels[3].sceneName" becomes "levels[3].sceneName"; a path of just "$" has no
        // segments and gives null, meaning the whole file.
        string? field = segments.Count == 0 ? null : e.Path!.TrimStart('$').TrimStart('.');
        int? line = (int?)e.LineNumber + 1, position = (int?)e.BytePositionInLine + 1;
        // The found flag separates a field that holds JSON null, shown as "null", from a path with
        // nothing at it, which shows no value.
        bool found = TryFind(doc.Root, segments, out var node);
        string? value = found ? ValueText(node) : null;

        // These errors already state their reason, so they skip the guessing from types below.
        if (e is ContentFieldError fieldError) return new(doc.File, fieldError.Reason, field, value, line, position);

        var info = Walk(options.GetTypeInfo(rootType), doc.Root, segments, options, out bool unknownMember);
        if (unknownMember) return new(doc.File, "unknown field (misspelt, or not part of this type)", field, value, line, position);

        if (info is { Kind: JsonTypeInfoKind.Object } && node is JsonObject obj)
        {
            // The exception's path names the object, not the absent member, so the first required
            // property the object lacks is appended: "levels[3]" lacking sceneName gives
            // "levels[3].sceneName".
            foreach (var p in info.Properties)
            {
                if (p.IsRequired && !obj.ContainsKey(p.Name))
                    return new(doc.File, "missing required field", field == null ? p.Name : $"{field}.{p.Name}", null, line, position);
            }
        }
        // With no type known at the path, the serializer's own message is the best reason left.
        string reason = info == null ? StripLocation(e.Message) : "expected " + Describe(info.Type);
        return new(doc.File, reason, field, value, line, position);
    }

    /// <summary>
    /// Gives JSON text with quotes and escapes, matching how values taken from the tree are shown;
    /// null gives the bare word null.
    /// </summary>
    public static string Quote(string? text) => text == null ? "null" : JsonValue.Create(text).ToJsonString();

    /// <summary>
    /// Follows the segments through type descriptions, moving node along in step because Derived
    /// needs the content to pick a kind. Returns null when a segment cannot be matched to a type.
    /// </summary>
    private static JsonTypeInfo? Walk(JsonTypeInfo info, JsonNode? node, List<object> segments, JsonSerializerOptions options, out bool unknownMember)
    {
        unknownMember = false;
        JsonTypeInfo? current = info;
        for (int i = 0; i < segments.Count && current != null; i++)
        {
            // Must come before the member lookup, or fields that only the derived kind has would
            // be reported as unknown.
            current = Derived(current, node, options);
            node = segments[i] switch
            {
                string n when node is JsonObject o && o.TryGetPropertyValue(n, out var child) => child,
                int k when node is JsonArray a && k < a.Count => a[k],
                _ => null,
            };
            Type? next = null;
            if (segments[i] is string name && current.Kind == JsonTypeInfoKind.Object)
            {
                foreach (var p in current.Properties)
                {
                    if (p.Name == name) { next = p.PropertyType; break; }
                }
                if (next == null)
                {
                    // Only a mismatch on the last segment counts as an unknown field; one earlier
                    // just ends the walk with no type.
                    unknownMember = i == segments.Count - 1;
                    return null;
                }
            }
            else if (current.Kind is JsonTypeInfoKind.Dictionary or JsonTypeInfoKind.Enumerable)
            {
                // For a dictionary this is the type of its values, so a key segment steps to the
                // value as an index does in a list.
                next = current.ElementType;
            }
            current = next == null ? null : options.GetTypeInfo(next);
        }
        return current == null ? null : Derived(current, node, options);
    }

    // A base type written with a kind field ("track": "transform") stands for the kind the content names.
    private static JsonTypeInfo Derived(JsonTypeInfo info, JsonNode? node, JsonSerializerOptions options)
    {
        // Without a discriminator, or with one that matches no registered string, the base
        // description stands.
        if (info.PolymorphismOptions is not { } poly || node is not JsonObject obj) return info;
        if (!obj.TryGetPropertyValue(poly.TypeDiscriminatorPropertyName, out var kind) || kind is not JsonValue v || !v.TryGetValue(out string? name))
            return info;
        foreach (var derived in poly.DerivedTypes)
        {
            if (derived.TypeDiscriminator is string id && id == name) return options.GetTypeInfo(derived.DerivedType);
        }
        return info;
    }

    private static string Describe(Type type)
    {
        // Order matters below: an enum's type code is that of its underlying integer, so enums are
        // handled before the switch, and dictionaries are tested before lists because they are
        // enumerable too.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(AssetRef<>)) return $"the content path of a {type.GetGenericArguments()[0].Name}";
        return Type.GetTypeCode(type) switch
        {
            TypeCode.String or TypeCode.Char => "a string",
            TypeCode.Boolean => "true or false",
            TypeCode.Byte or TypeCode.SByte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
                or TypeCode.Int64 or TypeCode.UInt64 => "a whole number in range",
            TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "a number",
            _ when typeof(System.Collections.IDictionary).IsAssignableFrom(type) => "an object",
            _ when typeof(System.Collections.IEnumerable).IsAssignableFrom(type) => "a list",
            _ => $"an object ({type.Name})",
        };
    }

    // The serializer's paths look like $.levels[3].sceneName or $['odd name'].
    private static List<object> ParsePath(string? path)
    {
        // Yields a string per member name and an int per index: "$.levels[3].sceneName" gives
        // "levels", 3, "sceneName". Text it cannot read ends the loop, keeping the segments found
        // so far.
        var segments = new List<object>();
        if (string.IsNullOrEmpty(path)) return segments;
        // Starts past the leading "$".
        int i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int j = i + 1;
                while (j < path.Length && path[j] != '.' && path[j] != '[') j++;
                segments.Add(path[(i + 1)..j]);
                i = j;
            }
            else if (path[i] == '[' && i + 1 < path.Length && path[i + 1] == '\'')
            {
                // Quoted names may contain dots or brackets, so the end is sought as the pair "']"
                // rather than at the next separator.
                int end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0) break;
                segments.Add(path[(i + 2)..end]);
                i = end + 2;
            }
            else if (path[i] == '[')
            {
                int end = path.IndexOf(']', i);
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), out int index)) break;
                segments.Add(index);
                i = end + 1;
            }
            else break;
        }
        return segments;
    }

    /// <summary>
    /// On false, node is left at the deepest ancestor reached; on true it may still be null, for a
    /// JSON null.
    /// </summary>
    private static bool TryFind(JsonNode root, List<object> segments, out JsonNode? node)
    {
        node = root;
        foreach (var s in segments)
        {
            if (s is string name && node is JsonObject o && o.TryGetPropertyValue(name, out var child)) node = child;
            else if (s is int i && node is JsonArray a && i < a.Count) node = a[i];
            else return false;
        }
        return true;
    }

    private static string ValueText(JsonNode? node)
    {
        string text = node?.ToJsonString() ?? "null";
        // Long values are cut to 77 characters plus three dots, so the result never exceeds 80.
        return text.Length <= 80 ? text : text[..77] + "...";
    }

    private static string StripLocation(string message)
    {
        // Serializer messages append path and position, parser messages only position; both are
        // dropped as the exception reports them itself. Path is sought first because it precedes
        // LineNumber when both are present.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd('.', ' ', '|');
    }
}
