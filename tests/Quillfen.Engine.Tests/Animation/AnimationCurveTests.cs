/*
 * Tests the timing maths below the animator: float and quaternion curves, and how a clip maps
 * played time to its own time. Curves are evaluated before, on, between and after their keys for
 * each interpolation. Other tests cover sorting, refused keys, smooth slopes and the short way
 * round for rotations.
 */
using System.Numerics;
using Quillfen.Engine.Animation;

namespace Quillfen.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Rises to a peak, falls back, then rises over a gap of 2 s, so a wrong key pair or an ignored
    /// gap length shows. Linear at 1.25 is 10 - 0.25 * 10 = 7.5, and at 3 it is halfway from 0 to
    /// 4.
    /// </summary>
    private static readonly (float, float)[] Keys = [(0f, 0f), (1f, 10f), (2f, 0f), (4f, 4f)];

    [Theory]
    // before the first key, on keys, between keys, after the last
    [InlineData(Interpolation.Linear, -1f, 0f)]
    [InlineData(Interpolation.Linear, 0f, 0f)]
    [InlineData(Interpolation.Linear, 0.5f, 5f)]
    [InlineData(Interpolation.Linear, 1f, 10f)]
    [InlineData(Interpolation.Linear, 1.25f, 7.5f)]
    [InlineData(Interpolation.Linear, 3f, 2f)]
    [InlineData(Interpolation.Linear, 4f, 4f)]
    [InlineData(Interpolation.Linear, 9f, 4f)]
    [InlineData(Interpolation.Step, 0.99f, 0f)]
    [InlineData(Interpolation.Step, 1f, 10f)]
    [InlineData(Interpolation.Step, 3.9f, 0f)]
    [InlineData(Interpolation.Smooth, 1f, 10f)]
    [InlineData(Interpolation.Smooth, 2f, 0f)]
    // flat at the first key and at the peak (its neighbours are level), so halfway is the plain midpoint
    [InlineData(Interpolation.Smooth, 0.5f, 5f)]
    [InlineData(Interpolation.Smooth, 9f, 4f)]
    public void Float_curve_at_keys_and_between(Interpolation interpolation, float time, float expected)
    {
        var curve = new FloatCurve(interpolation, Keys);
        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Smooth_keys_pass_through_an_inner_key_without_a_kink()
    {
        // Rising through the middle key: the slope just before and just after it agree.
        var curve = new FloatCurve(Interpolation.Smooth, (0f, 0f), (1f, 1f), (2f, 4f));
        const float h = 1e-3f;
        // Slopes are measured as small differences on each side of the key, which is why only one
        // decimal is compared.
        var before = (curve.Evaluate(1f) - curve.Evaluate(1f - h)) / h;
        var after = (curve.Evaluate(1f + h) - curve.Evaluate(1f)) / h;
        // The slope at the middle key is that of the line between its neighbours: (4 - 0) / (2 -
        // 0) = 2.
        Assert.Equal(2f, before, 1);
        Assert.Equal(2f, after, 1);
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted()
    {
        var curve = new FloatCurve(Interpolation.Linear, (2f, 20f), (0f, 0f), (1f, 10f));
        // Between the keys at 1 and 2 the value is halfway from 10 to 20, which needs the keys in
        // time order.
        Assert.Equal(15f, curve.Evaluate(1.5f), 4);
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { 1f, 1f })]
    [InlineData(new[] { -1f })]
    [InlineData(new[] { float.NaN })]
    public void Bad_keys_are_refused(float[] times)
    {
        // The values are all 0, so only the times can be the reason for refusal: none at all, two
        // equal, negative, or not a number.
        var keys = times.Select(t => (t, 0f)).ToArray();
        Assert.Throws<ArgumentException>(() => new FloatCurve(Interpolation.Linear, keys));
    }

    [Fact]
    public void Quaternion_keys_slerp_the_short_way()
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0f);
        // The same turn written with the opposite sign: slerp must still take the short arc.
        var b = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var curve = new QuaternionCurve(Interpolation.Linear, (0f, a), (1f, b));
        var mid = curve.Evaluate(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // A quaternion and its negative are the same rotation, hence the absolute value. Taking
        // the long way would end at -135 degrees, where the dot product with the expected 45
        // degrees is 0.
        Assert.True(MathF.Abs(Quaternion.Dot(mid, expected)) > 0.9999f, $"{mid}");
    }

    [Theory]
    [InlineData(WrapMode.Loop, 0.25f, 0.25f)]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.Loop, 3f, 0f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.Once, 1.25f, 1f)]
    [InlineData(WrapMode.Once, -1f, 0f)]
    public void Clip_time_wraps_for_loops_and_holds_for_once(WrapMode wrap, float played, float local)
    {
        // Loop wraps negative time upwards, so -0.25 gives 0.75, and an exact multiple of the
        // length gives 0. Once clamps to between 0 and the length.
        var clip = AnimationClip.Create("c", 1f, wrap).Build();
        Assert.Equal(local, clip.LocalTime(played), 4);
    }
}
