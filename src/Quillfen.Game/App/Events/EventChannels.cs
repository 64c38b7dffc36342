using System.Numerics;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;

namespace Quillfen.Game.App.Events;

// Shared assets that carry one multicast callback. A raise calls every subscriber synchronously in subscription
// order; the delegate's invocation list is immutable, so a raise works on the list as it stood when it began
// and allocates nothing. A throwing subscriber stops the raise and the exception reaches the raiser.

public class VoidEventChannelSO : ScriptableAsset
{
    public Action? OnEventRaised;
    public void RaiseEvent() => OnEventRaised?.Invoke();

    /// <summary>Listens while <paramref name="owner"/> is enabled.</summary>
    public void Bind(IBindingOwner owner, Action handler)
    {
        OnEventRaised += handler;
        owner.AddRelease(() => OnEventRaised -= handler);
    }
}

/// <summary>The shape every payload channel shares; each payload has its own named channel class below.</summary>
public abstract class EventChannelSO<T> : ScriptableAsset
{
    public Action<T>? OnEventRaised;
    public void RaiseEvent(T value) => OnEventRaised?.Invoke(value);

    /// <summary>Listens while <paramref name="owner"/> is enabled.</summary>
    public void Bind(IBindingOwner owner, Action<T> handler)
    {
        OnEventRaised += handler;
        owner.AddRelease(() => OnEventRaised -= handler);
    }
}

public class IntEventChannelSO : EventChannelSO<int>;

public class BoolEventChannelSO : EventChannelSO<bool>;

public class StringEventChannelSO : EventChannelSO<string>;

public class FloatEventChannel : EventChannelSO<float>;

public class Vector3EventChannelSO : EventChannelSO<Vector3>;

public class GameObjectEventChannelSO : EventChannelSO<GameObject>;
