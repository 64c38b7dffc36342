using System.Numerics;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.UI;

namespace Quillfen.Game.App.Build;

/// <summary>Keeps the manager assets referenced from the main scene, so they load and enable with it.</summary>
public sealed class SOInitializationManager : Component
{
    public List<ScriptableAsset> managers = [];
}

public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3, Custom = 4 }

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>A scene's lighting preset.</summary>
public sealed record LightingSettings
{
    public AmbientMode ambientMode = AmbientMode.Flat;
    public Color ambientColor = new(0.42f, 0.40f, 0.48f);
    public string? skyboxMat;
    public Color skyColor = new(0.55f, 0.52f, 0.62f);
    public Color equatorColor = new(0.42f, 0.40f, 0.48f);
    public Color groundColor = new(0.30f, 0.27f, 0.32f);
    public string? cubemapReflection;
    public bool enableFog;
    public Color fogColor = Color.White;
    public FogMode fogMode = FogMode.Exponential;
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
}

/// <summary>Applies its lighting preset to the renderer when enabled.</summary>
public sealed class LightingSettingsController : Component
{
    public LightingSettings lightingPreset = new();

    protected override void OnEnable() => SetLightningSettings(lightingPreset);

    public void SetLightningSettings(LightingSettings settings)
    {
        // The lit shader has one ambient term: the three-colour mode gives it the colours' mean. Skybox material,
        // fog and the reflection cube map have no counterpart in this renderer and are left unapplied.
        var ambient = settings.ambientMode == AmbientMode.Trilight
            ? new Color(
                (settings.skyColor.R + settings.equatorColor.R + settings.groundColor.R) / 3f,
                (settings.skyColor.G + settings.equatorColor.G + settings.groundColor.G) / 3f,
                (settings.skyColor.B + settings.equatorColor.B + settings.groundColor.B) / 3f)
            : settings.ambientColor;
        Host.Rendering.Light = Host.Rendering.Light with { Ambient = ambient };
    }
}

/// <summary>Moves a UI rectangle to where a scene object appears on screen, plus an offset in canvas units.</summary>
public sealed class UIFollowObject : Component
{
    public Canvas canvas = null!;
    public Widget UI = null!;
    public Transform follow = null!;
    public Vector2 offset;

    protected override void LateUpdate()
    {
        var camera = Host.Rendering.LiveCamera;
        if (camera == null) return;
        var screenSize = Host.Renderer.ScreenSize;
        if (!WorldToScreen(camera.ToData(), screenSize, follow.Position, out var screen)) return;
        var point = new CanvasScaler(screenSize).ScreenToCanvas(screen);
        var parent = (UI.Parent ?? canvas.Root).Rect;
        var anchor = new Vector2(parent.X + parent.Width * UI.AnchorMin.X, parent.Y + parent.Height * UI.AnchorMin.Y);
        UI.AnchoredPosition = point - anchor + offset;
    }

    /// <summary>Window pixels (y down) of a world point as the camera sees it; false when it is behind the camera.</summary>
    public static bool WorldToScreen(in CameraData camera, Vector2 screenSize, Vector3 world, out Vector2 screen)
    {
        screen = default;
        if (screenSize.X <= 0f || screenSize.Y <= 0f) return false;
        var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathF.PI / 180f, screenSize.X / screenSize.Y, 0.01f, 1000f);
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        if (clip.W <= 1e-6f) return false;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        screen = new Vector2((ndc.X + 1f) * 0.5f * screenSize.X, (1f - ndc.Y) * 0.5f * screenSize.Y);
        return true;
    }
}

/// <summary>
/// Stops a level scene from adding a second audio listener. This engine has no listener components (one audio
/// device hears everything), so there is nothing to disable.
/// </summary>
public sealed class AudioListenerRemover : Component
{
}
