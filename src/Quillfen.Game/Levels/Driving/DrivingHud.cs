/*
 * Draws the driving level's task card, progress bar and hold-to-drive prompt, and fades the prompt
 * in and out. Build creates the widgets and hands them to the component. DrivingLevelManager then
 * sets the task once the scene has loaded, reports progress after the cars have moved, and asks
 * for the prompt when driving begins. ShowPrompt only records where the fade should end; Update
 * carries it there over the following frames.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.Driving;

/// <summary>The drive's screen: the task, the progress along the route and the hold-to-drive prompt.</summary>
public sealed class DrivingHud : Component
{
    public Label taskLabel = null!;
    public Image progressFill = null!;
    public Widget prompt = null!;
    public Widget gameView = null!;

    /// <summary>Set once she first presses; cleared when the level starts again.</summary>
    public bool hideTapToStart;

    public void SetTask(string text) => taskLabel.Text = text;

    /// <summary>
    /// Clamped so that a route percentage slightly outside 0 to 1 cannot over- or underfill the
    /// bar.
    /// </summary>
    public void SetProgress(float progress) => progressFill.FillAmount = Math.Clamp(progress, 0f, 1f);

    /// <summary>
    /// The alpha the prompt is heading for, 0 or 1. It starts at 0 to match the alpha set in Build,
    /// so Update does nothing until the prompt is first asked for.
    /// </summary>
    private float _promptTarget;

    public void ShowPrompt(bool show)
    {
        hideTapToStart = !show;
        _promptTarget = show ? 1f : 0f;
        // Made visible at once so the fade in can be seen; when hiding, Update switches it off
        // after the fade has finished.
        if (show) prompt.Visible = true;
    }

    protected override void Update()
    {
        // Exact comparison works here because Min and Max below land precisely on the target
        // instead of stepping past it.
        if (prompt.Alpha == _promptTarget) return;
        // A full fade takes 0.3 seconds of unscaled time, so changing the game's time scale does
        // not alter it. A frame of 0.03 seconds moves alpha by 0.1.
        var step = Time.UnscaledDeltaTime / 0.3f;
        prompt.Alpha = _promptTarget > prompt.Alpha ? Math.Min(_promptTarget, prompt.Alpha + step) : Math.Max(_promptTarget, prompt.Alpha - step);
        if (prompt.Alpha <= 0f) prompt.Visible = false;
    }

    public static DrivingHud Build(Scene scene)
    {
        var go = scene.CreateObject("DrivingUI");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var game = canvas.Add(new Widget("Game"));
        game.Stretch();

        var card = game.Add(UiTheme.Card("Task"));
        card.Place(new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(940f, 130f), new Vector2(0.5f, 0f));
        var task = card.Add(new Label("Text", "") { FontSize = UiTheme.FontCaption, Color = UiTheme.Text, AlignH = TextAlignH.Center });
        task.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(880f, 44f), new Vector2(0.5f, 0f));
        var track = card.Add(new Image("Track") { Color = UiTheme.SurfaceTint, CornerRadius = 18f });
        // Anchored to the card's bottom: the bar's top is at 130 - 20 - 36 = 74, which clears the
        // text ending at 14 + 44 = 58.
        track.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(860f, 36f), new Vector2(0.5f, 1f));
        var fill = track.Add(new Image("Fill") { Color = UiTheme.Secondary, GradientBottom = UiTheme.SecondaryDeep, CornerRadius = 18f, FillAmount = 0f });
        fill.Stretch();

        var prompt = game.Add(UiTheme.Card("Prompt"));
        prompt.Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(860f, 190f), new Vector2(0.5f, 1f));
        prompt.Add(new Label("Title", "Hold to speed up") { FontSize = UiTheme.FontBody, Color = UiTheme.Text, AlignH = TextAlignH.Center })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(800f, 60f), new Vector2(0.5f, 0f));
        prompt.Add(new Label("Hint", "Mouse or Space · let go to slow down") { FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, AlignH = TextAlignH.Center })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(800f, 60f), new Vector2(0.5f, 0f));
        prompt.Visible = false;
        prompt.Alpha = 0f;
        return go.AddComponent(new DrivingHud { taskLabel = task, progressFill = fill, prompt = prompt, gameView = game });
    }
}
