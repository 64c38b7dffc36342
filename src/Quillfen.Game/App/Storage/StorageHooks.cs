namespace Quillfen.Game.App.Storage;

// Storage names what it needs from the economy by these, so it sits below the economy rather than beside it.

/// <summary>The premium currency a first run starts with.</summary>
public interface IStartingAward
{
    int AwardWhenGameStarts { get; }
}

/// <summary>An asset that reads the player's state once storage has loaded it.</summary>
public interface IStartsWithStorage
{
    void InitializeManager();
}
