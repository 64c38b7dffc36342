/*
 * Builds one simple scene that can serve any level kind, told apart only by the scene's name.
 * Register hands the scene system a callback, and Build then creates the camera, emblem, card and
 * buttons and ties them to a PlaceholderLevelManager. The name picks the title, the emblem's mesh
 * and the colours, through Emblem and Palette. Both have a fallback, so an unlisted name still
 * gives a complete scene.
 */
using System.Numerics;
using Quillfen.App;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Levels;

/// <summary>Builds the stand-in scene of a level kind: a turning emblem, a card naming the kind and level, Win and Lose.</summary>
public static class PlaceholderLevelScene
{
    /// <summary>
    /// Only stores the callback: nothing is created here, and the captured assets are read when the
    /// scene is built.
    /// </summary>
    public static void Register(GameHost host, GameAssets assets, string sceneName) =>
        host.Scenes.Register(sceneName, scene => Build(scene, assets));

    /// <summary>
    /// Returns the manager it wired up, so a caller can reach Win and Lose without going through
    /// the buttons.
    /// </summary>
    public static PlaceholderLevelManager Build(Scene scene, GameAssets assets)
    {
        var (top, bottom, accent) = Palette(scene.Name);
        var camera = scene.CreateObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0f, 0.4f, 10f);
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundTop = top;
        cam.BackgroundBottom = bottom;

        var emblem = scene.CreateObject("Emblem");
        emblem.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        emblem.Transform.LocalEulerAngles = new Vector3(25f, 0f, 0f);
        // At 45 degrees a second a full turn takes 8 seconds; the fixed 25 degree tilt is set
        // separately on the line above.
        emblem.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0f, 45f, 0f);
        var renderer = emblem.AddComponent<MeshRenderer>();
        renderer.Mesh = Emblem(scene.Name);
        renderer.Material = new Material(accent) { Gloss = 0.7f };

        var canvas = scene.CreateObject("UI").AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var card = canvas.Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(920f, 760f), new Vector2(0.5f, 1f));
        var title = card.Add(UiTheme.Title("Kind", LevelScenes.DisplayName(scene.Name)));
        // Title, level name and note share the anchor at y 0 and must not overlap: their offsets
        // and heights fill 50 to 150, 160 to 270 and 290 to 390.
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(820f, 100f), new Vector2(0.5f, 0f));
        var levelName = card.Add(new Label("Level", "") { FontSize = UiTheme.FontBody, Color = UiTheme.Text, WordWrap = true });
        levelName.Place(new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(820f, 110f), new Vector2(0.5f, 0f));
        card.Add(new Label("Note", "This part of the case is still being written. Decide how it ends:")
        {
            FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted, WordWrap = true,
        }).Place(new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(780f, 100f), new Vector2(0.5f, 0f));

        var win = card.Add(UiTheme.PrimaryButton("Win", "Win"));
        win.Hotkey = Engine.Input.Key.D1;
        win.Place(new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(640f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        var lose = card.Add(UiTheme.SecondaryButton("Lose", "Lose"));
        lose.Hotkey = Engine.Input.Key.D2;
        lose.Place(new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(640f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));

        // The initializer fills these fields before AddComponent receives the manager, so it is
        // never attached half set up. That is why the labels and the Win button are created first.
        var manager = scene.CreateObject("LevelManager").AddComponent(new PlaceholderLevelManager
        {
            levelsFunnel = assets.LevelsFunnel,
            settings = assets.AppSettings,
            analyticsManager = assets.Analytics,
            loadingSO = assets.Loading,
            onLevelWonChannel = assets.OnLevelWonChannel,
            titleLabel = title,
            levelLabel = levelName,
            winButton = win,
        });
        win.Clicked += manager.Win;
        lose.Clicked += manager.Lose;
        return manager;
    }

    /// <summary>
    /// Names are matched exactly, including case; any other name gets the torus in the last arm.
    /// </summary>
    private static Mesh Emblem(string scene) => scene switch
    {
        "Dressing" or "MakeUp" => MeshFactory.Lathe([new(0f, -1f), new(0.75f, -0.9f), new(0.45f, 0.1f), new(0.3f, 0.9f), new(0f, 1f)], 48, capBottom: true),
        "WeightLoss" or "Dance" => MeshFactory.Torus(0.9f, 0.25f, 48, 20),
        "Exam" or "SortingPaper" => MeshFactory.Box(new Vector3(1.4f, 1.8f, 0.25f), 0.12f),
        "Defects" => MeshFactory.Sphere(0.95f, 40, 20),
        "LockPicking" => MeshFactory.Cylinder(0.8f, 0.5f, 48),
        "Runner" or "Stealth" => MeshFactory.Capsule(0.5f, 1.2f, 32, 8),
        "Driving" => MeshFactory.Box(new Vector3(1.8f, 0.7f, 1f), 0.25f),
        "Energy" => MeshFactory.Cone(0.8f, 1.6f, 0.2f, 48),
        _ => MeshFactory.Torus(0.8f, 0.3f, 48, 20),
    };

    private static (Color Top, Color Bottom, Color Accent) Palette(string scene)
    {
        // Max turns a negative index into 0, since -1 % 6 stays -1 in C# and would land in the
        // last arm. The six palettes repeat: index 7 gives 1, and only 5 reaches the default arm.
        var hue = Math.Max(0, LevelScenes.IndexOf(scene)) % 6;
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
