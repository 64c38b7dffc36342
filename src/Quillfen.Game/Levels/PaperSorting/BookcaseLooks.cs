using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.PaperSorting;

/// <summary>The bookcase's woodwork and the two kinds of paper, built from boxes; the meshes are made once per run.</summary>
public static class BookcaseLooks
{
    public const float InnerWidth = 2.9f;
    public const float ShelfHeight = 1.05f;
    public const float BoardThickness = 0.08f;
    public const float Depth = 0.7f;
    /// <summary>How far to the side a bookcase waits before it slides in.</summary>
    public const float OffStage = 4.6f;
    public static readonly Color Wood = Color.FromHex("#8A5A3B");
    public static readonly Color WoodDark = Color.FromHex("#5E3B27");
    public static readonly Color Glow = Color.FromHex("#FFC96B");

    private static Mesh? _unit;
    /// <summary>A unit box, scaled by its transform.</summary>
    public static Mesh Unit => _unit ??= MeshFactory.Box(Vector3.One);

    public sealed record Woodwork(Material[] Boards);

    /// <summary>Back panel, sides, top and one board under each shelf; the boards' materials glow when a shelf comes right.</summary>
    public static Woodwork BuildFrame(Scene scene, Transform parent, int shelves)
    {
        var height = ShelfHeight * shelves;
        var width = InnerWidth + 0.2f;
        var wood = new Material(Wood) { Gloss = 0.2f };
        var dark = new Material(WoodDark) { Gloss = 0.1f };
        Box(scene, parent, "Back", new Vector3(0f, 0f, -Depth * 0.5f), new Vector3(width, height + 0.1f, 0.05f), dark);
        Box(scene, parent, "SideL", new Vector3(-width * 0.5f, 0f, 0f), new Vector3(0.12f, height + 0.2f, Depth), wood);
        Box(scene, parent, "SideR", new Vector3(width * 0.5f, 0f, 0f), new Vector3(0.12f, height + 0.2f, Depth), wood);
        Box(scene, parent, "Top", new Vector3(0f, height * 0.5f + 0.06f, 0f), new Vector3(width + 0.24f, 0.12f, Depth + 0.06f), wood);
        var boards = new Material[shelves];
        for (var s = 0; s < shelves; s++)
        {
            boards[s] = new Material(Wood) { Gloss = 0.25f };
            var y = height * 0.5f - ShelfHeight * (s + 1);
            Box(scene, parent, "Board", new Vector3(0f, y, 0f), new Vector3(width, BoardThickness, Depth), boards[s]);
        }
        return new Woodwork(boards);
    }

    private static MeshRenderer Box(Scene scene, Transform parent, string name, Vector3 at, Vector3 size, Material material)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Unit;
        r.Material = material;
        return r;
    }

    /// <summary>What one kind of paper looks like: its size and how an object is dressed as one.</summary>
    public sealed class Look(Vector2 size, float depth, bool envelope)
    {
        public Vector2 Size { get; } = size;

        /// <summary>Dresses <paramref name="go"/> as a paper in <paramref name="color"/>; returns the material whose glow shows hints.</summary>
        public Material Dress(GameObject go, Color color, float scale, int id)
        {
            var scene = go.Scene;
            // A slight tint per paper so a shelf of one colour does not read as one block.
            var tint = Color.Lerp(color, Color.White, 0.06f * (id % 3));
            var body = new Material(tint) { Gloss = envelope ? 0.15f : 0.35f };
            var w = Size.X * scale;
            var h = Size.Y * scale;
            Box(scene, go.Transform, "Body", Vector3.Zero, new Vector3(w, h, depth), body);
            var paper = new Material(Color.FromHex("#F6EEDC")) { Gloss = 0.1f };
            if (envelope)
            {
                // The flap's edge and a stamp.
                Box(scene, go.Transform, "Flap", new Vector3(0f, h * 0.28f, depth * 0.5f + 0.005f), new Vector3(w * 0.92f, h * 0.08f, 0.01f), paper);
                Box(scene, go.Transform, "Stamp", new Vector3(w * 0.3f, -h * 0.12f, depth * 0.5f + 0.005f), new Vector3(w * 0.18f, h * 0.22f, 0.01f), new Material(Color.Lerp(color, Color.Black, 0.35f)));
            }
            else
            {
                // A ledger's spine: a pale label and two gilt bands.
                Box(scene, go.Transform, "Label", new Vector3(0f, h * 0.12f, depth * 0.5f + 0.005f), new Vector3(w * 0.7f, h * 0.22f, 0.01f), paper);
                var gilt = new Material(Color.FromHex("#E3C26B")) { Gloss = 0.7f };
                Box(scene, go.Transform, "Band", new Vector3(0f, h * 0.38f, depth * 0.5f + 0.005f), new Vector3(w * 1.01f, h * 0.04f, 0.01f), gilt);
                Box(scene, go.Transform, "Band", new Vector3(0f, -h * 0.36f, depth * 0.5f + 0.005f), new Vector3(w * 1.01f, h * 0.04f, 0.01f), gilt);
            }
            return body;
        }
    }

    private static readonly Look Ledger = new(new Vector2(0.46f, 0.86f), 0.5f, envelope: false);
    private static readonly Look Letter = new(new Vector2(0.62f, 0.42f), 0.06f, envelope: true);

    public static Look For(string item) => string.Equals(item, "letter", StringComparison.OrdinalIgnoreCase) ? Letter : Ledger;
}
