using Quillfen.Game.UI;
using System.Globalization;
using System.Numerics;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Narrative.UI;

/// <summary>
/// The countdown of a timed choice: a bar whose fill is the time left, tinted from <see cref="startColor"/> to
/// <see cref="finalColor"/>, and the whole seconds left. The countdown itself is the open menu's, kept by the
/// dialogue system on game time (so it freezes with the game under popups, and its timeout handler picks the
/// answer); this widget shows it.
/// </summary>
public sealed class ProgressorTimer : Widget
{
    public Image? progressor;
    public Color finalColor = UiTheme.Danger;
    public Color startColor = UiTheme.Success;
    /// <summary>Passed through halfway, so the tint turns amber rather than muddy on its way to red.</summary>
    public Color midColor = UiTheme.AccentDeep;
    /// <summary>The image that runs from the start colour to the final one; the bar itself when not set.</summary>
    public Image? startImage;
    public Label? countdownText;
    public string countdownFormat = "{0}";
    public float _duration;

    private DialogueMenu? _menu;
    private int _shownSeconds = -1;
    // The plain seconds, made once each, so a running countdown allocates nothing per second.
    private static readonly string?[] SecondTexts = new string?[100];

    public ProgressorTimer(string name = "ProgressorTimer") : base(name) { }

    public bool IsCountingDown => _menu != null;

    /// <summary>Shows the countdown of <paramref name="menu"/>, which runs for <paramref name="duration"/> seconds.</summary>
    public void StartCountdown(float duration, DialogueMenu menu)
    {
        startImage ??= progressor;
        if (startImage != null) startImage.Color = startColor;
        _duration = duration;
        _menu = menu;
        _shownSeconds = -1;
        Visible = true;
        UpdateTimeLeft((float)menu.NormalizedTimeLeft);
    }

    /// <summary>1 at the start, 0 at the end: the bar's fill, its tint and the seconds text follow.</summary>
    public void UpdateTimeLeft(float normalizedTimeLeft)
    {
        var t = Math.Clamp(normalizedTimeLeft, 0f, 1f);
        if (progressor != null) progressor.FillAmount = t;
        var tinted = startImage ?? progressor;
        if (tinted != null) tinted.Color = ColorAt(t);
        var seconds = (int)Math.Truncate(_duration * t);
        if (seconds == _shownSeconds || countdownText == null) return;
        // Formatted only when the whole second changes, not every frame.
        _shownSeconds = seconds;
        countdownText.Text = countdownFormat == "{0}" && seconds is >= 0 and < 100
            ? SecondTexts[seconds] ??= seconds.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, countdownFormat, seconds);
    }

    public void StopCountdown() => _menu = null;

    /// <summary>The tint with <paramref name="normalizedTimeLeft"/> left: the start colour at 1, the final colour at 0.</summary>
    public Color ColorAt(float normalizedTimeLeft) => normalizedTimeLeft >= 0.5f
        ? Color.Lerp(midColor, startColor, (normalizedTimeLeft - 0.5f) * 2f)
        : Color.Lerp(finalColor, midColor, normalizedTimeLeft * 2f);

    /// <summary>Shows the countdown as it is now; the menu panel calls it each frame after the dialogue system's step.</summary>
    public void Refresh()
    {
        if (_menu == null) return;
        UpdateTimeLeft((float)_menu.NormalizedTimeLeft);
        if (!_menu.IsOpen) StopCountdown();
    }

    /// <summary>The look used by the dialogue screen: a rounded track, the fill and a round seconds badge.</summary>
    public static ProgressorTimer Create(Vector2 size)
    {
        var timer = new ProgressorTimer { SizeDelta = size };
        var badge = size.Y;
        var track = timer.Add(new Image("Track") { Color = new Color(1f, 1f, 1f, 0.85f), CornerRadius = size.Y * 0.5f, ShadowColor = UiTheme.Shadow, OutlineColor = UiTheme.Outline, OutlineThickness = 3f });
        track.Stretch(badge + 18f, size.Y * 0.28f, 0f, size.Y * 0.28f);
        var fill = track.Add(new Image("Fill") { CornerRadius = size.Y * 0.5f, RaycastTarget = false });
        fill.Stretch(6f, 6f, 6f, 6f);
        var circle = timer.Add(new Image("Badge") { Color = UiTheme.Surface, CornerRadius = badge * 0.5f, OutlineColor = UiTheme.Outline, OutlineThickness = 4f, ShadowColor = UiTheme.Shadow });
        circle.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(badge, badge), new Vector2(0f, 0.5f));
        var text = circle.Add(new Label("Seconds", "") { FontSize = size.Y * 0.5f, Color = UiTheme.Text, WordWrap = false });
        text.Stretch();
        timer.progressor = fill;
        timer.countdownText = text;
        track.RaycastTarget = false;
        circle.RaycastTarget = false;
        timer.Visible = false;
        return timer;
    }
}
