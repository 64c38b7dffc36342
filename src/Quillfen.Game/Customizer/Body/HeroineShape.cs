namespace Quillfen.CharacterCustomization.Body;

/// <summary>The limbs whose girth follows the body weight.</summary>
public enum HeroineLimb { UpperArm, LowerArm, UpperLeg, LowerLeg }

/// <summary>
/// Her measurements, slim and round. The body and every close-fitting garment read the same rings, so cloth
/// follows the skin at any weight and never cuts into it.
/// </summary>
public static class HeroineShape
{
    // Torso rings in the character's space (feet at 0), bottom to top, closed on the axis at both ends.
    private static readonly BodySection[] TorsoSlim =
    [
        new(0.772f, 0f, 0f, 0f), new(0.785f, 0.09f, 0.07f, 0.08f), new(0.83f, 0.148f, 0.098f, 0.118f),
        new(0.91f, 0.161f, 0.1f, 0.125f), new(0.99f, 0.146f, 0.09f, 0.102f), new(1.07f, 0.122f, 0.082f, 0.084f),
        new(1.14f, 0.125f, 0.088f, 0.084f), new(1.2f, 0.134f, 0.118f, 0.088f), new(1.26f, 0.139f, 0.116f, 0.09f),
        new(1.31f, 0.146f, 0.088f, 0.086f), new(1.36f, 0.142f, 0.07f, 0.075f), new(1.4f, 0.095f, 0.056f, 0.058f),
        new(1.43f, 0.045f, 0.04f, 0.04f), new(1.445f, 0f, 0f, 0f),
    ];

    private static readonly BodySection[] TorsoRound =
    [
        new(0.772f, 0f, 0f, 0f), new(0.785f, 0.105f, 0.085f, 0.095f), new(0.83f, 0.175f, 0.13f, 0.148f),
        new(0.91f, 0.195f, 0.14f, 0.158f), new(0.99f, 0.19f, 0.145f, 0.135f), new(1.07f, 0.168f, 0.14f, 0.115f),
        new(1.14f, 0.163f, 0.132f, 0.11f), new(1.2f, 0.162f, 0.142f, 0.11f), new(1.26f, 0.16f, 0.135f, 0.108f),
        new(1.31f, 0.158f, 0.104f, 0.1f), new(1.36f, 0.15f, 0.078f, 0.083f), new(1.4f, 0.1f, 0.06f, 0.062f),
        new(1.43f, 0.047f, 0.042f, 0.042f), new(1.445f, 0f, 0f, 0f),
    ];

    // Limb rings in the bone's own space, running down -Y from the joint; ends are rounded by the body builder.
    private static readonly BodySection[] UpperArmSlim = [new(-0.27f, 0.03f), new(-0.2f, 0.034f), new(-0.1f, 0.04f), new(-0.02f, 0.045f), new(0.02f, 0.046f)];
    private static readonly BodySection[] UpperArmRound = [new(-0.27f, 0.036f), new(-0.2f, 0.044f), new(-0.1f, 0.055f), new(-0.02f, 0.062f), new(0.02f, 0.062f)];
    private static readonly BodySection[] LowerArmSlim = [new(-0.24f, 0.02f), new(-0.2f, 0.022f), new(-0.1f, 0.027f), new(-0.03f, 0.031f), new(0.01f, 0.03f)];
    private static readonly BodySection[] LowerArmRound = [new(-0.24f, 0.022f), new(-0.2f, 0.025f), new(-0.1f, 0.033f), new(-0.03f, 0.039f), new(0.01f, 0.037f)];
    private static readonly BodySection[] UpperLegSlim = [new(-0.43f, 0.046f), new(-0.34f, 0.052f), new(-0.2f, 0.064f), new(-0.06f, 0.076f), new(0.04f, 0.074f)];
    private static readonly BodySection[] UpperLegRound = [new(-0.43f, 0.052f), new(-0.34f, 0.064f), new(-0.2f, 0.083f), new(-0.06f, 0.1f), new(0.04f, 0.096f)];
    private static readonly BodySection[] LowerLegSlim = [new(-0.42f, 0.024f), new(-0.36f, 0.027f), new(-0.24f, 0.038f), new(-0.1f, 0.05f), new(0f, 0.046f)];
    private static readonly BodySection[] LowerLegRound = [new(-0.42f, 0.026f), new(-0.36f, 0.03f), new(-0.24f, 0.046f), new(-0.1f, 0.062f), new(0f, 0.055f)];

