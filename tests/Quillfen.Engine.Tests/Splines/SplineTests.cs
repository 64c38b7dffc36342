/*
 * Checks the spline's geometry: even spacing by distance, exact end points, orthonormal frames,
 * wrapping, projection and lookup by sample index. The shape tests take their points from two
 * fixed sets through Make, while the others build a spline of their own, some from degenerate
 * input. Where no simple answer is known, a projection is compared with a brute-force walk along
 * the same curve. AssertNear is also used by the follower tests, so a change to its tolerance rule
 * affects them too.
 */
using System.Numerics;
using Quillfen.Engine.Splines;

namespace Quillfen.Engine.Tests.Splines;

public class SplineTests
{
    // Control points bunched in one place and far apart in another: sampling by parameter would crawl and then race.
    private static readonly Vector3[] Uneven = [new(0, 0, 0), new(0.4f, 0, 0.1f), new(1f, 0, 0.6f), new(9, 0, 2), new(10, 1, -6), new(3, 0, -8)];
    private static readonly Vector3[] Square = [new(0, 0, 0), new(10, 0, 0), new(10, 0, -10), new(0, 0, -10)];

    /// <summary>
    /// Includes the linear shape, because end points, control points and frames must hold across
    /// sharp corners as well.
    /// </summary>
    public static TheoryData<string, bool, SplineType> Shapes => new()
    {
        { "uneven", false, SplineType.CatmullRom },
        { "uneven", true, SplineType.CatmullRom },
        { "square", true, SplineType.CatmullRom },
        { "uneven", false, SplineType.Linear },
    };

    // Smooth shapes only: straight segments' sharp corners make any chord across them short.
    public static TheoryData<string, bool, SplineType> Curves => new()
    {
        { "uneven", false, SplineType.CatmullRom },
        { "uneven", true, SplineType.CatmullRom },
        { "square", true, SplineType.CatmullRom },
    };

    /// <summary>
    /// Any name other than "square" gives the uneven points, so a misspelt shape would quietly test
    /// those instead.
    /// </summary>
    private static Spline Make(string shape, bool closed, SplineType type) =>
        new(shape == "square" ? Square : Uneven, closed, type);

