using Quillfen.CharacterCustomization.Face;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Shared.FaceMarks;

/// <summary>
/// Paints blemishes over a face: it takes the face as shown when initialised (her make-up included) as the clean
/// face, and every repaint starts from it, so the blemishes given are exactly the ones shown. It draws into a
/// texture of its own on the face renderer's material and puts the first texture back when disabled. Initialising
/// again while its own texture shows keeps the clean face it has, so marks never pile up.
/// </summary>
public sealed class DefectsController : Component
{
    public MeshRenderer? faceRenderer;
    public Texture2D? initialFaceTexture;
    public Texture2D? updatedFaceTexture;

    private byte[]? _clean;

    /// <summary>The clean face's pixels, once initialised.</summary>
    public ReadOnlySpan<byte> CleanPixels => _clean;

    public bool Initialize()
    {
        if (faceRenderer?.Material is not { } material) return false;
        var shown = material.Texture;
        if (shown != null && ReferenceEquals(shown, updatedFaceTexture) && _clean != null) return true;
        if (shown == null)
        {
            Host.Log.Warning("Defects: the face has no texture; blemishes not shown");
            return false;
        }
        initialFaceTexture = shown;
        _clean = (byte[])shown.Pixels.Clone();
        if (updatedFaceTexture == null || updatedFaceTexture.Width != shown.Width || updatedFaceTexture.Height != shown.Height)
            updatedFaceTexture = new Texture2D(shown.Width, shown.Height) { Name = "FaceDefects", Smooth = shown.Smooth };
        return true;
    }

    /// <summary>The clean face with each blemish stamped on in list order, uploaded and shown. Allocates nothing.</summary>
    public void RegenerateDefectsTexture(IReadOnlyList<FaceDefectSO> defects)
    {
        if (updatedFaceTexture == null || _clean == null || faceRenderer?.Material is not { } material) return;
        var target = updatedFaceTexture;
        _clean.CopyTo(target.Pixels, 0);
        for (var i = 0; i < defects.Count; i++)
        {
            var stamp = defects[i].Stamp;
            MakeUpStamping.Stamp(target.Pixels, target.Width, target.Height, in stamp);
        }
        target.Apply();
        material.Texture = target;
    }

    protected override void OnDisable()
    {
        if (faceRenderer?.Material is { } material && initialFaceTexture != null && ReferenceEquals(material.Texture, updatedFaceTexture))
            material.Texture = initialFaceTexture;
        updatedFaceTexture = null;
        _clean = null;
    }
}
