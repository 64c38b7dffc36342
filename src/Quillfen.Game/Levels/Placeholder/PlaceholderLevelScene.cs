/*
 * Puts together a simple playable scene for a level kind from the scene's name alone, which picks
 * both the colours and the title. Build makes the backdrop, podium, dressed heroine and card, then
 * the manager, and finally wires the two buttons to it. The level label starts empty, and
 * PlaceholderLevelManager fills it once the level's scene has loaded.
 */
using Quillfen.Game.UI;
using System.Numerics;
using Quillfen.Game.App;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Levels.Placeholder;

/// <summary>
/// Builds the stand-in scene of a level kind: the heroine, dressed from storage, standing on a podium in the top
/// of the screen where she can be turned by dragging; below her a card naming the kind and level, with Win and Lose.
/// </summary>
public static class PlaceholderLevelScene
{
    /// <summary>Where the camera sits and what it looks at, so she stands above the card.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 0.95f, 3.95f);
    /// <summary>
    /// Lower than the camera by 0.43 over a distance of 3.95, so the view tilts down by about 6
    /// degrees.
    /// </summary>
    public static readonly Vector3 CameraTarget = new(0f, 0.52f, 0f);
    /// <summary>
    /// Has to hold the three texts, which end 312 below the card's top, and the buttons, which
    /// stand 40 above its bottom. At 500 that leaves 148 for the button height.
    /// </summary>
    public const float CardHeight = 500f;

    public static PlaceholderLevelManager Build(Scene scene, GameAssets assets)
    {
        // Without a registry the index is 0, so the scene still gets the first palette.
        var (top, bottom, accent) = Palette(scene.Host.Services.TryGet<LevelKindRegistry>()?.IndexOf(scene.Name) ?? 0);
        LevelCamera.Create(scene, CameraPosition, CameraTarget, 40f, top, bottom);

        Dressing.DressingScene.AddPodium(scene, accent);

        var heroine = HeroineRig.Create(scene, assets);
        heroine.Dress();

        var canvas = scene.CreateObject("UI").AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var card = canvas.Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(960f, CardHeight), new Vector2(0.5f, 1f));
        var kinds = scene.Host.Services.TryGet<LevelKindRegistry>();
        // Falls back to the raw scene name when there is no registry or it gives no display name.
        // The manager sets this label again by the same rule when the level loads.
        var title = card.Add(UiTheme.Title("Kind", kinds?.DisplayName(scene.Name) ?? scene.Name));
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(880f, 90f), new Vector2(0.5f, 0f));
        var levelName = card.Add(new Label("Level", "") { FontSize = UiTheme.FontBody, Color = UiTheme.Text, WordWrap = true });
        levelName.Place(new Vector2(0.5f, 0f), new Vector2(0f, 125f), new Vector2(880f, 100f), new Vector2(0.5f, 0f));
        card.Add(new Label("Note", "This part of the case is still being written. Decide how it ends:")
        {
            FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, WordWrap = true,
        }).Place(new Vector2(0.5f, 0f), new Vector2(0f, 232f), new Vector2(880f, 80f), new Vector2(0.5f, 0f));

        var win = card.Add(UiTheme.PrimaryButton("Win", "Win"));
        win.Hotkey = Engine.Input.Key.D1;
        // Centres at -225 and 225 with a width of 420 cover -435 to -15 and 15 to 435, which
        // leaves a gap of 30 and stays inside the card's 960.
        win.Place(new Vector2(0.5f, 1f), new Vector2(-225f, -40f), new Vector2(420f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        var lose = card.Add(UiTheme.SecondaryButton("Lose", "Lose"));
        lose.Hotkey = Engine.Input.Key.D2;
        lose.Place(new Vector2(0.5f, 1f), new Vector2(225f, -40f), new Vector2(420f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));

        var manager = scene.CreateObject("LevelManager").AddComponent(new PlaceholderLevelManager
        {
            titleLabel = title,
            levelLabel = levelName,
            winButton = win,
        }.WithGame(assets));
        // Wired only now because the handlers are methods of the manager, which itself needs the
        // Win button at creation: AutoplayStep clicks that button and so takes this same route.
        win.Clicked += manager.Win;
        lose.Clicked += manager.Lose;

        return manager;
    }


    /// <summary>
    /// Turns a kind's index into three colours: the top and bottom of the backdrop and the podium's
    /// accent.
    /// </summary>
    private static (Color Top, Color Bottom, Color Accent) Palette(int kindIndex)
    {
        // Negative indices count as 0 and large ones wrap round, so -1 gives 0 and 7 gives 1. The
        // result is 0 to 5, and 5 takes the last arm of the switch.
        var hue = Math.Max(0, kindIndex) % 6;
        return hue switch
        {
            0 => (Color.FromHex("#FDE7F0"), Color.FromHex("#E9C9E8"), Color.FromHex("#F47FAE")),
            1 => (Color.FromHex("#E8F0FD"), Color.FromHex("#CBD6F2"), Color.FromHex("#7F9CF4")),
            2 => (Color.FromHex("#FFF2E0"), Color.FromHex("#F4D9C0"), Color.FromHex("#F4A940")),
            3 => (Color.FromHex("#E6F7EF"), Color.FromHex("#C5E6D6"), Color.FromHex("#58B98A")),
            4 => (Color.FromHex("#F1E9FD"), Color.FromHex("#D8CBF2"), Color.FromHex("#A58BE8")),
            _ => (Color.FromHex("#FDEDEA"), Color.FromHex("#F2D0CB"), Color.FromHex("#F06A78")),
        };
    }
}
