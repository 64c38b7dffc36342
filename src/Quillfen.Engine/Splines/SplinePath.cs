using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Splines;

/// <summary>
/// A spline placed in the world: its points are in this object's local space, so moving or turning the object moves
/// the path. Distances and speeds are in world units; keep the scale uniform (a squashed path would skew them).
/// </summary>
public sealed class SplinePath : Component
{
    public Spline Spline { get; set; } = new();

    /// <summary>World units per spline unit (the object's uniform scale).</summary>
    public float Scale
    {
        get
        {
            var m = Transform.WorldMatrix;
            return new Vector3(m.M11, m.M12, m.M13).Length();
        }
    }

    /// <summary>World length of the path.</summary>
    public float Length => Spline.Length * Scale;

    public SplineSample Evaluate(double percent) => ToWorld(Spline.Evaluate(percent));

    public Vector3 EvaluatePosition(double percent) => Vector3.Transform(Spline.EvaluatePosition(percent), Transform.WorldMatrix);

    /// <summary>The sample a world distance along the path.</summary>
    public SplineSample EvaluateAtDistance(float worldDistance)
    {
        var scale = Scale;
        return ToWorld(Spline.EvaluateAtDistance(scale > 0f ? worldDistance / scale : 0f));
    }

    /// <summary>Drawing sample <paramref name="index"/> in world space.</summary>
    public SplineSample GetSample(int index) => ToWorld(Spline.Samples[Math.Clamp(index, 0, Spline.SampleCount - 1)]);

    public int SampleCount => Spline.SampleCount;

    /// <summary>The nearest point of the path to a world point ("where is she on the path").</summary>
    public SplineProjection Project(Vector3 worldPoint)
    {
        var world = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return new SplineProjection(Evaluate(0), 0f);
        var local = Spline.Project(Vector3.Transform(worldPoint, inv));
        var sample = ToWorld(local.Sample);
        return new SplineProjection(sample, Vector3.Distance(sample.Position, worldPoint));
    }

    public SplineSample ToWorld(in SplineSample s)
    {
        var m = Transform.WorldMatrix;
        var pos = Vector3.Transform(s.Position, m);
        var (f, up, right) = SplineMath.Frame(Vector3.TransformNormal(s.Forward, m), Vector3.TransformNormal(s.Up, m), Vector3.UnitY);
        return new SplineSample(pos, f, up, right, s.Percent, s.Distance * Scale);
    }
}
