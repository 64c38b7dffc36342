using System.Numerics;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Body;

/// <summary>The cuts a shape name can ask for.</summary>
public enum GarmentCut
{
    Top, Knit, Blazer, Coat, Dress, Skirt, Trousers, SlimTrousers, Jeans, Suit, Jumpsuit,
    Sneakers, Pumps, Boots, Chain, Pendant, HairWaves, HairBun, HairBob, HairShort,
}

/// <summary>
/// One mesh of a worn piece: the bone it rides on, which of the cut's meshes it is, how to build it at a body
/// weight, and whether it follows the body's blend (close-fitting cloth) or is built once (hair, shoes). Parts of
/// one cut with the same <paramref name="Kind"/> (a left and a right sleeve) are the same mesh, built once.
/// </summary>
public sealed record OutfitMeshPart(string Bone, string Kind, Func<float, Mesh> Shape, bool FollowsBody, Material Material);

/// <summary>Meshes for outfit pieces, picked by the piece's shape name and fitted to the heroine's skeleton.</summary>
public static class OutfitPieceMeshes
{
    private const float Ease = 0.011f;
    private static readonly float SpineY = HeroineSkeleton.HipsHeight + HeroineSkeleton.SpineOffset.Y;
    private static readonly float ChestY = SpineY + HeroineSkeleton.ChestOffset.Y;

    /// <summary>
    /// The cut for a shape name: words in the name decide ("hair_long_waves", "pants_slim", "shoes_pump"); a
    /// name with no known word falls back on its category, and on a plain top without one.
    /// </summary>
    public static GarmentCut Resolve(string? shape, ClothesCategory? category) => FromWords(shape, category) ?? category switch
    {
        ClothesCategory.HAIR => GarmentCut.HairWaves,
        ClothesCategory.PANTS => GarmentCut.Trousers,
        ClothesCategory.SHOES => GarmentCut.Sneakers,
        ClothesCategory.NECKLACE => GarmentCut.Chain,
        ClothesCategory.DRESS => GarmentCut.Dress,
        ClothesCategory.FULLBODY => GarmentCut.Jumpsuit,
        _ => GarmentCut.Top,
    };

    /// <summary>True when a word of the name picks the cut, rather than the category's fallback.</summary>
    public static bool Recognises(string? shape) => FromWords(shape, null) != null;

    private static GarmentCut? FromWords(string? shape, ClothesCategory? category)
    {
        var s = (shape ?? "").ToLowerInvariant();
        bool Has(string word) => s.Contains(word, StringComparison.Ordinal);
        if (Has("hair") || category == ClothesCategory.HAIR)
            return Has("bun") || Has("updo") ? GarmentCut.HairBun
                : Has("bob") ? GarmentCut.HairBob
                : Has("short") || Has("pixie") ? GarmentCut.HairShort
                : Has("wave") || Has("long") || Has("curl") || Has("hair") ? GarmentCut.HairWaves
                : null;
        if (Has("pendant") || Has("locket") || Has("charm")) return GarmentCut.Pendant;
        if (Has("necklace") || Has("chain") || Has("choker") || Has("pearl") || Has("strand")) return GarmentCut.Chain;
        if (Has("jumpsuit") || Has("catsuit") || Has("tracksuit") || Has("overall")) return GarmentCut.Jumpsuit;
        if (Has("suit")) return GarmentCut.Suit;
        if (Has("trench") || Has("labcoat") || Has("coat") && !Has("waistcoat")) return GarmentCut.Coat;
        if (Has("sneaker") || Has("trainer")) return GarmentCut.Sneakers;
        if (Has("boot")) return GarmentCut.Boots;
        if (Has("pump") || Has("heel") || Has("stiletto") || Has("flat") || Has("loafer") || Has("ballet")) return GarmentCut.Pumps;
        if (Has("shoe") || Has("sandal")) return GarmentCut.Sneakers;
        if (Has("dress") || Has("gown")) return GarmentCut.Dress;
        if (Has("skirt")) return GarmentCut.Skirt;
        // "denim" names a cloth, so a denim jacket is still a jacket.
        if (Has("jean") || Has("denim") && !Has("jacket")) return GarmentCut.Jeans;
        if (Has("pants") || Has("trouser"))
            return Has("slim") || Has("skinny") || Has("cigarette") ? GarmentCut.SlimTrousers : GarmentCut.Trousers;
        if (Has("blazer") || Has("jacket") || Has("waistcoat")) return GarmentCut.Blazer;
        if (Has("sweater") || Has("knit") || Has("jumper") || Has("cardigan") || Has("turtleneck")) return GarmentCut.Knit;
        if (Has("top") || Has("shirt") || Has("tee") || Has("blouse")) return GarmentCut.Top;
        return null;
    }

