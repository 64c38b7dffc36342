using System.Text.Json;
using System.Text.Json.Serialization;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Assets;

/// <summary>
/// Marks a content string that holds a colour ("#RRGGBB" or "#RRGGBBAA"), so a mistyped colour is reported at
/// load with its file and field instead of failing later when something is drawn with it.
/// </summary>
public sealed class HexColorAttribute : JsonConverterAttribute
{
    /// <summary>An empty text is allowed too (it means "inherit").</summary>
    public bool AllowEmpty { get; init; }

    public override JsonConverter CreateConverter(Type typeToConvert) => AllowEmpty ? HexColorText.OrEmpty : HexColorText.Required;
}

internal sealed class HexColorText(bool allowEmpty) : JsonConverter<string>
{
    public static readonly HexColorText Required = new(false);
    public static readonly HexColorText OrEmpty = new(true);

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var text = reader.TokenType == JsonTokenType.String ? reader.GetString()! : null;
        if (text != null && (allowEmpty && text.Length == 0 || Color.TryFromHex(text, out _))) return text;
        throw new ContentFieldError(allowEmpty ? "expected a colour: \"#RRGGBB\", \"#RRGGBBAA\" or \"\"" : "expected a colour: \"#RRGGBB\" or \"#RRGGBBAA\"");
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}
