using Quillfen.Game.App.Story;

namespace Quillfen.Game.Levels.Runner;

/// <summary>Running along a track.</summary>
public sealed class RunnerLevelSO : LevelBaseSO
{
    public string? clothesConfig;
    public string? levelPrefab;

    /// <summary>The built-in course the level runs ("Harbour").</summary>
    public string course = "Harbour";
    /// <summary>Follow speed along the path, metres per second.</summary>
    public float movementSpeed = 3f;
    /// <summary>Sideways metres per steering unit (a drag across the whole screen is 8 units).</summary>
    public float sensitivity = 0.5f;
    /// <summary>How far she may step off the centre line, each side.</summary>
    public float maxOffsetDistance = 2f;
    public float targetRotationAngle = 30f;
    /// <summary>Share of the way to the target yaw taken per 60th of a second.</summary>
    public float rotationSpeed = 0.05f;
    /// <summary>Smallest steering movement in one frame that turns her.</summary>
    public float rotationMinimumLimit = 0.1f;
    /// <summary>Seconds she sits after a fall.</summary>
    public float movementDelayAfterFall = 1.2f;
    public int pointsPerFollower = 10;
    /// <summary>Point totals at which her gait steps up, one per step (Baseline, Popular, VeryPopular).</summary>
    public List<int> pointsPerPopularityLevel = [10, 25, 45];
    /// <summary>Follower counts at which the camera pulls back, one per step.</summary>
    public List<int> pointsPerFollowersNumber = [1, 2, 3, 4];
    public float cameraRaise = 0.45f;
    public float cameraPullBack = 0.9f;
    /// <summary>Falls that end the run as a loss; 0: falls never lose.</summary>
    public int fallsToLose;
    /// <summary>Played before the run starts and after the finish; empty: none.</summary>
    public string introConversation = "";
    public string endConversation = "";

    public override string GetSceneName() => "Runner";
}
