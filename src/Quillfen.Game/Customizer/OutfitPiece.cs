using Quillfen.Engine.Core;

namespace Quillfen.CharacterCustomization;

/// <summary>Marks a scene object made for one piece of a worn element, and says how it is drawn.</summary>
public sealed class OutfitPiece : Component
{
    public OutfitPieceTemplate template = new();
    public OutfitScriptableObject? element;

    public string Shape => template.shape.Length > 0 ? template.shape : element?.shape ?? "";
    public string PrimaryColor => template.primaryColor.Length > 0 ? template.primaryColor : element?.primaryColor ?? "#FFFFFF";
    public string SecondaryColor => template.secondaryColor.Length > 0 ? template.secondaryColor : element?.secondaryColor ?? "#FFFFFF";
}
