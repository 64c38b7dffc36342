using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Diagnostics;

/// <summary>
/// Frames per second, a graph of the last frames' times against the 60 Hz line, and the draw calls, in the
/// window's top-left corner over everything. <see cref="ToggleKey"/> shows and hides it. While hidden it is not a
/// screen layer at all, so the only cost is one key check a frame.
/// </summary>
public sealed class FrameTimeOverlay : IFrameSystem, IScreenDrawable
{
    public const Key ToggleKey = Key.F3;
    public const int Samples = 120;
    /// <summary>The graph's top, in milliseconds: two 60 Hz frames.</summary>
    private const float GraphMs = 33.4f;
    private const float TargetMs = 1000f / 60f;

    private readonly GameHost _host;
    private readonly float[] _ms = new float[Samples];
    private readonly char[] _text = new char[48];
    private int _next, _count;
    private bool _visible;

    private FrameTimeOverlay(GameHost host) => _host = host;

    /// <summary>Adds the overlay to the host once; later calls return the same one.</summary>
    public static FrameTimeOverlay Install(GameHost host, bool visible = false)
    {
        var overlay = host.Services.TryGet<FrameTimeOverlay>();
        if (overlay == null)
        {
            overlay = host.Services.Register(new FrameTimeOverlay(host));
            host.AddSystem(overlay);
        }
        overlay.Visible = visible || overlay.Visible;
        return overlay;
    }

    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int SortOrder => int.MaxValue;

    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            _count = 0;
            _next = 0;
            if (value) _host.Rendering.AddScreen(this);
            else _host.Rendering.RemoveScreen(this);
        }
    }

    /// <summary>Frame times recorded since it was shown, oldest first, at most <see cref="Samples"/>.</summary>
    public int SampleCount => _count;
    public float Sample(int i) => _ms[(_next - _count + i + Samples) % Samples];

    public void Tick()
    {
        if (_host.Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        if (!_visible) return;
        // The whole frame as the player sees it, waits included.
        _ms[_next] = _host.Time.UnscaledDeltaTime * 1000f;
        _next = (_next + 1) % Samples;
        if (_count < Samples) _count++;
    }

    public void Draw(IRenderer r)
    {
        var scale = MathF.Max(1f, r.ScreenSize.Y / 960f);
        var pad = 6f * scale;
        var graphW = Samples * 1.5f * scale;
        var graphH = 40f * scale;
        var text = 14f * scale;
        var panel = new RectF(8f * scale, 8f * scale, graphW + 2 * pad, graphH + 2 * text * 1.3f + 2 * pad);
        r.DrawRect(panel, new Color(0.05f, 0.04f, 0.08f, 0.72f), 4f * scale);

        var mean = 0f;
        for (var i = 0; i < _count; i++) mean += Sample(i);
        mean = _count > 0 ? mean / _count : 0f;
        var worst = 0f;
        for (var i = 0; i < _count; i++) worst = MathF.Max(worst, Sample(i));
        var pos = new Vector2(panel.X + pad, panel.Y + pad);
        var line = Format(_text, mean > 0 ? 1000f / mean : 0f, " fps  ", mean, " ms  worst ", worst, " ms");
        r.DrawText(line, pos, text, Color.White);
        var calls = r is IFrameStatsSource stats ? stats.LastFrame.DrawCalls : -1;
        pos.Y += text * 1.3f;
        r.DrawText(calls >= 0 ? Format(_text, calls, " draw calls") : "draw calls: n/a", pos, text, new Color(0.85f, 0.85f, 0.9f));

        var graph = new RectF(panel.X + pad, pos.Y + text * 1.3f, graphW, graphH);
        var bar = graphW / Samples;
        for (var i = 0; i < _count; i++)
        {
            var ms = Sample(i);
            var h = MathF.Min(ms / GraphMs, 1f) * graphH;
            var color = ms <= TargetMs * 1.05f ? new Color(0.45f, 0.85f, 0.55f) : ms <= 2 * TargetMs ? new Color(0.95f, 0.8f, 0.35f) : new Color(0.95f, 0.4f, 0.4f);
            r.DrawRect(new RectF(graph.X + i * bar, graph.Bottom - h, MathF.Max(1f, bar - 0.5f), h), color);
        }
        var target = graph.Bottom - TargetMs / GraphMs * graphH;
        r.DrawLine(new Vector2(graph.X, target), new Vector2(graph.Right, target), 1f, new Color(1f, 1f, 1f, 0.6f));
    }

    // Numbers written into a reused buffer: the overlay must not allocate while it measures.
    private static ReadOnlySpan<char> Format(char[] buffer, float a, string sa, float b, string sb, float c, string sc)
    {
        var n = 0;
        Append(buffer, ref n, a, 0);
        Append(buffer, ref n, sa);
        Append(buffer, ref n, b, 1);
        Append(buffer, ref n, sb);
        Append(buffer, ref n, c, 1);
        Append(buffer, ref n, sc);
        return buffer.AsSpan(0, n);
    }

    private static ReadOnlySpan<char> Format(char[] buffer, int a, string sa)
    {
        var n = 0;
        Append(buffer, ref n, a, 0);
        Append(buffer, ref n, sa);
        return buffer.AsSpan(0, n);
    }

    private static void Append(char[] buffer, ref int n, float value, int decimals)
    {
        var format = decimals == 0 ? "F0" : "F1";
        if (value.TryFormat(buffer.AsSpan(n), out var written, format, System.Globalization.CultureInfo.InvariantCulture)) n += written;
    }

    private static void Append(char[] buffer, ref int n, string s)
    {
        var room = Math.Min(s.Length, buffer.Length - n);
        s.AsSpan(0, room).CopyTo(buffer.AsSpan(n));
        n += room;
    }
}
