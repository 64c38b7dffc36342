using System.Numerics;
using System.Text.Json.Serialization;
using Quillfen.CharacterCustomization.Body;
using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization;

/// <summary>Base of make-up and hair-colour elements; storage keeps their <see cref="elementGuid"/> (the file's "guid").</summary>
public abstract class CustomizationElementSO : ScriptableAsset, IGuidAsset
{
    [JsonPropertyName("guid")] public string elementGuid = "";
    /// <summary>The name on its selection card.</summary>
    public string displayName = "";
    /// <summary>Name of the card picture, rendered from the element itself.</summary>
    public string icon = "";
    public bool isLocked;
    public bool isPremium;
    public bool isInvisible;
    /// <summary>A grouping number for writers; the game does not read it.</summary>
    public int makeupLevelId = 1;
    public int price;
    public int alternativePrice = 420;

    string IGuidAsset.Guid => elementGuid;

    protected override void OnEnable()
    {
        // An element must always be findable by guid; one written without gets a fresh one for this run.
        if (string.IsNullOrEmpty(elementGuid)) elementGuid = Guid.NewGuid().ToString();
    }
}

/// <summary>
/// A make-up look painted onto the heroine's face. The picture is generated from the colours below, face-sized,
/// and stamped with its lower-left corner at <see cref="texturePosition"/>.
/// </summary>
public sealed class MakeUpSO : CustomizationElementSO
{
    /// <summary>Face pixels from the lower-left corner, y up.</summary>
    public Vector2 texturePosition;
    /// <summary>Lash weight for this make-up, 0 (fine) to 100 (long and dark).</summary>
    public float lashesBlendValue;

    // Colours the generated picture uses ("#RRGGBB" or "#RRGGBBAA"); alpha sets the strength, 0 leaves the part out.
    [HexColor] public string lipColor = "#C8646E";
    [HexColor] public string eyeShadowColor = "#00000000";
    [HexColor] public string blushColor = "#00000000";
    [HexColor] public string eyelinerColor = "#00000000";

    private Texture2D? _makeUpTexture;

    /// <summary>The make-up picture, with alpha, for a face of <see cref="FaceCompositor.DefaultSize"/>; painted once.</summary>
    [JsonIgnore] public Texture2D makeUpTexture => _makeUpTexture ??= Paint(FaceCompositor.DefaultSize);

    /// <summary>The picture for a face of another size (not cached).</summary>
    public Texture2D Paint(int faceSize)
    {
        var layout = new FaceLayout(faceSize);
        Span<(MakeUpKind, Color)> parts = stackalloc (MakeUpKind, Color)[4];
        var n = 0;
        // Under to over: blush and shadow first, liner and lips on top.
        Add(ref n, parts, MakeUpKind.Blush, blushColor);
        Add(ref n, parts, MakeUpKind.Eyeshadow, eyeShadowColor);
        Add(ref n, parts, MakeUpKind.Eyeliner, eyelinerColor);
        Add(ref n, parts, MakeUpKind.Lipstick, lipColor);
        var image = MakeUpStamps.CreateLook(layout, parts[..n]).Image!;
        image.Name = "MakeUp " + (displayName.Length > 0 ? displayName : Path);
        return image;
    }

    private static void Add(ref int n, Span<(MakeUpKind, Color)> parts, MakeUpKind kind, string hex)
    {
        var c = HexColor.Parse(hex, Color.Clear);
        if (c.A > 0f) parts[n++] = (kind, c);
    }
}

/// <summary>A colour for one hair shape: a tint and the strand texture it multiplies.</summary>
public sealed class HairColorSO : CustomizationElementSO
{
    public const int TextureSize = 64;

    public AssetRef<OutfitScriptableObject>? hairSO;
    /// <summary>"#RRGGBB": the tint of the hair and of its selection card.</summary>
    [HexColor] public string hairColor = "#3B2A20";

    private Texture2D? _hairColorTexture;

    [JsonIgnore] public Color HairColor => HexColor.Parse(hairColor, Color.FromHex("#3B2A20"));

    /// <summary>Soft light strands, near white so the tint decides the colour; painted once.</summary>
    [JsonIgnore] public Texture2D hairColorTexture => _hairColorTexture ??= HairStrandTexture.Create(TextureSize, elementGuid);
}
