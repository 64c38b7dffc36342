namespace Quillfen.Game.Levels.Driving;

/// <summary>
/// A change of speed over a fixed time: the rate is set by where it starts and where it ends, so every ramp
/// lasts 1 / acceleration seconds, and a new ramp starts from the speed reached.
/// </summary>
public struct SpeedRamp
{
    public float StartSpeed { get; private set; }
    public float TargetSpeed { get; private set; }
    public bool IsRunning { get; private set; }

    public void Start(float target, float current)
    {
        TargetSpeed = target;
        StartSpeed = current;
        IsRunning = true;
    }

    /// <summary>Moves <paramref name="speed"/> on by one step; lands exactly on the target and stops there.</summary>
    public void Step(ref float speed, float acceleration, float deltaTime)
    {
        if (!IsRunning) return;
        var up = TargetSpeed >= StartSpeed;
        if (up ? speed >= TargetSpeed : speed <= TargetSpeed)
        {
            speed = TargetSpeed;
            IsRunning = false;
            return;
        }
        speed += (TargetSpeed - StartSpeed) * acceleration * deltaTime;
        if (up ? speed >= TargetSpeed : speed <= TargetSpeed)
        {
            speed = TargetSpeed;
            IsRunning = false;
        }
    }
}

/// <summary>What a crossroad asks of a traffic car.</summary>
public interface ITrafficCar
{
    /// <summary>After <paramref name="delay"/> seconds, ramps to <paramref name="targetSpeed"/>.</summary>
    void SmoothChangeSpeed(float targetSpeed, float delay);
    float CarSpeed { get; }
    float AccelerationDelay { get; }
}

/// <summary>
/// A crossing: while her car is on it, traffic arriving at its borders brakes to a stop and waits; when she leaves,
/// every waiting car drives on at its own speed after its delay. Cars already past the border when she arrives keep
/// going, and a car never waits once she is off the crossing, so the crossing cannot lock up.
/// </summary>
public sealed class CrossRoadRule
{
    private readonly List<ITrafficCar> _stopped = [];

    public bool OccupiedByPlayer { get; private set; }
    public IReadOnlyList<ITrafficCar> StoppedCars => _stopped;
    /// <summary>Cars this crossing has held up, in all.</summary>
    public int Stops { get; private set; }

    public void PlayerEntered() => OccupiedByPlayer = true;

    public void PlayerLeft()
    {
        if (!OccupiedByPlayer) return;
        OccupiedByPlayer = false;
        foreach (var car in _stopped) car.SmoothChangeSpeed(car.CarSpeed, car.AccelerationDelay);
        _stopped.Clear();
    }

    /// <summary>A traffic car reaches the crossing's border.</summary>
    public void TrafficArrived(ITrafficCar car)
    {
        if (!OccupiedByPlayer || _stopped.Contains(car)) return;
        car.SmoothChangeSpeed(0f, 0f);
        _stopped.Add(car);
        Stops++;
    }
}

public enum DriveOutcome { None, Arrived, Crashed }

/// <summary>
/// The drive's one outcome. Within a frame a crash is weighed before the arrival, so a crash on the last metre
/// still loses; once decided, nothing changes it (a car hitting hers after the finish is no loss).
/// </summary>
public sealed class DriveResult
{
    public DriveOutcome Outcome { get; private set; }

    /// <summary>The frame's events; returns the outcome decided now, or None when nothing new was decided.</summary>
    public DriveOutcome Resolve(bool crashed, bool arrived)
    {
        if (Outcome != DriveOutcome.None) return DriveOutcome.None;
        if (crashed) Outcome = DriveOutcome.Crashed;
        else if (arrived) Outcome = DriveOutcome.Arrived;
        return Outcome;
    }
}
