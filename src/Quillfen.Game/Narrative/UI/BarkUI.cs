using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Timeline;
using Quillfen.Engine.UI;
using Quillfen.Game.Narrative.Integration;
using Quillfen.Game.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// Where a bark's bubble goes on the canvas: its bottom centre on the speaker's projected head. Kept in view it is
/// pushed inside the canvas by a margin when the head is off-screen; a speaker behind the camera shows no bubble,
/// since its projection would land on the wrong side of the screen.
/// </summary>
public static class BarkPlacement
{
    public const float Margin = 24f;

    /// <param name="inFront">The head is in front of the camera.</param>
    /// <param name="anchor">The head's projection in canvas units (y down).</param>
    /// <returns>False when the bubble is not shown; else its top-left corner in <paramref name="topLeft"/>.</returns>
    public static bool Place(bool inFront, Vector2 anchor, Vector2 size, Vector2 canvas, bool keepInView, out Vector2 topLeft)
    {
        topLeft = new Vector2(anchor.X - size.X * 0.5f, anchor.Y - size.Y);
        if (!inFront || float.IsNaN(anchor.X) || float.IsNaN(anchor.Y)) return false;
        if (keepInView)
        {
            topLeft.X = Math.Clamp(topLeft.X, Margin, Math.Max(Margin, canvas.X - size.X - Margin));
            topLeft.Y = Math.Clamp(topLeft.Y, Margin, Math.Max(Margin, canvas.Y - size.Y - Margin));
            return true;
        }
        return topLeft.X < canvas.X && topLeft.Y < canvas.Y && topLeft.X + size.X > 0f && topLeft.Y + size.Y > 0f;
    }
}

/// <summary>
/// Barks: short lines in speech bubbles over characters' heads, following them as they move. A few bubbles are
/// made up front and reused (a new bark over a speaker already barking replaces that one; with all in use the
/// oldest goes). It draws under the dialogue panel (sort order <see cref="SortOrder"/>). It shows timeline bark tracks and plain barks from scripts; an empty text barks the conversation
/// line on screen, and with no conversation running that bark is skipped.
/// </summary>
public sealed class BarkUI : Component, IBarkPresenter, IDialogueBarker
{
    public const int Capacity = 4;
    public const int SortOrder = 850;
    /// <summary>Where a bark placed on screen starts: its top centre, in canvas units below the top centre.</summary>
    public static readonly Vector2 ScreenStart = new(CanvasScaler.ReferenceWidth / 2f, 260f);
    /// <summary>Over a standing figure's head, in its own units.</summary>
    public static readonly Vector3 DefaultOffset = new(0f, 1.9f, 0f);

    public Canvas canvas = null!;
    public DialogueSystem? dialogue;
    public bool keepInView = true;

    private readonly BarkBubble[] _bubbles = new BarkBubble[Capacity];
    private readonly Transform?[] _speakers = new Transform?[Capacity];
    private readonly Vector3[] _offsets = new Vector3[Capacity];
    private readonly float[] _left = new float[Capacity];
    private readonly int[] _order = new int[Capacity];
    private readonly bool[] _onScreen = new bool[Capacity];
    private readonly Vector2[] _screen = new Vector2[Capacity];
    private int _stamp;

    public BarkBubble Bubble(int i) => _bubbles[i];
    public int ActiveCount { get { var n = 0; for (var i = 0; i < Capacity; i++) if (_speakers[i] != null) n++; return n; } }

    protected override void Awake()
    {
        for (var i = 0; i < Capacity; i++)
        {
            _bubbles[i] = canvas.Add(new BarkBubble($"Bark{i}"));
            _bubbles[i].Visible = false;
        }
    }

    public void Bark(string text, Transform speaker) => Show(speaker, text, 0f, null);

    public void Bark(GameObject speaker, in BarkRequest bark) => Show(speaker.Transform, bark.Text, bark.Duration, bark.WorldOffset, bark.ScreenOffset);

    /// <summary>
    /// Shows <paramref name="text"/> over <paramref name="speaker"/>, or at <paramref name="screenOffset"/> from
    /// <see cref="ScreenStart"/> (y up) when given; false when it was skipped.
    /// </summary>
    public bool Show(Transform speaker, string text, float duration, Vector3? offset, Vector2? screenOffset = null)
    {
        if (text.Length == 0)
        {
            if (dialogue?.CurrentSubtitle is not { } line)
            {
                Host.Log.Warning($"Bark over '{speaker.GameObject.Name}': no conversation line to bark; skipped");
                return false;
            }
            text = line.Text;
        }
        var slot = SlotFor(speaker);
        _speakers[slot] = speaker;
        _offsets[slot] = offset ?? DefaultOffset;
        _onScreen[slot] = screenOffset.HasValue;
        _screen[slot] = screenOffset ?? Vector2.Zero;
        _left[slot] = duration > 0f ? duration : ReadingSeconds(text);
        _order[slot] = ++_stamp;
        _bubbles[slot].SetText(text);
        _bubbles[slot].Alpha = 0f;
        Place(slot);
        return true;
    }

