using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Splines;

namespace Quillfen.Game.Levels.Driving;

/// <summary>
/// The line along the way still to go: from the follower to the path's end through the path's drawing samples.
/// It drops the samples behind the follower as it passes them and moves its first point with the follower.
/// </summary>
public sealed class PathLine : Component
{
    public SplineFollower follower = null!;
    public LineRenderer line = null!;

    private Vector3[] _points = [];
    private int _sampleIndex = -1;

    public int SampleIndex => _sampleIndex;

    public void Hide() => line.GameObject.SetActive(false);

    protected override void LateUpdate()
    {
        var path = follower.Path;
        if (path == null || !line.GameObject.ActiveSelf) return;
        var count = path.SampleCount;
        if (_points.Length != count) _points = new Vector3[count];
        var index = follower.GetSampleIndex();
        var parent = line.Transform.WorldMatrix;
        Matrix4x4.Invert(parent, out var toLocal);
        if (index != _sampleIndex)
        {
            _sampleIndex = index;
            var n = 0;
            _points[n++] = Vector3.Transform(follower.Result.Position, toLocal);
            for (var i = index + 1; i < count; i++) _points[n++] = Vector3.Transform(path.GetSample(i).Position, toLocal);
            line.SetPositions(_points.AsSpan(0, n));
            return;
        }
        if (line.PositionCount > 0) line.SetPosition(0, Vector3.Transform(follower.Result.Position, toLocal));
    }
}
