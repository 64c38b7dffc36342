using System.Numerics;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Core;
using Quillfen.Engine.Splines;

namespace Quillfen.Game.Levels.Runner;

/// <summary>
/// The heroine on the runway: her follower walks the path once the run starts; steering moves her sideways and
/// leans her into the turn; an obstacle trips her (she sits out the fall, then walks on). A whole-screen drag is
/// 8 steering units; the left and right keys steer at <see cref="keySteerRate"/> units a second.
/// </summary>
public sealed class RunnerPlayerController : Component
{
    public const float DragUnitsPerScreen = 8f;

    public SplineFollower playerFollower = null!;
    public Animator? playerAnimator;
    public readonly RunnerSteering steering = new();
    public float movementSpeed = 3f;
    public float movementDelayAfterFall = 1.2f;
    public float keySteerRate = 7f;
    /// <summary>Her feet, for the trigger volumes.</summary>
    public float footRadius = 0.3f;

    public bool HasStarted { get; private set; }
    public int Falls { get; private set; }

    /// <summary>She trips (true) or gets back up (false).</summary>
    public event Action<bool>? FallChanged;

    protected override void Start()
    {
        playerFollower.FollowSpeed = movementSpeed;
        Apply();
    }

    /// <summary>The first touch: she sets off.</summary>
    public void StartRun()
    {
        if (HasStarted || steering.Ended) return;
        HasStarted = true;
        playerAnimator?.SetTrigger(RunnerAnimation.StartTrigger);
        playerFollower.Follow = true;
    }

    /// <summary>One frame of the pointer or keys: held or not, and the sideways movement in steering units.</summary>
    public void Steer(bool held, float dx)
    {
        if (!held) steering.Release();
        else if (dx != 0f) steering.Drag(dx);
    }

    public void TripOver()
    {
        if (steering.Ended) return;
        Falls++;
        if (!steering.Fall(Time.Time, Time.Time + movementDelayAfterFall)) return;
        playerAnimator?.SetTrigger(RunnerAnimation.FallTrigger);
        playerFollower.FollowSpeed = 0f;
        FallChanged?.Invoke(true);
    }

    /// <summary>The level is over: no more steering, and a fall still running does not set her walking again.</summary>
    public void LockMovement() => steering.Lock();

    protected override void Update()
    {
        if (steering.Tick(Time.Time))
        {
            playerFollower.FollowSpeed = movementSpeed;
            FallChanged?.Invoke(false);
        }
        steering.StepYaw(Time.DeltaTime * 60f);
        Apply();
    }

    private void Apply()
    {
        playerFollower.MotionOffset = new Vector2(steering.Offset, 0f);
        // A lean to her right is a turn clockwise seen from above.
        playerFollower.RotationOffset = new Vector3(0f, -steering.Yaw, 0f);
    }

    /// <summary>Distance walked along the path, metres.</summary>
    public float Distance => playerFollower.Path == null ? 0f : (float)(playerFollower.Percent * playerFollower.Path.Length);
}

/// <summary>
/// Pulls the camera up and back a step each time her crowd grows: the offset eases towards its target.
/// The rig itself rides the path beside her, turned with it.
/// </summary>
public sealed class RunnerCameraRig : Component
{
    public SplineFollower target = null!;
    public Transform anchor = null!;
    public Vector3 targetOffset = new(0f, 2.7f, 4.6f);
    public float offsetChangeDamp = 0.05f;
    public float yAxisOffsetIncrease = 0.45f;
    public float zAxisOffsetIncrease = 0.9f;

    public void PullBack() => targetOffset += new Vector3(0f, yAxisOffsetIncrease, zAxisOffsetIncrease);

    protected override void Start() => anchor.LocalPosition = targetOffset;

    protected override void LateUpdate()
    {
        var s = target.Result;
        Transform.Position = s.Offset(new Vector2(target.MotionOffset.X * 0.5f, 0f));
        Transform.Rotation = s.Rotation;
        var keep = MathF.Pow(1f - offsetChangeDamp, Time.DeltaTime * 60f);
        anchor.LocalPosition = targetOffset + (anchor.LocalPosition - targetOffset) * keep;
    }
}
