using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization;

internal static class HexColor
{
    /// <summary>The colour a "#RRGGBB" content value names, or <paramref name="fallback"/> when it is empty or not one.</summary>
    public static Color Parse(string? hex, Color fallback)
    {
        if (string.IsNullOrWhiteSpace(hex)) return fallback;
        try { return Color.FromHex(hex); }
        catch (FormatException) { return fallback; }
    }
}
