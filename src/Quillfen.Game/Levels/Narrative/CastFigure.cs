using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Game.Levels.Shared.BackgroundFaces;

namespace Quillfen.Game.Levels.Narrative;

/// <summary>How a character's stand-in figure is dressed: colours, cut and hair.</summary>
public sealed record CastLook
{
    public Color Skin { get; init; } = Color.FromHex("#EFCDB4");
    public Color Hair { get; init; } = Color.FromHex("#4A3428");
    public string HairStyle { get; init; } = "short";
    /// <summary>dress, gown, suit, coat, uniform or labcoat; with trousers when it is not a dress or gown.</summary>
    public string Outfit { get; init; } = "suit";
    public Color Top { get; init; } = Color.FromHex("#5A6B8C");
    public Color Bottom { get; init; } = Color.FromHex("#3E4A63");
    public Color Shoes { get; init; } = Color.FromHex("#2A2A30");
    public Color Accent { get; init; } = Color.FromHex("#F2B84B");
    public bool Moustache { get; init; }
    public float Height { get; init; } = 1f;

    /// <summary>The look written in the actor's fields (Skin, Hair, HairStyle, Outfit, Top, Bottom, Shoes, Accent, Moustache, Height).</summary>
    public static CastLook FromActor(DialogueActor actor)
    {
        var d = new CastLook();
        return new CastLook
        {
            Skin = ColorField(actor, "Skin", d.Skin),
            Hair = ColorField(actor, "Hair", d.Hair),
            HairStyle = TextField(actor, "HairStyle", d.HairStyle),
            Outfit = TextField(actor, "Outfit", d.Outfit),
            Top = ColorField(actor, "Top", d.Top),
            Bottom = ColorField(actor, "Bottom", d.Bottom),
            Shoes = ColorField(actor, "Shoes", d.Shoes),
            Accent = ColorField(actor, "Accent", d.Accent),
            Moustache = actor.Fields.TryGetValue("Moustache", out var m) && m.AsBool(),
            Height = actor.Fields.TryGetValue("Height", out var h) && h.Type == DialogueValueType.Number ? Math.Clamp((float)h.AsNumber(), 0.8f, 1.2f) : 1f,
        };
    }

    private static Color ColorField(DialogueActor actor, string field, Color fallback) =>
        actor.Fields.TryGetValue(field, out var v) && v.Type == DialogueValueType.Text ? Parse(v.AsText(), fallback) : fallback;

    private static string TextField(DialogueActor actor, string field, string fallback) =>
        actor.Fields.TryGetValue(field, out var v) && v.Type == DialogueValueType.Text && v.AsText().Length > 0 ? v.AsText() : fallback;

    private static Color Parse(string hex, Color fallback)
    {
        try { return string.IsNullOrWhiteSpace(hex) ? fallback : Color.FromHex(hex); }
        catch (FormatException) { return fallback; }
        catch (ArgumentException) { return fallback; }
    }
}

/// <summary>
/// A character standing in the narrative room: one merged mesh, brightened and drawn up a little while they speak,
/// breathing gently otherwise.
/// </summary>
public sealed class CastFigure : Component
{
    public string actorId = "";
    public MeshRenderer body = null!;
    public float phase;
    /// <summary>When set, the highlight lights every renderer under it (a figure of many meshes), not only <see cref="body"/>.</summary>
    public Transform? glowRoot;

    private static readonly Color GlowColor = new(1f, 0.86f, 0.62f);
    private float _glow = -1f;
    private Vector3 _baseScale = Vector3.One;

    /// <summary>True while this character's line is on screen.</summary>
    public bool Highlighted { get; set; }

    /// <summary>How far the highlight has come in, 0 to 1.</summary>
    public float Glow => Math.Max(0f, _glow);

    protected override void Start() => _baseScale = Transform.LocalScale;

    protected override void Update()
    {
        var target = Highlighted ? 1f : 0f;
        var glow = _glow < 0f ? target : MoveTowards(_glow, target, Time.DeltaTime * 5f);
        if (glow != _glow)
        {
            _glow = glow;
            var emission = GlowColor.Scale(0.16f * glow);
            body.Material.Emission = emission;
            if (glowRoot != null) Light(glowRoot, emission);
        }
        var breath = 1f + 0.008f * MathF.Sin((float)Time.Time * 2.1f + phase);
        var grow = 1f + 0.05f * glow;
        Transform.LocalScale = new Vector3(_baseScale.X * grow, _baseScale.Y * grow * breath, _baseScale.Z * grow);
    }

    // Index loops: this runs on frames while the glow fades, and must not allocate enumerators.
    private static void Light(Transform node, Color emission)
    {
        var components = node.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer r) r.Material.Emission = emission;
        for (var i = 0; i < node.ChildCount; i++) Light(node.GetChild(i), emission);
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? Math.Min(to, from + step) : Math.Max(to, from - step);

