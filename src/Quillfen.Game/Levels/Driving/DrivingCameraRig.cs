using System.Numerics;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Levels.Driving;

/// <summary>
/// The chase camera over her car: high behind it, in the route's frame, looking down the road ahead so her car
/// sits low in the picture with the next crossing and its traffic above it. The heading follows the route a few
/// metres ahead of her, eased, so the camera swings round a bend instead of viewing it from the side. Nearing a
/// crossing it rises and widens, eased, so the cross traffic is in sight before it reaches her road. After a crash
/// it keeps the last heading and watches the car slide. Moves two transforms a virtual camera follows and looks at.
/// </summary>
public sealed class DrivingCameraRig : Component
{
    public DrivingCar car = null!;
    /// <summary>Where the camera sits and what it looks at; the virtual camera follows the one and looks at the other.</summary>
    public Transform eye = null!;
    public Transform aim = null!;
    public float height = 20f;
    public float back = 13f;
    /// <summary>How far ahead of her car the camera looks, and how far ahead the route's heading is read.</summary>
    public float lookAhead = 5f;
    public float headingAhead = 7f;
    /// <summary>Route distances of the crossings' centres, set by the level.</summary>
    public float[] crossings = [];
    /// <summary>How much higher (and a share of it further back, looking further ahead) the camera is near a crossing.</summary>
    public float crossingRise = 7f;
    /// <summary>From how far before a crossing to how far past it the camera is raised.</summary>
    public float crossingBefore = 36f, crossingAfter = 6f;
    public float positionSmoothTime = 0.25f;
    public float headingSmoothTime = 0.45f;

    private float _yaw, _yawVelocity, _rise, _riseVelocity;
    private Vector3 _eyeVelocity, _aimVelocity;
    private bool _placed;

    /// <summary>The eased heading, degrees clockwise from -Z seen from above.</summary>
    public float Yaw => _yaw;

    protected override void LateUpdate()
    {
        var follower = car.follower;
        if (follower.Path is not { } route) return;
        var distance = (float)(follower.Percent * route.Length);
        var ahead = route.EvaluateAtDistance(MathF.Min(route.Length, distance + headingAhead)).Forward;
        var goalYaw = MathF.Atan2(ahead.X, -ahead.Z) * (180f / MathF.PI);
        var dt = Time.DeltaTime;
        _yaw = _placed ? Damping.SmoothDampAngle(_yaw, goalYaw, ref _yawVelocity, headingSmoothTime, dt) : goalYaw;

        var riseGoal = crossingRise * CrossingWeight(distance);
        _rise = _placed ? Damping.SmoothDamp(_rise, riseGoal, ref _riseVelocity, 0.8f, dt) : riseGoal;

        var r = _yaw * (MathF.PI / 180f);
        var heading = new Vector3(MathF.Sin(r), 0f, -MathF.Cos(r));
        var p = car.Transform.Position;
        var eyeGoal = p - heading * (back + _rise * 0.35f) + new Vector3(0f, height + _rise, 0f);
        var aimGoal = p + heading * (lookAhead + _rise * 0.8f);
        if (!_placed)
        {
            eye.Position = eyeGoal;
            aim.Position = aimGoal;
            _placed = true;
            return;
        }
        eye.Position = Smooth(eye.Position, eyeGoal, ref _eyeVelocity, dt);
        aim.Position = Smooth(aim.Position, aimGoal, ref _aimVelocity, dt);
    }

    /// <summary>1 over a crossing and on the approach to it, easing to 0 away from every crossing.</summary>
    public float CrossingWeight(float distance)
    {
        var w = 0f;
        foreach (var c in crossings)
        {
            var ahead = c - distance;
            float t;
            if (ahead > crossingBefore || ahead < -crossingAfter - 6f) continue;
            if (ahead > crossingBefore - 12f) t = (crossingBefore - ahead) / 12f;
            else if (ahead < -crossingAfter) t = 1f - (-crossingAfter - ahead) / 6f;
            else t = 1f;
            w = MathF.Max(w, t * t * (3f - 2f * t));
        }
        return w;
    }

    private Vector3 Smooth(Vector3 from, Vector3 to, ref Vector3 velocity, float dt) => new(
        Damping.SmoothDamp(from.X, to.X, ref velocity.X, positionSmoothTime, dt),
        Damping.SmoothDamp(from.Y, to.Y, ref velocity.Y, positionSmoothTime, dt),
        Damping.SmoothDamp(from.Z, to.Z, ref velocity.Z, positionSmoothTime, dt));
}
