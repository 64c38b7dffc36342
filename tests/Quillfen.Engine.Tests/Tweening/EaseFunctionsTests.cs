/*
 * Checks the easing curves by fixed points and by the relations between them. Ends, clamping and
 * NaN are tested for every member of Ease, and a table pins single values of chosen curves. The
 * mirror, symmetry and half-speed tests then tie the In, Out and InOut forms together, so a fault
 * in one form shows up against another.
 */
using Quillfen.Engine.Tweening;

namespace Quillfen.Engine.Tests.Tweening;

public class EaseFunctionsTests
{
    /// <summary>
    /// Built from the enum, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Ends_are_exact_and_out_of_range_input_clamps(Ease ease)
    {
        // Compared without a tolerance: a tween must land exactly on its end value, so 0 and 1 may
        // not be off by a rounding error.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// Values follow from the curve formulas: InOutQuad at 0.25 is 2 * 0.25² = 0.125, and OutBounce
    /// at 0.2 is 7.5625 * 0.2² = 0.3025. InBack and OutElastic show that results may leave the
    /// range 0 to 1 between the ends.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 1e-5f);

    // Out is In played backward; a wrong sign or constant in either breaks this.
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void Out_mirrors_in(Ease @in, Ease @out)
    {
        // For OutQuad at 0.25 the mirror gives 1 - 0.75² = 0.4375.
        for (var t = 0.05f; t < 1f; t += 0.05f)
            Assert.Equal(1f - EaseFunctions.Evaluate(@in, 1f - t), EaseFunctions.Evaluate(@out, t), 1e-4f);
    }

    // InOut is point-symmetric about the middle.
    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    public void InOut_is_symmetric_and_halfway_at_the_middle(Ease ease)
    {
        Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.5f), 1e-5f);
        // Each t is paired with 1 - t, so sampling the lower half covers the upper half too.
        for (var t = 0.05f; t < 0.5f; t += 0.05f)
            Assert.Equal(1f - EaseFunctions.Evaluate(ease, 1f - t), EaseFunctions.Evaluate(ease, t), 1e-4f);
    }

    /// <summary>
    /// Back and Elastic are not listed, so this relation is not pinned for them. InOutQuad at 0.25
    /// must equal InQuad at 0.5 halved: 0.25 / 2 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.InOutSine, Ease.InSine)]
    [InlineData(Ease.InOutQuad, Ease.InQuad)]
    [InlineData(Ease.InOutCubic, Ease.InCubic)]
    [InlineData(Ease.InOutQuart, Ease.InQuart)]
    [InlineData(Ease.InOutExpo, Ease.InExpo)]
    [InlineData(Ease.InOutBounce, Ease.InBounce)]
    public void First_half_of_InOut_is_In_at_double_speed(Ease inOut, Ease @in)
    {
        for (var t = 0.05f; t < 0.5f; t += 0.05f)
            Assert.Equal(EaseFunctions.Evaluate(@in, 2f * t) / 2f, EaseFunctions.Evaluate(inOut, t), 1e-5f);
    }
}
