using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Effects;

/// <summary>A value drawn uniformly between two ends each time a particle is born.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Sample(ref EffectRandom rng) => Min == Max ? Min : rng.Range(Min, Max);
    public static implicit operator FloatRange(float value) => new(value);
}

/// <summary>A colour drawn between two colours (one random mix) each time a particle is born.</summary>
public readonly record struct ColorRange(Color A, Color B)
{
    public ColorRange(Color color) : this(color, color) { }
    public Color Sample(ref EffectRandom rng) => A == B ? A : Color.Lerp(A, B, rng.NextFloat());
    public static implicit operator ColorRange(Color color) => new(color);
}

/// <summary>
/// A multiplier over a particle's life (0 born, 1 dead): straight lines between keys, flat before the first
/// and after the last. No keys means 1 throughout.
/// </summary>
public sealed class FloatCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    /// <param name="keys">Pairs of (time 0..1, value), in any order.</param>
    public FloatCurve(params (float Time, float Value)[] keys)
    {
        var sorted = (keys ?? []).OrderBy(k => k.Time).ToArray();
        _times = new float[sorted.Length];
        _values = new float[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            if (!float.IsFinite(sorted[i].Time) || !float.IsFinite(sorted[i].Value))
                throw new ArgumentException("curve keys must be finite numbers", nameof(keys));
            _times[i] = sorted[i].Time;
            _values[i] = sorted[i].Value;
        }
    }

    public static FloatCurve Constant(float value) => new((0f, value));
    public static FloatCurve Linear(float from, float to) => new((0f, from), (1f, to));

    /// <summary>Grows from 0 quickly, holds, then shrinks away: the usual twinkle.</summary>
    public static FloatCurve PopInOut() => new((0f, 0f), (0.15f, 1f), (0.7f, 1f), (1f, 0f));

    public int KeyCount => _times.Length;

    public float Evaluate(float t)
    {
        var n = _times.Length;
        if (n == 0) return 1f;
        if (t <= _times[0]) return _values[0];
        if (t >= _times[n - 1]) return _values[n - 1];
        var i = 1;
        while (_times[i] < t) i++;
        var t0 = _times[i - 1];
        var span = _times[i] - t0;
        var f = span > 0f ? (t - t0) / span : 1f;
        return _values[i - 1] + (_values[i] - _values[i - 1]) * f;
    }
}

/// <summary>A colour multiplier over a particle's life; like <see cref="FloatCurve"/>, with colours.</summary>
public sealed class ColorGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ColorGradient(params (float Time, Color Color)[] keys)
    {
        var sorted = (keys ?? []).OrderBy(k => k.Time).ToArray();
        _times = new float[sorted.Length];
        _colors = new Color[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            _times[i] = sorted[i].Time;
            _colors[i] = sorted[i].Color;
        }
    }

    /// <summary>Full colour at birth, fading to transparent at death.</summary>
    public static ColorGradient FadeOut() => new((0f, Color.White), (1f, Color.White.WithAlpha(0f)));

    /// <summary>Fades in over the first part of life and out over the last.</summary>
    public static ColorGradient FadeInOut(float edge = 0.2f) =>
        new((0f, Color.White.WithAlpha(0f)), (edge, Color.White), (1f - edge, Color.White), (1f, Color.White.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        var n = _times.Length;
        if (n == 0) return Color.White;
        if (t <= _times[0]) return _colors[0];
        if (t >= _times[n - 1]) return _colors[n - 1];
        var i = 1;
        while (_times[i] < t) i++;
        var t0 = _times[i - 1];
        var span = _times[i] - t0;
        return Color.Lerp(_colors[i - 1], _colors[i], span > 0f ? (t - t0) / span : 1f);
    }
}