    [Theory]
    [MemberData(nameof(Curves))]
    public void Equal_distances_are_equal_steps_on_the_curve(string shape, bool closed, SplineType type)
    {
        var spline = Make(shape, closed, type);
        const int n = 400;
        var chords = new float[n];
        // Splits the spline into 400 equal shares of percent and measures the straight gap across
        // each one.
        for (var i = 0; i < n; i++)
            chords[i] = Vector3.Distance(spline.Evaluate(i / (double)n).Position, spline.Evaluate((i + 1) / (double)n).Position);
        var step = spline.Length / n;
        // A chord is never longer than its arc and only a little shorter on the tightest bend; sampled by parameter
        // instead, the bunched points would give steps several times shorter than the long stretch.
        foreach (var c in chords) Assert.InRange(c, step * 0.97f, step * 1.001f);
        // Looks up by distance as well: the distances reported at seven and at six steps must
        // differ by exactly one step.
        Assert.Equal(step, spline.EvaluateAtDistance(step * 7).Distance - spline.EvaluateAtDistance(step * 6).Distance, 3);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_curve_starts_and_ends_exactly_on_its_end_points_and_passes_every_control_point(string shape, bool closed, SplineType type)
    {
        var spline = Make(shape, closed, type);
        var points = spline.Points.ToArray();
        AssertNear(points[0], spline.Evaluate(0).Position, 1e-5f);
        AssertNear(closed ? points[0] : points[^1], spline.Evaluate(1).Position, 1e-4f);
        // An open curve is asked for a point 0.001 past its end and must clamp to the last point.
        // A closed one is asked for exactly its length, since going beyond would wrap round past
        // the start.
        AssertNear(closed ? points[0] : points[^1], spline.EvaluateAtDistance(spline.Length + 0.001f * (closed ? 0 : 1)).Position, 1e-4f);
        foreach (var p in points) Assert.True(spline.Project(p).DistanceToPoint < 1e-3f, $"{p} is off the curve");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Frames_are_orthonormal_right_handed_and_level_on_a_ground_path(string shape, bool closed, SplineType type)
    {
        var spline = Make(shape, closed, type);
        for (var i = 0; i <= 40; i++)
        {
            var s = spline.Evaluate(i / 40.0);
            Assert.Equal(1f, s.Forward.Length(), 4);
            Assert.Equal(0f, Vector3.Dot(s.Forward, s.Up), 4);
            // Fixes the handedness: forward -Z crossed with up +Y gives right +X.
            AssertNear(Vector3.Cross(s.Forward, s.Up), s.Right, 1e-4f);
            // Forward follows the curve.
            var ahead = spline.EvaluateAtDistance(s.Distance + 0.01f).Position - spline.EvaluateAtDistance(s.Distance - 0.01f).Position;
            // Near-zero gaps are skipped, as normalizing one gives NaN or noise. The limit is on
            // the squared length, so it means 0.001 units.
            if (ahead.LengthSquared() > 1e-6f) Assert.True(Vector3.Dot(Vector3.Normalize(ahead), s.Forward) > 0.99f);
            // The rotation maps an object's forward (-Z) and up onto the frame.
            AssertNear(s.Forward, Vector3.Transform(-Vector3.UnitZ, s.Rotation), 1e-4f);
            AssertNear(s.Up, Vector3.Transform(Vector3.UnitY, s.Rotation), 1e-4f);
        }
        // The square lies flat, so its up must be exactly +Y; the uneven points climb to y = 1,
        // where up may tilt.
        if (shape == "square") Assert.All(Enumerable.Range(0, 20), i => AssertNear(Vector3.UnitY, spline.Evaluate(i / 20.0).Up, 1e-4f));
    }

    [Fact]
    public void A_closed_loop_joins_smoothly_and_wraps_percent_and_distance()
    {
        var spline = new Spline(Square, closed: true);
        var end = spline.Evaluate(1);
        var start = spline.Evaluate(0);
        AssertNear(start.Position, end.Position, 1e-4f);
        AssertNear(start.Forward, end.Forward, 1e-3f);
        // Just either side of the join: close together and heading the same way.
        var before = spline.Evaluate(0.9999);
        var after = spline.Evaluate(0.0001);
        // The two samples are 0.0002 of the length apart across the join, so the limit leaves five
        // percent of slack. A gap or jump at the join would exceed it.
        Assert.True(Vector3.Distance(before.Position, after.Position) < spline.Length * 0.00021f);
        Assert.True(Vector3.Dot(before.Forward, after.Forward) > 0.999f);
        // Percent wraps on a closed spline: 1.25 is the same place as 0.25, and -0.25 the same as
        // 0.75.
        AssertNear(spline.Evaluate(0.25).Position, spline.Evaluate(1.25).Position, 1e-3f);
        AssertNear(spline.Evaluate(0.75).Position, spline.Evaluate(-0.25).Position, 1e-3f);
        AssertNear(spline.EvaluateAtDistance(3f).Position, spline.EvaluateAtDistance(3f - spline.Length).Position, 1e-3f);
    }

    /// <summary>
    /// For (14, 0, -5) the nearest point on the right side is (10, 0, -5), at distance 4. The zeros
    /// in the last row aren't expected values; they tell the test to rely on the brute-force search
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0f, 5f, 0f)]       // beside the first side
    [InlineData(5f, 3f, 0f, 5f, 3f)]       // above it
    [InlineData(14f, 0f, -5f, 10f, 4f)]    // outside the right side
    [InlineData(-3f, 0f, -12f, 0f, 0f)]    // off the start corner, checked by brute force below
    public void Project_finds_the_nearest_point(float x, float y, float z, float expectedX, float expectedDistance)
    {
        var spline = new Spline(Square, closed: true, type: SplineType.Linear);
        var query = new Vector3(x, y, z);
        var hit = spline.Project(query);
        // Brute force over a fine walk of the curve.
        var best = float.MaxValue;
        // The perimeter is 40, so 20,000 steps are 0.002 apart, fine enough for the two decimals
        // compared below.
        for (var i = 0; i <= 20000; i++) best = MathF.Min(best, Vector3.Distance(spline.Evaluate(i / 20000.0).Position, query));
        Assert.Equal(best, hit.DistanceToPoint, 2);
        Assert.Equal(hit.DistanceToPoint, Vector3.Distance(hit.Sample.Position, query), 4);
        if (expectedX != 0f || expectedDistance != 0f)
        {
            Assert.Equal(expectedX, hit.Sample.Position.X, 2);
            Assert.Equal(expectedDistance, hit.DistanceToPoint, 2);
        }
        // Distance and percent must describe the same place, as callers may use either.
        Assert.Equal(hit.Distance / spline.Length, hit.Percent, 4);
    }

    [Fact]
    public void Project_on_a_curve_agrees_with_a_brute_force_search()
    {
        var spline = new Spline(Uneven);
        // The fixed seed repeats the same forty query points on each run, so a failure can be
        // reproduced.
        var rng = new Random(7);
        for (var k = 0; k < 40; k++)
        {
            var q = new Vector3(rng.NextSingle() * 14 - 2, rng.NextSingle() * 2, rng.NextSingle() * 14 - 10);
            var best = float.MaxValue;
            for (var i = 0; i <= 8000; i++) best = MathF.Min(best, Vector3.Distance(spline.Evaluate(i / 8000.0).Position, q));
            // The walk only visits sampled points, so its best can lie slightly above the true
            // minimum and Project may beat it a little. The upper side allows Project a small
            // error of its own.
            Assert.InRange(spline.Project(q).DistanceToPoint, best - 1e-3f, best + 2e-3f);
        }
    }

