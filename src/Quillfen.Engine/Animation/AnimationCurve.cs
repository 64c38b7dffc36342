using System.Numerics;

namespace Quillfen.Engine.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum Interpolation
{
    Linear,
    /// <summary>Hermite with automatic tangents: smooth through the inner keys, flat at the first and last.</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>A float over time, from keys sorted by time. Before the first key and after the last it holds their values.</summary>
public sealed class FloatCurve
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly float[] _tangents;

    public FloatCurve(Interpolation interpolation, params (float Time, float Value)[] keys)
    {
        Interpolation = interpolation;
        (_times, _values) = SortedKeys(keys, static k => k.Time, static k => k.Value);
        _tangents = new float[_times.Length];
        // Inner tangents from the neighbours' slope; the ends stay flat so a pose eases in and out of its first and last key.
        for (var i = 1; i < _times.Length - 1; i++)
            _tangents[i] = (_values[i + 1] - _values[i - 1]) / (_times[i + 1] - _times[i - 1]);
    }

    public Interpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public float StartTime => _times[0];
    public float EndTime => _times[^1];

    public float Evaluate(float time)
    {
        var i = KeyCurveMath.Segment(_times, time, out var u);
        if (i < 0) return _values[0];
        if (i >= _times.Length - 1) return _values[^1];
        float a = _values[i], b = _values[i + 1];
        switch (Interpolation)
        {
            case Interpolation.Step: return u >= 1f ? b : a;
            case Interpolation.Linear: return a + (b - a) * u;
            default:
                var dt = _times[i + 1] - _times[i];
                float u2 = u * u, u3 = u2 * u;
                return (2 * u3 - 3 * u2 + 1) * a + (u3 - 2 * u2 + u) * dt * _tangents[i]
                     + (-2 * u3 + 3 * u2) * b + (u3 - u2) * dt * _tangents[i + 1];
        }
    }

    internal static (float[] Times, TValue[] Values) SortedKeys<TKey, TValue>(TKey[] keys, Func<TKey, float> time, Func<TKey, TValue> value)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        var sorted = (TKey[])keys.Clone();
        Array.Sort(sorted, (x, y) => time(x).CompareTo(time(y)));
        var times = new float[sorted.Length];
        var values = new TValue[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            times[i] = time(sorted[i]);
            if (!float.IsFinite(times[i]) || times[i] < 0f) throw new ArgumentException($"Key time {times[i]} is not a time within a clip.", nameof(keys));
            if (i > 0 && times[i] == times[i - 1]) throw new ArgumentException($"Two keys at time {times[i]}.", nameof(keys));
            values[i] = value(sorted[i]);
        }
        return (times, values);
    }
}

/// <summary>A rotation over time. Linear keys slerp along the shorter arc; smooth keys ease in and out of each key.</summary>
public sealed class QuaternionCurve
{
    private readonly float[] _times;
    private readonly Quaternion[] _values;

    public QuaternionCurve(Interpolation interpolation, params (float Time, Quaternion Value)[] keys)
    {
        Interpolation = interpolation;
        (_times, _values) = FloatCurve.SortedKeys(keys, static k => k.Time, static k => Quaternion.Normalize(k.Value));
    }

    public Interpolation Interpolation { get; }
    public int KeyCount => _times.Length;
    public float EndTime => _times[^1];

    public Quaternion Evaluate(float time)
    {
        var i = KeyCurveMath.Segment(_times, time, out var u);
        if (i < 0) return _values[0];
        if (i >= _times.Length - 1) return _values[^1];
        return Interpolation switch
        {
            Interpolation.Step => u >= 1f ? _values[i + 1] : _values[i],
            Interpolation.Linear => Quaternion.Slerp(_values[i], _values[i + 1], u),
            _ => Quaternion.Slerp(_values[i], _values[i + 1], u * u * (3f - 2f * u)),
        };
    }
}

internal static class KeyCurveMath
{
    /// <summary>The key at or before <paramref name="time"/> (-1 before the first, last index after the last) and how far towards the next.</summary>
    public static int Segment(float[] times, float time, out float u)
    {
        u = 0f;
        if (!(time > times[0])) return times.Length == 1 || !(time >= times[0]) ? -1 : 0; // NaN lands on the first key
        var last = times.Length - 1;
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        u = (time - times[lo]) / (times[hi] - times[lo]);
        return lo;
    }
}
