/*
 * Drives particle births, deaths and motion with fixed time steps and compares counts and states
 * with numbers worked out by hand. Most tests build a bare ParticleSimulation through Sim, start
 * it with Play or give births directly with Emit, then advance it with Run and read AliveCount or
 * Particles. With a lifetime of 100 s and room for 1000 particles by default, AliveCount doubles
 * as a tally of births until a test overrides either one. The later tests wrap the same settings
 * in a ParticleSystem component inside a TestGame, where frames, pausing, activation, parent links
 * and rendering come into play.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Effects;

public class ParticleEmissionTests
{
    /// <summary>
    /// One frame at 60 per second. Expected counts follow from it: 60 steps make one second, which
    /// is also one loop of the default Duration.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A simulation that never lets particles die while counting, unless asked to.</summary>
    private static ParticleSimulation Sim(Action<ParticleSettings>? setup = null)
    {
        // The rate is 0 here, so a test gets only the births it asks for by rate, burst or Emit.
        // The fixed seed keeps random draws the same from run to run.
        var s = new ParticleSettings { Seed = 7, StartLifetime = 100f, MaxParticles = 1000, RateOverTime = 0f, Duration = 1f, Looping = true };
        // Runs after the defaults and so overrides them, but before the simulation is constructed,
        // which lets values such as MaxParticles be in place when it is built.
        setup?.Invoke(s);
        return new ParticleSimulation(s);
    }

    private static void Run(ParticleSimulation sim, int steps, float dt = Dt)
    {
        for (var i = 0; i < steps; i++) sim.Step(dt, Matrix4x4.Identity, Matrix4x4.Identity);
    }

    [Theory]
    [InlineData(10f, 60, Dt, 10)]      // one second at 60 fps
    [InlineData(10f, 30, Dt, 5)]       // half a second
    [InlineData(60f, 60, Dt, 60)]      // one per frame
    [InlineData(7f, 120, Dt, 14)]      // rounding carried across frames and across the loop
    [InlineData(25f, 10, 0.1f, 25)]    // long steps
    [InlineData(1000f, 6, 0.1f, 600)]  // more than one per step, across a cycle end mid-step
    public void Rate_emits_its_count_over_fixed_steps(float rate, int steps, float dt, int expected)
    {
        // Expected counts are rate × steps × dt: 7 a second over 120 steps is 14, although a
        // single step is worth only about 0.117 of a particle. The fraction must survive both the
        // frame and the loop end at one second. The largest row gives 600, under the 1000 cap, so
        // no birth is lost to a full pool.
        var sim = Sim(s => s.RateOverTime = rate);
        sim.Play();
        Run(sim, steps, dt);
        Assert.Equal(expected, sim.AliveCount);
    }

    [Theory]
    [InlineData(0f, 1, 30, 10)]    // a burst at the start fires on the first step
    [InlineData(0.5f, 1, 29, 0)]   // not yet reached
    [InlineData(0.5f, 1, 31, 10)]
    [InlineData(0f, 3, 60, 30)]    // three cycles 0.1 s apart within one second
    [InlineData(0f, 1, 121, 30)]   // repeats each loop: seconds 0, 1 and 2
    public void Bursts_fire_at_their_time_and_each_cycle(float time, int cycles, int steps, int expected)
    {
        // Each firing gives 10 particles, with repeats 0.1 s apart. The rows use 29 and 31 steps
        // (0.483 s and 0.517 s) rather than 30, so that rounding in the summed time can't decide
        // whether a burst at 0.5 s has fired. After 121 steps the third loop has just begun, hence
        // 3 × 10.
        var sim = Sim(s => s.Bursts.Add(new ParticleBurst(time, 10, cycles, 0.1f)));
        sim.Play();
        Run(sim, steps);
        Assert.Equal(expected, sim.AliveCount);
    }

    [Fact]
    public void A_one_shot_emits_one_cycle_then_stops_playing_once_its_particles_die()
    {
        // One cycle can give at most 25 births: 20 from the rate over one second and 5 from the
        // burst. By its end the early ones have outlived their 0.5 s, so the test accepts a range
        // instead of an exact count.
        var sim = Sim(s =>
        {
            s.Looping = false;
            s.StartLifetime = 0.5f;
            s.RateOverTime = 20f;
            s.Bursts.Add(new ParticleBurst(0f, 5));
        });
        sim.Play();
        Run(sim, 60);
        Assert.False(sim.IsEmitting);
        Assert.True(sim.IsPlaying); // the last ones are still alive
        Assert.InRange(sim.AliveCount, 1, 25);
        // 31 steps last 0.517 s, just over the 0.5 s lifetime, so even a particle born at the very
        // end of the cycle is gone. IsPlaying may turn false only then, while IsEmitting already
        // did when the cycle ended.
        Run(sim, 31);
        Assert.Equal(0, sim.AliveCount);
        Assert.False(sim.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 29, 10)]
    [InlineData(0.5f, 31, 0)]
    [InlineData(1.0f, 61, 0)]
    public void Particles_die_when_their_lifetime_runs_out(float lifetime, int steps, int alive)
    {
        // Births come from Emit before the first step, so age equals steps × Dt: 29 steps leave a
        // 0.5 s particle alive at 0.483 s, and 31 take it to 0.517 s. The exact boundary is
        // avoided because of float rounding.
        var sim = Sim(s => s.StartLifetime = lifetime);
        sim.Emit(10, Matrix4x4.Identity);
        Run(sim, steps);
        Assert.Equal(alive, sim.AliveCount);
    }

    [Fact]
    public void Lifetimes_drawn_from_a_range_stay_in_it_and_are_repeatable_with_a_seed()
    {
        // Both simulations get the same seed from Sim, so their draws must match one by one and in
        // the same order.
        ParticleSimulation Make() => Sim(s => s.StartLifetime = new FloatRange(0.5f, 1.5f));
        var a = Make();
        var b = Make();
        a.Emit(200, Matrix4x4.Identity);
        b.Emit(200, Matrix4x4.Identity);
        Assert.All(a.Particles.ToArray(), p => Assert.InRange(p.Lifetime, 0.5f, 1.5f));
        Assert.Equal(a.Particles.ToArray().Select(p => p.Lifetime), b.Particles.ToArray().Select(p => p.Lifetime));
        // Guards the checks above against an empty success: a constant lifetime would also stay in
        // range and match between the two simulations.
        Assert.True(a.Particles.ToArray().Select(p => p.Lifetime).Distinct().Count() > 100);
    }

    [Theory]
    [InlineData(float.NaN, 10f)]
    [InlineData(-1f, 10f)]
    [InlineData(1f, float.NaN)]
    [InlineData(1f, -50f)]
    public void Broken_timing_settings_neither_hang_nor_poison_the_system(float duration, float rate)
    {
        // Each row breaks one setting and keeps the other usable. Merely finishing the first 30
        // steps covers the hang, for instance a loop over cycles of no valid length.
        var sim = Sim(s => { s.Duration = duration; s.RateOverTime = rate; });
        sim.Play();
        Run(sim, 30);
        Assert.True(float.IsFinite(sim.Time));
        // The settings object is read live, so repairing it takes effect without a restart. If a
        // NaN had got into the clock or into the carried fraction of a birth, emission would not
        // recover here.
        sim.Settings.Duration = 1f;
        sim.Settings.RateOverTime = 60f;
        // Counted from here because the first half may have given births of its own, as with the
        // rows whose rate is 10.
        var before = sim.AliveCount;
        Run(sim, 30);
        // 60 a second for half a second is 30, with one either way for a fraction carried over
        // from before the repair.
        Assert.InRange(sim.AliveCount - before, 29, 31);
    }

    [Fact]
    public void The_pool_never_grows_past_its_capacity()
    {
        // About 1000 births are asked for in one second and 50 fit. Lifetimes of 100 s free no
        // slot meanwhile, so roughly 950 must be counted as dropped.
        var sim = Sim(s => { s.MaxParticles = 50; s.RateOverTime = 1000f; });
        sim.Play();
        Run(sim, 60);
        Assert.Equal(50, sim.AliveCount);
        Assert.Equal(50, sim.Capacity);
        Assert.True(sim.DroppedCount > 900);
        // Emit returns how many particles were really born, not how many were requested, so a full
        // pool yields 0.
        Assert.Equal(0, sim.Emit(5, Matrix4x4.Identity));
    }

    [Fact]
    public void Emit_works_while_stopped_and_the_particles_still_move()
    {
        // A cone of angle 0 sends the particles straight along +Y, so speed 2 for half a second
        // must move them by exactly 1.
        var sim = Sim(s => { s.StartSpeed = 2f; s.Shape.Kind = EmitShapeKind.Cone; s.Shape.Angle = 0f; });
        Assert.Equal(8, sim.Emit(8, Matrix4x4.Identity));
        Assert.False(sim.IsPlaying);
        // IsAlive differs from IsPlaying: it holds while particles remain, even if the system was
        // never started.
        Assert.True(sim.IsAlive);
        Run(sim, 30);
        Assert.Equal(8, sim.AliveCount);
        Assert.All(sim.Particles.ToArray(), p => Assert.Equal(1f, p.Position.Y, 3));
    }

    [Fact]
    public void Play_while_playing_goes_on_but_restart_begins_again_from_nothing()
    {
        // A single burst at time 0 works as a marker for a restart: a count of 20 would mean that
        // the clock was reset while the old particles were kept.
        var sim = Sim(s => s.Bursts.Add(new ParticleBurst(0f, 10)));
        sim.Play();
        Run(sim, 30);
        Assert.Equal(10, sim.AliveCount);

        sim.Play(); // already playing: no second burst, no reset
        Run(sim, 1);
        Assert.Equal(10, sim.AliveCount);
        // 31 steps have passed, or 0.517 s, so a second Play that reset the clock would be caught
        // here.
        Assert.True(sim.Time > 0.5f);

        sim.Restart();
        Assert.Equal(0, sim.AliveCount);
        Assert.True(sim.IsPlaying);
        Run(sim, 1);
        Assert.Equal(10, sim.AliveCount); // the burst fired again from the start
        Assert.True(sim.Time < 0.1f);
    }

    [Fact]
    public void Stop_keeps_live_particles_unless_told_to_clear_them()
    {
        // One birth per frame makes the count equal to the steps taken while playing: 30 before
        // Stop, and still 30 after another 30 steps.
        var sim = Sim(s => s.RateOverTime = 60f);
        sim.Play();
        Run(sim, 30);
        sim.Stop();
        Assert.False(sim.IsPlaying);
        Assert.Equal(30, sim.AliveCount);
        Run(sim, 30);
        Assert.Equal(30, sim.AliveCount); // no more births
        sim.Stop(clear: true);
        Assert.Equal(0, sim.AliveCount);
        Assert.False(sim.IsAlive);
    }

    [Theory]
    [InlineData(EmitShapeKind.Point, 0f)]
    [InlineData(EmitShapeKind.Sphere, 2f)]
    [InlineData(EmitShapeKind.Circle, 2f)]
    [InlineData(EmitShapeKind.Cone, 1f)]
    public void Shapes_give_births_inside_their_radius(EmitShapeKind kind, float radius)
    {
        // Radius and angle are set for all kinds, including those that may have no use for them.
        // StartSpeed is left alone, so the length of 1 checked below is the default speed.
        var sim = Sim(s => { s.Shape.Kind = kind; s.Shape.Radius = radius; s.Shape.Angle = 30f; });
        sim.Emit(300, Matrix4x4.Identity);
        foreach (var p in sim.Particles)
        {
            // The small margin covers rounding on the rim, and for the point, whose radius is 0,
            // it is the whole allowance.
            Assert.True(p.Position.Length() <= radius + 1e-4f, $"{kind} born at {p.Position}");
            Assert.Equal(1f, p.Velocity.Length(), 3);
            if (kind == EmitShapeKind.Circle) Assert.Equal(0f, p.Position.Z);
            // 30 degrees off the axis at most.
            if (kind == EmitShapeKind.Cone) Assert.True(p.Velocity.Y >= MathF.Cos(MathF.PI / 6f) - 1e-4f, $"cone velocity {p.Velocity}");
        }
    }

    [Fact]
    public void A_box_births_inside_the_box_moving_along_its_axis()
    {
        // BoxSize holds full side lengths, so births lie within half of each: 1, 2 and 3 from the
        // centre.
        var sim = Sim(s => { s.Shape.Kind = EmitShapeKind.Box; s.Shape.BoxSize = new Vector3(2, 4, 6); s.Shape.Direction = Vector3.UnitX; });
        sim.Emit(200, Matrix4x4.Identity);
        foreach (var p in sim.Particles)
        {
            Assert.InRange(p.Position.X, -1f, 1f);
            Assert.InRange(p.Position.Y, -2f, 2f);
            Assert.InRange(p.Position.Z, -3f, 3f);
            Assert.Equal(Vector3.UnitX, p.Velocity);
        }
    }

    [Fact]
    public void World_space_particles_stay_where_they_were_born_when_the_emitter_moves()
    {
        var game = new TestGame();
        var go = game.Create("fx");
        go.Transform.LocalPosition = new Vector3(5, 0, 0);
        // With no speed and no rate, the four emitted particles are the only ones and nothing but
        // the emitter's own move could shift them. In world space they must stay at x = 5 after it
        // goes to -5.
        var world = go.AddComponent(new ParticleSystem(new ParticleSettings { Seed = 3, StartSpeed = 0f, RateOverTime = 0f, StartLifetime = 10f, Space = SimulationSpace.World }));
        world.Emit(4);
        go.Transform.LocalPosition = new Vector3(-5, 0, 0);
        game.Step(5);
        Assert.All(world.Particles.ToArray(), p => Assert.Equal(new Vector3(5, 0, 0), p.Position));
    }

    [Fact]
    public void Gravity_and_drag_shape_the_motion()
    {
        // Starting at rest, one second at -10 per second squared must give a vertical speed of
        // -10.
        var sim = Sim(s => { s.StartSpeed = 0f; s.Gravity = new Vector3(0, -10, 0); });
        sim.Emit(1, Matrix4x4.Identity);
        Run(sim, 60);
        Assert.Equal(-10f, sim.Particles[0].Velocity.Y, 2);

        // The cone of angle 0 gives a plain straight start. Exact decay would leave 10 × 0.135 =
        // 1.35; the range below leaves room for the error of stepping in 60ths.
        var dragged = Sim(s => { s.StartSpeed = 10f; s.Drag = 2f; s.Shape.Kind = EmitShapeKind.Cone; s.Shape.Angle = 0f; });
        dragged.Emit(1, Matrix4x4.Identity);
        Run(dragged, 60);
        // Two thirds or so of the speed gone after a second (e^-2 is 0.135).
        Assert.InRange(dragged.Particles[0].Velocity.Length(), 1f, 1.6f);
    }

    [Theory]
    [InlineData(1f, 0f, 2f)]    // full dampening clamps to the limit
    [InlineData(0f, 10f, 10f)]  // none leaves the speed alone
    [InlineData(0.5f, 0f, 2.01f)] // half per 60th of a second: close to the limit within a second
    public void Velocity_limit_dampening_pulls_speed_back_to_the_limit(float dampen, float min, float max)
    {
        // The excess over the limit is 8 at the start. Halved every 60th of a second, it is 0.25
        // after five steps and far below the tolerance after sixty.
        var sim = Sim(s =>
        {
            s.StartSpeed = 10f;
            s.LimitVelocity = true;
            s.SpeedLimit = 2f;
            s.Dampen = dampen;
        });
        sim.Emit(5, Matrix4x4.Identity);
        Run(sim, 60);
        Assert.All(sim.Particles.ToArray(), p => Assert.InRange(p.Velocity.Length(), MathF.Max(min, 0f), max + 1e-3f));
        // Dampening may remove only the excess, so the speed must not fall below the limit. The
        // minimum of 0 in the dampened rows leaves that to this check.
        if (dampen > 0f) Assert.All(sim.Particles.ToArray(), p => Assert.True(p.Velocity.Length() >= 2f - 1e-3f));
    }

    [Fact]
    public void A_pause_freezes_a_system_on_game_time_but_not_one_on_real_time()
    {
        var game = new TestGame();
        ParticleSystem Make(bool real) =>
            game.Create("fx").AddComponent(new ParticleSystem(new ParticleSettings { Seed = 1, RateOverTime = 60f, StartLifetime = 10f }) { RealTime = real });
        var gameTime = Make(false);
        var realTime = Make(true);
        game.Step(30);
        var frozen = gameTime.AliveCount;
        var moving = realTime.AliveCount;
        game.Host.Time.Pause("Test");
        game.Step(30);
        Assert.Equal(frozen, gameTime.AliveCount);
        // 30 paused frames at 60 a second bring 30 more births to the real-time system; one fewer
        // is tolerated for rounding.
        Assert.True(realTime.AliveCount >= moving + 29);
    }

    [Fact]
    public void Disabling_a_system_stops_and_clears_it_and_enabling_plays_it_again()
    {
        var game = new TestGame();
        var go = game.Create("fx");
        var ps = go.AddComponent(new ParticleSystem(new ParticleSettings { Seed = 1, RateOverTime = 60f }));
        game.Step(10);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.AliveCount > 0);
        // Deactivation takes effect within the call, as no frame is stepped before the checks. The
        // same holds for reactivation, which plays again under the default PlayOnAwake.
        go.SetActive(false);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.AliveCount);
        go.SetActive(true);
        Assert.True(ps.IsPlaying);

        var quiet = game.Create("quiet").AddComponent(new ParticleSystem { PlayOnAwake = false });
        game.Step(10);
        Assert.False(quiet.IsPlaying);
        Assert.Equal(0, quiet.AliveCount);
    }

    [Fact]
    public void An_effect_made_of_child_systems_plays_stops_and_restarts_together()
    {
        var game = new TestGame();
        // PlayOnAwake is off, so a system that turns out to be playing was started by a call on
        // itself or on a parent.
        ParticleSystem Make(string name, Quillfen.Engine.Core.Transform? parent) =>
            game.Create(name, parent).AddComponent(new ParticleSystem(new ParticleSettings { Seed = 1, RateOverTime = 60f, StartLifetime = 5f }) { PlayOnAwake = false });
        var root = Make("root", null);
        var child = Make("child", root.Transform);
        var grandchild = Make("grandchild", child.Transform);
        game.Step();

        root.Play();
        Assert.True(child.IsPlaying && grandchild.IsPlaying);
        game.Step(30);
        root.Stop(clear: true);
        Assert.False(child.IsPlaying || grandchild.IsPlaying);
        Assert.Equal(0, grandchild.AliveCount);

        // Leaves the child and grandchild stopped, so the Restart below proves that it too reaches
        // down the tree, starting from the middle of it.
        root.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        child.Restart();
        Assert.True(grandchild.IsPlaying);
    }

    [Fact]
    public void Each_system_is_drawn_in_one_sprite_batch_inside_the_3d_pass()
    {
        var game = new TestGame();
        var renderer = new NullRenderer();
        game.Host.Renderer = renderer;
        game.Create("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, 10);
        for (var i = 0; i < 3; i++)
            game.Create("fx" + i).AddComponent(new ParticleSystem(new ParticleSettings { Seed = i + 1, RateOverTime = 600f, StartLifetime = 5f }));
        // Never started, so it has no particles and must not add a fourth batch.
        game.Create("off").AddComponent(new ParticleSystem { PlayOnAwake = false });
        game.Step(30);
        game.Host.Frame(Dt);
        Assert.Equal(3, renderer.SpriteBatches);
        // At 600 a second, 30 frames would give about 300 births, more than the 200 sprites
        // expected per system, so the count rests on a limit that these settings leave at its
        // default.
        Assert.Equal(3 * 200, renderer.SpritesDrawn);
    }
}
