/*
 * Builds the lose and story-end screens and an empty HUD view, and gathers them with a finished
 * win screen into one object that callers read widgets from. Build registers its three views with
 * the flow and wires the restart click; the win view and its button come in ready and are only
 * stored. SetStories runs later, once the story names are known, and fills the column that Build
 * left empty. Both methods send clicks to the view model they are given, so they need the same one
 * for the screens to act together.
 */
using Quillfen.Game.App.Autoplay;
using Quillfen.Game.UI;
using Quillfen.Game.App.Controller;
using System.Numerics;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Main;

/// <summary>
/// The main scene's screens: the in-game layer (it carries the settings button), the lose screen, the story end
/// and the name-entry node, with the rewarded win screen built beside them. Each is a view of the main UI flow;
/// buttons call the main view model, as the screens' controls would.
/// </summary>
public sealed class MainScreens : IOutcomeScreens
{
    public const string GameHudView = "GameHud";
    public const string WinView = "WinScreen";
    public const string LoseView = "LoseScreen";
    public const string StoryEndView = "StoryEndScreen";

    public required UiView GameHud { get; init; }
    public required UiView Win { get; init; }
    public required UiView Lose { get; init; }
    public required Panel LoseCard { get; init; }
    public required UiView StoryEnd { get; init; }
    public required Button ContinueButton { get; init; }
    public required Button RestartButton { get; init; }
    /// <summary>
    /// Held as a plain Widget, but Build puts a VerticalLayout here, which is why SetStories gives
    /// its buttons a size and no position.
    /// </summary>
    public required Widget StoryButtons { get; init; }

    /// <param name="win">The win screen, registered as <see cref="WinView"/>, and its Continue button.</param>
    public static MainScreens Build(UiFlow flow, MainViewModelSO mainViewModel, UiView win, Button next)
    {
        var hud = flow.RegisterView(new UiView(GameHudView));
        hud.Stretch();

        // The card takes the default height of 620. Its title spans 70 to 180 from the top and the
        // text 200 to 340, while the button hangs 60 above the bottom edge, so a change of height
        // moves only the button.
        var (lose, loseCard) = Screen(flow, LoseView);
        loseCard.Add(UiTheme.Title("Title", "Not this time")).Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(780f, 110f), new Vector2(0.5f, 0f));
        loseCard.Add(new Label("Detail", "Every detective slips up once. Try the level again.") { FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted, WordWrap = true })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(760f, 140f), new Vector2(0.5f, 0f));
        var restart = loseCard.Add(UiTheme.PrimaryButton("Restart", "Try again"));
        restart.KeyRole = ButtonKeyRole.Continue;
        restart.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(600f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        restart.Clicked += mainViewModel.OnRestartButtonClick;

        var (end, endCard) = Screen(flow, StoryEndView, height: 760f);
        endCard.Add(UiTheme.Title("Title", "To be continued…")).Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(780f, 110f), new Vector2(0.5f, 0f));
        endCard.Add(new Label("Detail", "You have solved every case so far. Play a case again:") { FontSize = UiTheme.FontBody, Color = UiTheme.TextMuted, WordWrap = true })
            .Place(new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(760f, 140f), new Vector2(0.5f, 0f));
        var storyButtons = endCard.Add(new VerticalLayout("Stories") { Spacing = UiTheme.Spacing, ChildAlignH = TextAlignH.Center });
        storyButtons.Place(new Vector2(0.5f, 0f), new Vector2(0f, 380f), new Vector2(700f, 460f), new Vector2(0.5f, 0f));

        // No click handler is added to the win screen's button here; whoever owns the win flow has
        // to subscribe to it.
        return new MainScreens
        {
            GameHud = hud, Win = win, Lose = lose, LoseCard = loseCard, StoryEnd = end,
            ContinueButton = next, RestartButton = restart,
            StoryButtons = storyButtons,
        };
    }

    /// <summary>One button per story on the story-end screen, each starting that story.</summary>
    public void SetStories(IReadOnlyList<string> names, MainViewModelSO mainViewModel)
    {
        // Clearing first makes a repeated call replace the buttons instead of adding to them; an
        // empty list leaves the column empty.
        StoryButtons.ClearChildren();
        for (var i = 0; i < names.Count; i++)
        {
            // The lambda below needs its own copy: a for loop shares one i across its passes, so
            // capturing i would make each button send names.Count.
            var index = i;
            // The widget name uses the position, so two stories with the same title still get
            // different widget names.
            var b = StoryButtons.Add(UiTheme.SecondaryButton($"Story{i}", names[i]));
            b.SizeDelta = new Vector2(640f, UiTheme.ButtonHeight);
            b.Hotkey = Engine.Input.Key.D1 + i;
            b.Clicked += () => mainViewModel.OnStoryButtonClick(index);
        }
    }

    /// <summary>
    /// Registers a full-size view holding a scrim and a centred card 900 wide. The scrim is added
    /// first so that the card lies above it.
    /// </summary>
    private static (UiView View, Panel Card) Screen(UiFlow flow, string name, float height = 620f)
    {
        var view = flow.RegisterView(new UiView(name));
        view.Stretch();
        view.Add(UiTheme.ScrimPanel("Scrim"));
        var card = view.Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, height));
        return (view, card);
    }
}
