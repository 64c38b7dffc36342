/*
 * Shows the runner's score, gait, diamond balance and messages, and animates them from timers kept
 * in the component. Build makes the widgets and hands them over, and Prepare then fills the text
 * tables that later calls look up. Points and gait are written straight to their widgets. An
 * animated balance, a floating text or a prompt change only sets a start state and a target, and
 * Update carries it forward frame by frame until it lands.
 */
using System.Globalization;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Runner;

/// <summary>
/// The runner's screen: the popularity bar with her gait's name, the diamonds counter that counts up when a coin is
/// picked up, a floating "+5" for each pick-up, a word when she falls, and the start prompt.
/// </summary>
public sealed class RunnerHud : Component
{
    public Image popularityFill = null!;
    public Label gaitLabel = null!;
    public Label diamondsLabel = null!;
    public Widget diamondsPill = null!;
    public Label popupLabel = null!;
    public Widget prompt = null!;

    /// <summary>
    /// Indexed by the number behind CurrentWalkState, so the order here must match the enum's
    /// values, and a gait numbered above 3 would throw.
    /// </summary>
    private static readonly string[] GaitNames = ["Nobody's looking", "Heads turn", "Crowd-pleaser", "Star of the harbour"];
    private const float CountSeconds = 0.8f, PopSeconds = 0.35f, FloatSeconds = 0.7f, FadeSeconds = 0.3f;

    // Texts are made when the level starts, so a pick-up or a count-up frame makes no new strings.
    private readonly Dictionary<int, string> _pointTexts = [];
    private string[] _diamondTexts = [];
    /// <summary>
    /// The balance that entry 0 of _diamondTexts stands for.
    /// </summary>
    private int _diamondBase;
    private int _shownDiamonds, _fromDiamonds, _toDiamonds;
    /// <summary>
    /// Infinity means idle: it fails each "still running" test in Update, so nothing plays until a
    /// timer is set to 0.
    /// </summary>
    private float _countTime = float.PositiveInfinity, _popTime = float.PositiveInfinity, _floatTime = float.PositiveInfinity;
    private float _promptTarget;

    /// <summary>Makes the texts the level can show: each pick-up's "+n" and every balance from now to all coins taken.</summary>
    public void Prepare(int balance, int mostDiamonds, IEnumerable<int> pointValues)
    {
        _diamondBase = balance;
        // The extra entry covers the starting balance itself: a balance of 120 with 30 coins to
        // take gives 31 texts, "120" to "150".
        _diamondTexts = new string[Math.Max(0, mostDiamonds) + 1];
        for (var i = 0; i < _diamondTexts.Length; i++) _diamondTexts[i] = (balance + i).ToString(CultureInfo.InvariantCulture);
        // Repeated values are made once. Negative values bring their own minus sign, so 5 becomes
        // "+5" and -3 stays "-3".
        foreach (var p in pointValues)
            if (!_pointTexts.ContainsKey(p)) _pointTexts[p] = p >= 0 ? "+" + p.ToString(CultureInfo.InvariantCulture) : p.ToString(CultureInfo.InvariantCulture);
    }

    public void SetPoints(int points, int full, CurrentWalkState gait)
    {
        // The cast avoids whole-number division, and a full of 0 counts as 1 so there is no
        // division by zero: 30 of 120 fills 0.25.
        popularityFill.FillAmount = Math.Clamp(points / (float)Math.Max(1, full), 0f, 1f);
        gaitLabel.Text = GaitNames[(int)gait];
    }

    public void SetDiamonds(int balance, bool animate)
    {
        if (!animate)
        {
            ShowDiamonds(balance);
            return;
        }
        // Counts from the number on screen, not the last target, so a coin taken mid-count carries
        // on without a jump.
        _fromDiamonds = _shownDiamonds;
        _toDiamonds = balance;
        _countTime = 0f;
        _popTime = 0f;
    }