    /// <summary>
    /// Builds the piece's meshes and hangs them on the heroine's bones: part i on the template's i-th bone name
    /// when the skeleton has it, else on the cut's own bone. Hair takes <paramref name="hairColor"/> when given.
    /// The meshes go when the piece is destroyed.
    /// </summary>
    public static OutfitPieceView Attach(OutfitPiece piece, HeroineBody body, Color? hairColor = null)
    {
        ArgumentNullException.ThrowIfNull(piece);
        ArgumentNullException.ThrowIfNull(body);
        var cut = Resolve(piece.Shape, piece.element?.Category);
        var primary = BodyShapes.ParseColor(piece.PrimaryColor, Color.White);
        var secondary = BodyShapes.ParseColor(piece.SecondaryColor, primary);
        if (IsHair(cut) && hairColor is { } hc) primary = hc;
        var view = piece.GameObject.GetComponent<OutfitPieceView>() ?? piece.GameObject.AddComponent<OutfitPieceView>();
        view.Clear();
        view.body = body;
        view.cut = cut;
        var names = piece.template.boneNames;
        var parts = Parts(cut, primary, secondary);
        for (var i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            var bone = i < names.Count ? body.Skeleton.Find(names[i]) : null;
            if (i < names.Count && bone == null)
                body.Host.Log.Warning($"Outfit piece '{piece.GameObject.Name}' names bone '{names[i]}', which the heroine lacks; using {part.Bone}");
            bone ??= body.Skeleton[part.Bone];
            // Everything a part's shape depends on: the cut, its colours and which of the cut's meshes it is.
            var key = $"{cut}|{primary}|{secondary}|{part.Kind}";
            var name = piece.GameObject.Name + "_" + bone.GameObject.Name;
            if (part.FollowsBody)
            {
                var morph = body.AddMorphPart(bone, name, key, part.Shape, part.Material);
                view.morphs.Add(morph);
                view.renderers.Add(morph.Renderer!);
            }
            else
            {
                var weight = body.BodyWeight;
                var mesh = BodyMeshCache.Get(MeshKey(cut, primary, secondary, part.Kind, weight), () => part.Shape(weight));
                view.renderers.Add(body.AddPart(bone, name, mesh, part.Material));
            }
        }
        return view;
    }

    /// <summary>
    /// The shared-mesh key of a part of a cut in its colours at a fixed body weight. Hair is shaded grey and takes
    /// its colour from its material, so every colour of a hairstyle shares one mesh.
    /// </summary>
    public static string MeshKey(GarmentCut cut, Color primary, Color secondary, string kind, float weight) => IsHair(cut)
        ? FormattableString.Invariant($"{cut}|{kind}")
        : FormattableString.Invariant($"{cut}|{primary}|{secondary}|{kind}|{weight:F3}");

    public static bool IsHair(GarmentCut cut) => cut is GarmentCut.HairWaves or GarmentCut.HairBun or GarmentCut.HairBob or GarmentCut.HairShort;

    /// <summary>
    /// The meshes of a cut in its colours; hair is shaded grey and takes its colour from the material. For a card's
    /// <paramref name="picture"/>, hair is built on a coarser grid, a mesh of its own.
    /// </summary>
    public static List<OutfitMeshPart> Parts(GarmentCut cut, Color primary, Color secondary, bool picture = false)
    {
        var parts = new List<OutfitMeshPart>(7);
        switch (cut)
        {
            case GarmentCut.Top or GarmentCut.Knit or GarmentCut.Blazer or GarmentCut.Coat:
                AddTop(parts, cut, primary, secondary);
                break;
            case GarmentCut.Suit or GarmentCut.Jumpsuit:
                // One piece head to ankle: a jacket or top over matching trousers.
                AddTop(parts, cut == GarmentCut.Suit ? GarmentCut.Blazer : GarmentCut.Top, primary, secondary, longSleeves: true);
                AddTrousers(parts, GarmentCut.Trousers, primary, secondary);
                break;
            case GarmentCut.Dress:
                parts.Add(new(HeroineSkeleton.Hips, "dress", w => Dress(w, primary, secondary), true, Cloth(0.2f)));
                break;
            case GarmentCut.Skirt:
                parts.Add(new(HeroineSkeleton.Hips, "skirt", w => Skirt(w, primary, secondary), true, Cloth(0.18f)));
                break;
            case GarmentCut.Trousers or GarmentCut.SlimTrousers or GarmentCut.Jeans:
                AddTrousers(parts, cut, primary, secondary);
                break;
            case GarmentCut.Sneakers or GarmentCut.Pumps or GarmentCut.Boots:
                AddShoes(parts, cut, primary, secondary);
                break;
            case GarmentCut.Chain or GarmentCut.Pendant:
                parts.Add(new(HeroineSkeleton.Chest, "necklace", w => Necklace(w, cut == GarmentCut.Pendant, primary, secondary), true, Cloth(0.75f)));
                break;
            default:
                // A card shows the hair at about a third of her head's size on screen, where half the grid reads the
                // same and builds a quarter of the vertices: most of what opening the wardrobe allocated.
                parts.Add(new(HeroineSkeleton.Head, picture ? "picture-hair" : "hair", _ => Hair(cut, picture ? 0.5f : 1f), false,
                    new Material(primary) { Gloss = 0.42f }));
                break;
        }
        return parts;
    }

