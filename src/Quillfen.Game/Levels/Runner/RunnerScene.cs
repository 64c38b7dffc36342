using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Splines;
using Quillfen.Game.App;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Levels.Runner;

/// <summary>
/// Builds the "Runner" scene: a camera riding behind her over the harbour, the heroine on her follower, the HUD,
/// and the manager, which lays out the course when the scene is up.
/// </summary>
public static class RunnerScene
{
    public const string SceneName = "Runner";

    public static void Build(Scene scene, GameAssets assets) => Build(scene, assets, null);

    public static RunnerLevelManager Build(Scene scene, GameAssets assets, Func<Transform, RunnerCourse>? course)
    {
        var cameraGo = scene.CreateObject("Camera");
        var cam = cameraGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundTop = Color.FromHex("#9FD3F0");
        cam.BackgroundBottom = Color.FromHex("#F7E2C8");
        cameraGo.AddComponent<CameraBrain>();

        // She walks on her follower; her model turns round inside it, since the path's frame faces -Z and she faces +Z.
        var runner = scene.CreateObject("Runner");
        var follower = runner.AddComponent(new SplineFollower { Follow = false, WrapMode = SplineWrapMode.Clamp });
        var model = scene.CreateObject("Model", runner.Transform);
        model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var heroine = HeroineRig.Create(scene, assets, model.Transform);
        // Dragging steers her here; it must not spin her round as in the wardrobe.
        heroine.Rotator.Enabled = false;
        var animator = heroine.Root.AddComponent(new Animator { Controller = RunnerAnimation.Controller });
        var player = runner.AddComponent(new RunnerPlayerController { playerFollower = follower, playerAnimator = animator });
        player.AddVolume();

        var rigGo = scene.CreateObject("CameraRig");
        var anchor = scene.CreateObject("Anchor", rigGo.Transform);
        var look = scene.CreateObject("LookAt", rigGo.Transform);
        look.Transform.LocalPosition = new Vector3(0f, 0.9f, -3.2f);
        var rig = rigGo.AddComponent(new RunnerCameraRig { target = follower, anchor = anchor.Transform });
        scene.CreateObject("RunnerCamera").AddComponent(new VirtualCamera
        {
            Follow = anchor.Transform, LookAt = look.Transform, FieldOfView = 50f, Priority = 10,
        });

        var hud = RunnerHud.Build(scene);
        return scene.CreateObject("RunnerLevelManager").AddComponent(new RunnerLevelManager
        {
            heroine = heroine,
            storage = assets.Storage,
            dialogue = scene.Host.Services.TryGet<DialogueSystem>(),
            levelPrefab = course ?? (parent => RunnerCourse.Build(scene, parent)),
            player = player,
            cameraRig = rig,
            hud = hud,
        }.WithGame(assets));
    }
}
