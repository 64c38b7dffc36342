namespace Quillfen.Game.App.Autoplay;

/// <summary>A level that autoplay can finish the way a player would (its own win path, not a shortcut).</summary>
public interface IAutoplayLevel
{
    /// <summary>True once the level has loaded and can take the player's moves.</summary>
    bool AutoplayReady { get; }

    /// <summary>Plays one step towards the win; called every frame until the flow leaves the level.</summary>
    void AutoplayStep();
}
