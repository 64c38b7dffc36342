/*
 * Lays out the energy wait in one pass: camera and room first, then the card from top to bottom,
 * and last the EnergyLevelManager that receives the finished widgets. Nothing here counts or
 * reacts to input. The digits, bar, note and buttons only get starting values, and the manager
 * drives them once the scene has loaded. Build serves callers that need just the scene, while
 * Create also returns the manager.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.App;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.UI;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Levels.Energy;

/// <summary>
/// Builds the "Energy" scene: the heroine resting in the agency at dusk, and below her a card with the countdown,
/// an energy bar that fills as the wait runs down, the next button and the replay from the beginning.
/// </summary>
public static class EnergyScene
{
    /// <summary>
    /// EnergyLevelSO.GetSceneName returns the same text as its own literal, so a rename has to
    /// change both.
    /// </summary>
    public const string SceneName = "Energy";

    public static void Build(Scene scene, GameAssets a) => Create(scene, a);

    public static EnergyLevelManager Create(Scene scene, GameAssets a)
    {
        LevelCamera.Create(scene, new Vector3(0f, 1.5f, 6.0f), new Vector3(0f, 0.3f, 0f), 40f, Color.FromHex("#2B2440"), Color.FromHex("#15121F"));

        var room = scene.CreateObject("Room");
        NarrativeRoom.Build(room.Transform, "agency");
        var heroine = HeroineRig.Create(scene, room.Transform, a.ClothesGroupConfig, a.Storage);
        heroine.Root.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);

        var canvas = scene.CreateObject("EnergyUI").AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var card = canvas.Add(UiTheme.Card("EnergyCard"));
        // Anchor and pivot both sit at the bottom edge and y grows downwards, so -160 lifts the
        // card 160 units off the canvas bottom. Its children hang from its top edge and share the
        // 820 units of height.
        card.Place(new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(960f, 820f), new Vector2(0.5f, 1f));
        card.Add(UiTheme.Title("Title", "Recharging")).Place(new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(880f, 90f), new Vector2(0.5f, 0f));
        card.Add(new Label("Hint", "Time for a well-earned rest. The case goes on when your energy is back.")
        {
            FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, WordWrap = true,
        }).Place(new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(860f, 90f), new Vector2(0.5f, 0f));

        // Caption, digits and colons share this parent so that the manager can fade and hide them
        // as one through timerPopup.
        var popup = card.Add(new Widget("Timer"));
        popup.Place(new Vector2(0.5f, 0f), new Vector2(0f, 236f), new Vector2(860f, 150f), new Vector2(0.5f, 0f));
        popup.Add(new Label("Caption", "Energy back in") { FontSize = UiTheme.FontCaption, Color = UiTheme.Text })
            .Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(600f, 40f), new Vector2(0.5f, 0f));
        // x is the offset from the popup's centre. The "00" stands until the manager's first
        // second change writes the real digits.
        Label Digits(string name, float x)
        {
            var l = popup.Add(new Label(name, "00") { FontSize = UiTheme.FontHeadline, Color = UiTheme.PrimaryDeep });
            l.Place(new Vector2(0.5f, 0f), new Vector2(x, 44f), new Vector2(150f, 100f), new Vector2(0.5f, 0f));
            return l;
        }
        var hours = Digits("Hours", -170f);
        var minutes = Digits("Minutes", 0f);
        var seconds = Digits("Seconds", 170f);
        // Each colon is centred halfway between two digit groups: -85 lies between -170 and 0.
        foreach (var x in new[] { -85f, 85f })
            popup.Add(new Label("Colon", ":") { FontSize = UiTheme.FontHeadline, Color = UiTheme.PrimaryDeep })
                .Place(new Vector2(0.5f, 0f), new Vector2(x, 40f), new Vector2(40f, 100f), new Vector2(0.5f, 0f));

        var restored = card.Add(new Label("Restored", "Energy restored!") { FontSize = UiTheme.FontTitle, Color = UiTheme.Success });
        // Uses the same band of the card as the timer (260 to 360 against 236 to 386), so it
        // starts hidden and the manager shows it when the countdown expires.
        restored.Place(new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(860f, 100f), new Vector2(0.5f, 0f));
        restored.Visible = false;

        var track = card.Add(new Image("EnergyTrack") { Color = UiTheme.SurfaceTint, CornerRadius = 24f, OutlineColor = UiTheme.Outline, OutlineThickness = 3f });
        track.Place(new Vector2(0.5f, 0f), new Vector2(0f, 404f), new Vector2(820f, 48f), new Vector2(0.5f, 0f));
        // Starts empty; the manager sets the elapsed share each update, so 900 seconds left of
        // 3600 gives 0.75.
        var fill = track.Add(new Image("EnergyFill") { Color = UiTheme.Accent, GradientBottom = UiTheme.AccentDeep, CornerRadius = 20f, RaycastTarget = false, FillAmount = 0f });
        fill.Stretch(5f, 5f, 5f, 5f);

        var next = card.Add(UiTheme.PrimaryButton("Next", "Next"));
        // The replay button begins at 650, so a ButtonHeight above 160 would make the two overlap.
        next.Place(new Vector2(0.5f, 0f), new Vector2(0f, 490f), new Vector2(640f, UiTheme.ButtonHeight), new Vector2(0.5f, 0f));
        next.Hotkey = Engine.Input.Key.D1;
        next.KeyRole = ButtonKeyRole.Continue;
        var replay = card.Add(UiTheme.SecondaryButton("Replay", "Replay from the very beginning"));
        replay.Label.FontSize = UiTheme.FontBody;
        replay.Place(new Vector2(0.5f, 0f), new Vector2(0f, 650f), new Vector2(760f, 120f), new Vector2(0.5f, 0f));
        replay.Hotkey = Engine.Input.Key.D2;

        // The fields are filled before AddComponent takes the manager, because OnLevelEnable
        // subscribes to both buttons. Its now stays null, so the time comes from the host's clock
        // services.
        return scene.CreateObject("EnergyLevelManager").AddComponent(new EnergyLevelManager
        {
            heroine = heroine,
            mainViewModel = a.MainViewModel,
            storage = a.Storage,
            timerPopup = popup,
            hoursLabel = hours,
            minutesLabel = minutes,
            secondsLabel = seconds,
            energyFill = fill,
            restoredNote = restored,
            nextButton = next,
            replayButton = replay,
        }.WithGame(a));
    }
}
