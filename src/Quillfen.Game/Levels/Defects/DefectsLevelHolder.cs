using Quillfen.Game.Levels.Shared.FaceMarks;
using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.CharacterCustomization.Body;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Defects;

/// <summary>
/// The defects level's content: the heroine with her blemishes, their touch areas on her face, the compositor
/// that paints them, and the effects. A touch on the face finds the top blemish under it that is still there.
/// </summary>
public sealed class DefectsLevelHolder : Component
{
    public HeroineRig? characterAppearance;
    public DefectsController defectsController = null!;
    public Pickable? facePickable;
    public ParticleSystem? touchParticles;
    public ParticleSystem? completedParticles;
    public bool shouldUseScuffedCharacter;
    public List<DefectCollider> defectColliders = [];

    /// <summary>Raised with a blemish's id when its area is tapped for the first time.</summary>
    public Action<int> DefectTouched = static _ => { };

    public void Initialize()
    {
        for (var i = 0; i < defectColliders.Count; i++) defectColliders[i].Initialize(i);
        defectsController.Initialize();
    }

    /// <summary>
    /// A touch at a face pixel (lower-left origin): the last-drawn blemish still there whose area holds it. False
    /// when none does.
    /// </summary>
    public bool TouchAt(Vector2 facePixel, Vector3? worldPoint = null)
    {
        for (var i = defectColliders.Count - 1; i >= 0; i--)
        {
            var c = defectColliders[i];
            if (c.isUsed || !c.Contains(facePixel)) continue;
            Touch(c, worldPoint);
            return true;
        }
        return false;
    }

    /// <summary>The blemish is tapped: used from now on, its id raised, its sparkle played.</summary>
    public void Touch(DefectCollider collider, Vector3? worldPoint = null)
    {
        if (collider.isUsed) return;
        collider.isUsed = true;
        DefectTouched(collider.id);
        if (touchParticles != null)
        {
            touchParticles.Transform.Position = worldPoint ?? FacePoint(collider.Center);
            touchParticles.Restart();
        }
    }

    /// <summary>The face pixel a pick landed on, from its texture coordinate (v runs down the texture).</summary>
    public Vector2 FacePixel(Vector2 uv)
    {
        var t = defectsController.updatedFaceTexture ?? defectsController.initialFaceTexture;
        float w = t?.Width ?? 256, h = t?.Height ?? 256;
        return new Vector2(uv.X * w, (1f - uv.Y) * h);
    }

    /// <summary>Where a face pixel (lower-left origin) sits on her head in the world.</summary>
    public Vector3 FacePoint(Vector2 facePixel)
    {
        var t = defectsController.updatedFaceTexture ?? defectsController.initialFaceTexture;
        float w = t?.Width ?? 256, h = t?.Height ?? 256;
        var u = facePixel.X / w;
        var v = 1f - facePixel.Y / h;
        var x = (u - 0.5f) * 2f * HeroineBody.FaceHalfSize + HeroineBody.FaceCenter.X;
        var y = (0.5f - v) * 2f * HeroineBody.FaceHalfSize + HeroineBody.FaceCenter.Y;
        var r = HeroineBody.HeadRadii;
        var q = new Vector2(x / r.X, (y - HeroineBody.HeadCenter.Y) / r.Y);
        var z = r.Z * MathF.Sqrt(MathF.Max(0f, 1f - q.LengthSquared())) + HeroineBody.HeadCenter.Z + 0.0015f;
        var head = defectsController.faceRenderer!.Transform;
        return Vector3.Transform(new Vector3(x, y, z), head.WorldMatrix);
    }
}