    /// <summary>
    /// A figure dressed in <paramref name="look"/>, feet on the parent's origin, facing +Z. With
    /// <paramref name="faces"/> it wears a painted face from the scene's shared parts, picked by its id.
    /// </summary>
    public static CastFigure Create(Transform parent, string actorId, CastLook look, BGFaceMakeupManager? faces = null)
    {
        var go = parent.GameObject.Scene.CreateObject("Cast_" + actorId, parent);
        go.Transform.LocalScale = new Vector3(look.Height);
        var renderer = go.AddComponent(new MeshRenderer { Mesh = CastFigureMesh.Build(look, paintedFace: faces != null), Material = new Material(Color.White) { Gloss = 0.25f } });
        if (faces != null) CastFigureMesh.AttachFace(go.Transform, look, StableSeed(actorId), faces);
        return go.AddComponent(new CastFigure { actorId = actorId, body = renderer, phase = actorId.Length * 0.9f, glowRoot = faces != null ? go.Transform : null });
    }

    /// <summary>A seed that is the same for an id on every run (string hashes are not).</summary>
    public static int StableSeed(string id)
    {
        var h = 17;
        foreach (var c in id) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>The heroine's figure: her rig, built by <paramref name="build"/> under it, lit and breathing like the others.</summary>
    public static (CastFigure Figure, HeroineRig Rig) CreateHeroine(Transform parent, string actorId, Func<Transform, HeroineRig> build)
    {
        var go = parent.GameObject.Scene.CreateObject("Cast_" + actorId, parent);
        var rig = build(go.Transform);
        var figure = go.AddComponent(new CastFigure { actorId = actorId, body = rig.Body.Skin, glowRoot = rig.Root.Transform, phase = actorId.Length * 0.9f });
        return (figure, rig);
    }
}

/// <summary>Stylised stand-in figures from generated shapes: a body and dress or suit, a head with hair, in one mesh.</summary>
public static class CastFigureMesh
{
    private const int Slices = 20;

    /// <summary>Where the head sphere sits and its radii, in the figure's space: a painted face lies over its front.</summary>
    public static readonly Vector3 HeadCenter = new(0f, 1.62f, 0f);
    public static readonly Vector3 HeadRadii = new(0.12f, 0.132f, 0.12f);

    /// <summary>A painted face over the head's front, from the shared parts.</summary>
    public static BGFaceMakeup AttachFace(Transform figure, CastLook look, int seed, BGFaceMakeupManager faces) =>
        BackgroundFace.Attach(figure, HeadCenter, HeadRadii, look.Skin, seed, faces);

    /// <summary>The figure; with <paramref name="paintedFace"/> its head is left plain for a painted face to go on.</summary>
    public static Mesh Build(CastLook look, bool paintedFace = false)
    {
        var parts = new List<(Mesh, Matrix4x4)>(32);
        void Add(Mesh mesh, Matrix4x4 at) => parts.Add((mesh, at));
        static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

        bool skirt = look.Outfit is "dress" or "gown";
        bool longCoat = look.Outfit is "coat" or "labcoat";
        var legColor = skirt ? look.Skin : look.Bottom;

        // Shoes and legs.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Add(MeshFactory.Box(new Vector3(0.1f, 0.07f, 0.2f), 0.03f, 2, look.Shoes), At(side * 0.08f, 0.035f, 0.03f));
            Add(MeshFactory.Capsule(0.056f, 0.84f, Slices, 4, legColor), At(side * 0.08f, 0.47f, 0f));
        }

        // Torso, then what is worn over it.
        Add(MeshFactory.Lathe([new(0.15f, 0.8f), new(0.165f, 0.92f), new(0.14f, 1.06f), new(0.16f, 1.26f), new(0.18f, 1.36f), new(0.12f, 1.44f), new(0.04f, 1.47f)],
            Slices, capBottom: true, color: look.Top), Matrix4x4.Identity);
        switch (look.Outfit)
        {
            case "dress":
                Add(MeshFactory.Lathe([new(0.3f, 0.42f), new(0.27f, 0.52f), new(0.19f, 0.84f), new(0.145f, 1.02f)], Slices, color: look.Bottom), Matrix4x4.Identity);
                break;
            case "gown":
                Add(MeshFactory.Lathe([new(0.36f, 0.01f), new(0.3f, 0.28f), new(0.19f, 0.8f), new(0.145f, 1.02f)], Slices, capBottom: true, color: look.Bottom), Matrix4x4.Identity);
                Add(MeshFactory.Torus(0.085f, 0.014f, 24, 8, look.Accent), Matrix4x4.CreateRotationX(0.35f) * At(0f, 1.37f, 0.03f));
                break;
            case "coat" or "labcoat":
                Add(MeshFactory.Lathe([new(0.25f, 0.42f), new(0.22f, 0.62f), new(0.185f, 0.92f), new(0.175f, 1.2f), new(0.195f, 1.35f), new(0.125f, 1.44f)], Slices, color: look.Top),
                    Matrix4x4.Identity);
                if (look.Outfit == "coat") Add(MeshFactory.Torus(0.07f, 0.03f, 20, 8, look.Accent), At(0f, 1.45f, 0f));
                else Add(MeshFactory.Box(new Vector3(0.016f, 0.1f, 0.016f), 0f, 1, look.Accent), At(0.09f, 1.25f, 0.175f));
                break;
            default: // suit, uniform: a tie or badge on the chest
                Add(MeshFactory.Lathe([new(0.175f, 0.8f), new(0.18f, 0.92f), new(0.165f, 1.1f)], Slices, color: look.Top), Matrix4x4.Identity);
                if (look.Outfit == "uniform") Add(MeshFactory.Sphere(0.028f, 10, 6, look.Accent), At(0.08f, 1.3f, 0.16f));
                else Add(MeshFactory.Box(new Vector3(0.05f, 0.18f, 0.02f), 0.008f, 1, look.Accent), At(0f, 1.3f, 0.158f));
                break;
        }

