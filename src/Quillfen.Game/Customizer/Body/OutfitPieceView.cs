using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.CharacterCustomization.Body;

/// <summary>
/// Sits on an outfit piece's object and owns the meshes made for it on the heroine's bones: they live on the
/// bones so they move with them, and go when the piece does.
/// </summary>
public sealed class OutfitPieceView : Component
{
    public HeroineBody? body;
    public GarmentCut cut;
    public readonly List<MeshRenderer> renderers = [];
    public readonly List<BodyMorph> morphs = [];

    /// <summary>The renderer a hair colour tints, when this piece is hair.</summary>
    public MeshRenderer? HairRenderer => OutfitPieceMeshes.IsHair(cut) && renderers.Count > 0 ? renderers[0] : null;

    /// <summary>Takes the piece's meshes off the bones.</summary>
    public void Clear() => Release(immediate: true);

    private void Release(bool immediate)
    {
        foreach (var r in renderers)
        {
            if (immediate)
            {
                // Off the bone at once, so the old mesh is not drawn beside a new one this frame.
                r.GameObject.Transform.SetParent(null);
                r.GameObject.SetActive(false);
            }
            Host.Destroy(r.GameObject);
        }
        renderers.Clear();
        foreach (var m in morphs) body?.ReleaseMorph(m);
        morphs.Clear();
    }

    protected override void OnEnable()
    {
        foreach (var r in renderers) r.GameObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var r in renderers)
            if (!r.GameObject.IsDestroyed) r.GameObject.SetActive(false);
    }

    protected override void OnDestroy() => Release(immediate: false);
}
