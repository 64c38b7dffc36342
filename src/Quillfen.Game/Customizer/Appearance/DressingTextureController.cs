using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Appearance;

/// <summary>Where the dressing level says which body mesh is current; its view model implements it.</summary>
public interface IDressingBodySource
{
    MeshRenderer? currentBody { get; }
}

/// <summary>
/// Puts the dressing level's body texture on the current body, and the starting texture back when the level goes,
/// so the shared body material leaves the level as it came in.
/// </summary>
public sealed class DressingTextureController : Component
{
    public Texture2D? startingTexture;
    public Texture2D? newTexture;
    public Material? materialToUpdate;
    public IDressingBodySource? viewModel;
    public MeshRenderer? bodyMesh;

    protected override void OnEnable()
    {
        if (viewModel?.currentBody is { } body) UpdateTexture(body);
    }

    /// <summary>Gives <paramref name="currentBody"/> its own material with <see cref="newTexture"/> on it.</summary>
    public void UpdateTexture(MeshRenderer? currentBody)
    {
        if (currentBody == null) return;
        bodyMesh = currentBody;
        materialToUpdate = currentBody.Material.Clone();
        startingTexture ??= currentBody.Material.Texture;
        materialToUpdate.Texture = newTexture;
        currentBody.Material = materialToUpdate;
    }

    protected override void OnDestroy()
    {
        if (materialToUpdate != null) materialToUpdate.Texture = startingTexture;
    }
}
