using System.Numerics;

namespace Quillfen.Engine.Effects;

/// <summary>
/// A small seeded generator (xorshift) for effects: the same seed gives the same sparkles, so tests and
/// replays see the same thing, and drawing numbers allocates nothing.
/// </summary>
public struct EffectRandom
{
    private uint _state;

    public EffectRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        // Spread small seeds apart; xorshift must never hold 0.
        var s = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        _state = s == 0 ? 0x6C078965u : s;
    }

    public uint NextUInt()
    {
        if (_state == 0) _state = 0x6C078965u; // a default-made struct
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>0 inclusive to 1 exclusive.</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    public Vector3 OnUnitSphere()
    {
        var z = Range(-1f, 1f);
        var a = NextFloat() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    public Vector3 OnUnitCircle()
    {
        var a = NextFloat() * MathF.Tau;
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
    }
}
