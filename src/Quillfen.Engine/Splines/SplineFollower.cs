using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Splines;

/// <summary>What a follower does at the ends of its path.</summary>
public enum SplineWrapMode
{
    /// <summary>Stops at the end; the end is reported once per arrival.</summary>
    Clamp,
    /// <summary>Carries on from the start (the end is reported on every lap).</summary>
    Loop,
    /// <summary>Turns round at each end.</summary>
    PingPong,
}

public enum SplineDirection { Forward = 1, Backward = -1 }

/// <summary>A percent along the path that calls back each time a follower passes it.</summary>
public sealed class SplineTrigger
{
    internal SplineTrigger(double percent, Action<SplineFollower> handler, string name)
    {
        Percent = percent;
        Handler = handler;
        Name = name;
    }

    public double Percent { get; }
    public string Name { get; }
    public bool Enabled { get; set; } = true;
    internal Action<SplineFollower> Handler { get; }
}

/// <summary>
/// Moves its object along a <see cref="SplinePath"/> at <see cref="FollowSpeed"/> world units per second of game
/// time, set off sideways and up by <see cref="MotionOffset"/> in the path's frame and turned by
/// <see cref="RotationOffset"/>. Triggers fire once per pass, in the order passed, however long the step.
/// </summary>
public sealed class SplineFollower : Component
{
    // A step can lap a short loop many times; past this many passes the rest of the step is dropped.
    private const int MaxPassesPerStep = 64;

    private readonly List<SplineTrigger> _triggers = [];
    private double _percent;
    private bool _placed;
    private bool _dirty = true;
    private Vector2 _motionOffset;
    private Vector3 _rotationOffset;
    private SplineSample _result;

    public SplinePath? Path { get; set; }
    /// <summary>Moving at all; off leaves the object where it is (so physics can take it over).</summary>
    public bool Follow { get; set; } = true;
    /// <summary>World units per second; 0 stands still, negative goes back.</summary>
    public float FollowSpeed { get; set; }
    public SplineDirection Direction { get; set; } = SplineDirection.Forward;
    public SplineWrapMode WrapMode { get; set; } = SplineWrapMode.Clamp;
    /// <summary>Where the follower begins, on its first frame.</summary>
    public double StartPercent { get; set; }
    public bool ApplyPosition { get; set; } = true;
    public bool ApplyRotation { get; set; } = true;
    /// <summary>Turns the object round while it goes back along the path (a ping-pong car drives, not reverses).</summary>
    public bool FaceTravelDirection { get; set; }

    /// <summary>Sideways (x, along the path's right) and up (y) from the path, in world units.</summary>
    public Vector2 MotionOffset { get => _motionOffset; set { _motionOffset = value; _dirty = true; } }
    /// <summary>Euler degrees turned within the path's frame (pitch x, yaw y, roll z).</summary>
    public Vector3 RotationOffset { get => _rotationOffset; set { _rotationOffset = value; _dirty = true; } }

    /// <summary>The path's sample where the follower is, before offsets; its percent is the travelled fraction.</summary>
    public SplineSample Result => _result;
    public double Percent => _percent;
    public double GetPercent() => _percent;

    /// <summary>Reached the end moving forward; carries the percent (1).</summary>
    public event Action<double>? OnEndReached;
    /// <summary>Reached the start moving backward; carries the percent (0).</summary>
    public event Action<double>? OnBeginningReached;

    /// <summary>Calls <paramref name="handler"/> each time the follower passes <paramref name="percent"/>, either way.</summary>
    public SplineTrigger AddTrigger(double percent, Action<SplineFollower> handler, string name = "")
    {
        ArgumentNullException.ThrowIfNull(handler);
        var t = new SplineTrigger(Math.Clamp(percent, 0, 1), handler, name);
        var i = _triggers.Count;
        while (i > 0 && _triggers[i - 1].Percent > t.Percent) i--;
        _triggers.Insert(i, t);
        return t;
    }

    public bool RemoveTrigger(SplineTrigger trigger) => _triggers.Remove(trigger);

    /// <summary>Jumps to a percent without firing triggers or end events.</summary>
    public void SetPercent(double percent)
    {
        _percent = Math.Clamp(double.IsNaN(percent) ? 0 : percent, 0, 1);
        _placed = true;
        Apply();
    }

    /// <summary>The drawing sample the follower is at or has just passed.</summary>
    public int GetSampleIndex() => Path?.Spline.GetSampleIndex(_percent) ?? 0;