    private static Material Cloth(float gloss) => new(Color.White) { Gloss = gloss };

    // ---- tops ----

    private static void AddTop(List<OutfitMeshPart> parts, GarmentCut cut, Color primary, Color secondary, bool longSleeves = false)
    {
        var blazer = cut is GarmentCut.Blazer or GarmentCut.Coat;
        var gloss = cut == GarmentCut.Knit ? 0.08f : blazer ? 0.22f : 0.15f;
        parts.Add(new(HeroineSkeleton.Spine, "body", w => TopBody(w, cut, primary, secondary), true, Cloth(gloss)));
        var ease = blazer ? Ease * 1.8f : Ease * 1.3f;
        foreach (var left in (ReadOnlySpan<bool>)[true, false])
        {
            parts.Add(new(left ? HeroineSkeleton.LeftUpperArm : HeroineSkeleton.RightUpperArm, "upper-sleeve",
                w => Sleeve(w, HeroineLimb.UpperArm, -0.32f, 0.02f, ease, cut, primary, secondary, false), true, Cloth(gloss)));
            if (cut != GarmentCut.Top || longSleeves)
                parts.Add(new(left ? HeroineSkeleton.LeftLowerArm : HeroineSkeleton.RightLowerArm, "lower-sleeve",
                    w => Sleeve(w, HeroineLimb.LowerArm, -0.205f, 0.035f, ease, cut, primary, secondary, true), true, Cloth(gloss)));
        }
    }

    private static Mesh TopBody(float w, GarmentCut cut, Color primary, Color secondary)
    {
        var blazer = cut is GarmentCut.Blazer or GarmentCut.Coat;
        var hem = cut == GarmentCut.Coat ? 0.5f : blazer ? 0.8f : cut == GarmentCut.Knit ? 0.9f : 0.95f;
        var ease = blazer ? Ease * 2.2f : Ease * 1.8f;
        // The lapels' V is drawn in vertex colours, which step along the mesh's grid: a fine grid keeps its edges
        // straight (a coarse one made them saw-toothed). Plain tops need no such detail.
        var step = blazer ? 0.006f : 0.018f;
        var slices = blazer ? 160 : 64;
        List<BodySection> rings;
        if (hem < 0.88f)
        {
            // A long coat falls from the hips, flaring a little to its hem.
            rings = SkirtRings(w, hem, 0.88f, 1.25f, ease);
            rings.RemoveAt(rings.Count - 1);
            rings.AddRange(Grown(HeroineShape.Span(HeroineShape.Torso(w), 0.88f, 1.405f, step), ease));
        }
        else
        {
            rings = Grown(HeroineShape.Span(HeroineShape.Torso(w), hem, 1.405f, step), ease);
            if (blazer) rings[0] = rings[0].Grow(0.012f);
        }
        // A collar standing round the neck, then its rim folding in.
        rings.Add(new BodySection(1.425f, 0.058f, 0.055f, 0.056f));
        rings.Add(new BodySection(1.428f, 0.046f, 0.044f, 0.045f));
        rings.Insert(0, rings[0].Grow(-0.003f) with { Y = hem + 0.004f });
        var mesh = BodyShapes.Revolve("top", [.. rings], slices);
        var ribbed = cut == GarmentCut.Knit;
        MeshFactory.Paint(mesh, p =>
        {
            var shade = 0.97f + 0.03f * Math.Clamp((p.Y - hem) / 0.5f, 0f, 1f);
            if (ribbed)
            {
                if (p.Y < hem + 0.045f || p.Y > 1.41f) return Rib(secondary, p);
                // Two cables down the front, lighter where they stand out.
                var cable = MathF.Abs(MathF.Abs(p.X) - 0.05f) < 0.012f && p.Z > 0f ? 1.05f : 1f;
                return Rib(primary, p).Scale(shade * cable);
            }
            if (blazer)
            {
                // The shirt in the V of the lapels, the lapel edge a shade darker.
                // Soft edges: vertex colours cannot draw a crisp line, a short blend reads cleaner than steps.
                if (p.Z > 0f && p.Y < 1.41f)
                {
                    var inside = (p.Y - 1.12f) * 0.3f - MathF.Abs(p.X);
                    var lapel = primary.Scale(0.8f);
                    var c = Color.Lerp(primary, lapel, BodyShapes.Smooth(-0.03f, -0.012f, inside));
                    return Color.Lerp(c, secondary, BodyShapes.Smooth(-0.006f, 0.006f, inside));
                }
                if (p.Y > 1.41f) return primary.Scale(0.9f);
            }
            return primary.Scale(shade);
        });
        if (blazer)
        {
            var buttons = new List<Mesh> { mesh };
            foreach (var y in (ReadOnlySpan<float>)[1.04f, 0.96f])
                buttons.Add(BodyShapes.Tint(BodyShapes.Ellipsoid(new Vector3(0.009f, 0.009f, 0.004f), new Vector3(0f, y, HeroineShape.TorsoAt(y, w).Front + ease + 0.001f), 10, 6), secondary.Scale(0.85f)));
            mesh = BodyShapes.Merge("top", buttons);
        }
        return BodyShapes.Place(mesh, Matrix4x4.CreateTranslation(0f, -SpineY, 0f));
    }

