/*
 * Pins down what raising an event channel guarantees: nothing happens without subscribers,
 * handlers run in order over a snapshot, an exception reaches the raiser, payloads arrive intact,
 * and steady use allocates nothing. Each test creates its own channels and subscribes with += on
 * OnEventRaised, so no state is shared between tests.
 */
using System.Numerics;
using Quillfen.Game.App.Events;
using Quillfen.CharacterCustomization;

namespace Quillfen.Game.Tests.App;

public class EventChannelTests
{
    [Fact]
    public void Raise_with_no_subscriber_does_nothing()
    {
        new VoidEventChannelSO().RaiseEvent();
        new IntEventChannelSO().RaiseEvent(3);
        new ClothesCategoryEventChannelSO().RaiseEvent(ClothesCategory.DRESS);
    }

    [Fact]
    public void Subscribers_run_in_order_and_the_raise_works_on_a_snapshot()
    {
        var channel = new IntEventChannelSO();
        var calls = new List<string>();
        Action<int> late = v => calls.Add($"late{v}");
        Action<int> second = v => calls.Add($"second{v}");
        channel.OnEventRaised += v =>
        {
            calls.Add($"first{v}");
            channel.OnEventRaised += late;      // added during the raise: not called by it
            channel.OnEventRaised -= second;    // removed during the raise: still called by it
        };
        channel.OnEventRaised += second;

        // The raise walks [first, second] although first changes the list to [first, late] on the
        // way.
        channel.RaiseEvent(1);
        Assert.Equal(["first1", "second1"], calls);

        calls.Clear();
        channel.RaiseEvent(2);
        // This raise starts from [first, late]. The first handler adds late once more, but that
        // copy would only be heard by a third raise.
        Assert.Equal(["first2", "late2"], calls.Take(2));
        Assert.DoesNotContain("second2", calls);
    }

    [Fact]
    public void A_throwing_subscriber_stops_the_rest_and_reaches_the_raiser()
    {
        var channel = new StringEventChannelSO();
        var reached = false;
        channel.OnEventRaised += _ => throw new InvalidOperationException("boom");
        channel.OnEventRaised += _ => reached = true;

        // The exception passes through RaiseEvent unwrapped, and the second handler is never
        // reached.
        var e = Assert.Throws<InvalidOperationException>(() => channel.RaiseEvent("x"));
        Assert.Equal("boom", e.Message);
        Assert.False(reached);
    }

    [Fact]
    public void Every_channel_passes_its_payload()
    {
        var got = new List<object>();
        var b = new BoolEventChannelSO(); b.OnEventRaised += v => got.Add(v); b.RaiseEvent(true);
        var f = new FloatEventChannel(); f.OnEventRaised += v => got.Add(v); f.RaiseEvent(0.5f);
        var v3 = new Vector3EventChannelSO(); v3.OnEventRaised += v => got.Add(v); v3.RaiseEvent(new Vector3(1, 2, 3));
        var c = new ClothesCategoryEventChannelSO(); c.OnEventRaised += v => got.Add(v); c.RaiseEvent(ClothesCategory.SHOES);
        // The payloads are boxed into one list, so a single comparison checks type, value and
        // order.
        Assert.Equal([true, 0.5f, new Vector3(1, 2, 3), ClothesCategory.SHOES], got);
    }

    [Fact]
    public void Raising_and_assigning_allocate_nothing()
    {
        var channel = new IntEventChannelSO();
        var sum = 0;
        channel.OnEventRaised += v => sum += v;
        channel.OnEventRaised += v => sum -= v / 2;
        var observable = new ObservableVariable<int>(0);
        observable.OnValueChanged += v => sum += v;
        // One raise and one assignment run before measuring, so first-use costs stay out of the
        // count.
        channel.RaiseEvent(1);
        observable.Value = 1;

        var i = 0;
        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            channel.RaiseEvent(i);
            // The variable holds 1 and then receives 0, 1, 2 and so on, so no pass assigns the
            // value already held.
            observable.Value = i++;
        }, 400));
    }
}
