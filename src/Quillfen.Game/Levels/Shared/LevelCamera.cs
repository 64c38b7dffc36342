using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Shared;

/// <summary>A level scene's fixed camera: at a point, pitched to look at another straight ahead, over a gradient.</summary>
public static class LevelCamera
{
    public static Camera Create(Scene scene, Vector3 position, Vector3 target, float fieldOfView, Color top, Color bottom)
    {
        var go = scene.CreateObject("Camera");
        go.Transform.LocalPosition = position;
        var look = target - position;
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(look.Y, -look.Z));
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.BackgroundTop = top;
        cam.BackgroundBottom = bottom;
        return cam;
    }
}
