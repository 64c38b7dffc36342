using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Appearance;

/// <summary>Sits on a hair piece and names the renderer that a hair colour tints.</summary>
public sealed class HairRendererHolder : Component
{
    public MeshRenderer? hairRenderer;
}
