using System.Numerics;
using System.Text.Json.Serialization;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Video;

public enum ClipShape { Rect, Circle, Ring, Text }

/// <summary>One thing on screen for a while: a shape or a line of text, fading in and out, optionally moving.</summary>
public sealed class ClipElement
{
    public required ClipShape shape;
    public float start;
    /// <summary>When it leaves; 0 means the end of the clip.</summary>
    public float end;
    public float fadeIn;
    public float fadeOut;
    /// <summary>Centre, in frame units.</summary>
    public required float[] at;
    /// <summary>Where the centre is by <see cref="end"/>; moves in a straight line from <see cref="at"/>.</summary>
    public float[]? to;
    /// <summary>Rect: width and height.</summary>
    public float[]? size;
    /// <summary>Circle and ring: outer radius.</summary>
    public float radius;
    /// <summary>Ring: band width.</summary>
    public float thickness;
    /// <summary>Rect: rounded corners.</summary>
    public float cornerRadius;
    [HexColor] public string color = "#FFFFFF";
    public string text = "";
    /// <summary>Text height in frame units.</summary>
    public float textSize = 64f;

    [JsonIgnore] internal Color Colour;
}

/// <summary>A camera move over the frame: where its centre looks and how close.</summary>
public sealed class ClipCameraKey
{
    public required float time;
    public required float[] at;
    public float zoom = 1f;
}

/// <summary>
/// A film drawn in code from a short description: a background gradient, timed shapes and text, and a camera that
/// pans and zooms over them. Content file with "$type": "ProceduralClip"; frame units are a
/// <see cref="width"/> × <see cref="height"/> picture scaled to wherever it is shown.
/// </summary>
public sealed class ProceduralClip : ScriptableAsset, IVideoClip, IJsonOnDeserialized
{
    /// <summary>Seconds; required (checked with the elements, as a missing one reads as 0).</summary>
    public float duration;
    public float width = 1080f;
    public float height = 1920f;
    [HexColor] public string backgroundTop = "#000000";
    [HexColor] public string backgroundBottom = "#000000";
    public List<ClipElement> elements = [];
    public List<ClipCameraKey> camera = [];

    private Color _top, _bottom;

    double IVideoClip.Length => duration;

    void IJsonOnDeserialized.OnDeserialized() => Check();

    /// <summary>Checks a clip made in code the same way as one read from content.</summary>
    public void Check()
    {
        if (!(duration > 0f) || float.IsInfinity(duration)) throw Fault("duration", "expected a length in seconds above 0");
        if (!(width > 0f) || !(height > 0f)) throw Fault(width > 0f ? "height" : "width", "expected a frame size above 0");
        _top = Color.FromHex(backgroundTop);
        _bottom = Color.FromHex(backgroundBottom);
        for (int i = 0; i < elements.Count; i++)
        {
            string at = $"elements[{i}]";
            var e = elements[i] ?? throw Fault(at, "expected an element object");
            if (!(e.start >= 0f) || e.start > duration) throw Fault(at + ".start", $"expected a time from 0 to the clip's duration ({duration})");
            if (e.end != 0f && (e.end <= e.start || e.end > duration)) throw Fault(at + ".end", "expected a time after start and within the clip (0 for the end)");
            if (e.fadeIn < 0f) throw Fault(at + ".fadeIn", "expected 0 or more seconds");
            if (e.fadeOut < 0f) throw Fault(at + ".fadeOut", "expected 0 or more seconds");
            if (e.at is not { Length: 2 }) throw Fault(at + ".at", "expected two numbers [x, y]");
            if (e.to is { Length: not 2 }) throw Fault(at + ".to", "expected two numbers [x, y]");
            switch (e.shape)
            {
                case ClipShape.Rect when e.size is not { Length: 2 } || e.size[0] <= 0f || e.size[1] <= 0f:
                    throw Fault(at + ".size", "a rect needs a size [width, height] above 0");
                case ClipShape.Circle or ClipShape.Ring when !(e.radius > 0f):
                    throw Fault(at + ".radius", $"a {e.shape.ToString().ToLowerInvariant()} needs a radius above 0");
                case ClipShape.Ring when !(e.thickness > 0f) || e.thickness > e.radius:
                    throw Fault(at + ".thickness", "a ring needs a thickness above 0 and no more than its radius");
                case ClipShape.Text when string.IsNullOrWhiteSpace(e.text):
                    throw Fault(at + ".text", "a text element needs its text");
            }
            e.Colour = Color.FromHex(e.color);
        }
        for (int i = 0; i < camera.Count; i++)
        {
            var k = camera[i] ?? throw Fault($"camera[{i}]", "expected a camera key object");
            if (!(k.time >= 0f) || k.time > duration) throw Fault($"camera[{i}].time", $"expected a time from 0 to the clip's duration ({duration})");
            if (i > 0 && k.time < camera[i - 1].time) throw Fault($"camera[{i}].time", "camera keys must be in time order");
            if (k.at is not { Length: 2 }) throw Fault($"camera[{i}].at", "expected two numbers [x, y]");
            if (!(k.zoom > 0f)) throw Fault($"camera[{i}].zoom", "expected a zoom above 0");
        }
    }

