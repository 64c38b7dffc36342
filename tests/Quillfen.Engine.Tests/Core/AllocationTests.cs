/*
 * Checks that a running game allocates no managed memory once it has warmed up. Small components
 * cover Update, LateUpdate and coroutines waiting on game time, real time or the next frame, while
 * an idle input source is polled. The test builds the scene, steps past the first-use allocations,
 * measures further frames, and then checks the counts so that a zero cannot come from a game that
 * was doing nothing.
 */
using System.Collections;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;

namespace Quillfen.Engine.Tests.Core;

public class AllocationTests
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += 90f * Time.DeltaTime;
    }

    private sealed class Follower : Component
    {
        public Spinner? Target;
        public float Seen;
        protected override void LateUpdate() => Seen = Target?.Angle ?? 0f;
    }

    private sealed class Pulser : Component
    {
        /// <summary>
        /// The wait objects are made once and yielded again on each pass; a new one inside the loop
        /// would itself allocate and fail the test.
        /// </summary>
        private static readonly WaitForSeconds GameWait = new(0.1f);
        private static readonly WaitForSeconds RealWait = new(0.25f, realTime: true);
        public int Pulses;

        protected override void Start()
        {
            StartCoroutine(Pulse(GameWait));
            StartCoroutine(Pulse(RealWait));
            StartCoroutine(EveryFrame());
        }

        private IEnumerator Pulse(WaitForSeconds wait)
        {
            while (true)
            {
                yield return wait;
                Pulses++;
            }
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Transform.LocalPosition += System.Numerics.Vector3.UnitX;
            }
        }
    }

    [Fact]
    public void SteadyFrames_AllocateNothing()
    {
        var game = new TestGame();
        game.Host.Input.Source = new ScriptedInput(); // idle: polled every frame
        var root = game.Create("root");
        for (var i = 0; i < 50; i++)
        {
            var go = game.Create("spinner" + i, i % 2 == 0 ? root.Transform : null);
            var spinner = go.AddComponent<Spinner>();
            if (i % 10 == 0) go.AddComponent<Follower>().Target = spinner;
        }
        var pulsers = new List<Pulser>();
        for (var i = 0; i < 3; i++) pulsers.Add(game.Create("pulser" + i).AddComponent<Pulser>());

        game.Step(120); // warm-up: first calls, list growth
        var allocated = SteadyAllocation.Measure(() => game.Step(), 100);

        Assert.Equal(0, allocated);
        // Only the 50 spinners override Update; followers use LateUpdate and pulsers work through
        // coroutines, so neither adds to this count.
        Assert.Equal(50, game.Host.Lifecycle.UpdatingCount);
        // Three pulsers with three endless coroutines each.
        Assert.Equal(9, game.Host.Scheduler.RunningCount);
        Assert.All(pulsers, p => Assert.True(p.Pulses >= 60, $"only {p.Pulses} pulses"));
    }
}
