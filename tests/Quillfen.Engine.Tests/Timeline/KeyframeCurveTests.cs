using Quillfen.Engine.Timeline;

namespace Quillfen.Engine.Tests.Timeline;

public class KeyframeCurveTests
{
    // Keys: 0 at 1 s (linear), 10 at 3 s (smooth), 20 at 5 s (step), 30 at 7 s, and a jump to 0 at 7 s.
    private static readonly KeyframeCurve Curve = new(1,
        [1f, 3f, 5f, 7f, 7f],
        [0f, 10f, 20f, 30f, 0f],
        [KeyInterpolation.Linear, KeyInterpolation.Smooth, KeyInterpolation.Step, KeyInterpolation.Linear, KeyInterpolation.Linear]);

    [Theory]
    [InlineData(0f, 0f)]        // before the first key: held
    [InlineData(1f, 0f)]        // exactly at a key
    [InlineData(2f, 5f)]        // linear halfway
    [InlineData(3f, 10f)]
    [InlineData(3.5f, 11.5625f)] // smooth a quarter in: 3u² − 2u³ = 0.15625
    [InlineData(4f, 15f)]       // smooth halfway is halfway
    [InlineData(5f, 20f)]
    [InlineData(6.99f, 20f)]    // step holds until the next key
    [InlineData(7f, 0f)]        // two keys at one time: the later wins (a cut)
    [InlineData(100f, 0f)]      // after the last key: held
    public void SamplesAtEdgesKeysAndBetween(float time, float expected)
    {
        Assert.Equal(expected, Curve.Evaluate(time), 4);
    }

    [Fact]
    public void ComponentsInterpolateTogether()
    {
        var curve = new KeyframeCurve(3, [0f, 2f], [0f, 10f, -4f, 2f, 20f, 4f], [KeyInterpolation.Linear, KeyInterpolation.Linear]);
        Span<float> v = stackalloc float[3];
        curve.Evaluate(1f, v);
        Assert.Equal([1f, 15f, 0f], v.ToArray());
    }
}
