using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Driving;

/// <summary>Driving through traffic.</summary>
public sealed class DrivingLevelSO : LevelBaseSO
{
    public string? drivingLevelPrefab;

    /// <summary>The built-in town the level drives through ("TownLoop").</summary>
    public string town = "TownLoop";
    /// <summary>Cruising speed and the speed while held, metres per second.</summary>
    public float defaultSpeed = 6f;
    public float increasedSpeed = 12f;
    /// <summary>Every speed ramp lasts 1 / acceleration seconds.</summary>
    public float acceleration = 1f;
    /// <summary>Where along the route the destination marker stands.</summary>
    public float targetSplinePercent = 0.97f;
    public string taskDescription = "Follow the van";
    /// <summary>Played before the drive and on arrival; empty: none.</summary>
    public string introConversation = "";
    public string endConversation = "";
    /// <summary>Conversations started along the road, at a percent of the route.</summary>
    public List<DrivingConversationTrigger> conversationTriggers = [];

    public override string GetSceneName() => "Driving";
}

/// <summary>A conversation that starts when her car passes a point of the route.</summary>
public sealed class DrivingConversationTrigger
{
    public float percent;
    public string conversation = "";
}