    /// <summary>The torso's rings at a weight, in the character's space.</summary>
    public static BodySection[] Torso(float weight) => Blend(TorsoSlim, TorsoRound, weight);

    public static BodySection[] Limb(HeroineLimb limb, float weight)
    {
        var (slim, round) = LimbRings(limb);
        return Blend(slim, round, weight);
    }

    /// <summary>The torso ring at height <paramref name="y"/> (character space), between the listed rings.</summary>
    /// <remarks>Blends only the two rings either side: garment shapes ask this per vertex, and a whole blended
    /// torso each time was most of what a necklace's build allocated.</remarks>
    public static BodySection TorsoAt(float y, float weight) => At(TorsoSlim, TorsoRound, weight, y);

    public static BodySection LimbAt(HeroineLimb limb, float y, float weight)
    {
        var (slim, round) = LimbRings(limb);
        return At(slim, round, weight, y);
    }

    private static (BodySection[] Slim, BodySection[] Round) LimbRings(HeroineLimb limb) => limb switch
    {
        HeroineLimb.UpperArm => (UpperArmSlim, UpperArmRound),
        HeroineLimb.LowerArm => (LowerArmSlim, LowerArmRound),
        HeroineLimb.UpperLeg => (UpperLegSlim, UpperLegRound),
        _ => (LowerLegSlim, LowerLegRound),
    };

    /// <summary>
    /// Rings of <paramref name="rings"/> from <paramref name="bottom"/> to <paramref name="top"/>: both ends
    /// interpolated, every listed ring between them kept, so a garment bends where the body does.
    /// </summary>
    /// <remarks>A positive <paramref name="maxStep"/> adds rings so none is further apart, for painted detail.</remarks>
    public static List<BodySection> Span(BodySection[] rings, float bottom, float top, float maxStep = 0f)
    {
        var list = new List<BodySection>(rings.Length + 2) { At(rings, bottom) };
        void Add(BodySection r)
        {
            var last = list[^1];
            var steps = maxStep > 0f ? (int)MathF.Ceiling((r.Y - last.Y) / maxStep) : 1;
            for (var k = 1; k < steps; k++) list.Add(BodySection.Lerp(last, r, k / (float)steps));
            list.Add(r);
        }
        foreach (var r in rings)
            if (r.Y > bottom + 1e-4f && r.Y < top - 1e-4f) Add(r);
        Add(At(rings, top));
        return list;
    }

    public static BodySection At(BodySection[] rings, float y) => At(rings, rings, 0f, y);

    // The ring at y of slim and round blended by weight; slim and round rings share their heights.
    private static BodySection At(BodySection[] slim, BodySection[] round, float weight, float y)
    {
        var t = Math.Clamp(weight, 0f, 1f);
        BodySection Ring(int i) => BodySection.Lerp(slim[i], round[i], t);
        if (y <= slim[0].Y) return Ring(0).At(y);
        for (var i = 1; i < slim.Length; i++)
            if (y <= slim[i].Y)
            {
                var (a, b) = (Ring(i - 1), Ring(i));
                return BodySection.Lerp(a, b, (y - a.Y) / (b.Y - a.Y)).At(y);
            }
        return Ring(slim.Length - 1).At(y);
    }

    private static BodySection[] Blend(BodySection[] slim, BodySection[] round, float w)
    {
        var t = Math.Clamp(w, 0f, 1f);
        var result = new BodySection[slim.Length];
        for (var i = 0; i < slim.Length; i++) result[i] = BodySection.Lerp(slim[i], round[i], t);
        return result;
    }
}
