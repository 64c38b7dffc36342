namespace Quillfen.App;

/// <summary>Unsubscribing from the game's events, which start with a do-nothing subscriber and so are never null.</summary>
internal static class Handlers
{
    private static readonly Action Nothing = static () => { };

    public static void Remove(ref Action list, Action handler) => list = (list - handler) ?? Nothing;
}