    private static Color Rib(Color c, Vector3 p) => c.Scale(0.93f + 0.07f * (0.5f + 0.5f * MathF.Cos(MathF.Atan2(p.X, p.Z) * 36f)));

    private static Mesh Sleeve(float w, HeroineLimb limb, float bottom, float top, float ease, GarmentCut cut, Color primary, Color secondary, bool cuff)
    {
        var rings = Grown(HeroineShape.Span(HeroineShape.Limb(limb, w), bottom, top), ease);
        if (cut is GarmentCut.Blazer or GarmentCut.Coat && cuff) rings[0] = rings[0].Grow(0.006f);
        // At the elbow the forearm's sleeve tucks up inside the upper sleeve; the forearm bends forward, so its top
        // tilts back and is narrowed more, or it would poke through behind.
        if (limb == HeroineLimb.LowerArm) Tuck(rings, -0.01f, 0.006f);
        if (limb != HeroineLimb.UpperArm) rings.Insert(0, rings[0].Grow(-0.006f) with { Y = bottom + 0.003f });
        var capped = limb == HeroineLimb.UpperArm ? BodyShapes.Capped([.. rings], bottom: false) : [.. rings];
        var mesh = BodyShapes.Revolve("sleeve", capped, 28);
        return MeshFactory.Paint(mesh, p =>
        {
            if (cut == GarmentCut.Knit) return Rib(cuff && p.Y < bottom + 0.035f ? secondary : primary, p);
            if (cuff && p.Y < bottom + 0.02f) return primary.Scale(0.85f);
            return primary;
        });
    }

    // ---- dress and skirt ----

    private static Mesh Dress(float w, Color primary, Color secondary)
    {
        var rings = SkirtRings(w, 0.5f, 1.07f, 1.55f, Ease * 1.5f);
        var bodice = Grown(HeroineShape.Span(HeroineShape.Torso(w), 1.07f, 1.38f), Ease);
        bodice.RemoveAt(0);
        rings.AddRange(bodice);
        rings.Add(new BodySection(1.383f, 0.125f, 0.055f, 0.06f));
        var mesh = BodyShapes.Revolve("dress", [.. rings], 48);
        MeshFactory.Paint(mesh, p => p.Y is > 1.05f and < 1.1f ? secondary : primary.Scale(0.94f + 0.06f * Math.Clamp((p.Y - 0.5f) / 0.6f, 0f, 1f)));
        return BodyShapes.Place(mesh, Matrix4x4.CreateTranslation(0f, -HeroineSkeleton.HipsHeight, 0f));
    }

    private static Mesh Skirt(float w, Color primary, Color secondary)
    {
        var rings = SkirtRings(w, 0.56f, 1.06f, 1.55f, Ease * 1.5f);
        var mesh = BodyShapes.Revolve("skirt", [.. rings], 48);
        MeshFactory.Paint(mesh, p => p.Y > 1.025f ? secondary : primary.Scale(0.94f + 0.06f * (p.Y - 0.56f) / 0.5f));
        return BodyShapes.Place(mesh, Matrix4x4.CreateTranslation(0f, -HeroineSkeleton.HipsHeight, 0f));
    }

