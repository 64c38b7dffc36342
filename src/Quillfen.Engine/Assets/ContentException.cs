namespace Quillfen.Engine.Assets;

/// <summary>
/// Bad content, reported at load with the file, the field and the value so a writer can fix it,
/// rather than as a crash somewhere later.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string reason, string? field = null, string? value = null, int? line = null, int? position = null)
        : base(Format(file, reason, field, value, line, position))
    {
        File = file;
        Reason = reason;
        Field = field;
        Value = value;
        Line = line;
        Position = position;
    }

    /// <summary>Content-relative file, with extension ("Stories/Story0.json").</summary>
    public string File { get; }

    /// <summary>What is wrong, without the location.</summary>
    public string Reason { get; }

    /// <summary>JSON path of the field ("levels[3].sceneName"), or null when the whole file is at fault.</summary>
    public string? Field { get; }

    /// <summary>The offending value as JSON text, when there is one.</summary>
    public string? Value { get; }

    /// <summary>1-based line in the file, when known.</summary>
    public int? Line { get; }

    /// <summary>1-based byte position in the line, when known.</summary>
    public int? Position { get; }

    private static string Format(string file, string reason, string? field, string? value, int? line, int? position)
    {
        string where = line is { } l ? $"{file}:{l}:{position ?? 1}" : file;
        string what = field == null ? "" : value == null ? $"field '{field}': " : $"field '{field}' = {value}: ";
        return $"{where}: {what}{reason}";
    }
}
