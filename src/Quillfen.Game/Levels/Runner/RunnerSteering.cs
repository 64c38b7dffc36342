namespace Quillfen.Game.Levels.Runner;

public enum MovementState { RotatingRight = 0, RotatingLeft = 1, ResettingRotation = 2, MovementLocked = 3 }

/// <summary>
/// Her sideways step and lean: a drag moves her off the centre line (clamped at the path's edges) and turns her
/// towards it; letting go turns her back to the path's heading. The lean is kept as an offset from the path, so a
/// bend in the path never feeds into it. A fall locks it; the fall's end hands it back unless the run is over.
/// </summary>
public sealed class RunnerSteering
{
    public float sensitivity = 0.5f;
    public float maxOffsetDistance = 2f;
    public float targetRotationAngle = 30f;
    public float rotationSpeed = 0.05f;
    public float rotationMinimumLimit = 0.1f;

    private double _fallUntil = double.NegativeInfinity;

    public MovementState State { get; private set; } = MovementState.ResettingRotation;
    /// <summary>Metres right of the centre line.</summary>
    public float Offset { get; private set; }
    /// <summary>Degrees turned to her right of the path's heading.</summary>
    public float Yaw { get; private set; }
    public bool IsFalling { get; private set; }
    /// <summary>Set once the level is over: steering stays locked for good.</summary>
    public bool Ended { get; private set; }

    /// <summary>A drag of <paramref name="dx"/> steering units this frame.</summary>
    public void Drag(float dx)
    {
        if (State == MovementState.MovementLocked || !float.IsFinite(dx)) return;
        if (dx >= rotationMinimumLimit) State = MovementState.RotatingRight;
        else if (dx <= -rotationMinimumLimit) State = MovementState.RotatingLeft;
        Offset = Math.Clamp(Offset + dx * sensitivity, -maxOffsetDistance, maxOffsetDistance);
    }

    /// <summary>No finger down: she straightens up.</summary>
    public void Release()
    {
        if (State != MovementState.MovementLocked) State = MovementState.ResettingRotation;
    }

    /// <summary>Moves the lean towards its target; <paramref name="frames"/> is the step in 60ths of a second.</summary>
    public void StepYaw(float frames)
    {
        if (State == MovementState.MovementLocked) return;
        var target = State switch
        {
            MovementState.RotatingRight => targetRotationAngle,
            MovementState.RotatingLeft => -targetRotationAngle,
            _ => 0f,
        };
        var keep = MathF.Pow(1f - Math.Clamp(rotationSpeed, 0f, 1f), Math.Max(0f, frames));
        Yaw = target + DeltaAngle(target, Yaw) * keep;
    }

    /// <summary>She trips at <paramref name="now"/>: locked until <paramref name="until"/>. A trip during a fall extends it.</summary>
    /// <returns>True for a new fall, false when she was already down.</returns>
    public bool Fall(double now, double until)
    {
        if (Ended) return false;
        var wasDown = IsFalling;
        IsFalling = true;
        _fallUntil = Math.Max(_fallUntil, until);
        State = MovementState.MovementLocked;
        return !wasDown;
    }

    /// <summary>Ends a fall whose time is up. True when she gets back up (never once the level is over).</summary>
    public bool Tick(double now)
    {
        if (!IsFalling || now < _fallUntil) return false;
        IsFalling = false;
        if (Ended) return false;
        State = MovementState.ResettingRotation;
        return true;
    }

    /// <summary>The level is won or lost: steering stops and a pending fall no longer hands it back.</summary>
    public void Lock()
    {
        Ended = true;
        State = MovementState.MovementLocked;
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
