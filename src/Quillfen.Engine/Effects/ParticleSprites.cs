using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Effects;

/// <summary>The look of one particle: a white picture made in code, tinted by the particle's colour.</summary>
public enum ParticleSprite
{
    /// <summary>A round dot fading softly to its edge: glows, dust, puffs.</summary>
    SoftDot,
    /// <summary>A round dot with a crisp edge: confetti, bubbles.</summary>
    Circle,
    /// <summary>A five-pointed star.</summary>
    Star,
    /// <summary>A thin four-pointed twinkle with a glow.</summary>
    Sparkle,
    /// <summary>A faceted gem.</summary>
    Diamond,
}

/// <summary>The shared sprite pictures, drawn once per run on the CPU.</summary>
public static class ParticleSprites
{
    public const int Size = 64;

    private static readonly Texture2D?[] Cache = new Texture2D?[5];
    private static readonly Lock Gate = new();

    public static Texture2D Get(ParticleSprite sprite)
    {
        var i = (int)sprite;
        if ((uint)i >= (uint)Cache.Length) i = 0;
        var t = Cache[i];
        if (t != null) return t;
        lock (Gate)
        {
            return Cache[i] ??= Make((ParticleSprite)i);
        }
    }

    private static Texture2D Make(ParticleSprite sprite)
    {
        var tex = new Texture2D(Size, Size) { Name = "particle-" + sprite, Smooth = true };
        const int ss = 4; // samples per pixel side, for smooth edges
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float a = 0f, shade = 0f;
                for (var sy = 0; sy < ss; sy++)
                {
                    for (var sx = 0; sx < ss; sx++)
                    {
                        // -1..1 across the picture, y up.
                        var p = new Vector2((x + (sx + 0.5f) / ss) / Size * 2f - 1f, 1f - (y + (sy + 0.5f) / ss) / Size * 2f);
                        var (cov, lum) = Sample(sprite, p);
                        a += cov;
                        shade += cov * lum;
                    }
                }
                a /= ss * ss;
                var l = a > 0f ? shade / (ss * ss) / a : 1f;
                tex.SetPixel(x, y, new Color(l, l, l, a));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Coverage 0..1 and brightness of one sample of a sprite.</summary>
    private static (float Coverage, float Light) Sample(ParticleSprite sprite, Vector2 p)
    {
        var r = p.Length();
        switch (sprite)
        {
            case ParticleSprite.SoftDot:
            {
                var f = MathF.Max(0f, 1f - r);
                return (f * f * (3f - 2f * f), 1f);
            }
            case ParticleSprite.Circle:
                return (r <= 0.92f ? 1f : 0f, 1f - 0.15f * r);
            case ParticleSprite.Star:
                return (InStar(p, 5, 0.95f, 0.42f) ? 1f : 0f, 1f - 0.2f * r);
            case ParticleSprite.Sparkle:
            {
                // Two thin crossed spikes, brightest at the centre, and a little glow.
                var ax = MathF.Abs(p.X);
                var ay = MathF.Abs(p.Y);
                var spike = MathF.Max(Spike(ax, ay), Spike(ay, ax));
                var glow = MathF.Max(0f, 1f - r / 0.45f);
                return (MathF.Min(1f, MathF.Max(spike, glow * glow * 0.8f)), 1f);
            }
            case ParticleSprite.Diamond:
            {
                // A gem seen from the front: a flat top band (the table) over a deep point.
                var inside = p.Y >= 0.2f
                    ? MathF.Abs(p.X) <= 0.9f - (p.Y - 0.2f) * 0.75f && p.Y <= 0.62f
                    : MathF.Abs(p.X) <= 0.9f * (p.Y + 0.95f) / 1.15f;
                if (!inside) return (0f, 0f);
                // Facets: lighter on the left and in the table, darker on the right of the point.
                var light = p.Y >= 0.2f ? 1f - 0.12f * MathF.Abs(p.X) : (p.X < 0 ? 0.95f : 0.72f) + 0.1f * (p.Y + 0.95f);
                if (MathF.Abs(MathF.Abs(p.X) - 0.45f * (p.Y + 0.95f) / 1.15f) < 0.025f && p.Y < 0.2f) light *= 0.8f;
                return (1f, Math.Clamp(light, 0f, 1f));
            }
            default:
                return (0f, 0f);
        }
    }

    private static float Spike(float along, float across)
    {
        if (along > 1f) return 0f;
        var width = 0.16f * (1f - along);
        return across <= width ? 1f - 0.3f * along : 0f;
    }

    private static bool InStar(Vector2 p, int points, float outer, float inner)
    {
        var angle = MathF.Atan2(p.X, p.Y); // 0 straight up
        var sector = MathF.Tau / points;
        var a = ((angle % sector) + sector) % sector - sector * 0.5f; // -half..half, 0 at a tip
        // Straight edges between a tip (outer) and a notch (inner), in polar form.
        var tip = new Vector2(0f, outer);
        var notch = new Vector2(MathF.Sin(sector * 0.5f) * inner, MathF.Cos(sector * 0.5f) * inner);
        var q = new Vector2(MathF.Sin(MathF.Abs(a)), MathF.Cos(MathF.Abs(a))) * p.Length();
        var edge = notch - tip;
        var cross = edge.X * (q.Y - tip.Y) - edge.Y * (q.X - tip.X);
        return cross <= 0f;
    }
}
