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

    private static readonly string[] GaitNames = ["Nobody's looking", "Heads turn", "Crowd-pleaser", "Star of the harbour"];
    private int _shownDiamonds;
    private Action<int>? _setDiamonds;

    public void SetPoints(int points, int full, CurrentWalkState gait)
    {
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
        Host.Tweens.Kill(diamondsLabel);
        Host.Tweens.To(() => _shownDiamonds, _setDiamonds ??= ShowDiamonds, balance, 0.8f, diamondsLabel).SetLink(this);
        Host.Tweens.Kill(diamondsPill);
        diamondsPill.Scale = new Vector2(1.18f);
        Host.Tweens.To(() => diamondsPill.Scale, v => diamondsPill.Scale = v, Vector2.One, 0.35f, diamondsPill).SetEase(Ease.OutBack).SetLink(this);
    }

    private void ShowDiamonds(int value)
    {
        _shownDiamonds = value;
        diamondsLabel.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A floating "+5" rising over her.</summary>
    public void Popup(int points) => Float(points >= 0 ? "+" + points.ToString(CultureInfo.InvariantCulture) : points.ToString(CultureInfo.InvariantCulture), UiTheme.Primary);

    public void Flash(string text) => Float(text, UiTheme.Danger);

    private void Float(string text, Color color)
    {
        popupLabel.Text = text;
        popupLabel.Color = color;
        Host.Tweens.Kill(popupLabel);
        popupLabel.Visible = true;
        popupLabel.Alpha = 1f;
        popupLabel.AnchoredPosition = new Vector2(0f, -40f);
        Host.Tweens.To(() => popupLabel.AnchoredPosition, v => popupLabel.AnchoredPosition = v, new Vector2(0f, -160f), 0.7f, popupLabel).SetEase(Ease.OutCubic).SetLink(this);
        Host.Tweens.To(() => popupLabel.Alpha, v => popupLabel.Alpha = v, 0f, 0.7f, popupLabel).SetDelay(0.25f).SetLink(this);
    }

    public void ShowPrompt(bool show)
    {
        Host.Tweens.Kill(prompt);
        if (show) prompt.Visible = true;
        Host.Tweens.To(() => prompt.Alpha, v => prompt.Alpha = v, show ? 1f : 0f, 0.3f, prompt)
            .OnComplete(show ? null : () => prompt.Visible = false).SetLink(this);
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
        prompt.Visible = false;
        prompt.Alpha = 0f;

        return go.AddComponent(new RunnerHud
        {
            popularityFill = fill, gaitLabel = gait, diamondsLabel = diamonds, diamondsPill = pill, popupLabel = popup, prompt = prompt,
        });
    }
}
