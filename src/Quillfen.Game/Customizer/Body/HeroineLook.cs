using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Body;

/// <summary>What the heroine's own body looks like before anything is worn.</summary>
public sealed record HeroineLook
{
    public Color Skin { get; init; } = Color.FromHex("#F3D2BC");
    /// <summary>Used for hair pieces unless a hair colour is chosen.</summary>
    public Color Hair { get; init; } = Color.FromHex("#6B4A35");
    public Color Lips { get; init; } = Color.FromHex("#D98585");
    /// <summary>0 slim to 1 round.</summary>
    public float BodyWeight { get; init; } = 0.25f;
}
