/*
 * Checks how size and colour change over a particle's life, from the curves themselves up to the
 * sampled result. Sample needs only the settings and one particle, so most tests build a particle
 * by hand with a chosen age and never step the simulation. A lifetime of 1 makes the age equal to
 * the fraction of life used. Only the start colour test emits particles, because it looks at the
 * random draw.
 */
using System.Numerics;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Tests.Effects;

public class OverLifetimeTests
{
    /// <summary>
    /// 0.075 and 0.85 lie halfway up and halfway down the slopes. A straight rise through 0.5 at
    /// 0.075 is full at 0.15, and a fall through 0.5 at 0.85 starts at 0.7.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.075f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.85f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)] // flat outside the keys
    [InlineData(2f, 0f)]
    public void A_curve_is_straight_between_keys_and_flat_outside_them(float t, float expected) =>
        Assert.Equal(expected, FloatCurve.PopInOut().Evaluate(t), 4);

    [Fact]
    public void Curve_keys_are_sorted_and_an_empty_curve_is_one()
    {
        // The keys are given in reverse, and halfway between 2 and 4 must still be 3. An empty
        // curve gives 1, which leaves a multiplied value unchanged, and a NaN key is refused when
        // the curve is built.
        var c = new FloatCurve((1f, 4f), (0f, 2f));
        Assert.Equal(3f, c.Evaluate(0.5f), 5);
        Assert.Equal(1f, new FloatCurve().Evaluate(0.3f));
        Assert.Throws<ArgumentException>(() => new FloatCurve((0f, float.NaN)));
    }

    /// <summary>
    /// In the middle row half the life is gone: the size is 2 x 0.5 = 1, red has fallen to 0.5,
    /// blue has risen to 0.5 and alpha is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 1f, 0f, 0f, 1f)]
    [InlineData(0.5f, 1f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    public void A_particle_samples_size_and_colour_over_its_life(float age, float size, float r, float g, float b, float a)
    {
        var settings = new ParticleSettings
        {
            SizeOverLifetime = FloatCurve.Linear(1f, 0f),
            ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0f, 0f, 1f)), (1f, new Color(0f, 0f, 1f, 0f))),
        };
        var sim = new ParticleSimulation(settings);
        var p = new Particle { Age = age, Lifetime = 1f, StartSize = 2f, StartColor = new Color(1f, 1f, 1f, 1f) };
        sim.Sample(p, out var s, out var c);
        Assert.Equal(size, s, 4);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void The_start_colour_is_multiplied_by_the_gradient()
    {
        var sim = new ParticleSimulation(new ParticleSettings { ColorOverLifetime = ColorGradient.FadeOut() });
        var p = new Particle { Age = 0.5f, Lifetime = 1f, StartSize = 1f, StartColor = new Color(0.2f, 0.4f, 0.6f, 0.8f) };
        sim.Sample(p, out _, out var c);
        // At half life the fade stands at 0.5, so alpha is 0.8 x 0.5 = 0.4, while the other
        // channels are multiplied by 1.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.4f), c);
    }

    [Fact]
    public void Without_curves_a_particle_keeps_its_start_size_and_colour()
    {
        var sim = new ParticleSimulation();
        var p = new Particle { Age = 0.9f, Lifetime = 1f, StartSize = 3f, StartColor = Color.Red };
        sim.Sample(p, out var s, out var c);
        Assert.Equal(3f, s);
        Assert.Equal(Color.Red, c);
    }

    [Fact]
    public void Start_colours_are_drawn_between_the_two_ends()
    {
        // The fixed seed makes the draw repeatable, and MaxParticles leaves room for the full 100.
        var sim = new ParticleSimulation(new ParticleSettings { Seed = 5, StartColor = new ColorRange(Color.Black, Color.White), MaxParticles = 100 });
        sim.Emit(100, Matrix4x4.Identity);
        var reds = sim.Particles.ToArray().Select(p => p.StartColor.R).ToArray();
        Assert.All(reds, r => Assert.InRange(r, 0f, 1f));
        // Staying in range is not enough, since one constant colour would pass; values near both
        // ends show that the range is really used.
        Assert.True(reds.Min() < 0.2f && reds.Max() > 0.8f);
    }
}
