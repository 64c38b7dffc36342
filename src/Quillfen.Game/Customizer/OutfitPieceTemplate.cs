using Quillfen.Engine.Assets;

namespace Quillfen.CharacterCustomization;

/// <summary>
/// One mesh piece of an outfit element. Blank <see cref="shape"/> and colours take the element's own, so a piece
/// list only has to say what differs.
/// </summary>
public sealed class OutfitPieceTemplate
{
    /// <summary>Name of the scene object made for the piece.</summary>
    public string pieceName = "";
    public string shape = "";
    [HexColor(AllowEmpty = true)] public string primaryColor = "";
    [HexColor(AllowEmpty = true)] public string secondaryColor = "";
    /// <summary>Bone names the piece is skinned to, matched by name against the character's skeleton.</summary>
    public List<string> boneNames = [];
}
