/*
 * Runs a busy effects scene through whole host frames and demands that, once warmed up, it
 * allocates no managed memory. Three particle systems share one force field, a UI emitter pulls
 * its particles to a widget, and a feedback player keeps punching, shaking, flashing and emitting
 * on those same objects. The local Step function drives both the warm-up and the measurement, so
 * they share one frame counter. The closing checks prove that the scene was really at work while
 * it was measured.
 */
using System.Numerics;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tests.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Tests.Effects;

public class EffectsAllocationTests
{
    [Fact]
    public void Steady_frames_with_emitting_systems_a_ui_emitter_and_feedback_allocate_nothing()
    {
        var game = new TestGame();
        var host = game.Host;
        host.Input.Source = new ScriptedInput();
        var renderer = new NullRenderer();
        host.Renderer = renderer;
        game.Create("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, 10);

        var field = game.Create("field").AddComponent<ForceFieldComponent>();
        field.Field.Strength = 5f;
        var systems = new List<ParticleSystem>();
        for (var i = 0; i < 3; i++)
        {
            // At 300 particles a second living 0.6 s on average, a system levels out near 180
            // alive, well over the 50 asked for below. The first system runs in world space and
            // the other two in local space, so both paths are measured.
            var ps = game.Create("fx" + i).AddComponent(new ParticleSystem(new ParticleSettings
            {
                Seed = i + 1,
                RateOverTime = 300f,
                StartLifetime = new FloatRange(0.4f, 0.8f),
                StartSpeed = new FloatRange(1f, 3f),
                Gravity = new Vector3(0, -2, 0),
                Drag = 0.5f,
                LimitVelocity = true,
                SpeedLimit = 2f,
                Dampen = 0.5f,
                SizeOverLifetime = FloatCurve.PopInOut(),
                ColorOverLifetime = ColorGradient.FadeOut(),
                Space = i == 0 ? SimulationSpace.World : SimulationSpace.Local,
            }) { Sprite = (ParticleSprite)i });
            ps.Settings.Shape.Kind = EmitShapeKind.Cone;
            ps.Settings.Bursts.Add(new ParticleBurst(0.2f, 20, 3, 0.1f));
            ps.ForceFields.Add(field.Field);
            systems.Add(ps);
        }

        var canvas = game.Create("ui").AddComponent<Canvas>();
        var counter = canvas.Add(new Widget("Counter"));
        counter.Place(new Vector2(1, 0), new Vector2(-80, 80), new Vector2(60, 60), new Vector2(0.5f));
        var emitter = canvas.Add(new UiParticleEmitter("Sparkles", new ParticleSettings
        {
            Seed = 4,
            RateOverTime = 120f,
            StartLifetime = 0.6f,
            StartSize = new FloatRange(20f, 40f),
            StartSpeed = new FloatRange(200f, 300f),
            Gravity = new Vector3(0, 400, 0),
            ColorOverLifetime = ColorGradient.FadeInOut(),
            Space = SimulationSpace.World,
        }) { PlayOnAwake = true, Sprite = ParticleSprite.Star });
        emitter.Settings.Shape.Kind = EmitShapeKind.Circle;
        emitter.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(20, 20));
        emitter.PullTo(counter);

        var player = game.Create("feedback").AddComponent<FeedbackPlayer>();
        player.Feedback = new Feedback()
            .PunchScale(systems[1].Transform, 0.3f, 0.4f, 2)
            .Shake(host.Rendering.LiveCamera!.Transform, 0.2f, 0.4f)
            .PunchScale(counter, 0.2f, 0.3f)
            .Flash(new Color(1, 1, 1, 0.3f), 0.2f)
            .Particles(systems[2], 5);

        var frame = 0;
        void Step()
        {
            // A new feedback play every half second, overlapping the last.
            if (frame++ % 30 == 0) player.Play(Vector3.Zero, 1f);
            host.Frame(TestGame.Dt);
        }

        // Warm-up lets buffers and reused objects reach their full size before counting starts.
        // The frame counter carries on from 240, and 240 % 30 is 0, so the next step starts a new
        // play and the cost of starting one is measured too.
        for (var i = 0; i < 240; i++) Step();
        var allocated = SteadyAllocation.Measure(Step, 300);

        Assert.Equal(0, allocated);
        // An idle scene would also allocate nothing, so the zero counts only together with these
        // checks for live particles, drawn batches and no errors.
        Assert.All(systems, s => Assert.True(s.AliveCount > 50, $"only {s.AliveCount} alive"));
        Assert.True(emitter.AliveCount > 20);
        // Four stands for the three world systems plus the UI emitter.
        Assert.True(renderer.SpriteBatches >= 4);
        Assert.Empty(game.Errors);
    }
}
