namespace Quillfen.Game.Levels.Runner;

/// <summary>Her walk, from the least confident to the most; a gait step raises it by one.</summary>
public enum CurrentWalkState { Unpopular = 0, Baseline = 1, Popular = 2, VeryPopular = 3 }

/// <summary>What one pick-up changed.</summary>
public readonly record struct RunnerScoreStep(int Points, int Followers, bool GaitUp, bool CameraUp);

/// <summary>
/// The runner's point table: points buy followers (one per <c>pointsPerFollower</c>), each follower threshold
/// passed pulls the camera back one step and each point threshold passed raises her gait one step. At most one
/// step of each per pick-up; past the end of a list nothing more steps up.
/// </summary>
public sealed class RunnerScore(int pointsPerFollower, IReadOnlyList<int> gaitThresholds, IReadOnlyList<int> cameraThresholds)
{
    public int Points { get; private set; }
    public int Followers { get; private set; }
    /// <summary>Gait steps taken: 0 is <see cref="CurrentWalkState.Unpopular"/>.</summary>
    public int GaitIndex { get; private set; }
    public int CameraSteps { get; private set; }
    public CurrentWalkState Gait => (CurrentWalkState)Math.Min(GaitIndex, (int)CurrentWalkState.VeryPopular);

    public RunnerScoreStep Add(int gained)
    {
        Points += gained;
        Followers = pointsPerFollower > 0 ? Math.Max(0, Points / pointsPerFollower) : 0;
        var cameraUp = CameraSteps < cameraThresholds.Count && Followers >= cameraThresholds[CameraSteps];
        if (cameraUp) CameraSteps++;
        var gaitUp = GaitIndex < gaitThresholds.Count && Points >= gaitThresholds[GaitIndex];
        if (gaitUp) GaitIndex++;
        return new RunnerScoreStep(Points, Followers, gaitUp, cameraUp);
    }
}
