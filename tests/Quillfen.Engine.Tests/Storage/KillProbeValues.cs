namespace Quillfen.Engine.Tests.Storage;

/// <summary>
/// The values the kill probe writes, shared by the probe and the test: each one says which write it came from
/// and is checkable as a whole, so a torn write cannot pass for a real one.
/// </summary>
internal static class KillProbeValues
{
    public const string Key = "probe";

    // The "cases" mode: a story index and a level index that only make sense together.
    public const string StoryKey = "story", LevelKey = "level";
    public const int LevelsPerStory = 3;

    // Grows with n (up to ~10 KB, then starts small again) so writes differ in size.
    private static int Length(int n) => 50 + n % 400 * 25;

    public static string Text(int n) => $"{n}:" + new string((char)('a' + n % 26), Length(n));

    /// <summary>The write number, or null when the text is not one whole value.</summary>
    public static int? Parse(string text)
    {
        int colon = text.IndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(0, colon), out int n) || n <= 0) return null;
        return text == Text(n) ? n : null;
    }

    public static List<string> List(int n)
    {
        var items = new List<string>(n % 50 + 1);
        for (int i = 0; i < n % 50 + 1; i++) items.Add($"{n}/{i}");
        return items;
    }

    /// <summary>The write number, or null when the list is not one whole value.</summary>
    public static int? Parse(List<string>? items)
    {
        if (items is not { Count: > 0 }) return null;
        int slash = items[0].IndexOf('/');
        if (slash <= 0 || !int.TryParse(items[0].AsSpan(0, slash), out int n)) return null;
        return items.SequenceEqual(List(n)) ? n : null;
    }
}
