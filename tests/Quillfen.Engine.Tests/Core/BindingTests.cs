/*
 * Checks two parts of the game host: bindings that live as long as their owner is enabled, and
 * systems ticked in each frame. Listener binds to a signal in OnEnable, and the tests disable,
 * deactivate or destroy it and then raise the signal to see what still arrives. Adder logs its
 * ticks and can register another system in the middle of one, which shows when the newcomer joins.
 * State changes are followed by a step before the result is read where the host acts on them at
 * the frame.
 */
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Tests.Core;

public sealed class BindingTests
{
    private sealed class Listener : Component
    {
        /// <summary>
        /// Must be set in the object initializer, before AddComponent, because adding to an active
        /// object runs OnEnable, which uses it.
        /// </summary>
        public Signal<int> Source = null!;
        public List<int> Heard = [];
        public Action? Extra;

        protected override void OnEnable()
        {
            // Binds anew on each enable, so a binding left over from before a disable would make
            // the listener hear the next value twice.
            Source.Bind(this, Heard.Add);
            // The second action is the removal; its -1 in Heard is the mark that the release ran.
            if (Extra != null) this.Bind(Extra, () => Heard.Add(-1));
        }
    }

    public static TheoryData<string, Action<Component>, int[]> Lives => new()
    {
        // What the listener hears of raises 1 (enabled), 2 (after the change) and 3 (after re-enabling).
        { "disabled, then enabled again", c => c.Enabled = false, [1, 3] },
        { "its object deactivated, then activated", c => c.GameObject.SetActive(false), [1, 3] },
    };

    [Theory]
    [MemberData(nameof(Lives))]
    public void A_binding_lasts_while_its_owner_is_enabled_and_comes_back_with_it(string what, Action<Component> stop, int[] heard)
    {
        var game = new TestGame();
        var signal = new Signal<int>();
        var listener = game.Scene.CreateObject("L").AddComponent(new Listener { Source = signal });
        game.Step();
        signal.Raise(1);
        stop(listener);
        game.Step();
        signal.Raise(2);
        // Both switches are turned back on so that one body serves both cases. If the one already
        // on caused a second bind, 3 would be heard twice.
        listener.Enabled = true;
        listener.GameObject.SetActive(true);
        game.Step();
        signal.Raise(3);
        Assert.True(heard.SequenceEqual(listener.Heard), $"{what}: heard {string.Join(",", listener.Heard)}");
    }

    [Fact]
    public void Destroying_the_owner_releases_everything_newest_first_and_a_failing_release_keeps_the_others()
    {
        var game = new TestGame();
        var signal = new Signal<int>();
        var order = new List<string>();
        var listener = game.Scene.CreateObject("L").AddComponent(new Listener { Source = signal });
        listener.AddRelease(() => order.Add("first"));
        // The failing release sits between the other two. Releases run newest first, so "first"
        // can only be logged if the work goes on after the throw.
        listener.AddRelease(() => throw new InvalidOperationException("boom"));
        listener.AddRelease(() => order.Add("last"));
        game.Step();

        game.Host.Destroy(listener.GameObject);
        // Destroy takes effect during this step, so the signal is raised only afterwards.
        game.Step();
        signal.Raise(7);

        Assert.Equal(["last", "first"], order);
        Assert.Empty(listener.Heard);
        Assert.Contains(game.LogLines.Lines, l => l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_event_bound_with_its_removal_is_removed_on_disable()
    {
        var game = new TestGame();
        Action? evt = null;
        var listener = game.Scene.CreateObject("L").AddComponent(new Listener { Source = new Signal<int>(), Extra = () => evt += () => { } });
        game.Step();
        Assert.NotNull(evt);
        listener.Enabled = false;
        Assert.Equal([-1], listener.Heard);
    }
}

public sealed class FrameSystemTests
{
    private sealed class Adder(GameHost host, FramePhase phase, List<string> log, string name) : IFrameSystem
    {
        public FramePhase Phase => phase;
        public IFrameSystem? AddOnTick;

        public void Tick()
        {
            log.Add(name);
            if (AddOnTick == null) return;
            host.AddSystem(AddOnTick);
            // Cleared after use, so the system is registered once and not again on the next tick.
            AddOnTick = null;
        }
    }

    [Fact]
    public void A_system_added_while_systems_tick_joins_after_that_pass_and_keeps_its_phase_order()
    {
        var game = new TestGame();
        var log = new List<string>();
        var late = new Adder(game.Host, FramePhase.AfterUpdate, log, "late");
        var first = new Adder(game.Host, FramePhase.AfterUpdate, log, "first") { AddOnTick = late };
        game.Host.AddSystem(first);
        game.Host.AddSystem(new Adder(game.Host, FramePhase.AfterUpdate, log, "second"));

        game.Step();
        game.Step();

        // The first step ticks only the two systems registered before it. "late" was added during
        // that pass, so it first ticks in the second step, after "second", which joined the same
        // phase earlier.
        Assert.Equal(["first", "second", "first", "second", "late"], log);
        Assert.DoesNotContain(game.LogLines.Lines, l => l.Level == LogLevel.Error);
    }
}
