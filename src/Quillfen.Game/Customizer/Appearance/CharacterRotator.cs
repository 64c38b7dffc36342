using System.Numerics;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.UI;

namespace Quillfen.CharacterCustomization.Appearance;

/// <summary>
/// Turns the character as a finger (or the mouse, touch 0) drags sideways, unless the touch began on the UI.
/// Restricted, she turns between the ends of <see cref="angleRange"/>; unrestricted, she spins freely about her
/// own up axis.
/// </summary>
public sealed class CharacterRotator : Component
{
    /// <summary>A drag wider than this, in pixels in one frame, counts as the player turning her on purpose.</summary>
    public const float RotatedThreshold = 8f;

    public float touchSensitivity = 1f;
    public bool rotationRestricted;
    /// <summary>Minimum and maximum yaw in degrees.</summary>
    public Vector2 angleRange = new(-90f, 90f);
    public VoidEventChannelSO? characterRotatedChannel;
    public float angleY;
    public bool isRotated;

    // A touch that began on the UI (a card grid being scrolled, a button) is the UI's, not a turn.
    private bool _touchOnUi;

    protected override void Update()
    {
        var input = Host.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) _touchOnUi = Host.GetSystem<UiSystem>()?.IsPointerOverUi ?? false;
        if (touch.Phase != TouchPhase.Moved || _touchOnUi) return;
        Drag(touch.DeltaPosition.X);
    }

    /// <summary>One frame of a drag of <paramref name="dx"/> pixels.</summary>
    public void Drag(float dx)
    {
        if (!float.IsFinite(dx)) return;
        var degrees = dx * touchSensitivity;
        if (rotationRestricted)
        {
            angleY = Math.Clamp(angleY + degrees, angleRange.X, angleRange.Y);
            var euler = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(euler.X, angleY, euler.Z);
        }
        else
        {
            angleY = WrapDegrees(angleY + degrees);
            Transform.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f), Transform.Rotation);
        }
        // Raised only from the drag after the one that first armed it.
        if (characterRotatedChannel != null && isRotated) characterRotatedChannel.RaiseEvent();
        if (MathF.Abs(dx) > RotatedThreshold) isRotated = true;
    }

    /// <summary>Turns her straight to <paramref name="degrees"/> of yaw, as the rotator would have got her there.</summary>
    public void SetAngle(float degrees)
    {
        if (!float.IsFinite(degrees)) return;
        angleY = rotationRestricted ? Math.Clamp(degrees, angleRange.X, angleRange.Y) : WrapDegrees(degrees);
        var euler = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(euler.X, angleY, euler.Z);
    }

    private static float WrapDegrees(float deg)
    {
        deg %= 360f;
        return deg > 180f ? deg - 360f : deg < -180f ? deg + 360f : deg;
    }
}
