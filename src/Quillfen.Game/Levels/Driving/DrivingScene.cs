/*
 * Assembles the drive's fixed objects in one pass: main camera, player car with the seated
 * heroine, crash sparks, camera rig, HUD and level manager. Build works in dependency order,
 * because later initialisers take references to objects made earlier; one SplineFollower, for
 * example, is shared by the DrivingCar and the PathLine. The town is not made here: the manager
 * receives a delegate that builds it from the level's settings. DrivingPose supplies the cached
 * one-state animation that keeps the heroine seated.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Animation;
using Quillfen.Engine.Cameras;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Splines;
using Quillfen.Game.App;
using Quillfen.Game.Levels.Shared;

namespace Quillfen.Game.Levels.Driving;

/// <summary>
/// Builds the "Driving" scene: a chase camera above and behind her car, the car on its follower, the HUD, and the
/// manager, which lays out the town when the scene is up.
/// </summary>
public static class DrivingScene
{
    /// <summary>
    /// Must equal the literal DrivingLevelSO.GetSceneName returns; the two are separate strings, so
    /// rename them together.
    /// </summary>
    public const string SceneName = "Driving";

    public static void Build(Scene scene, GameAssets assets) => Build(scene, assets, null);

    /// <summary>
    /// Passing a town delegate replaces DrivingTown.Build, for instance with a smaller layout; null
    /// selects the standard town. The manager is returned so that a caller can reach it, which the
    /// two-argument overload gives up.
    /// </summary>
    public static DrivingLevelManager Build(Scene scene, GameAssets assets, Func<Transform, DrivingLevelSO, DrivingTown>? town)
    {
        var cameraGo = scene.CreateObject("Camera");
        var cam = cameraGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundTop = Color.FromHex("#A9D8F2");
        cam.BackgroundBottom = Color.FromHex("#F2E4CF");
        cameraGo.AddComponent<CameraBrain>();

        var carGo = scene.CreateObject("PlayerCar");
        carGo.Tag = "Player";
        // The follower starts without a Path, since the route belongs to a town that does not
        // exist yet. Clamp holds her at the route's end, where the traffic cars' Loop would send
        // them round again.
        var follower = carGo.AddComponent(new SplineFollower { WrapMode = SplineWrapMode.Clamp });
        var body = scene.CreateObject("Body", carGo.Transform);
        body.AddComponent(new MeshRenderer { Mesh = DrivingTown.Shared.PlayerCar, Material = new Material(Color.White) { Gloss = 0.5f } });
        // She drives, seated on the left; her model faces +Z, the car's front is -Z.
        var seat = scene.CreateObject("DriverSeat", carGo.Transform);
        // With the front at -Z, left is -X. The x of -0.42 matches the left seat back in
        // DrivingTown's Convertible mesh, and z 0.45 puts her just ahead of that back at 0.75, so
        // move seat and mesh together.
        seat.Transform.LocalPosition = new Vector3(-0.42f, 0.3f, 0.45f);
        seat.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        seat.Transform.LocalScale = new Vector3(0.85f);
        var heroine = HeroineRig.Create(scene, assets, seat.Transform);
        heroine.Rotator.Enabled = false;
        heroine.Root.AddComponent(new Animator { Controller = DrivingPose.Controller });
        var sparks = scene.CreateObject("CrashParticles");
        var crash = sparks.AddComponent(new ParticleSystem(CrashSparks()) { PlayOnAwake = false, Sprite = ParticleSprite.Star, Additive = true });
        var car = carGo.AddComponent(new DrivingCar { follower = follower, collisionParticles = crash });
        CarFootprint.AddVolume(carGo);

        var rig = scene.CreateObject("CarCameraRig");
        var eye = scene.CreateObject("Eye", rig.Transform);
        var aim = scene.CreateObject("Aim", rig.Transform);
        var rigComp = rig.AddComponent(new DrivingCameraRig { car = car, eye = eye.Transform, aim = aim.Transform });
        scene.CreateObject("CarCamera").AddComponent(new VirtualCamera
        {
            Follow = eye.Transform, LookAt = aim.Transform, FieldOfView = 58f, Priority = 10,
        });

        var hud = DrivingHud.Build(scene);
        var manager = scene.CreateObject("DrivingLevelManager");
        var line = manager.AddComponent(new PathLine { follower = follower });
        // The lambda only captures the scene here; targetSplinePercent is read when the delegate
        // is called, from the level passed to it.
        return manager.AddComponent(new DrivingLevelManager
        {
            heroine = heroine,
            dialogue = scene.Host.Services.TryGet<DialogueSystem>(),
            levelPrefab = town ?? ((parent, level) => DrivingTown.Build(scene, parent, level.targetSplinePercent)),
            car = car,
            cameraRig = rigComp,
            pathLine = line,
            hud = hud,
        }.WithGame(assets));
    }

    private static ParticleSettings CrashSparks()
    {
        // With a zero rate, the sparks come only from the burst of 40 at time 0. That equals
        // MaxParticles, so a bigger burst needs a bigger cap too.
        var s = new ParticleSettings
        {
            MaxParticles = 40, Looping = false, Duration = 0.4f, RateOverTime = 0f, StartLifetime = new(0.4f, 0.8f),
            StartSpeed = new(3f, 7f), StartSize = new(0.2f, 0.45f), StartColor = new(Color.FromHex("#FFE27A"), Color.FromHex("#FF8A5C")),
            Gravity = new Vector3(0f, -8f, 0f), Seed = 3,
        };
        s.Bursts.Add(new ParticleBurst(0f, 40));
        s.Shape.Kind = EmitShapeKind.Sphere;
        s.Shape.Radius = 0.3f;
        return s;
    }
}

/// <summary>Her pose at the wheel: seated, hands forward.</summary>
public static class DrivingPose
{
    private static AnimatorController? s_controller;

    public static AnimatorController Controller => s_controller ??= Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("DrivingHeroine");
        // A single key at time 0 in a looping one-second clip gives a still pose, with nothing to
        // blend between.
        c.AddState("Seated", AnimationClip.Create("Seated", 1f, WrapMode.Loop)
            .Poses(Interpolation.Linear, (0f,
            [
                ("LeftUpperLeg", new Vector3(-85f, 0f, 0f)), ("RightUpperLeg", new Vector3(-85f, 0f, 0f)),
                ("LeftLowerLeg", new Vector3(80f, 0f, 0f)), ("RightLowerLeg", new Vector3(80f, 0f, 0f)),
                ("LeftUpperArm", new Vector3(-55f, 0f, 8f)), ("RightUpperArm", new Vector3(-55f, 0f, -8f)),
            ]))
            .Build());
        return c;
    }
}
