using Quillfen.Engine.Core;

namespace Quillfen.CharacterCustomization;

/// <summary>The scene objects made for one worn element, so taking it off destroys exactly those.</summary>
public sealed class OutfitInstantiated
{
    public List<GameObject> piecesList = [];
}
