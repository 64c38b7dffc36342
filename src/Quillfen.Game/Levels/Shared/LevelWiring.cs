using Quillfen.Game.App;

namespace Quillfen.Game.Levels.Shared;

/// <summary>Hands a new level manager the game services every level kind uses, so a scene builder sets only its own.</summary>
public static class LevelWiring
{
    public static T WithGame<T>(this T level, GameAssets a) where T : LevelController
    {
        level.levelsFunnel = a.LevelsFunnel;
        level.settings = a.AppSettings;
        level.analyticsManager = a.Analytics;
        level.loadingSO = a.Loading;
        level.onLevelWonChannel = a.OnLevelWonChannel;
        return level;
    }
}