    /// <summary>From the hem up to the waist: a bell that lets go of the hips and flares to the hem.</summary>
    private static List<BodySection> SkirtRings(float w, float hem, float waist, float flareBy, float ease)
    {
        var hips = HeroineShape.TorsoAt(0.88f, w).Grow(ease);
        var flare = new BodySection(hem, hips.R * flareBy, hips.Front * (1f + (flareBy - 1f) * 1.6f), hips.Back * (1f + (flareBy - 1f) * 1.3f));
        var list = new List<BodySection>(12)
        {
            flare.Grow(-0.006f) with { Y = hem + 0.004f },
            flare,
            BodySection.Lerp(flare, hips, 0.55f) with { Y = hem + (0.88f - hem) * 0.45f },
            BodySection.Lerp(flare, hips, 0.85f) with { Y = hem + (0.88f - hem) * 0.8f },
        };
        foreach (var r in Grown(HeroineShape.Span(HeroineShape.Torso(w), 0.88f, waist), ease)) list.Add(r);
        return list;
    }

    // ---- trousers ----

    private static void AddTrousers(List<OutfitMeshPart> parts, GarmentCut cut, Color primary, Color secondary)
    {
        var gloss = cut == GarmentCut.Jeans ? 0.12f : 0.2f;
        parts.Add(new(HeroineSkeleton.Hips, "seat", w => TrouserSeat(w, cut, primary, secondary), true, Cloth(gloss)));
        foreach (var left in (ReadOnlySpan<bool>)[true, false])
        {
            parts.Add(new(left ? HeroineSkeleton.LeftUpperLeg : HeroineSkeleton.RightUpperLeg, "upper-leg",
                w => TrouserLeg(w, HeroineLimb.UpperLeg, cut, primary, secondary), true, Cloth(gloss)));
            parts.Add(new(left ? HeroineSkeleton.LeftLowerLeg : HeroineSkeleton.RightLowerLeg, "lower-leg",
                w => TrouserLeg(w, HeroineLimb.LowerLeg, cut, primary, secondary), true, Cloth(gloss)));
        }
    }