    /// <summary>Where the follower would stand at drawing sample <paramref name="index"/>, offsets included.</summary>
    public Vector3 GetSamplePosition(int index) => Path == null ? Transform.Position : Path.GetSample(index).Offset(_motionOffset);

    /// <summary>Where the follower stands now, offsets included.</summary>
    public Vector3 OffsetPosition => _result.Offset(_motionOffset);

    protected override void Start()
    {
        if (!_placed)
        {
            _percent = Math.Clamp(StartPercent, 0, 1);
            _placed = true;
        }
        Apply();
    }

    protected override void Update()
    {
        if (Path == null) return;
        if (Follow)
        {
            if (FollowSpeed != 0f) Move(FollowSpeed * Time.DeltaTime);
            Apply();
        }
        else if (_dirty) Apply();
    }

    /// <summary>
    /// Moves a world distance the way <see cref="Direction"/> points (negative: the other way), firing what it passes,
    /// then places the object.
    /// </summary>
    public void Move(float distance)
    {
        var length = Path?.Length ?? 0f;
        if (length <= 0f || distance == 0f || !float.IsFinite(distance)) return;
        var remaining = distance * (int)Direction / (double)length;
        for (var pass = 0; pass < MaxPassesPerStep && remaining != 0; pass++)
        {
            var from = _percent;
            if (remaining > 0)
            {
                var to = from + remaining;
                if (to < 1) { _percent = to; remaining = 0; FireUp(from, to, false); break; }
                remaining = to - 1;
                _percent = 1;
                FireUp(from, 1, false);
                var arrived = from < 1;
                switch (WrapMode)
                {
                    case SplineWrapMode.Clamp:
                        remaining = 0;
                        if (arrived) OnEndReached?.Invoke(1);
                        break;
                    case SplineWrapMode.Loop:
                        OnEndReached?.Invoke(1);
                        _percent = 0;
                        FireUp(0, 0, true);
                        break;
                    case SplineWrapMode.PingPong:
                        if (arrived) OnEndReached?.Invoke(1);
                        Direction = Direction == SplineDirection.Forward ? SplineDirection.Backward : SplineDirection.Forward;
                        remaining = -remaining;
                        break;
                }
            }
            else
            {
                var to = from + remaining;
                if (to > 0) { _percent = to; remaining = 0; FireDown(from, to, false); break; }
                remaining = to;
                _percent = 0;
                FireDown(from, 0, false);
                var arrived = from > 0;
                switch (WrapMode)
                {
                    case SplineWrapMode.Clamp:
                        remaining = 0;
                        if (arrived) OnBeginningReached?.Invoke(0);
                        break;
                    case SplineWrapMode.Loop:
                        OnBeginningReached?.Invoke(0);
                        _percent = 1;
                        FireDown(1, 1, true);
                        break;
                    case SplineWrapMode.PingPong:
                        if (arrived) OnBeginningReached?.Invoke(0);
                        Direction = Direction == SplineDirection.Forward ? SplineDirection.Backward : SplineDirection.Forward;
                        remaining = -remaining;
                        break;
                }
            }
        }
        Apply();
    }

    // Triggers in (from, to], or [from, to] when inclusive, lowest first.
    private void FireUp(double from, double to, bool inclusive)
    {
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.Percent > to) break;
            if (t.Enabled && (t.Percent > from || (inclusive && t.Percent >= from))) t.Handler(this);
        }
    }

    // Triggers in [to, from), or [to, from] when inclusive, highest first.
    private void FireDown(double from, double to, bool inclusive)
    {
        for (var i = _triggers.Count - 1; i >= 0; i--)
        {
            var t = _triggers[i];
            if (t.Percent < to) break;
            if (t.Enabled && (t.Percent < from || (inclusive && t.Percent <= from))) t.Handler(this);
        }
    }

    private void Apply()
    {
        _dirty = false;
        if (Path == null) return;
        _result = Path.Evaluate(_percent) with { Percent = _percent };
        if (ApplyPosition) Transform.Position = _result.Offset(_motionOffset);
        if (!ApplyRotation) return;
        var backward = FaceTravelDirection && (int)Direction * FollowSpeed < 0f;
        var rotation = backward ? SplineMath.LookRotation(-_result.Forward, _result.Up) : _result.Rotation;
        Transform.Rotation = _rotationOffset == Vector3.Zero ? rotation : Quaternion.Concatenate(Transform.FromEuler(_rotationOffset), rotation);
    }
}
