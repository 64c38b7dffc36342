using Quillfen.Engine.Core;

namespace Quillfen.Engine.Effects;

/// <summary>What <see cref="ObjectPool{T}.Get"/> does when every object is out.</summary>
public enum PoolExhaustedPolicy
{
    /// <summary>Returns null; the caller goes without (one diamond fewer on screen).</summary>
    ReturnNull,
    /// <summary>Takes back the object handed out longest ago, puts it to sleep and wakes it again for the new caller.</summary>
    ReuseOldest,
}

/// <summary>
/// A fixed number of objects made up front from a factory. <see cref="Get"/> wakes one (the wake-up action)
/// and <see cref="Release"/> puts it back to sleep (the sleep action); every object starts asleep. Releasing an
/// object twice, or one the pool did not make, changes nothing and returns false. A game object (or component)
/// destroyed while it was out is never handed out again: the pool makes a fresh one in its place, so a caller
/// that destroys instead of releasing cannot drain the pool.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _factory;
    private readonly Action<T>? _wake;
    private readonly Action<T>? _sleep;
    private readonly T[] _items;
    private readonly bool[] _out;
    private readonly long[] _takenAt;
    private readonly Dictionary<T, int> _index;
    private long _clock;

    public ObjectPool(int size, Func<T> factory, Action<T>? onGet = null, Action<T>? onRelease = null,
        PoolExhaustedPolicy whenEmpty = PoolExhaustedPolicy.ReturnNull)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        _wake = onGet;
        _sleep = onRelease;
        WhenEmpty = whenEmpty;
        _items = new T[size];
        _out = new bool[size];
        _takenAt = new long[size];
        _index = new Dictionary<T, int>(size, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < size; i++) Make(i);
    }

    public PoolExhaustedPolicy WhenEmpty { get; set; }
    public int Capacity => _items.Length;
    public int CountActive { get; private set; }
    public int CountInactive => _items.Length - CountActive;

    /// <summary>Every object the pool holds, out or asleep.</summary>
    public ReadOnlySpan<T> Items => _items;

    /// <summary>A sleeping object, woken; when none is left, as <see cref="WhenEmpty"/> says.</summary>
    public T? Get()
    {
        var free = -1;
        for (var i = 0; i < _items.Length; i++)
        {
            if (_out[i])
            {
                // Lost while out: it can never come back, so the slot is free again.
                if (IsLost(_items[i])) { Replace(i); _out[i] = false; CountActive--; free = free < 0 ? i : free; }
                continue;
            }
            if (IsLost(_items[i])) Replace(i);
            if (free < 0) free = i;
        }
        if (free >= 0) return Hand(free);
        if (WhenEmpty == PoolExhaustedPolicy.ReturnNull) return null;
        var oldest = 0;
        for (var i = 1; i < _items.Length; i++)
            if (_takenAt[i] < _takenAt[oldest]) oldest = i;
        _out[oldest] = false;
        CountActive--;
        _sleep?.Invoke(_items[oldest]);
        return Hand(oldest);
    }

    /// <summary>Puts an object back to sleep; false when it is not out of this pool.</summary>
    public bool Release(T item)
    {
        if (item == null || !_index.TryGetValue(item, out var i) || !_out[i]) return false;
        _out[i] = false;
        CountActive--;
        _sleep?.Invoke(item);
        return true;
    }

    /// <summary>Puts every object that is out back to sleep.</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < _items.Length; i++)
            if (_out[i]) Release(_items[i]);
    }

    public bool IsOut(T item) => item != null && _index.TryGetValue(item, out var i) && _out[i];

    private T Hand(int i)
    {
        _out[i] = true;
        _takenAt[i] = ++_clock;
        CountActive++;
        var item = _items[i];
        _wake?.Invoke(item);
        return item;
    }

    private void Make(int i)
    {
        var item = _factory() ?? throw new InvalidOperationException("the pool's factory returned null");
        _items[i] = item;
        _index[item] = i;
        _sleep?.Invoke(item);
    }

    private void Replace(int i)
    {
        _index.Remove(_items[i]);
        Make(i);
    }

    private static bool IsLost(T item) => item switch
    {
        GameObject go => go.IsDestroyed || go.DestroyPending,
        Component c => c.IsDestroyed || c.GameObject is { IsDestroyed: true },
        _ => false,
    };
}
