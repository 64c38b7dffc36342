using Quillfen.Game.Levels.Shared.FaceMarks;
using System.Numerics;
using Quillfen.Engine.Effects;

namespace Quillfen.Game.Levels.Defects;

/// <summary>
/// A blemish's touch area on the face, in face pixels (lower-left origin, like its picture), a little larger than
/// the picture so a fingertip finds it. A tap on it raises <see cref="DefectsLevelHolder.DefectTouched"/> once.
/// </summary>
public sealed class DefectCollider
{
    /// <summary>Face pixels of slack around the picture.</summary>
    public const float TouchMargin = 5f;

    public FaceDefectSO faceDefect = null!;
    public ParticleSystem? touchParticles;
    public int id;
    public bool isUsed;

    public void Initialize(int id)
    {
        this.id = id;
        isUsed = false;
    }

    /// <summary>The picture's centre, in face pixels from the lower left.</summary>
    public Vector2 Center => faceDefect.texturePosition + new Vector2(faceDefect.size * 0.5f);

    public bool Contains(Vector2 facePixel)
    {
        var p = faceDefect.texturePosition;
        var s = faceDefect.size;
        return facePixel.X >= p.X - TouchMargin && facePixel.X <= p.X + s + TouchMargin
            && facePixel.Y >= p.Y - TouchMargin && facePixel.Y <= p.Y + s + TouchMargin;
    }
}
