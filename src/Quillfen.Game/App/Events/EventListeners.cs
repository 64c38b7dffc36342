using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Game.App.Events;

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
    where TChannel : EventChannelSO<TPayload>
    where TResponse : ResponseList<TPayload>
{
    public TChannel? _channel;
    public TResponse? OnEventRaised;
    protected override void OnEnable() => _channel?.Bind(this, Respond);

    public void Respond(TPayload value) => OnEventRaised?.Invoke(value);
}

public sealed class VoidEventListener : Component
{
    public VoidEventChannelSO? _channel;
    public ResponseList? OnEventRaised;
    protected override void OnEnable() => _channel?.Bind(this, Respond);

    public void Respond() => OnEventRaised?.Invoke();
}

public sealed class IntEventListener : EventListener<IntEventChannelSO, int, IntEvent>;

public sealed class BoolEventListener : EventListener<BoolEventChannelSO, bool, BoolEvent>;

public sealed class FloatEventListener : EventListener<FloatEventChannel, float, FloatEvent>;

public sealed class Vector3EventListener : EventListener<Vector3EventChannelSO, Vector3, Vec3Event>;

public sealed class GameObjectEventListener : EventListener<GameObjectEventChannelSO, GameObject, GOEvent>;
