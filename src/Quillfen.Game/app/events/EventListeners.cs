using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.App.Events;

// Response lists with one payload; declared so listener fields read like the payload they carry.
public sealed class BoolEvent : ResponseList<bool>;
public sealed class IntEvent : ResponseList<int>;
public sealed class FloatEvent : ResponseList<float>;
public sealed class Vec3Event : ResponseList<Vector3>;
public sealed class GOEvent : ResponseList<GameObject>;

/// <summary>
/// Subscribes to a channel exactly while enabled and forwards each raise to its response list.
/// Without a channel or a response list it quietly does nothing.
/// </summary>
public abstract class EventListener<TChannel, TPayload, TResponse> : Component
    where TChannel : class
    where TResponse : ResponseList<TPayload>
{
    public TChannel? _channel;
    public TResponse? OnEventRaised;
    private Action<TPayload>? _respond;

    protected abstract void Subscribe(TChannel channel, Action<TPayload> respond);
    protected abstract void Unsubscribe(TChannel channel, Action<TPayload> respond);

    protected override void OnEnable()
    {
        if (_channel != null) Subscribe(_channel, _respond ??= Respond);
    }

    protected override void OnDisable()
    {
        if (_channel != null && _respond != null) Unsubscribe(_channel, _respond);
    }

    public void Respond(TPayload value) => OnEventRaised?.Invoke(value);
}

public sealed class VoidEventListener : Component
{
    public VoidEventChannelSO? _channel;
    public ResponseList? OnEventRaised;
    private Action? _respond;

    protected override void OnEnable()
    {
        if (_channel != null) _channel.OnEventRaised += _respond ??= Respond;
    }

    protected override void OnDisable()
    {
        if (_channel != null) _channel.OnEventRaised -= _respond;
    }

    public void Respond() => OnEventRaised?.Invoke();
}

public sealed class IntEventListener : EventListener<IntEventChannelSO, int, IntEvent>
{
    protected override void Subscribe(IntEventChannelSO c, Action<int> r) => c.OnEventRaised += r;
    protected override void Unsubscribe(IntEventChannelSO c, Action<int> r) => c.OnEventRaised -= r;
}

public sealed class BoolEventListener : EventListener<BoolEventChannelSO, bool, BoolEvent>
{
    protected override void Subscribe(BoolEventChannelSO c, Action<bool> r) => c.OnEventRaised += r;
    protected override void Unsubscribe(BoolEventChannelSO c, Action<bool> r) => c.OnEventRaised -= r;
}

public sealed class FloatEventListener : EventListener<FloatEventChannel, float, FloatEvent>
{
    protected override void Subscribe(FloatEventChannel c, Action<float> r) => c.OnEventRaised += r;
    protected override void Unsubscribe(FloatEventChannel c, Action<float> r) => c.OnEventRaised -= r;
}

public sealed class Vector3EventListener : EventListener<Vector3EventChannelSO, Vector3, Vec3Event>
{
    protected override void Subscribe(Vector3EventChannelSO c, Action<Vector3> r) => c.OnEventRaised += r;
    protected override void Unsubscribe(Vector3EventChannelSO c, Action<Vector3> r) => c.OnEventRaised -= r;
}

public sealed class GameObjectEventListener : EventListener<GameObjectEventChannelSO, GameObject, GOEvent>
{
    protected override void Subscribe(GameObjectEventChannelSO c, Action<GameObject> r) => c.OnEventRaised += r;
    protected override void Unsubscribe(GameObjectEventChannelSO c, Action<GameObject> r) => c.OnEventRaised -= r;
}
