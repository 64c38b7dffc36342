namespace Quillfen.Engine.Timeline;

/// <summary>How a curve moves from one key to the next.</summary>
public enum KeyInterpolation { Smooth, Linear, Step }

/// <summary>
/// Keys of one to four components (a float, a position, a colour) sampled at any time: held before the first key
/// and after the last, eased between keys by the earlier key's interpolation. Two keys at one time make a jump.
/// Built once when a track binds; sampling allocates nothing.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly float[] _times;
    private readonly float[] _values;
    private readonly KeyInterpolation[] _modes;

    public KeyframeCurve(int components, float[] times, float[] values, KeyInterpolation[] modes)
    {
        if (components is < 1 or > 4) throw new ArgumentOutOfRangeException(nameof(components));
        if (times.Length == 0 || values.Length != times.Length * components || modes.Length != times.Length)
            throw new ArgumentException("A curve needs at least one key, and one value set and mode per key.");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("Key times must not go down.", nameof(times));
        Components = components;
        _times = times;
        _values = values;
        _modes = modes;
    }

    public int Components { get; }
    public int KeyCount => _times.Length;

    public void Evaluate(float time, Span<float> into)
    {
        int n = _times.Length, c = Components;
        if (time <= _times[0] || n == 1) { Copy(0, into); return; }
        if (time >= _times[n - 1]) { Copy(n - 1, into); return; }
        // The last key at or before the time, so a jump (two keys at one time) takes the later value.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = _times[hi] - _times[lo];
        float u = span <= 0f ? 1f : (time - _times[lo]) / span;
        u = _modes[lo] switch
        {
            KeyInterpolation.Linear => u,
            KeyInterpolation.Step => 0f,
            _ => u * u * (3f - 2f * u),
        };
        for (int k = 0; k < c; k++)
        {
            float a = _values[lo * c + k], b = _values[hi * c + k];
            into[k] = a + (b - a) * u;
        }
    }

    public float Evaluate(float time)
    {
        Span<float> v = stackalloc float[4];
        Evaluate(time, v);
        return v[0];
    }

    private void Copy(int key, Span<float> into)
    {
        for (int k = 0; k < Components; k++) into[k] = _values[key * Components + k];
    }
}
