/*
 * Edits a string at a caret and shows it through two child labels, one for the text and one for
 * the placeholder. Every text change goes through SetText, which applies the character limit,
 * updates both labels and marks the caret dirty; HandleKeyboard then places the caret for the edit
 * and raises ValueChanged itself. OnUpdate turns a dirty caret into an offset and a scroll shift
 * that OnDrawOver draws from, so a moved caret shows only after the next update. Focus requests go
 * through the canvas' UI system, and IsFocused changes only in SetFocused.
 */
using System.Numerics;
using Quillfen.Engine.Input;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.UI;

/// <summary>
/// One line of text entry. A tap focuses it; while focused it takes typed characters, Backspace/Delete,
/// Left/Right/Home/End; Enter submits and lets go of the focus. The text is kept exactly as typed.
/// </summary>
public class InputField : Image
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;

    private string _text = "";
    private int _caret;
    private bool _caretDirty = true;
    private float _caretX;
    private float _blink;
    /// <summary>
    /// The last pressed repeating key; a newer press takes the repeat over, and the older key stays
    /// silent until pressed again.
    /// </summary>
    private Key _repeatKey;
    private float _repeatTimer;

    public InputField(string name = "", string placeholder = "") : base(name)
    {
        Color = WidgetStyle.Current.FieldFill;
        CornerRadius = WidgetStyle.Current.RadiusMedium;
        OutlineColor = WidgetStyle.Current.Outline;
        OutlineThickness = WidgetStyle.Current.OutlineWidth;
        // Long text slides left past the field's edge in OnUpdate, so the overhang has to be cut
        // off.
        ClipsChildren = true;
        SizeDelta = new Vector2(720f, 120f);
        TextLabel = new Label(name + "Text") { AlignH = TextAlignH.Left, WordWrap = false, FontSize = WidgetStyle.Current.FontBody };
        TextLabel.Stretch(32f, 0f, 32f, 0f);
        PlaceholderLabel = new Label(name + "Placeholder", placeholder) { AlignH = TextAlignH.Left, WordWrap = false, FontSize = WidgetStyle.Current.FontBody, Color = WidgetStyle.Current.TextMuted };
        PlaceholderLabel.Stretch(32f, 0f, 32f, 0f);
        Add(PlaceholderLabel);
        Add(TextLabel);
    }

    public Label TextLabel { get; }
    public Label PlaceholderLabel { get; }

    public string Placeholder
    {
        get => PlaceholderLabel.Text;
        set => PlaceholderLabel.Text = value;
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public Color FocusedOutlineColor { get; set; } = WidgetStyle.Current.FocusRing;

    public event Action<string>? ValueChanged;
    public event Action<string>? Submitted;
    public event Action<bool>? FocusChanged;

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Index in <see cref="Text"/> the next character goes in at.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); _caretDirty = true; _blink = 0f; }
    }

    /// <summary>Takes the keyboard, when the field is on a canvas.</summary>
    public void Focus() => Canvas?.System?.Focus(this);

    public void Unfocus()
    {
        var system = Canvas?.System;
        // Checked first so that a field without the focus cannot take it from another widget.
        if (system != null && system.Focused == this) system.Focus(null);
    }

    internal void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        _blink = 0f;
        // A key held across a focus change must be pressed again before it repeats.
        _repeatKey = Key.None;
        FocusChanged?.Invoke(focused);
    }

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compared after the cut: with a limit of 3 and "abc" held, assigning "abcd" changes
        // nothing and raises no event.
        if (string.Equals(_text, value, StringComparison.Ordinal)) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        // Assigning Text sends the caret to the end; the silent path only clamps it, and
        // HandleKeyboard relies on that to place it itself.
        if (notify) _caret = _text.Length;
        TextLabel.Text = value;
        PlaceholderLabel.Visible = value.Length == 0;
        _caretDirty = true;
        _blink = 0f;
        if (notify) ValueChanged?.Invoke(_text);
    }

    internal void HandleKeyboard(InputSystem input, float dt)
    {
        var typed = input.TypedChars;
        for (var i = 0; i < typed.Count; i++)
        {
            var c = typed[i];
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            var caret = _caret;
            SetText(_text.Insert(caret, c.ToString()), notify: false);
            _caret = caret + 1;
            ValueChanged?.Invoke(_text);
        }

        if (Repeats(input, Key.Backspace, dt) && _caret > 0)
        {
            // Saved because SetText clamps the caret to the shorter text: at the end of "abc" it
            // drops from 3 to 2 there, and subtracting 1 afterwards would land on 1.
            var caret = _caret;
            SetText(_text.Remove(caret - 1, 1), notify: false);
            _caret = caret - 1;
            ValueChanged?.Invoke(_text);
        }
        if (Repeats(input, Key.Delete, dt) && _caret < _text.Length)
        {
            var caret = _caret;
            SetText(_text.Remove(caret, 1), notify: false);
            _caret = caret;
            ValueChanged?.Invoke(_text);
        }
        if (Repeats(input, Key.Left, dt)) CaretPosition = _caret - 1;
        if (Repeats(input, Key.Right, dt)) CaretPosition = _caret + 1;
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = _text.Length;
        if (input.GetKeyDown(Key.Escape)) Unfocus();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            // The focus goes before the event, so a Submitted handler can focus this or another
            // field without losing it again.
            Unfocus();
            Submitted?.Invoke(_text);
        }
    }

    /// <summary>
    /// True on the press itself, then after the delay and once per interval while held, at most
    /// once per call.
    /// </summary>
    private bool Repeats(InputSystem input, Key key, float dt)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key)) return false;
        _repeatTimer -= dt;
        if (_repeatTimer > 0f) return false;
        // Added rather than assigned, to carry the overshoot: a timer at -0.01 restarts at 0.04.
        _repeatTimer += RepeatInterval;
        return true;
    }

    protected internal override void OnUpdate(float deltaTime)
    {
        _blink += deltaTime;
        if (!_caretDirty) return;
        _caretDirty = false;
        _caretX = FontMetrics.MeasureText(_text.AsSpan(0, _caret), TextLabel.FontSize).X;
        // Keep the caret in view: slide long text left inside the clipped field.
        var room = TextLabel.Rect.Width;
        // With 656 units of room, a caret at 700 shifts the text by 50, leaving 6 units for the
        // caret bar; at 600 the shift is 0.
        var shift = Math.Max(0f, _caretX - room + 6f);
        TextLabel.AnchoredPosition = new Vector2(-shift, 0f);
    }

    protected override Color CurrentTint(bool interactable) => interactable ? Color.White : new Color(0.9f, 0.9f, 0.9f, 0.7f);

    protected internal override void OnDrawOver(in WidgetDrawArgs a)
    {
        if (!IsFocused) return;
        var k = a.PixelsPerUnit;
        var radius = Math.Min(CornerRadius * k, Math.Min(a.Rect.Width, a.Rect.Height) * 0.5f);
        a.Renderer.DrawRectOutline(a.Rect, a.Faded(FocusedOutlineColor), Math.Max(OutlineThickness, 4f) * k, radius);
        // Shown for 0.6 s of each second; edits and caret moves reset the clock, so the caret
        // stays visible while typing.
        if (_blink % 1.0f >= 0.6f) return;
        var label = TextLabel.VisualRectNow;
        var size = TextLabel.FontSize * 1.15f * k;
        // The label's offset within the field, scroll shift included, is scaled to the drawn rect;
        // the floor avoids dividing by a zero width.
        var textLeft = a.Rect.X + (label.X - VisualRectNow.X) * (a.Rect.Width / Math.Max(1e-3f, VisualRectNow.Width));
        var x = textLeft + _caretX * k;
        var y = a.Rect.Y + (a.Rect.Height - size) * 0.5f;
        a.Renderer.DrawRect(new RectF(x, y, Math.Max(2f, 4f * k), size), a.Faded(TextLabel.Color), 2f * k);
    }
}
