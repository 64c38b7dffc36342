using System.Numerics;
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;

namespace Quillfen.App.Events;

// Shared assets that carry one multicast callback. A raise calls every subscriber synchronously in subscription
// order; the delegate's invocation list is immutable, so a raise works on the list as it stood when it began
// and allocates nothing. A throwing subscriber stops the raise and the exception reaches the raiser.

public class VoidEventChannelSO : ScriptableAsset
{
    public Action? OnEventRaised;
    public void RaiseEvent() => OnEventRaised?.Invoke();
}

public class IntEventChannelSO : ScriptableAsset
{
    public Action<int>? OnEventRaised;
    public void RaiseEvent(int value) => OnEventRaised?.Invoke(value);
}

public class BoolEventChannelSO : ScriptableAsset
{
    public Action<bool>? OnEventRaised;
    public void RaiseEvent(bool value) => OnEventRaised?.Invoke(value);
}

public class StringEventChannelSO : ScriptableAsset
{
    public Action<string>? OnEventRaised;
    public void RaiseEvent(string value) => OnEventRaised?.Invoke(value);
}

public class FloatEventChannel : ScriptableAsset
{
    public Action<float>? OnEventRaised;
    public void RaiseEvent(float value) => OnEventRaised?.Invoke(value);
}

public class Vector3EventChannelSO : ScriptableAsset
{
    public Action<Vector3>? OnEventRaised;
    public void RaiseEvent(Vector3 value) => OnEventRaised?.Invoke(value);
}

public class GameObjectEventChannelSO : ScriptableAsset
{
    public Action<GameObject>? OnEventRaised;
    public void RaiseEvent(GameObject value) => OnEventRaised?.Invoke(value);
}

public class ClothesCategoryEventChannelSO : ScriptableAsset
{
    // Starts with a do-nothing subscriber so it is never empty.
    public Action<ClothesCategory> OnEventRaised = static _ => { };
    public void RaiseEvent(ClothesCategory value) => OnEventRaised.Invoke(value);
}
