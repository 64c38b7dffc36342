/*
 * Checks that force fields pull, spare or absorb particles, first on a bare simulation, then
 * through the scene component and a UI emitter. Still makes particles that have no motion of their
 * own, and Run steps the simulation by hand, so any movement comes from the fields on its list.
 * The last test joins the parts in the order a game would: burst, hover, switch the pull on, and
 * count what arrives at the widget.
 */
using System.Numerics;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Tests.Core;
using Quillfen.Engine.Tests.UI;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.Effects;

public class ForceFieldTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Zero speed, zero rate and a lifetime of 100 s leave a fixed number of resting particles.
    /// World space lets field positions and particle positions be compared directly.
    /// </summary>
    private static ParticleSimulation Still(int count, Vector3 at = default)
    {
        var sim = new ParticleSimulation(new ParticleSettings { Seed = 2, StartSpeed = 0f, StartLifetime = 100f, RateOverTime = 0f, Space = SimulationSpace.World });
        sim.Emit(count, Matrix4x4.CreateTranslation(at));
        return sim;
    }

    /// <summary>
    /// toSim takes world positions into the simulation's own space. Leaving it out gives identity,
    /// which is right for a simulation whose space is the world.
    /// </summary>
    private static void Run(ParticleSimulation sim, int steps, Matrix4x4? toSim = null)
    {
        for (var i = 0; i < steps; i++) sim.Step(Dt, Matrix4x4.Identity, toSim ?? Matrix4x4.Identity);
    }

    [Fact]
    public void An_enabled_field_pulls_particles_towards_its_point()
    {
        var sim = Still(5);
        var field = new ForceField { Position = new Vector3(10, 0, 0), Strength = 20f };
        sim.ForceFields.Add(field);
        Run(sim, 30);
        Assert.All(sim.Particles.ToArray(), p =>
        {
            Assert.True(p.Position.X > 1f, $"at {p.Position}");
            Assert.True(p.Velocity.X > 0f);
            // The field lies on the X axis through the particles, so the pull must have no
            // sideways part.
            Assert.Equal(0f, p.Position.Y, 4);
        });
    }

    /// <summary>
    /// Each row has one reason to do nothing: the first field is disabled, and the second is
    /// enabled but reaches 5 while the particles are 10 away. The strength of 50 would make any
    /// leak show clearly.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]   // switched off
    [InlineData(true, 5f)]    // out of reach
    public void A_field_off_or_out_of_reach_leaves_particles_alone(bool enabled, float radius)
    {
        var sim = Still(3);
        sim.ForceFields.Add(new ForceField { Position = new Vector3(10, 0, 0), Strength = 50f, Enabled = enabled, Radius = radius });
        Run(sim, 30);
        Assert.All(sim.Particles.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
    }

    [Fact]
    public void Systems_not_listing_a_field_do_not_feel_it()
    {
        var field = new ForceField { Position = new Vector3(10, 0, 0), Strength = 50f };
        var pulled = Still(2);
        var other = Still(2);
        pulled.ForceFields.Add(field);
        Run(pulled, 10);
        Run(other, 10);
        Assert.All(other.Particles.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
        Assert.All(pulled.Particles.ToArray(), p => Assert.NotEqual(Vector3.Zero, p.Position));
    }

    [Fact]
    public void Particles_reaching_the_absorb_radius_are_taken_in_and_counted()
    {
        var sim = Still(6);
        var landed = 0;
        var field = new ForceField { Position = new Vector3(3, 0, 0), Strength = 40f, Drag = 2f, AbsorbRadius = 0.2f, Absorbed = () => landed++ };
        sim.ForceFields.Add(field);
        // 180 steps give 3 s, far less than the 100 s lifetime, so a missing particle was absorbed
        // and did not die of age. The field's count and its callback must both report one per
        // particle.
        Run(sim, 180);
        Assert.Equal(0, sim.AliveCount);
        Assert.Equal(6, field.AbsorbedCount);
        Assert.Equal(6, landed);
    }

    [Fact]
    public void A_local_space_system_feels_the_field_where_it_is_in_the_world()
    {
        // The emitter sits at x = 10 and the field at x = 12: in the system's own space the pull is towards +2.
        var sim = new ParticleSimulation(new ParticleSettings { Seed = 2, StartSpeed = 0f, StartLifetime = 100f, RateOverTime = 0f });
        sim.Emit(1, Matrix4x4.Identity);
        sim.ForceFields.Add(new ForceField { Position = new Vector3(12, 0, 0), Strength = 10f, AbsorbRadius = 0.1f });
        // Inverting the emitter's placement gives the world-to-local matrix, which takes the field
        // from x = 12 to 12 - 10 = 2.
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(10, 0, 0), out var toSim);
        Run(sim, 20, toSim);
        // Reading the first particle needs it to be still alive, so the run is kept to 20 steps,
        // short of its arrival at the field.
        Assert.True(sim.Particles[0].Position.X > 0.1f);
    }

    [Fact]
    public void The_component_switches_its_field_with_its_object_and_follows_the_transform()
    {
        var game = new TestGame();
        var go = game.Create("field");
        var ff = go.AddComponent<ForceFieldComponent>();
        Assert.True(ff.Field.Enabled);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        // The position is checked after a step, since the component copies it while updating. The
        // enabled flag is checked straight after SetActive, so it has to follow at once.
        game.Step();
        Assert.Equal(new Vector3(1, 2, 3), ff.Field.Position);
        go.SetActive(false);
        Assert.False(ff.Field.Enabled);
        go.SetActive(true);
        Assert.True(ff.Field.Enabled);
    }

    /// <summary>
    /// The diamond burst: particles burst out and hover (dampening 1 with a zero speed limit), then the field
    /// goes on with dampening 0 and they fly into the counter, then it all switches back.
    /// </summary>
    [Fact]
    public void Diamonds_burst_hover_and_then_fly_into_a_counter_widget()
    {
        var ui = new UiHarness();
        var canvas = ui.AddCanvas();
        var counter = canvas.Add(new Widget("Counter"));
        counter.Place(new Vector2(1f, 0f), new Vector2(-100, 100), new Vector2(80, 80), new Vector2(0.5f));
        // A speed limit of 0 with Dampen at 0.1 takes the speed away bit by bit, so the diamonds
        // first travel outwards and then hover. The 5 s lifetime outlasts the 108 frames run here,
        // so none can vanish by ageing.
        var emitter = canvas.Add(new UiParticleEmitter("Diamonds", new ParticleSettings
        {
            Seed = 9,
            StartSpeed = new FloatRange(300f, 500f),
            StartLifetime = 5f,
            StartSize = 40f,
            RateOverTime = 0f,
            Space = SimulationSpace.World,
            LimitVelocity = true,
            SpeedLimit = 0f,
            Dampen = 0.1f,
        }) { Sprite = ParticleSprite.Diamond });
        emitter.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        var pull = emitter.PullTo(counter);
        // The pull comes back switched on, and left on it would drag the diamonds to the counter
        // during the burst.
        pull.Enabled = false;

        Assert.Equal(8, emitter.Emit(8));
        ui.Frame(54); // 0.9 s
        // Copies the particles out, so that the checks work on a snapshot of this moment.
        var spread = emitter.Particles.ToArray();
        Assert.Equal(8, spread.Length);
        Assert.All(spread, p => Assert.True(p.Velocity.Length() < 5f, $"still moving at {p.Velocity.Length()}"));
        Assert.All(spread, p => Assert.True(Vector2.Distance(new Vector2(p.Position.X, p.Position.Y), emitter.Origin) > 30f));

        pull.Enabled = true;
        // Dampening has to go when the pull comes on, or the zero speed limit would keep eating
        // the speed the field gives.
        emitter.Settings.Dampen = 0f;
        ui.Frame(54);
        // On failure the message lists where the leftover particles are, how fast they move and
        // where the counter is.
        Assert.True(emitter.AliveCount == 0, string.Join("; ", emitter.Particles.ToArray().Select(p => $"{p.Position} {p.Velocity}")) + $" counter {counter.VisualRect.Center}");
        Assert.Equal(8, pull.AbsorbedCount);

        pull.Enabled = false;
        emitter.Settings.Dampen = 1f;
    }
}