        // Arms with hands; sleeves take the top's colour.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var arm = Matrix4x4.CreateRotationZ(side * 0.13f) * At(side * 0.215f, 1.1f, 0f);
            Add(MeshFactory.Capsule(0.047f, 0.62f, 12, 4, look.Top), arm);
            Add(MeshFactory.Sphere(0.045f, 12, 8, look.Skin), Matrix4x4.CreateTranslation(0f, -0.32f, 0.01f) * arm);
        }

        // Neck, head and face.
        Add(MeshFactory.Cylinder(0.046f, 0.09f, 12, false, look.Skin), At(0f, 1.48f, 0f));
        Add(MeshFactory.Sphere(0.12f, Slices, 12, look.Skin), Matrix4x4.CreateScale(1f, 1.1f, 1f) * At(0f, 1.62f, 0f));
        var eye = new Color(0.16f, 0.12f, 0.12f);
        foreach (var side in paintedFace ? [] : (ReadOnlySpan<float>)[-1f, 1f])
        {
            Add(MeshFactory.Sphere(0.014f, 8, 6, eye), At(side * 0.042f, 1.635f, 0.108f));
            Add(MeshFactory.Sphere(0.018f, 8, 6, Color.Lerp(look.Skin, new Color(0.95f, 0.5f, 0.5f), 0.45f)),
                Matrix4x4.CreateScale(1.3f, 0.6f, 0.5f) * At(side * 0.068f, 1.595f, 0.098f));
        }
        if (look.Moustache) Add(MeshFactory.Capsule(0.016f, 0.1f, 8, 3, look.Hair), Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(0f, 1.575f, 0.112f));
        AddHair(parts, look);

        return MeshFactory.Merge("cast-figure", System.Runtime.InteropServices.CollectionsMarshal.AsSpan(parts));
    }

    private static void AddHair(List<(Mesh, Matrix4x4)> parts, CastLook look)
    {
        var c = look.Hair;
        Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
        // The cap sits up and back, so it covers the crown and forehead but leaves the face clear.
        Mesh Cap(float r) => MeshFactory.Sphere(r, Slices, 12, c);
        switch (look.HairStyle)
        {
            case "bald":
                parts.Add((Cap(0.125f), Matrix4x4.CreateScale(1.04f, 0.45f, 1f) * At(0f, 1.6f, -0.03f)));
                break;
            case "bun":
                parts.Add((Cap(0.128f), At(0f, 1.665f, -0.02f)));
                parts.Add((MeshFactory.Sphere(0.06f, 14, 10, c), At(0f, 1.665f, -0.14f)));
                break;
            case "updo":
                parts.Add((Cap(0.128f), At(0f, 1.67f, -0.02f)));
                parts.Add((MeshFactory.Sphere(0.075f, 14, 10, c), Matrix4x4.CreateScale(1f, 1.2f, 1f) * At(0f, 1.79f, -0.04f)));
                break;
            case "bob":
                parts.Add((Cap(0.13f), At(0f, 1.67f, -0.02f)));
                parts.Add((MeshFactory.Sphere(0.14f, Slices, 12, c), Matrix4x4.CreateScale(1.05f, 0.75f, 0.85f) * At(0f, 1.58f, -0.045f)));
                break;
            case "curls":
                parts.Add((Cap(0.13f), At(0f, 1.67f, -0.02f)));
                for (var i = 0; i < 7; i++)
                {
                    var a = MathF.PI * (0.1f + 0.8f * i / 6f);
                    parts.Add((MeshFactory.Sphere(0.05f, 10, 8, c), At(MathF.Cos(a) * 0.12f, 1.64f + MathF.Sin(a) * 0.09f, -0.05f)));
                }
                break;
            case "waves":
                parts.Add((Cap(0.13f), At(0f, 1.67f, -0.02f)));
                parts.Add((MeshFactory.Sphere(0.15f, Slices, 12, c), Matrix4x4.CreateScale(1.05f, 1.55f, 0.55f) * At(0f, 1.46f, -0.075f)));
                foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                    parts.Add((MeshFactory.Capsule(0.04f, 0.3f, 10, 4, c), Matrix4x4.CreateRotationZ(side * 0.12f) * At(side * 0.112f, 1.5f, 0.01f)));
                break;
            default: // short
                parts.Add((Cap(0.125f), At(0f, 1.665f, -0.02f)));
                break;
        }
    }
}
