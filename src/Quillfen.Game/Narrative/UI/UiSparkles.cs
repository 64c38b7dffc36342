using System.Numerics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// Sparkles drawn inside the UI: a looping twinkle over its rect, or a one-shot burst out from its centre.
/// Each sparkle's path comes from its index, so nothing is allocated while it plays.
/// </summary>
public sealed class UiSparkles : Widget
{
    private float _age;

    public UiSparkles(string name, Color color, int count = 14, bool burst = false) : base(name)
    {
        Color = color;
        Count = count;
        Burst = burst;
        Visible = false;
    }

    public Color Color { get; set; }
    public int Count { get; set; }
    /// <summary>True: one burst of <see cref="Duration"/> seconds, then it stops by itself.</summary>
    public bool Burst { get; }
    public float Duration { get; set; } = 0.7f;
    public bool IsPlaying { get; private set; }

    /// <summary>Starts over from the beginning.</summary>
    public void Play()
    {
        _age = 0f;
        IsPlaying = true;
        Visible = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        Visible = false;
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (!IsPlaying) return;
        _age += deltaTime;
        if (Burst && _age >= Duration) Stop();
    }

    protected override void OnDraw(in WidgetDrawArgs a)
    {
        if (!IsPlaying) return;
        var r = a.Rect;
        var g = a.Renderer;
        var k = a.PixelsPerUnit;
        for (var i = 0; i < Count; i++)
        {
            var h1 = Hash(i * 7 + 1);
            var h2 = Hash(i * 13 + 5);
            var h3 = Hash(i * 29 + 11);
            Vector2 p;
            float size, alpha;
            if (Burst)
            {
                var f = Math.Clamp(_age / Duration, 0f, 1f);
                var angle = (i + h1 * 0.6f) / Count * MathF.Tau;
                var reach = (0.35f + 0.65f * h2) * Math.Min(r.Width, r.Height) * 0.9f * EaseOut(f);
                p = r.Center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
                size = (5f + 7f * h3) * k * (1f - 0.6f * f);
                alpha = 1f - f;
            }
            else
            {
                var phase = (_age * (0.6f + 0.8f * h3) + h1) % 1f;
                p = new Vector2(r.X + h1 * r.Width, r.Y + h2 * r.Height - phase * r.Height * 0.25f);
                var twinkle = MathF.Sin(phase * MathF.PI);
                size = (3f + 5f * h2) * k * twinkle;
                alpha = twinkle;
            }
            if (size <= 0.5f || alpha <= 0.02f) continue;
            var c = a.Faded(Color with { A = Color.A * alpha });
            // A four-point star: two thin crossed strokes and a bright core.
            g.DrawLine(p - new Vector2(size * 1.6f, 0f), p + new Vector2(size * 1.6f, 0f), Math.Max(1f, size * 0.35f), c);
            g.DrawLine(p - new Vector2(0f, size * 1.6f), p + new Vector2(0f, size * 1.6f), Math.Max(1f, size * 0.35f), c);
            g.DrawCircle(p, size * 0.45f, c);
        }
    }

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t);

    private static float Hash(int n)
    {
        var x = (uint)n * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return (x & 0xFFFF) / 65535f;
    }
}