    private void ShowDiamonds(int value)
    {
        _shownDiamonds = value;
        // A value outside the prepared range still shows, at the cost of a new string.
        var i = value - _diamondBase;
        diamondsLabel.Text = i >= 0 && i < _diamondTexts.Length ? _diamondTexts[i] : value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A floating "+5" rising over her.</summary>
    public void Popup(int points) =>
        Float(_pointTexts.TryGetValue(points, out var text) ? text : points.ToString(CultureInfo.InvariantCulture), UiTheme.Primary);

    public void Flash(string text) => Float(text, UiTheme.Danger);

    /// <summary>
    /// Pick-ups and falls share one label, so a newer text replaces the one in flight and restarts
    /// its rise.
    /// </summary>
    private void Float(string text, Color color)
    {
        popupLabel.Text = text;
        popupLabel.Color = color;
        popupLabel.Visible = true;
        _floatTime = 0f;
    }

    public void ShowPrompt(bool show)
    {
        _promptTarget = show ? 1f : 0f;
        // Only showing happens at once; hiding waits in Update for the fade to finish.
        if (show) prompt.Visible = true;
    }

    // The HUD's moves run here rather than as tweens: nothing is made per pick-up.
    protected override void Update()
    {
        // Unscaled time keeps these moves at their own pace when game time is slowed or stopped.
        var dt = Time.UnscaledDeltaTime;
        if (_countTime <= CountSeconds)
        {
            _countTime += dt;
            var t = Math.Min(1f, _countTime / CountSeconds);
            // From 10 to 15, halfway gives 12.5, which rounds to the even 12; t capped at 1 makes
            // the last step land on the target.
            var value = (int)MathF.Round(_fromDiamonds + (_toDiamonds - _fromDiamonds) * t);
            if (value != _shownDiamonds) ShowDiamonds(value);
        }
        if (_popTime <= PopSeconds)
        {
            _popTime += dt;
            var t = Math.Min(1f, _popTime / PopSeconds);
            // Jumps to 1.18 times size and shrinks back; OutBack overshoots, so the pill dips
            // slightly below full size before settling at 1.
            diamondsPill.Scale = new Vector2(1f + 0.18f * (1f - EaseFunctions.Evaluate(Ease.OutBack, t)));
        }
        if (_floatTime <= FloatSeconds)
        {
            _floatTime += dt;
            var t = Math.Min(1f, _floatTime / FloatSeconds);
            popupLabel.AnchoredPosition = new Vector2(0f, -40f - 120f * EaseFunctions.Evaluate(Ease.OutCubic, t));
            // Opaque for the first 35% of the rise, then fades evenly: at t = 0.675 alpha is 0.5.
            popupLabel.Alpha = t < 0.35f ? 1f : 1f - (t - 0.35f) / 0.65f;
            if (t >= 1f) popupLabel.Visible = false;
        }
        if (prompt.Alpha != _promptTarget)
        {
            var step = dt / FadeSeconds;
            // Min and Max stop exactly on the target, which lets the inequality test above end the
            // fade. Reversing midway continues from the current alpha.
            prompt.Alpha = _promptTarget > prompt.Alpha ? Math.Min(_promptTarget, prompt.Alpha + step) : Math.Max(_promptTarget, prompt.Alpha - step);
            if (prompt.Alpha <= 0f) prompt.Visible = false;
        }
    }

    /// <summary>The runner's canvas and its widgets.</summary>
    public static RunnerHud Build(Scene scene)
    {
        var go = scene.CreateObject("RunnerUI");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 10;

        var bar = canvas.Add(UiTheme.Card("Popularity"));
        bar.Place(new Vector2(0.5f, 0f), new Vector2(-90f, 190f), new Vector2(700f, 120f), new Vector2(0.5f, 0f));
        var gait = bar.Add(new Label("Gait", GaitNames[0]) { FontSize = UiTheme.FontCaption, Color = UiTheme.Text, AlignH = TextAlignH.Center });
        gait.Place(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(640f, 44f), new Vector2(0.5f, 0f));
        var track = bar.Add(new Image("Track") { Color = UiTheme.SurfaceTint, CornerRadius = 18f });
        track.Place(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(640f, 36f), new Vector2(0.5f, 1f));
        var fill = track.Add(new Image("Fill") { Color = UiTheme.Primary, GradientBottom = UiTheme.PrimaryDeep, CornerRadius = 18f, FillAmount = 0f });
        fill.Stretch();

        var pill = canvas.Add(UiTheme.Card("Diamonds"));
        pill.Place(new Vector2(0.5f, 0f), new Vector2(370f, 190f), new Vector2(220f, 120f), new Vector2(0.5f, 0f));
        var gem = pill.Add(new Image("Gem") { Color = UiTheme.Accent, GradientBottom = UiTheme.AccentDeep, CornerRadius = 6f });
        gem.Place(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(40f, 40f), new Vector2(0.5f, 0.5f));
        var diamonds = pill.Add(new Label("Count", "0") { FontSize = UiTheme.FontBody, Color = UiTheme.Text, AlignH = TextAlignH.Center, AlignV = TextAlignV.Middle });
        diamonds.Place(new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), new Vector2(140f, 80f), new Vector2(0.5f, 0.5f));

        var popup = canvas.Add(new Label("Popup", "") { FontSize = UiTheme.FontTitle, AlignH = TextAlignH.Center, Visible = false });
        popup.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(600f, 100f), new Vector2(0.5f, 0.5f));

        var prompt = canvas.Add(UiTheme.Card("Prompt"));
        prompt.Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(860f, 190f), new Vector2(0.5f, 1f));
        prompt.Add(new Label("Title", "Catch up with him!") { FontSize = UiTheme.FontBody, Color = UiTheme.Text, AlignH = TextAlignH.Center })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(800f, 60f), new Vector2(0.5f, 0f));
        prompt.Add(new Label("Hint", "Tap to start · drag or use ← → to steer") { FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, AlignH = TextAlignH.Center })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(800f, 60f), new Vector2(0.5f, 0f));
        // Hidden at alpha 0 agrees with _promptTarget's initial 0, so Update leaves the prompt
        // alone until it is asked for.
        prompt.Visible = false;
        prompt.Alpha = 0f;

        return go.AddComponent(new RunnerHud
        {
            popularityFill = fill, gaitLabel = gait, diamondsLabel = diamonds, diamondsPill = pill, popupLabel = popup, prompt = prompt,
        });
    }
}