    private static Exception Fault(string field, string reason) => new ContentFieldError(reason, "$." + field);

    public void DrawFrame(IRenderer r, RectF dest, double time, float alpha)
    {
        if (dest.Width <= 0f || dest.Height <= 0f) return;
        float t = (float)Math.Clamp(time, 0, duration);
        r.PushClip(dest);
        r.DrawGradientRect(dest, Faded(_top, alpha), Faded(_bottom, alpha));
        var (look, zoom) = CameraAt(t);
        // Frame units to pixels: fit the frame's width into the destination, then the camera's zoom about its centre.
        float scale = dest.Width / width * zoom;
        var centre = dest.Center;
        foreach (var e in elements)
        {
            float a = ElementAlpha(e, t) * alpha;
            if (a <= 0f) continue;
            var c = Faded(e.Colour, a);
            var p = centre + (PositionAt(e, t) - look) * scale;
            switch (e.shape)
            {
                case ClipShape.Rect:
                    var s = new Vector2(e.size![0], e.size[1]) * scale;
                    r.DrawRect(new RectF(p.X - s.X * 0.5f, p.Y - s.Y * 0.5f, s.X, s.Y), c, e.cornerRadius * scale);
                    break;
                case ClipShape.Circle:
                    r.DrawCircle(p, e.radius * scale, c);
                    break;
                case ClipShape.Ring:
                    r.DrawRing(p, (e.radius - e.thickness) * scale, e.radius * scale, 0f, 360f, c);
                    break;
                case ClipShape.Text:
                    float size = e.textSize * scale;
                    var m = r.MeasureText(e.text, size);
                    r.DrawText(e.text, new Vector2(p.X - m.X * 0.5f, p.Y - m.Y * 0.5f), size, c);
                    break;
            }
        }
        r.PopClip();
    }

    /// <summary>0..1: how visible an element is at a time (fades included).</summary>
    internal float ElementAlpha(ClipElement e, float t)
    {
        float end = e.end > 0f ? e.end : duration;
        if (t < e.start || t > end) return 0f;
        float a = 1f;
        if (e.fadeIn > 0f) a = Math.Min(a, (t - e.start) / e.fadeIn);
        if (e.fadeOut > 0f) a = Math.Min(a, (end - t) / e.fadeOut);
        return Math.Clamp(a, 0f, 1f);
    }

    private Vector2 PositionAt(ClipElement e, float t)
    {
        var from = new Vector2(e.at[0], e.at[1]);
        if (e.to == null) return from;
        float end = e.end > 0f ? e.end : duration;
        float u = end > e.start ? Math.Clamp((t - e.start) / (end - e.start), 0f, 1f) : 1f;
        return Vector2.Lerp(from, new Vector2(e.to[0], e.to[1]), u);
    }

    /// <summary>Where the camera looks (frame units) and its zoom at a time: eased between keys, the frame's centre without any.</summary>
    internal (Vector2 At, float Zoom) CameraAt(float t)
    {
        if (camera.Count == 0) return (new Vector2(width, height) * 0.5f, 1f);
        if (t <= camera[0].time) return Key(0);
        for (int i = 1; i < camera.Count; i++)
        {
            if (t > camera[i].time) continue;
            var (a, za) = Key(i - 1);
            var (b, zb) = Key(i);
            float span = camera[i].time - camera[i - 1].time;
            float u = span <= 0f ? 1f : (t - camera[i - 1].time) / span;
            u = u * u * (3f - 2f * u);
            return (Vector2.Lerp(a, b, u), za + (zb - za) * u);
        }
        return Key(camera.Count - 1);
    }

    private (Vector2, float) Key(int i) => (new Vector2(camera[i].at[0], camera[i].at[1]), camera[i].zoom);

    private static Color Faded(Color c, float a) => c with { A = c.A * a };
}
