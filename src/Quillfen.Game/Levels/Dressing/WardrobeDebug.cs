namespace Quillfen.Game.Levels.Dressing;

/// <summary>
/// Debug-only staging for screenshots: with QUILLFEN_DEBUG_WARDROBE set, a wardrobe level skips its intro and sets
/// itself up as named (a tab such as "SHOES", "vip", "tip", "offer", "celebrate", or a make-up stage such as
/// "HAIR_COLOR"). Players never set it.
/// </summary>
public static class WardrobeDebug
{
    public const string Variable = "QUILLFEN_DEBUG_WARDROBE";

    public static string? Staging => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;
}
