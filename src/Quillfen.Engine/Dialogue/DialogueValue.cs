using System.Globalization;

namespace Quillfen.Engine.Dialogue;

public enum DialogueValueType { None, Bool, Number, Text }

/// <summary>
/// A variable's value or a custom field: true/false, a number or a text. <see cref="DialogueValueType.None"/> is
/// "not set" (a missing field, an unset variable) and reads as false, 0 or "".
/// </summary>
public readonly struct DialogueValue : IEquatable<DialogueValue>
{
    private readonly double _number;
    private readonly string? _text;

    private DialogueValue(DialogueValueType type, double number, string? text)
    {
        Type = type;
        _number = number;
        _text = text;
    }

    public static readonly DialogueValue None = default;
    public static DialogueValue From(bool value) => new(DialogueValueType.Bool, value ? 1 : 0, null);
    public static DialogueValue From(double value) => new(DialogueValueType.Number, value, null);
    public static DialogueValue From(string value) => new(DialogueValueType.Text, 0, value ?? "");

    public DialogueValueType Type { get; }
    public bool IsNone => Type == DialogueValueType.None;

    /// <summary>A bool as is; a number is true when not 0; a text is true when it reads "true" (any case).</summary>
    public bool AsBool() => Type switch
    {
        DialogueValueType.Bool or DialogueValueType.Number => _number != 0,
        DialogueValueType.Text => bool.TryParse(_text, out bool b) && b,
        _ => false,
    };

    public double AsNumber() => Type switch
    {
        DialogueValueType.Bool or DialogueValueType.Number => _number,
        DialogueValueType.Text => double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0,
        _ => 0,
    };

    /// <summary>Rounds toward zero, clamped to the int range.</summary>
    public int AsInt()
    {
        double d = Math.Truncate(AsNumber());
        return double.IsNaN(d) ? 0 : (int)Math.Clamp(d, int.MinValue, int.MaxValue);
    }

    /// <summary>The value as a writer would read it: "true", "3", "2.5", the text itself; "" when not set.</summary>
    public string AsText() => Type switch
    {
        DialogueValueType.Bool => _number != 0 ? "true" : "false",
        DialogueValueType.Number => FormatNumber(_number),
        DialogueValueType.Text => _text!,
        _ => "",
    };

    public override string ToString() => AsText();

    internal static string FormatNumber(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    public bool Equals(DialogueValue other) =>
        Type == other.Type && _number.Equals(other._number) && string.Equals(_text, other._text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is DialogueValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Type, _number, _text);
    public static bool operator ==(DialogueValue a, DialogueValue b) => a.Equals(b);
    public static bool operator !=(DialogueValue a, DialogueValue b) => !a.Equals(b);
}
