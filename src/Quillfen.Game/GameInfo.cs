namespace Quillfen.Game;

/// <summary>What the game is called where the player's machine sees it.</summary>
public static class GameInfo
{
    /// <summary>The folder of saves and logs under the platform's per-user data folder.</summary>
    public const string AppFolderName = "Storyloom";
}