    private static Mesh TrouserSeat(float w, GarmentCut cut, Color primary, Color secondary)
    {
        var rings = Grown(HeroineShape.Span(HeroineShape.Torso(w), 0.772f, 1.04f), Ease);
        rings[0] = rings[0] with { R = 0f, Front = 0f, Back = 0f };
        rings.Add(rings[^1].Grow(-0.008f) with { Y = 1.043f });
        var mesh = BodyShapes.Revolve("trousers", [.. rings], 48);
        // The seat closes between the legs, where its surface turns to face the floor and stood out as a patch of
        // its own. Low down it is lit as the leg beside it would be (facing away from that leg's axis), so the
        // seat's edge and the inner thighs shade as one.
        var legX = HeroineSkeleton.HipJointOffset.X;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var t = BodyShapes.Smooth(0.96f, 0.86f, p.Y);
            if (t <= 0f) continue;
            var leg = new Vector3(p.X - MathF.CopySign(legX, p.X), 0f, p.Z);
            if (leg.LengthSquared() > 1e-8f) mesh.Normals[i] = Vector3.Normalize(Vector3.Lerp(mesh.Normals[i], Vector3.Normalize(leg), t));
        }
        var band = cut == GarmentCut.Jeans ? secondary : primary.Scale(0.88f);
        MeshFactory.Paint(mesh, p => p.Y > 1.0f ? band : Seam(cut, primary, secondary, p));
        if (cut == GarmentCut.Jeans)
        {
            var button = BodyShapes.Tint(BodyShapes.Ellipsoid(new Vector3(0.008f, 0.008f, 0.003f),
                new Vector3(0f, 1.02f, HeroineShape.TorsoAt(1.02f, w).Front + Ease + 0.001f), 10, 6), new Color(0.78f, 0.64f, 0.38f));
            mesh = BodyShapes.Merge("trousers", [mesh, button]);
        }
        return BodyShapes.Place(mesh, Matrix4x4.CreateTranslation(0f, -HeroineSkeleton.HipsHeight, 0f));
    }

    private static Mesh TrouserLeg(float w, HeroineLimb limb, GarmentCut cut, Color primary, Color secondary)
    {
        var upper = limb == HeroineLimb.UpperLeg;
        var bottom = upper ? -0.46f : -0.39f;
        var rings = Grown(HeroineShape.Span(HeroineShape.Limb(limb, w), bottom, upper ? 0.07f : 0.04f), Ease);
        if (cut != GarmentCut.SlimTrousers)
        {
            // Straight legs hang from the knee: no narrower below it than at it.
            var knee = HeroineShape.LimbAt(HeroineLimb.LowerLeg, 0f, w).R + Ease + 0.008f;
            for (var i = 0; i < rings.Count; i++)
                if (rings[i].R < knee && (!upper || rings[i].Y < -0.3f)) rings[i] = new BodySection(rings[i].Y, knee);
        }
        // At the knee the shin's cloth tucks up inside the thigh's, a little narrower, so the two never fight for the
        // same surface (that flickered as a dashed seam); the thigh's edge there has no hem to cast a dark line.
        if (!upper) Tuck(rings, -0.03f);
        if (!upper) rings.Insert(0, rings[0].Grow(-0.006f) with { Y = bottom + 0.003f });
        var mesh = BodyShapes.Revolve("trouser-leg", [.. rings], 32);
        return MeshFactory.Paint(mesh, p => !upper && p.Y < bottom + 0.025f && cut == GarmentCut.Jeans ? secondary : Seam(cut, primary, secondary, p));
    }

    /// <summary>Narrows the rings above <paramref name="above"/> so this tube slips inside the one above it on the limb.</summary>
    private static void Tuck(List<BodySection> rings, float above, float gap = 0.0035f)
    {
        for (var i = 0; i < rings.Count; i++)
            rings[i] = rings[i].Grow(-gap * BodyShapes.Smooth(above - 0.015f, above, rings[i].Y));
    }

    /// <summary>Jeans carry a contrast seam down the outside of each leg; other trousers a faint crease.</summary>
    private static Color Seam(GarmentCut cut, Color primary, Color secondary, Vector3 p)
    {
        var side = MathF.Abs(MathF.Atan2(p.X, p.Z));
        var nearSide = MathF.Abs(side - MathF.PI / 2) < 0.09f;
        if (cut == GarmentCut.Jeans) return nearSide ? secondary : primary.Scale(0.96f + 0.04f * MathF.Cos(p.Y * 90f));
        return MathF.Abs(p.X) < 0.004f && p.Z > 0 ? primary.Scale(0.9f) : primary;
    }

    // ---- shoes ----

    private static void AddShoes(List<OutfitMeshPart> parts, GarmentCut cut, Color primary, Color secondary)
    {
        var gloss = cut == GarmentCut.Pumps ? 0.7f : cut == GarmentCut.Boots ? 0.45f : 0.2f;
        // A shoe is the same either side (the sneaker's laces run down both), so both feet share one mesh.
        foreach (var left in (ReadOnlySpan<bool>)[true, false])
        {
            parts.Add(new(left ? HeroineSkeleton.LeftFoot : HeroineSkeleton.RightFoot, "shoe", _ => Shoe(cut, primary, secondary), false, Cloth(gloss)));
            if (cut == GarmentCut.Boots)
                parts.Add(new(left ? HeroineSkeleton.LeftLowerLeg : HeroineSkeleton.RightLowerLeg, "shaft", w => BootShaft(w, primary), true, Cloth(gloss)));
        }
    }

    private static Mesh Shoe(GarmentCut cut, Color primary, Color secondary)
    {
        Mesh Box(Vector3 size, float r, Vector3 at, Color c) =>
            BodyShapes.Tint(BodyShapes.Place(MeshFactory.Box(size, r, 3), Matrix4x4.CreateTranslation(at)), c);
        return cut switch
        {
            GarmentCut.Pumps => BodyShapes.Merge("pump",
            [
                Box(new Vector3(0.08f, 0.034f, 0.2f), 0.016f, new Vector3(0f, -0.043f, 0.04f), primary),
                BodyShapes.Tint(BodyShapes.Ellipsoid(new Vector3(0.039f, 0.024f, 0.07f), new Vector3(0f, -0.04f, 0.11f), 20, 10), primary),
                Box(new Vector3(0.05f, 0.026f, 0.055f), 0.008f, new Vector3(0f, -0.048f, -0.04f), secondary),
                Box(new Vector3(0.084f, 0.008f, 0.21f), 0.003f, new Vector3(0f, -0.057f, 0.045f), secondary.Scale(0.8f)),
            ]),
            GarmentCut.Boots => BodyShapes.Merge("boot",
            [
                Box(new Vector3(0.084f, 0.07f, 0.22f), 0.03f, new Vector3(0f, -0.025f, 0.045f), primary),
                Box(new Vector3(0.09f, 0.018f, 0.226f), 0.007f, new Vector3(0f, -0.052f, 0.045f), secondary),
            ]),
            _ => BodyShapes.Merge("sneaker",
            [
                Box(new Vector3(0.084f, 0.072f, 0.222f), 0.03f, new Vector3(0f, -0.024f, 0.046f), primary),
                Box(new Vector3(0.092f, 0.024f, 0.232f), 0.009f, new Vector3(0f, -0.049f, 0.046f), Color.Lerp(primary, Color.White, 0.6f).Scale(0.97f)),
                BodyShapes.Tint(BodyShapes.Ellipsoid(new Vector3(0.003f, 0.01f, 0.045f), new Vector3(0.042f, -0.026f, 0.03f), 10, 8), secondary),
                BodyShapes.Tint(BodyShapes.Ellipsoid(new Vector3(0.003f, 0.01f, 0.045f), new Vector3(-0.042f, -0.026f, 0.03f), 10, 8), secondary),
                BodyShapes.Tint(BodyShapes.Ellipsoid(new Vector3(0.02f, 0.006f, 0.04f), new Vector3(0f, 0.011f, 0.07f), 12, 6), primary.Scale(0.92f)),
            ]),
        };
    }

    private static Mesh BootShaft(float w, Color primary)
    {
        var rings = Grown(HeroineShape.Span(HeroineShape.Limb(HeroineLimb.LowerLeg, w), -0.42f, -0.16f), Ease * 1.4f);
        rings.Add(rings[^1].Grow(-0.006f) with { Y = -0.157f });
        return BodyShapes.Tint(BodyShapes.Revolve("boot-shaft", [.. rings], 28), primary);
    }

    // ---- necklaces ----

    /// <summary>A fine chain lying on the collarbones, dipping in front, over whatever top she wears.</summary>
    private static Mesh Necklace(float w, bool pendant, Color primary, Color secondary)
    {
        const float y0 = 1.39f, drop = 0.075f, thick = 0.0028f;
        Vector3 Path(float u)
        {
            var (s, c) = MathF.SinCos(u * MathF.Tau);
            var front = MathF.Max(c, 0f);
            var y = y0 - drop * front * front;
            var r = HeroineShape.TorsoAt(y, w).Grow(Ease * 2f + thick);
            var neck = 0.052f + thick;
            var width = neck + (r.R * 0.62f - neck) * front;
            var depth = c >= 0f ? neck + (r.Front + 0.004f - neck) * front : neck;
            return new Vector3(width * s, y, depth * c) - new Vector3(0f, ChestY, 0f);
        }
        var chain = BodyShapes.Surface("chain", 96, 6, (u, v) =>
        {
            var p = Path(u);
            var t = Vector3.Normalize(Path(MathF.Min(u + 0.002f, 1f)) - Path(MathF.Max(u - 0.002f, 0f)));
            var a = Vector3.Normalize(Vector3.Cross(t, Vector3.UnitY));
            var b = Vector3.Cross(a, t);
            var (s, c) = MathF.SinCos(v * MathF.Tau);
            return p + (a * c + b * s) * thick;
        });
        BodyShapes.Tint(chain, pendant ? secondary : primary);
        if (!pendant) return chain;
        var low = Path(0f);
        var pearl = BodyShapes.Tint(BodyShapes.Ellipsoid(new Vector3(0.011f), low + new Vector3(0f, -0.012f, 0.009f), 16, 10), primary);
        var bail = BodyShapes.Tint(BodyShapes.Ellipsoid(new Vector3(0.003f, 0.005f, 0.003f), low + new Vector3(0f, -0.002f, 0.004f), 8, 6), secondary);
        return BodyShapes.Merge("pendant", [chain, pearl, bail]);
    }

    // ---- hair ----

    /// <summary>A hairstyle; <paramref name="detail"/> scales every grid's count (1 is her own).</summary>
    private static Mesh Hair(GarmentCut cut, float detail)
    {
        int Grid(int n) => Math.Max(4, (int)MathF.Round(n * detail));
        var parts = new List<Mesh> { HairShell(cut == GarmentCut.HairBun ? 1.035f : 1.075f, cut == GarmentCut.HairWaves ? 0.03f : 0f, Grid(96), Grid(64)) };
        switch (cut)
        {
            case GarmentCut.HairBun:
                parts.Add(BodyShapes.Ellipsoid(new Vector3(0.056f, 0.05f, 0.046f), HeroineBody.HeadCenter + new Vector3(0f, -0.055f, -0.115f), 20, 12));
                break;
            case GarmentCut.HairBob:
                parts.Add(Curtain(0.95f * MathF.PI, 0.75f * MathF.PI, 0.13f, 0.118f, 0.128f, 0.02f, Grid(40), Grid(24)));
                break;
            case GarmentCut.HairWaves:
                parts.Add(Curtain(0.72f * MathF.PI, 0.42f * MathF.PI, 0.42f, 0.118f, 0.152f, 0.045f, Grid(40), Grid(24)));
                foreach (var side in (ReadOnlySpan<float>)[1f, -1f]) parts.Add(Lock(side, Grid(12), Grid(20)));
                break;
        }
        // The strands are painted once over the whole, not on each part before the merge copies it.
        var hair = parts.Count == 1 ? parts[0] : BodyShapes.Merge("hair", parts);
        hair.Name = "hair";
        return Strands(hair);
    }

    /// <summary>
    /// A shell over the head that dives under the skin across the face, so the hairline is a smooth edge with no cut.
    /// <paramref name="part"/> shifts the hairline's high point to one side (a side parting).
    /// </summary>
    private static Mesh HairShell(float volume, float part, int slices, int stacks)
    {
        var radii = HeroineBody.HeadRadii;
        var center = HeroineBody.HeadCenter;
        // Fine enough that the hairline, where the shell crosses under the face at a shallow angle, is a smooth
        // curve rather than a saw of whole triangles.
        var mesh = MeshFactory.Sphere(1f, slices, stacks);
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var d = mesh.Positions[i];
            var hairline = 0.4f - 0.55f * (d.X - part) * (d.X - part);
            var face = BodyShapes.Smooth(0.05f, 0.3f, d.Z) * BodyShapes.Smooth(-0.08f, 0.08f, hairline - d.Y);
            var k = volume + 0.035f * MathF.Max(d.Y, 0f);
            k += (0.9f - k) * face;
            mesh.Positions[i] = center + d * radii * k + new Vector3(0f, 0.006f, -0.006f) * (1f - face);
            mesh.Normals[i] = Vector3.Normalize(d / radii);
        }
        return mesh;
    }

    /// <summary>
    /// Hair hanging behind the head: an open sheet round the back from crown to <paramref name="length"/> below the
    /// head's middle, narrowing to the back as it falls past the shoulders, with waves of <paramref name="wave"/>.
    /// </summary>
    private static Mesh Curtain(float topSpan, float bottomSpan, float length, float topRadius, float bottomRadius, float wave, int cols, int rows)
    {
        var center = HeroineBody.HeadCenter;
        return BodyShapes.Surface("curtain", cols, rows, (u, v) =>
        {
            var span = topSpan + (bottomSpan - topSpan) * BodyShapes.Smooth(0.2f, 0.7f, v);
            // From her right round the back to her left, so the sheet faces outward.
            var theta = (u - 0.5f) * span;
            var r = (topRadius + (bottomRadius - topRadius) * MathF.Sqrt(v)) * (1f + wave * MathF.Sin(v * 13f + u * 9f) * v);
            // Round over the crown, then straight down; the last bit curls in.
            var y = center.Y + 0.02f - length * v;
            var curl = 1f - 0.12f * BodyShapes.Smooth(0.85f, 1f, v);
            return new Vector3(r * curl * MathF.Sin(-theta) * -1f, y, -r * curl * MathF.Cos(theta) * 0.92f + center.Z - 0.01f);
        });
    }

    /// <summary>A wavy lock from the temple down over the front of the shoulder; <paramref name="side"/> +1 is her left.</summary>
    private static Mesh Lock(float side, int cols, int rows)
    {
        var center = HeroineBody.HeadCenter;
        Vector3 Path(float v) => new(
            side * (0.094f + 0.03f * v + 0.008f * MathF.Sin(v * 10f)),
            center.Y + 0.03f - 0.34f * v,
            -0.005f + 0.1f * BodyShapes.Smooth(0.25f, 0.75f, v));
        return BodyShapes.Surface("lock", cols, rows, (u, v) =>
        {
            var p = Path(v);
            var (s, c) = MathF.SinCos(u * MathF.Tau * side);
            var width = 0.03f * (1f - 0.55f * v * v);
            return p + new Vector3(c * width * 0.6f, 0f, s * width);
        });
    }

    /// <summary>Grey strand shading baked in; the material's colour tints it, so any hair colour works.</summary>
    private static Mesh Strands(Mesh mesh) => MeshFactory.Paint(mesh, p =>
    {
        var a = MathF.Atan2(p.X, p.Z);
        var g = 0.88f + 0.07f * MathF.Sin(a * 23f + p.Y * 40f) + 0.05f * MathF.Sin(a * 57f);
        return new Color(g, g, g);
    });

    private static List<BodySection> Grown(List<BodySection> rings, float d)
    {
        for (var i = 0; i < rings.Count; i++) rings[i] = rings[i].Grow(d);
        return rings;
    }
}
