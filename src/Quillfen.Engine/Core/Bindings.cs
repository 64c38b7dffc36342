namespace Quillfen.Engine.Core;

/// <summary>
/// Something that holds subscriptions for as long as it is enabled: whatever it binds in its enable step is
/// released, in reverse order, when it is disabled, so no handler is ever removed by hand.
/// </summary>
public interface IBindingOwner
{
    /// <summary>Runs <paramref name="release"/> when the owner is next disabled.</summary>
    void AddRelease(Action release);
}

/// <summary>The releases an owner has gathered since it was enabled.</summary>
public struct BindingList
{
    private List<Action>? _releases;

    public void Add(Action release) => (_releases ??= []).Add(release);

    /// <summary>Releases everything, newest first; one release that throws does not keep the others.</summary>
    public void ReleaseAll(Logger? log)
    {
        if (_releases == null) return;
        for (var i = _releases.Count - 1; i >= 0; i--)
        {
            try { _releases[i](); }
            catch (Exception e) { log?.Error($"A binding's release failed: {e.Message}"); }
        }
        _releases.Clear();
    }
}

public static class BindingExtensions
{
    /// <summary>
    /// Subscribes now and unsubscribes when <paramref name="owner"/> is disabled: the one place a C# event's
    /// handler is added, with its removal beside it.
    /// </summary>
    public static void Bind(this IBindingOwner owner, Action subscribe, Action unsubscribe)
    {
        subscribe();
        owner.AddRelease(unsubscribe);
    }
}

/// <summary>
/// A multicast callback that starts with no subscriber and may be raised at any time. <see cref="Bind"/> ties a
/// handler to an owner's enabled life. Raising allocates nothing.
/// </summary>
public sealed class Signal
{
    private Action? _handlers;

    public void Raise() => _handlers?.Invoke();

    public void Add(Action handler) => _handlers += handler;

    public void Remove(Action handler) => _handlers -= handler;

    public void Bind(IBindingOwner owner, Action handler)
    {
        Add(handler);
        owner.AddRelease(() => Remove(handler));
    }
}

/// <summary>A signal with one payload; see <see cref="Signal"/>.</summary>
public sealed class Signal<T>
{
    private Action<T>? _handlers;

    public void Raise(T value) => _handlers?.Invoke(value);

    public void Add(Action<T> handler) => _handlers += handler;

    public void Remove(Action<T> handler) => _handlers -= handler;

    public void Bind(IBindingOwner owner, Action<T> handler)
    {
        Add(handler);
        owner.AddRelease(() => Remove(handler));
    }
}