    /// <summary>How long a bark stays when it does not say: its reading time, never under two seconds.</summary>
    public float ReadingSeconds(string text)
    {
        var cps = dialogue?.Settings.CharactersPerSecond ?? 30;
        var min = dialogue?.Settings.MinSubtitleSeconds ?? 2;
        return (float)Math.Max(min, text.Length / Math.Max(1, cps)) + 0.5f;
    }

    public void HideAll()
    {
        for (var i = 0; i < Capacity; i++) Release(i);
    }

    private int SlotFor(Transform speaker)
    {
        var oldest = 0;
        for (var i = 0; i < Capacity; i++)
        {
            if (_speakers[i] == speaker) return i;
            if (_speakers[i] == null) return i;
            if (_order[i] < _order[oldest]) oldest = i;
        }
        return oldest;
    }

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < Capacity; i++)
        {
            if (_speakers[i] == null) continue;
            _left[i] -= dt;
            // In over a fifth of a second, out over the last one.
            _bubbles[i].Alpha = Math.Min(Math.Min(1f, _bubbles[i].Alpha + dt * 5f), Math.Max(0f, _left[i] * 5f));
            if (_left[i] <= 0f || _speakers[i]!.GameObject is { IsDestroyed: true } or { ActiveInHierarchy: false }) Release(i);
            else Place(i);
        }
    }

    private void Place(int i)
    {
        var bubble = _bubbles[i];
        var speaker = _speakers[i]!;
        if (_onScreen[i])
        {
            // Canvas units already: only y flips, up being written as positive.
            var top = ScreenStart + new Vector2(_screen[i].X, -_screen[i].Y);
            bubble.Place(Vector2.Zero, new Vector2(top.X - bubble.SizeDelta.X / 2f, top.Y), bubble.SizeDelta, Vector2.Zero);
            bubble.Visible = true;
            return;
        }
        var camera = Host.Rendering.LiveCamera;
        var inFront = false;
        var anchor = Vector2.Zero;
        if (camera != null && camera.WorldToScreenPoint(Vector3.Transform(_offsets[i], speaker.WorldMatrix), out var screen))
        {
            inFront = true;
            // Window pixels to canvas units: the canvas is scaled and letterboxed into the window.
            anchor = new CanvasScaler(Host.Input.ScreenSize).ScreenToCanvas(screen);
        }
        var size = bubble.SizeDelta;
        if (BarkPlacement.Place(inFront, anchor, size, CanvasScaler.ReferenceSize, keepInView, out var topLeft))
        {
            bubble.Place(Vector2.Zero, topLeft, size, Vector2.Zero);
            bubble.Visible = true;
        }
        else bubble.Visible = false;
    }

    private void Release(int i)
    {
        _speakers[i] = null;
        _bubbles[i].Visible = false;
    }
}

/// <summary>A speech bubble sized to its wrapped text, with a little tail under it.</summary>
public sealed class BarkBubble : Panel
{
    public const float MaxTextWidth = 480f;
    public const float TextSize = 36f;
    private const float Pad = 22f, Spacing = 1.2f;
    private readonly Label _text;
    private readonly List<TextLine> _measure = [];

    public BarkBubble(string name) : base(name)
    {
        Color = UiTheme.Surface;
        CornerRadius = 30f;
        OutlineColor = UiTheme.Outline;
        OutlineThickness = 3f;
        ShadowColor = UiTheme.Shadow;
        RaycastTarget = false;
        _text = Add(new Label("Text", "") { FontSize = TextSize, LineSpacing = Spacing, WordWrap = true, Color = UiTheme.Text });
        _text.Stretch(Pad, Pad * 0.7f, Pad, Pad * 0.7f);
        var tail = Add(new Panel("Tail") { Color = UiTheme.Surface, CornerRadius = 10f, OutlineColor = UiTheme.Outline, OutlineThickness = 3f, RaycastTarget = false });
        tail.Place(new Vector2(0.5f, 1f), new Vector2(0f, 12f), new Vector2(24f, 24f));
        SizeDelta = new Vector2(200f, 80f);
    }

    public string Text => _text.Text;

    public void SetText(string text)
    {
        _text.Text = text;
        TextWrap.Wrap(text, TextSize, MaxTextWidth, true, FontMetrics, _measure);
        var width = 0f;
        foreach (var l in _measure) width = Math.Max(width, l.Width);
        SizeDelta = new Vector2(Math.Min(MaxTextWidth, width + 4f) + 2 * Pad, Math.Max(1, _measure.Count) * TextSize * Spacing + 1.4f * Pad);
    }
}

/// <summary>Builds the bark layer in the main scene and offers it to timelines and scripts.</summary>
public static class BarkLayer
{
    public static BarkUI Build(Scene scene, DialogueSystem dialogue)
    {
        var go = scene.CreateObject("Barks");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = BarkUI.SortOrder;
        var barks = go.AddComponent(new BarkUI { canvas = canvas, dialogue = dialogue });
        scene.Host.Services.Register(barks);
        scene.Host.Services.Register<IBarkPresenter>(barks);
        scene.Host.Services.Register<IDialogueBarker>(barks);
        return barks;
    }
}
