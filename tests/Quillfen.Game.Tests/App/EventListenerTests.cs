/*
 * Checks that listener components hear their channel only while enabled on an active object, and
 * pass each raise to their response list. Where the wiring matters, the object is made inactive
 * before the listener is added, because the channel and responses can only be assigned after
 * AddComponent; activating it then subscribes with both in place.
 */
using Quillfen.Game.App.Events;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Tests.App;

public class EventListenerTests
{
    [Fact]
    public void A_listener_hears_raises_only_while_enabled_and_once_per_raise()
    {
        var t = new TestHost();
        var channel = new IntEventChannelSO();
        var heard = new List<int>();
        var go = t.Create();
        go.SetActive(false);
        var listener = go.AddComponent<IntEventListener>();
        listener._channel = channel;
        listener.OnEventRaised = new IntEvent();
        listener.OnEventRaised.AddListener(heard.Add);

        channel.RaiseEvent(1);          // object inactive: not subscribed yet
        go.SetActive(true);
        channel.RaiseEvent(2);
        listener.Enabled = false;
        channel.RaiseEvent(3);
        listener.Enabled = true;
        channel.RaiseEvent(4);
        // Going off and on again must leave exactly one subscription; a leftover one would put 5
        // in the list twice.
        go.SetActive(false);
        go.SetActive(true);
        channel.RaiseEvent(5);
        t.Host.Destroy(go);
        // A frame runs so that the destruction has taken effect before the last raise.
        t.Frames();
        channel.RaiseEvent(6);

        Assert.Equal([2, 4, 5], heard);
    }

    [Fact]
    public void Listeners_without_channel_or_response_list_do_nothing()
    {
        var t = new TestHost();
        var noChannel = t.Create().AddComponent<VoidEventListener>();
        // The channel is still null here, so the toggle takes the disabling and enabling paths
        // without one.
        noChannel.Enabled = false;
        noChannel.Enabled = true;

        var channel = new VoidEventChannelSO();
        var go = t.Create();
        go.SetActive(false);
        var noResponses = go.AddComponent<VoidEventListener>();
        noResponses._channel = channel;
        go.SetActive(true);
        channel.RaiseEvent();
        go.SetActive(false);
        // A delegate becomes null once its last handler is removed, so this proves the listener
        // unsubscribed.
        Assert.Null(channel.OnEventRaised);
    }

    [Fact]
    public void Void_listener_forwards_to_its_responses()
    {
        var t = new TestHost();
        var channel = new VoidEventChannelSO();
        var count = 0;
        var go = t.Create();
        go.SetActive(false);
        var listener = go.AddComponent<VoidEventListener>();
        listener._channel = channel;
        listener.OnEventRaised = new ResponseList();
        listener.OnEventRaised.AddListener(() => count++);
        go.SetActive(true);
        channel.RaiseEvent();
        channel.RaiseEvent();
        Assert.Equal(2, count);
    }
}