    /// <summary>
    /// Each row gives the points, whether the spline is closed and the expected length. Repeated
    /// points add nothing, so 0, 0, -2, -2, -4 measures 4, while going out 3 and back 3 measures 6.
    /// </summary>
    public static TheoryData<Vector3[], bool, float> Degenerate => new()
    {
        { [], false, 0f },
        { [new(1, 2, 3)], false, 0f },
        { [new(1, 2, 3)], true, 0f },
        { [new(1, 2, 3), new(1, 2, 3), new(1, 2, 3)], true, 0f },
        { [new(0, 0, 0), new(0, 0, -4)], false, 4f },
        { [new(0, 0, 0), new(0, 0, -4)], true, 4f },      // two points closed: one segment there, no loop back
        { [new(0, 0, 0), new(0, 0, 0), new(0, 0, -2), new(0, 0, -2), new(0, 0, -4)], false, 4f },
        { [new(0, 0, 0), new(0, 5, 0)], false, 5f },      // straight up: no world-up frame
        { [new(0, 0, 0), new(3, 0, 0), new(0, 0, 0)], false, 6f }, // doubling back
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_points_give_a_usable_spline(Vector3[] points, bool closed, float length)
    {
        var spline = new Spline(points, closed);
        Assert.Equal(length, spline.Length, 2);
        Assert.True(spline.SampleCount >= 1);
        // Percents outside 0 to 1 and NaN must still give a finite frame and a percent within
        // range, even when the spline has no length to divide by.
        foreach (var p in new[] { -1.0, 0, 0.3, 0.5, 1, 2, double.NaN })
        {
            var s = spline.Evaluate(p);
            Assert.True(IsFinite(s.Position) && IsFinite(s.Forward) && IsFinite(s.Up) && IsFinite(s.Right), $"percent {p}: {s}");
            Assert.Equal(1f, s.Up.Length(), 3);
            Assert.InRange(s.Percent, 0, 1);
        }
        var hit = spline.Project(new Vector3(5, 5, 5));
        Assert.True(IsFinite(hit.Sample.Position));
        // An empty spline has no first point to compare with, though it must still pass the checks
        // above.
        if (points.Length > 0) AssertNear(points[0], spline.Evaluate(0).Position, 1e-5f);
    }

    [Fact]
    public void Samples_are_evenly_spaced_from_start_to_end_and_the_index_follows_percent()
    {
        var spline = new Spline(Uneven, samplesPerSegment: 4);
        var samples = spline.Samples;
        // Neighbouring segments share a sample, so only one extra is needed at the end: five
        // segments of four samples make 21, with a last index of 20.
        Assert.Equal(spline.SegmentCount * 4 + 1, samples.Length);
        Assert.Equal(0, samples[0].Percent);
        Assert.Equal(1, samples[^1].Percent);
        AssertNear(Uneven[^1], samples[^1].Position, 1e-4f);
        for (var i = 1; i < samples.Length; i++)
            Assert.Equal(spline.Length / (samples.Length - 1), samples[i].Distance - samples[i - 1].Distance, 3);
        var last = samples.Length - 1;
        Assert.Equal(0, spline.GetSampleIndex(0));
        // The index rounds down: 0.99 of the way to sample 1 is still 0, and just short of the end
        // is still the sample before the last.
        Assert.Equal(0, spline.GetSampleIndex(0.99 / last));
        Assert.Equal(1, spline.GetSampleIndex(1.0 / last));
        Assert.Equal(last - 1, spline.GetSampleIndex(1 - 0.01 / last));
        Assert.Equal(last, spline.GetSampleIndex(1));
    }

    [Fact]
    public void Lookups_allocate_nothing()
    {
        var spline = new Spline(Uneven, closed: true);
        var sink = 0f;
        var bytes = SteadyAllocation.Measure(() =>
        {
            // Feeding the running sum back in varies the distance looked up, and using each result
            // keeps the calls from being optimized away.
            sink += spline.EvaluateAtDistance(sink % 30f).Position.X;
            sink += spline.Evaluate(0.3).Up.Y + spline.GetSampleIndex(0.4);
            sink += spline.Project(new Vector3(2, 0, 1)).DistanceToPoint;
        }, 200);
        Assert.Equal(0, bytes);
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The tolerance applies to the straight-line distance, not to each component. A NaN in either
    /// vector also fails, since comparing NaN is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
