/*
 * Assembles a room from many small coloured meshes and sets the world light to match. Build
 * settles the style, picks its palette, makes the shell that all styles share (light, floor, wall,
 * window) and then hands the room object to one furnishing method. Those methods place their
 * furniture through Piece, directly or by way of Lamp, Plant and Painting, with positions local to
 * the room. Most coordinates are worked out by hand from neighbouring pieces, so moving or
 * resizing one usually means adjusting those that touch it. RoomLight is the part that acts after
 * building: it swaps the renderer's light as it is enabled and disabled.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Narrative;

/// <summary>
/// The room a narrative level is set in, built from generated shapes: a floor, a back wall with a window, the
/// furniture of the place and a lamp. The back of the room stays behind the cast (z below -1.4).
/// </summary>
public static class NarrativeRoom
{
    /// <summary>
    /// A new style needs an entry here, in PaletteOf and in the switch in Build. Left out of this
    /// list it is replaced by "agency"; left out of the other two it keeps its name but gets the
    /// agency's colours or furniture.
    /// </summary>
    public static readonly IReadOnlyList<string> Styles = ["agency", "office", "gallery", "lab"];

    /// <summary>
    /// The middle of a wall 0.1 deep, so its front face is at -2.55. Things hung on the wall add a
    /// small offset to this value to come out in front of that face.
    /// </summary>
    public const float BackWallZ = -2.6f;
    private const float WallHeight = 3.6f;
    /// <summary>
    /// Shared by the floor, the back wall and the strip along it, so that their ends line up.
    /// </summary>
    private const float RoomWidth = 7.5f;

    /// <summary>The room's palette and light.</summary>
    private sealed record Palette(Color FloorA, Color FloorB, Color Wall, Color Trim, Color Sky, Color LightColor, Color Ambient);

    /// <summary>
    /// The fallback arm holds the agency's colours; "agency" has no arm of its own.
    /// </summary>
    private static Palette PaletteOf(string style) => style switch
    {
        "office" => new(Color.FromHex("#D2AE8A"), Color.FromHex("#C79F7A"), Color.FromHex("#F6DDE3"), Color.FromHex("#E07A9B"), Color.FromHex("#A9D3F2"),
            new Color(1f, 0.95f, 0.9f), new Color(0.5f, 0.46f, 0.5f)),
        "gallery" => new(Color.FromHex("#EFE8DD"), Color.FromHex("#D9D0C3"), Color.FromHex("#7A2331"), Color.FromHex("#C9A44C"), Color.FromHex("#2B3560"),
            new Color(1f, 0.88f, 0.72f), new Color(0.42f, 0.34f, 0.36f)),
        "lab" => new(Color.FromHex("#E3E8EA"), Color.FromHex("#D3DADD"), Color.FromHex("#D4ECE6"), Color.FromHex("#5FB7A6"), Color.FromHex("#BFE3F5"),
            new Color(0.96f, 0.98f, 1f), new Color(0.45f, 0.5f, 0.52f)),
        _ => new(Color.FromHex("#8A5A3C"), Color.FromHex("#7A4E33"), Color.FromHex("#3F5E4A"), Color.FromHex("#6B4A35"), Color.FromHex("#F2B07A"),
            new Color(1f, 0.86f, 0.68f), new Color(0.4f, 0.33f, 0.3f)),
    };

    /// <summary>Builds the room under <paramref name="parent"/>; an unknown style gets the agency office.</summary>
    public static GameObject Build(Transform parent, string style)
    {
        // Done first because the object's name, the palette, the floor pattern and the furniture
        // all depend on it. The match is exact, so "Lab" with a capital also becomes "agency".
        style = Styles.Contains(style) ? style : "agency";
        var p = PaletteOf(style);
        var scene = parent.GameObject.Scene;
        var room = scene.CreateObject("Room_" + style, parent);
        // The light is set in the initializer, before the component is attached, because OnEnable
        // copies it to the renderer.
        room.AddComponent(new RoomLight { light = new LightData(Vector3.Normalize(new Vector3(-0.35f, -1f, -0.7f)), p.LightColor, p.Ambient) });

        var floor = MeshFactory.Plane(RoomWidth, 7f, 14, 14);
        var tiles = style is "gallery" or "lab";
        // Tiled rooms get a checkerboard of 0.8 squares, the others stripes 0.45 wide along Z.
        // Floor rather than a plain cast keeps the squares around zero the same size: x = -0.5, z
        // = 0.3 gives -1 + 0 = -1, whose remainder is -1, not 0, so FloorB. The 100 added for
        // stripes keeps their index positive across the room's width.
        MeshFactory.Paint(floor, v => tiles
            ? ((int)MathF.Floor(v.X / 0.8f) + (int)MathF.Floor(v.Z / 0.8f)) % 2 == 0 ? p.FloorA : p.FloorB
            : (int)MathF.Floor(v.X / 0.45f + 100f) % 2 == 0 ? p.FloorA : p.FloorB);
        // The floor is 7 deep, so moving its centre 3.5 forward puts its back edge at BackWallZ,
        // inside the wall's thickness, and leaves no gap there.
        Piece(room, "Floor", floor, new Vector3(0f, 0f, BackWallZ + 3.5f), new Material(Color.White) { Gloss = tiles ? 0.55f : 0.2f });

        // The colour is chosen in the box's own coordinates, where Y runs from -1.8 to 1.8. Below
        // -0.8 is trim, which becomes the lowest 1 unit of wall once the box is raised by half its
        // height.
        var wall = MeshFactory.Paint(MeshFactory.Box(new Vector3(RoomWidth, WallHeight, 0.1f)), v => v.Y < -WallHeight / 2 + 1f ? p.Trim : p.Wall);
        Piece(room, "BackWall", wall, new Vector3(0f, WallHeight / 2, BackWallZ), new Material(Color.White) { Gloss = 0.1f });
        // Sits at height 1, over the line where the trim colour meets the wall colour, and not at
        // the floor.
        Piece(room, "Skirting", MeshFactory.Box(new Vector3(RoomWidth, 0.06f, 0.06f), 0f, 1, p.Trim.Scale(0.8f)), new Vector3(0f, 1f, BackWallZ + 0.07f), new Material());

        // An offset of 0.06 puts the back of the 0.02 deep pane exactly on the wall's front face.
        Window(room, p, new Vector3(-0.9f, 2.25f, BackWallZ + 0.06f), style == "gallery" ? new Vector2(0.9f, 1.3f) : new Vector2(1.3f, 1.05f));

        switch (style)
        {
            case "office": Office(room, p); break;
            case "gallery": Gallery(room, p); break;
            case "lab": Lab(room, p); break;
            // Only "agency" gets here as long as each other style in Styles has its own case.
            default: Agency(room, p); break;
        }
        return room;
    }

    /// <summary>
    /// Here at is the centre of the pane and size its extent without the frame. The bars are
    /// centred on the pane's edges, so they overlap it by half their thickness and stand further
    /// forward than the glass.
    /// </summary>
    private static void Window(GameObject room, Palette p, Vector3 at, Vector2 size)
    {
        var frame = new Color(0.93f, 0.9f, 0.84f);
        Piece(room, "WindowPane", MeshFactory.Box(new Vector3(size.X, size.Y, 0.02f), 0f, 1, p.Sky), at,
            new Material(Color.White) { Gloss = 0.8f, Emission = p.Sky.Scale(0.45f) });
        var t = 0.07f;
        Piece(room, "WindowTop", MeshFactory.Box(new Vector3(size.X + t, t, 0.08f), 0.01f, 1, frame), at + new Vector3(0f, size.Y / 2, 0.02f), new Material());
        // The offset is subtracted, so its negative Z moves the sill forward by 0.05; with its
        // greater depth it juts out beyond the other bars.
        Piece(room, "WindowSill", MeshFactory.Box(new Vector3(size.X + 0.2f, t, 0.16f), 0.01f, 1, frame), at - new Vector3(0f, size.Y / 2, -0.05f), new Material());
        Piece(room, "WindowLeft", MeshFactory.Box(new Vector3(t, size.Y, 0.08f), 0.01f, 1, frame), at + new Vector3(-size.X / 2, 0f, 0.02f), new Material());
        Piece(room, "WindowRight", MeshFactory.Box(new Vector3(t, size.Y, 0.08f), 0.01f, 1, frame), at + new Vector3(size.X / 2, 0f, 0.02f), new Material());
        Piece(room, "WindowBar", MeshFactory.Box(new Vector3(0.035f, size.Y, 0.05f), 0f, 1, frame), at + new Vector3(0f, 0f, 0.02f), new Material());
    }

    /// <summary>A lamp whose shade glows: the warm light of the room.</summary>
    private static void Lamp(GameObject room, Vector3 at, float standHeight, Color shade, Color metal)
    {
        // Here at is the point the lamp stands on, a desk top or the floor, so each part is raised
        // from it. The glow is only material emission: no light source is added, and the room's
        // lighting comes from RoomLight alone.
        Piece(room, "LampBase", MeshFactory.Cylinder(0.09f, 0.03f, 20, true, metal), at + new Vector3(0f, 0.015f, 0f), new Material() { Gloss = 0.7f });
        Piece(room, "LampStand", MeshFactory.Cylinder(0.015f, standHeight, 10, true, metal), at + new Vector3(0f, standHeight / 2, 0f), new Material() { Gloss = 0.7f });
        Piece(room, "LampShade", MeshFactory.Cone(0.2f, 0.22f, 0.11f, 24, false, shade), at + new Vector3(0f, standHeight + 0.06f, 0f),
            new Material(Color.White) { Emission = new Color(0.55f, 0.42f, 0.22f) });
        Piece(room, "LampBulb", MeshFactory.Sphere(0.05f, 12, 8, new Color(1f, 0.95f, 0.8f)), at + new Vector3(0f, standHeight - 0.02f, 0f),
            new Material(Color.White) { Unlit = true, Emission = new Color(0.3f, 0.25f, 0.15f) });
    }

    private static void Agency(GameObject room, Palette p)
    {
        var wood = Color.FromHex("#5C3A24");
        // Half its thickness above the floor, so it lies on it. It is the one agency piece
        // reaching forward under the cast, from z -1.9 to 1.1.
        Piece(room, "Rug", MeshFactory.Cylinder(1.5f, 0.01f, 40, true, Color.FromHex("#8E3B3B")), new Vector3(0f, 0.005f, -0.4f), new Material());
        Piece(room, "Desk", MeshFactory.Box(new Vector3(1.6f, 0.08f, 0.75f), 0.02f, 2, wood), new Vector3(1.05f, 0.76f, -1.95f), new Material() { Gloss = 0.45f });
        // 0.72 high and centred at 0.36, it reaches from the floor to the underside of the desk
        // top. The top surface is at 0.76 + 0.04 = 0.8, which is where the files and the lamp
        // start.
        Piece(room, "DeskBody", MeshFactory.Box(new Vector3(1.5f, 0.72f, 0.65f), 0.02f, 2, wood.Scale(0.85f)), new Vector3(1.05f, 0.36f, -1.95f), new Material());
        Piece(room, "Files", MeshFactory.Box(new Vector3(0.32f, 0.12f, 0.24f), 0.01f, 1, Color.FromHex("#E8D9B5")), new Vector3(0.6f, 0.86f, -1.9f), new Material());
        Lamp(room, new Vector3(1.5f, 0.8f, -2.05f), 0.42f, Color.FromHex("#2F7A4F"), Color.FromHex("#C9A44C"));
        Piece(room, "Cabinet", MeshFactory.Box(new Vector3(0.55f, 1.35f, 0.55f), 0.02f, 2, Color.FromHex("#8C8F94")), new Vector3(-2.1f, 0.675f, -2.2f), new Material() { Gloss = 0.6f });
        Plant(room, new Vector3(-1.45f, 0f, -2.2f), Color.FromHex("#A0522D"));
    }

    private static void Office(GameObject room, Palette p)
    {
        Piece(room, "Desk", MeshFactory.Box(new Vector3(1.5f, 0.06f, 0.7f), 0.02f, 2, Color.FromHex("#FAFAFA")), new Vector3(1.1f, 0.74f, -2f), new Material() { Gloss = 0.6f });
        foreach (var x in (ReadOnlySpan<float>)[0.45f, 1.75f])
            Piece(room, "DeskLeg", MeshFactory.Box(new Vector3(0.05f, 0.72f, 0.6f), 0f, 1, Color.FromHex("#BFC4CC")), new Vector3(x, 0.36f, -2f), new Material());
        Piece(room, "Monitor", MeshFactory.Box(new Vector3(0.62f, 0.38f, 0.04f), 0.015f, 2, Color.FromHex("#2A2D34")), new Vector3(1.1f, 1.05f, -2.15f), new Material());
        // The monitor's front face is at -2.15 + 0.02 = -2.13, and the screen's back lies on it;
        // further back it would sink into the casing.
        Piece(room, "Screen", MeshFactory.Box(new Vector3(0.56f, 0.32f, 0.01f), 0f, 1, Color.FromHex("#F7B6CB")), new Vector3(1.1f, 1.05f, -2.125f),
            new Material(Color.White) { Emission = new Color(0.35f, 0.22f, 0.28f) });
        Piece(room, "Sofa", MeshFactory.Box(new Vector3(1.5f, 0.42f, 0.6f), 0.12f, 3, p.Trim), new Vector3(-1.7f, 0.21f, -2.15f), new Material() { Gloss = 0.2f });
        // Starts at height 0.35, below the seat's top at 0.42, so the two overlap without a gap.
        Piece(room, "SofaBack", MeshFactory.Box(new Vector3(1.5f, 0.5f, 0.2f), 0.09f, 3, p.Trim.Scale(0.9f)), new Vector3(-1.7f, 0.6f, -2.42f), new Material());
        Lamp(room, new Vector3(-0.6f, 0f, -2.3f), 1.35f, Color.FromHex("#FFF3E6"), Color.FromHex("#D9B54A"));
        Plant(room, new Vector3(2.1f, 0f, -2.15f), Color.FromHex("#FFFFFF"));
    }

    private static void Gallery(GameObject room, Palette p)
    {
        var gold = p.Trim;
        // Two paintings and the empty frame where "The Lady in Blue" hung.
        Painting(room, new Vector3(0.55f, 2.05f, BackWallZ + 0.07f), new Vector2(0.7f, 0.9f), gold, Color.FromHex("#D98E4A"));
        Painting(room, new Vector3(1.75f, 1.95f, BackWallZ + 0.07f), new Vector2(0.6f, 0.6f), gold, Color.FromHex("#4E7D5B"));
        // A null canvas leaves only the four frame bars, with the wall showing through.
        Painting(room, new Vector3(-2.2f, 2.1f, BackWallZ + 0.07f), new Vector2(0.8f, 1.05f), gold, null);
        Piece(room, "Bench", MeshFactory.Box(new Vector3(1.3f, 0.18f, 0.5f), 0.07f, 3, Color.FromHex("#3A2A4A")), new Vector3(1.2f, 0.42f, -1.9f), new Material() { Gloss = 0.3f });
        foreach (var x in (ReadOnlySpan<float>)[0.7f, 1.7f])
            Piece(room, "BenchLeg", MeshFactory.Cylinder(0.035f, 0.34f, 10, true, gold), new Vector3(x, 0.17f, -1.9f), new Material() { Gloss = 0.8f });
        // The posts stand 0.6 to either side of the empty frame's centre at x -2.2, and the rope
        // is 1.2 long to span them. Move all of these together.
        foreach (var x in (ReadOnlySpan<float>)[-2.8f, -1.6f])
        {
            Piece(room, "RopePost", MeshFactory.Cylinder(0.03f, 0.9f, 12, true, gold), new Vector3(x, 0.45f, -1.95f), new Material() { Gloss = 0.8f });
            Piece(room, "RopeKnob", MeshFactory.Sphere(0.05f, 12, 8, gold), new Vector3(x, 0.92f, -1.95f), new Material() { Gloss = 0.8f });
        }
        // The capsule is made upright, so a quarter turn about Z lays it along X between the
        // posts.
        Piece(room, "Rope", MeshFactory.Capsule(0.025f, 1.2f, 10, 3, Color.FromHex("#A8203A")), new Vector3(-2.2f, 0.8f, -1.95f),
            new Material() { Gloss = 0.3f }, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        Lamp(room, new Vector3(2.5f, 0f, -2.25f), 1.45f, Color.FromHex("#F5E6C8"), gold);
        Piece(room, "Chandelier", MeshFactory.Sphere(0.16f, 16, 10, Color.FromHex("#FFF1D6")), new Vector3(0f, 3.2f, -1.7f),
            new Material(Color.White) { Unlit = true, Emission = new Color(0.3f, 0.25f, 0.15f) });
    }

    private static void Lab(GameObject room, Palette p)
    {
        var white = Color.FromHex("#F7F9FA");
        Piece(room, "Bench", MeshFactory.Box(new Vector3(2.1f, 0.06f, 0.7f), 0.015f, 2, Color.FromHex("#38424C")), new Vector3(1.0f, 0.92f, -2.05f), new Material() { Gloss = 0.7f });
        Piece(room, "BenchBody", MeshFactory.Box(new Vector3(2.0f, 0.88f, 0.65f), 0.02f, 2, white), new Vector3(1.0f, 0.44f, -2.05f), new Material());
        Color[] liquids = [Color.FromHex("#F47FAE"), Color.FromHex("#7FD3C4"), Color.FromHex("#F2B84B"), Color.FromHex("#A58BE8")];
        for (var i = 0; i < liquids.Length; i++)
        {
            // X advances by 0.3 and odd flasks stand 0.12 further back: 0.25 at -2.0, then 0.55 at
            // -2.12. The lathe profile starts at height 0, so Y is the bench top itself, 0.92 +
            // 0.03, and not a centre.
            var at = new Vector3(0.25f + i * 0.3f, 0.95f, -2.0f - (i % 2) * 0.12f);
            Piece(room, "Flask", MeshFactory.Lathe([new(0.09f, 0f), new(0.085f, 0.06f), new(0.03f, 0.2f), new(0.03f, 0.28f)], 16, capBottom: true,
                color: liquids[i]), at, new Material(Color.White) { Gloss = 0.9f, Emission = liquids[i].Scale(0.15f) });
        }
        Piece(room, "Centrifuge", MeshFactory.Cylinder(0.22f, 0.26f, 24, true, Color.FromHex("#C8D0D6")), new Vector3(1.75f, 1.08f, -2.05f), new Material() { Gloss = 0.7f });
        // Flattened to 0.35 of its height, the sphere reaches 0.07 above its centre, to 1.27. The
        // body ends at 1.21, so only a low dome shows.
        Piece(room, "CentrifugeLid", MeshFactory.Sphere(0.2f, 20, 10, p.Trim), new Vector3(1.75f, 1.2f, -2.05f), new Material() { Gloss = 0.8f },
            scale: new Vector3(1f, 0.35f, 1f));
        Piece(room, "Fridge", MeshFactory.Box(new Vector3(0.8f, 1.9f, 0.7f), 0.04f, 2, white), new Vector3(-2.25f, 0.95f, -2.15f), new Material() { Gloss = 0.5f });
        // The fridge's front face is at -2.15 + 0.35 = -1.8, where the back of the handle begins.
        Piece(room, "FridgeHandle", MeshFactory.Box(new Vector3(0.04f, 0.5f, 0.04f), 0.01f, 1, Color.FromHex("#9AA5AE")), new Vector3(-1.9f, 1.2f, -1.78f), new Material());
        Piece(room, "Shelf", MeshFactory.Box(new Vector3(1.4f, 0.04f, 0.25f), 0f, 1, white), new Vector3(1.0f, 1.75f, BackWallZ + 0.17f), new Material());
        Lamp(room, new Vector3(-0.3f, 0.95f, -2.15f), 0.4f, Color.FromHex("#F2B84B"), Color.FromHex("#9AA5AE"));
    }

    /// <summary>
    /// Size is the picture's opening and the frame lies wholly outside it: 0.7 by 0.9 with bars of
    /// 0.08 measures 0.86 by 1.06 overall. Allow for that when spacing paintings.
    /// </summary>
    private static void Painting(GameObject room, Vector3 at, Vector2 size, Color gold, Color? canvas)
    {
        var t = 0.08f;
        if (canvas is { } c)
            Piece(room, "Canvas", MeshFactory.Paint(MeshFactory.Box(new Vector3(size.X, size.Y, 0.02f)), v => Color.Lerp(c, c.Scale(0.55f), 0.5f - v.Y / size.Y)),
                at, new Material() { Gloss = 0.4f });
        Piece(room, "FrameTop", MeshFactory.Box(new Vector3(size.X + 2 * t, t, 0.06f), 0.015f, 1, gold), at + new Vector3(0f, (size.Y + t) / 2, 0.01f), new Material() { Gloss = 0.8f });
        Piece(room, "FrameBottom", MeshFactory.Box(new Vector3(size.X + 2 * t, t, 0.06f), 0.015f, 1, gold), at - new Vector3(0f, (size.Y + t) / 2, -0.01f), new Material() { Gloss = 0.8f });
        Piece(room, "FrameLeft", MeshFactory.Box(new Vector3(t, size.Y, 0.06f), 0.015f, 1, gold), at + new Vector3(-(size.X + t) / 2, 0f, 0.01f), new Material() { Gloss = 0.8f });
        Piece(room, "FrameRight", MeshFactory.Box(new Vector3(t, size.Y, 0.06f), 0.015f, 1, gold), at + new Vector3((size.X + t) / 2, 0f, 0.01f), new Material() { Gloss = 0.8f });
    }

    private static void Plant(GameObject room, Vector3 at, Color pot)
    {
        Piece(room, "Pot", MeshFactory.Cone(0.16f, 0.32f, 0.2f, 20, true, pot), at + new Vector3(0f, 0.16f, 0f), new Material());
        var leaf = Color.FromHex("#4E8C4A");
        for (var i = 0; i < 5; i++)
        {
            // Five leaves in a ring, 72 degrees apart, at heights alternating between 0.55 and
            // 0.65. As five is odd, the first and last are neighbours at the same height. The tint
            // weight i / 5 stops at 0.8, short of the lighter green.
            var a = i * MathF.Tau / 5f;
            Piece(room, "Leaf", MeshFactory.Sphere(0.13f, 12, 8, Color.Lerp(leaf, Color.FromHex("#7DBA6A"), i / 5f)),
                at + new Vector3(MathF.Cos(a) * 0.12f, 0.55f + (i % 2) * 0.1f, MathF.Sin(a) * 0.12f), new Material(), scale: new Vector3(0.8f, 1.4f, 0.8f));
        }
    }

    /// <summary>
    /// Makes one child object per mesh. Names may repeat, as with "DeskLeg" or "Leaf", so a name
    /// need not identify a single piece. Rotation and scale left null keep the new object's own
    /// values.
    /// </summary>
    private static void Piece(GameObject room, string name, Mesh mesh, Vector3 at, Material material, Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = room.Scene.CreateObject(name, room.Transform);
        go.Transform.LocalPosition = at;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        if (scale is { } s) go.Transform.LocalScale = s;
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
    }
}

/// <summary>Lights the world the way this room is lit while it is up, and gives the light back afterwards.</summary>
public sealed class RoomLight : Component
{
    /// <summary>
    /// Set it before the component is enabled. Assigning another light later doesn't reach the
    /// renderer by itself, and OnDisable would then no longer recognise the light it had put up.
    /// </summary>
    public LightData light;
    private LightData _previous;

    protected override void OnEnable()
    {
        _previous = Host.Rendering.Light;
        Host.Rendering.Light = light;
    }

    protected override void OnDisable()
    {
        // Restores only while this room's light is still the current one. If something else, such
        // as the next room, has set a different light meanwhile, that one stays.
        if (Host.Rendering.Light == light) Host.Rendering.Light = _previous;
    }
}
