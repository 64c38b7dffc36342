using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.App;

/// <summary>The title screen shown until the story flow takes over: a turning keepsake, the title and a button.</summary>
public static class StartScreen
{
    public const string SceneName = "Start";
    private const string LaunchCountKey = "START_SCREEN_LAUNCHES";

    public static void Build(Scene scene, GameContext context)
    {
        var launches = context.Prefs.GetInt(LaunchCountKey) + 1;
        context.Prefs.SetInt(LaunchCountKey, launches);

        var cameraObject = scene.CreateObject("Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0.2f, 11f);
        cameraObject.AddComponent<Camera>();

        var keepsake = scene.CreateObject("Keepsake");
        keepsake.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        keepsake.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0f, 40f, 0f);
        var ring = AddMesh(keepsake, "Ring", MeshFactory.Torus(1.05f, 0.26f, 64, 24), new Material(Color.FromHex("#F47FAE")) { Gloss = 0.8f });
        var gem = AddMesh(keepsake, "Gem", MeshFactory.Sphere(0.42f, 40, 20), new Material(Color.FromHex("#A58BE8")) { Gloss = 1f });
        ring.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        gem.Transform.LocalPosition = new Vector3(0f, 1.22f, 0f);

        var pedestal = scene.CreateObject("Pedestal");
        pedestal.Transform.LocalPosition = new Vector3(0f, -0.75f, 0f);
        AddMesh(pedestal, "Pedestal", MeshFactory.Cylinder(1.5f, 0.28f, 64), new Material(Color.FromHex("#FFF1E6")) { Gloss = 0.2f });

        var canvas = scene.CreateObject("UI").AddComponent<Canvas>();
        var title = canvas.Add(UiTheme.Title("Title", "Storyloom"));
        title.FontSize = UiTheme.FontHeadline * 1.3f;
        title.Place(new Vector2(0.5f, 0f), new Vector2(0f, 180f), new Vector2(1000f, 160f), new Vector2(0.5f, 0f));
        var subtitle = canvas.Add(new Label("Subtitle", "Her story, told in cases") { FontSize = UiTheme.FontTitle * 0.75f, Color = UiTheme.TextMuted });
        subtitle.Place(new Vector2(0.5f, 0f), new Vector2(0f, 350f), new Vector2(1000f, 80f), new Vector2(0.5f, 0f));

        var card = canvas.Add(UiTheme.Card("Card"));
        card.Place(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(900f, 560f), new Vector2(0.5f, 1f));
        var blurb = card.Add(new Label("Blurb", "A new city, a new name on the door, and a mystery in every case.")
        {
            FontSize = UiTheme.FontBody,
            WordWrap = true,
            Color = UiTheme.Text,
        });
        blurb.Place(new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(780f, 150f), new Vector2(0.5f, 0f));
        var status = card.Add(new Label("Status", LaunchText(launches)) { FontSize = UiTheme.FontCaption, Color = UiTheme.TextMuted });
        status.Place(new Vector2(0.5f, 0f), new Vector2(0f, 225f), new Vector2(780f, 50f), new Vector2(0.5f, 0f));

        var begin = card.Add(UiTheme.PrimaryButton("Begin", "Begin"));
        begin.Hotkey = Engine.Input.Key.Enter;
        begin.Place(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        begin.Clicked += () => status.Text = "The first case opens soon.";
    }

    private static string LaunchText(int launches) => launches == 1 ? "Welcome!" : $"Welcome back — visit {launches}";

    private static GameObject AddMesh(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = parent.Scene.CreateObject(name, parent.Transform);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return go;
    }
}

/// <summary>Turns its object at a steady rate of game time.</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond { get; set; }

    protected override void Update() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
