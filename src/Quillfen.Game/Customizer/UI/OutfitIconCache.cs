using Quillfen.CharacterCustomization.Body;
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.UI;

/// <summary>
/// Card pictures made from the items themselves: each element's piece meshes, fitted to a rest-pose skeleton,
/// lit and rendered offscreen into a texture the first time a card asks for it, then kept for the run. The
/// render waits for the next drawn frame; until then the texture is clear.
/// </summary>
public sealed class OutfitIconCache
{
    public const int IconSize = 256;
    /// <summary>The items turn a little so their depth reads.</summary>
    private const float ViewYawDegrees = 24f;
    private const float FieldOfView = 26f;

    private static readonly LightData IconLight = new(Vector3.Normalize(new Vector3(-0.5f, -0.8f, -0.9f)), new Color(1f, 0.97f, 0.94f), new Color(0.55f, 0.52f, 0.6f));

    private readonly GameHost _host;
    // Keyed by guid: an element loaded again after its asset was released finds the picture already made.
    private readonly Dictionary<string, Texture2D> _icons = [];
    private readonly Dictionary<string, TextureRenderRequest> _pending = [];
    private readonly Dictionary<Color, Texture2D> _swatches = [];
    private HeroineSkeleton? _rig;
    private readonly List<MeshRenderer> _head = [];

    private OutfitIconCache(GameHost host) => _host = host;

    /// <summary>Renders asked for so far (one per element, however many cards show it).</summary>
    public int RendersRequested { get; private set; }

    /// <summary>The run's cache, made on first use.</summary>
    public static OutfitIconCache For(GameHost host) =>
        host.Services.TryGet<OutfitIconCache>() ?? host.Services.Register(new OutfitIconCache(host));

    /// <summary>The element's picture; asks for its render the first time.</summary>
    public Texture2D GetIcon(OutfitScriptableObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var key = Key(element);
        if (_icons.TryGetValue(key, out var icon)) return icon;
        icon = new Texture2D(IconSize, IconSize) { Name = "Icon_" + element.outfitName };
        _icons.Add(key, icon);
        if (element.GetPieceTemplates().Count > 0)
        {
            RendersRequested++;
            // The meshes are made when the queue reaches the picture, within its frame budget, not all at once here.
            var request = new TextureRenderRequest(icon, IconLight, () =>
            {
                var draws = BuildDraws(element);
                return (Frame(draws), draws);
            });
            _pending.Add(key, request);
            request.Completed += _ => _pending.Remove(key);
            _host.Rendering.TextureRenders.Enqueue(request);
        }
        return icon;
    }

    /// <summary>True once the element's picture is in its texture (or it has nothing to draw).</summary>
    public bool IsRendered(OutfitScriptableObject element) => _icons.ContainsKey(Key(element)) && !_pending.ContainsKey(Key(element));

    private static string Key(OutfitScriptableObject element) =>
        element.outfitElementGuid.Length > 0 ? element.outfitElementGuid : "path:" + element.Path;

    /// <summary>
    /// A round colour swatch with a glossy highlight, drawn on the CPU: the picture for items that are a colour
    /// rather than a thing (make-ups, hair colours). One per colour.
    /// </summary>
    public Texture2D GetSwatch(Color color)
    {
        if (_swatches.TryGetValue(color, out var swatch)) return swatch;
        swatch = new Texture2D(IconSize, IconSize) { Name = "Swatch" };
        CardGlyphs.PaintSwatch(swatch, color);
        _swatches.Add(color, swatch);
        return swatch;
    }

    /// <summary>The element's meshes where they sit on her in the rest pose, turned for the picture.</summary>
    public List<MeshDraw> BuildDraws(OutfitScriptableObject element)
    {
        var rig = Rig();
        var turn = Matrix4x4.CreateRotationY(ViewYawDegrees * MathF.PI / 180f);
        var weight = new HeroineLook().BodyWeight;
        var draws = new List<MeshDraw>();
        var hair = false;
        foreach (var template in element.GetPieceTemplates())
        {
            // The piece's own shape and colours win over the element's, as when she wears it.
            var piece = new OutfitPiece { template = template, element = element };
            var cut = OutfitPieceMeshes.Resolve(piece.Shape, element.Category);
            hair |= OutfitPieceMeshes.IsHair(cut);
            var primary = BodyShapes.ParseColor(piece.PrimaryColor, Color.White);
            var secondary = BodyShapes.ParseColor(piece.SecondaryColor, primary);
            var parts = OutfitPieceMeshes.Parts(cut, primary, secondary, picture: true);
            for (var i = 0; i < parts.Count; i++)
            {
                var part = parts[i];
                var bone = i < template.boneNames.Count ? rig.Find(template.boneNames[i]) : null;
                bone ??= rig[part.Bone];
                // The same shared mesh she gets wearing it at this weight: built once a run, whoever asks first.
                var shape = part.Shape;
                var mesh = BodyMeshCache.Get(OutfitPieceMeshes.MeshKey(cut, primary, secondary, part.Kind, weight), () => shape(weight));
                draws.Add(new MeshDraw(mesh, part.Material, bone.WorldMatrix * turn));
            }
        }
        // Hair alone reads as a shell; on her head and face it reads as a hairstyle. The head goes first so the
        // face's soft rim blends over it.
        if (hair)
            for (var i = _head.Count - 1; i >= 0; i--)
                draws.Insert(0, new MeshDraw(_head[i].Mesh!, _head[i].Material, _head[i].Transform.WorldMatrix * turn));
        return draws;
    }

    /// <summary>A camera in front of the meshes, slightly above, that fits them with a small margin.</summary>
    public static CameraData Frame(IReadOnlyList<MeshDraw> draws)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var d in draws)
            foreach (var p in d.Mesh.Positions)
            {
                var w = Vector3.Transform(p, d.World);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        var center = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var fit = MathF.Max(half.X, half.Y) * 1.14f + 0.01f;
        var distance = fit / MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f) + half.Z;
        var dir = Vector3.Normalize(new Vector3(0f, 0.18f, 1f));
        return new CameraData(center + dir * distance, center, Vector3.UnitY, FieldOfView, Color.Clear, Color.Clear);
    }

    private HeroineSkeleton Rig()
    {
        if (_rig != null) return _rig;
        // Her figure in the rest pose, switched off so it is never drawn or updated: the icons read its bone
        // matrices, and hair pictures borrow her head and face.
        var root = _host.Scenes.Persistent.CreateObject("OutfitIconRig");
        var body = HeroineBody.Build(_host.Scenes.Persistent, root.Transform, new HeroineLook());
        root.SetActive(false);
        _rig = body.Skeleton;
        foreach (var bone in (ReadOnlySpan<string>)[HeroineSkeleton.Neck, HeroineSkeleton.Head])
            foreach (var part in _rig[bone].Children)
                if (part.GameObject.GetComponent<MeshRenderer>() is { Mesh: not null } r) _head.Add(r);
        return _rig;
    }
}
