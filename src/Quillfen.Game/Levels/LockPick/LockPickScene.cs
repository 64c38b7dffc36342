/*
 * Sets up the lock-picking level in two stages: Build makes the camera, the canvas and the level
 * manager at once, and leaves the 3D content to a factory the manager holds. When that factory
 * runs, it builds the room, the padlock with its rings and notches, the win effects and the
 * heroine under one holder. The shared view model carries button presses to the lock, and
 * LockPickResponses then compares the lock's counters with its last snapshot to choose a hint and
 * a feedback. That comparison needs the lock to handle a press first, so the responses are added
 * after it.
 */
using System.Numerics;
using Quillfen.CharacterCustomization.Appearance;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Input;
using Quillfen.Engine.Physics;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Tweening;
using Quillfen.Engine.UI;
using Quillfen.Game.App;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Levels.Shared;
using Quillfen.Game.UI;

namespace Quillfen.Game.Levels.LockPick;

/// <summary>
/// Builds the "LockPicking" scene: a storage room's door with a big padlock on it, framed in the top of the screen,
/// crates around it, and below the lock the start prompt and the play button.
/// </summary>
public static class LockPickScene
{
    public const string SceneName = "LockPicking";
    public const string ViewModelPath = "LockPick/LockPickViewModel";
    public const string PlayButtonName = "Pick";
    public const string StartButtonName = "StartPicking";

    public static readonly Vector3 CameraPosition = new(0f, 1.5f, 7.6f);
    public static readonly Vector3 CameraTarget = new(0f, 0.5f, 0f);
    /// <summary>
    /// Local to the level holder. The win hop and the win sparkles are offsets from this point, so
    /// they follow if it changes; the door and the heroine's spot have their own numbers and do
    /// not.
    /// </summary>
    public static readonly Vector3 LockPosition = new(0f, 1.3f, 0.2f);

    public static void Build(Scene scene, GameAssets a)
    {
        var viewModel = a.Database.Load<LockPickViewModel>(ViewModelPath);
        var cam = LevelCamera.Create(scene, CameraPosition, CameraTarget, 42f, Color.FromHex("#2A1E18"), Color.FromHex("#120C0A"));

        // The canvas is made once here, outside the factory below, because both the manager and
        // the level content need its widgets.
        var ui = BuildUi(scene, viewModel);
        var haptics = a.Haptics;
        var storage = a.Storage;
        var clothes = a.ClothesGroupConfig;
        // The dialogue system is looked up with TryGet, so a host without one still builds the
        // scene.
        var manager = scene.CreateObject("LockPickLevelManager").AddComponent(new LockPickLevelManager
        {
            dialogueController = scene.Host.Services.TryGet<DialogueSystem>(),
            viewModel = viewModel,
            storage = a.Storage,
            uiController = ui.Controller,
        }.WithGame(a));
        // Assigned after the manager exists because the factory writes manager.heroine. Nothing
        // inside runs during Build; each call makes a fresh room and lock but reuses the same
        // canvas, camera and view model.
        manager.levelPrefab = (parent, _) =>
        {
            var holder = BuildContent(parent, viewModel, ui, cam, haptics.PlayNarrativeHaptic);
            // She stands at the door beside the lock, turned half to the player.
            var spot = scene.CreateObject("HeroineSpot", holder.Transform);
            spot.Transform.LocalPosition = HeroineSpot;
            // A negative turn about the up axis swings a +Z facing towards -X, which from x = 1.3
            // is towards the lock at x = 0.
            spot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -35f * MathF.PI / 180f);
            var rig = HeroineRig.Create(scene, spot.Transform, clothes, storage);
            rig.Rotator.Enabled = false;
            holder.appearanceController = rig.Appearance;
            manager.heroine = rig;
            return holder;
        };
    }

    /// <summary>
    /// The height of -0.55 is the floor's height in StorageRoom.Build; change both together or she
    /// floats or sinks.
    /// </summary>
    public static readonly Vector3 HeroineSpot = new(1.3f, -0.55f, 0.75f);

    /// <summary>What the level's canvas holds.</summary>
    public sealed record LockPickUi(Canvas Canvas, Panel Cover, Widget Prompt, Button Start, Button Play, Label Hint, LockPickUIController Controller);

    private static LockPickUi BuildUi(Scene scene, LockPickViewModel viewModel)
    {
        var canvas = scene.CreateObject("LockPickUI").AddComponent<Canvas>();
        canvas.SortOrder = 10;
        var root = canvas.Root;

        // A dim veil over the lock until play starts.
        var cover = root.Add(new Panel("Cover") { Color = new Color(0.07f, 0.04f, 0.05f, 0.55f), RaycastTarget = false });
        cover.Stretch();

        var hint = root.Add(new Label("Hint", LockPickResponses.IdleHint)
        {
            FontSize = UiTheme.FontBody, Color = new Color(1f, 0.93f, 0.82f), AlignH = TextAlignH.Center, AlignV = TextAlignV.Middle, WordWrap = true,
        });
        // Sits 540 above the bottom edge. The play button reaches up to 150 + 340 = 490 and the
        // prompt to 140 + 340 = 480, so the hint clears both whichever is showing.
        hint.Place(new Vector2(0.5f, 1f), new Vector2(0f, -540f), new Vector2(900f, 110f), new Vector2(0.5f, 1f));

        var prompt = root.Add(new Widget("TapToStart"));
        prompt.Place(new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(900f, 340f), new Vector2(0.5f, 1f));
        var start = prompt.Add(UiTheme.PrimaryButton(StartButtonName, "Tap to start"));
        start.KeyRole = ButtonKeyRole.Continue;
        start.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(620f, UiTheme.ButtonHeight), new Vector2(0.5f, 1f));
        prompt.Add(new Label("PromptNote", "The rings turn one at a time. Catch each pin over its notch.")
        {
            FontSize = UiTheme.FontCaption, Color = new Color(1f, 0.9f, 0.8f, 0.9f), AlignH = TextAlignH.Center, WordWrap = true,
        }).Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(860f, 110f), new Vector2(0.5f, 0f));

        var play = root.Add(UiTheme.PrimaryButton(PlayButtonName, "Pick!"));
        play.KeyRole = ButtonKeyRole.Continue;
        // Half of the 340 side, which makes the square button a circle; change the two together.
        play.CornerRadius = 170f;
        play.Label.FontSize = 72f;
        play.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(340f, 340f), new Vector2(0.5f, 1f));

        // The initializer fills in the view model and both buttons before AddComponent is called,
        // so the controller has them from its first callback.
        var controller = canvas.GameObject.AddComponent(new LockPickUIController { viewModel = viewModel, inPutButton = play, startGameButton = start });
        return new LockPickUi(canvas, cover, prompt, start, play, hint, controller);
    }

    /// <summary>
    /// Builds what the level factory returns. The lock comes before the holder and the responses
    /// because both take a reference to it.
    /// </summary>
    private static LockPickLevelHolder BuildContent(Transform parent, LockPickViewModel viewModel, LockPickUi ui, Camera cam, Action haptic)
    {
        var scene = parent.GameObject.Scene;
        var root = scene.CreateObject("LockPickLevelHolder", parent);
        StorageRoom.Build(root.Transform);
        var lockController = LockBuilder.Build(root.Transform, LockPosition, viewModel);
        lockController.playNarrativeHaptic = haptic;
        var lockRoot = lockController.Transform;

        var sparkles = LevelEffects.Sparkles(scene.CreateObject("WinSparkles", root.Transform), Color.FromHex("#FFD27A"), 80, 3f, 0.16f);
        // Comes to (0, 2.2, 0.6): just above the body's top edge at 1.3 + 0.875 = 2.175, and in
        // front of its face.
        sparkles.Transform.LocalPosition = LockPosition + new Vector3(0f, 0.9f, 0.4f);

        // Each input answers at once: a good press pops the lock, a bad one shakes it and flashes. The effects' runner
        // is made now, with the level, rather than on the first press.
        FeedbackSystem.Of(scene.Host);
        var good = lockRoot.GameObject.AddComponent(new FeedbackPlayer { Feedback = new Feedback { Name = "LockGood" }.PunchScale(lockRoot, 0.06f, 0.25f) });
        var bad = lockRoot.GameObject.AddComponent(new FeedbackPlayer
        {
            Feedback = new Feedback { Name = "LockSlip" }.Shake(lockRoot, 0.06f, 0.35f).Flash(new Color(0.9f, 0.2f, 0.25f, 0.25f), 0.25f),
        });
        var hint = ui.Hint;
        // Read once, when the content is built, so the win move's end point is fixed from here and
        // does not depend on where the camera is when the move starts.
        var camStart = cam.Transform.LocalPosition;
        var holder = root.AddComponent(new LockPickLevelHolder
        {
            lockPickCamera = null,
            LockPickController = lockController,
            viewModel = viewModel,
            coverFadeAnimation = ui.Cover,
            tapToStartGame = ui.Prompt,
            winParticles = sparkles,
            // The lock gives a little hop; the camera leans in.
            winAnimator = () => scene.Host.Tweens.To(() => lockRoot.LocalPosition, p => lockRoot.LocalPosition = p, LockPosition + new Vector3(0f, 0.08f, 0.1f), 0.35f, lockRoot)
                .SetEase(Ease.OutBack),
            winAnimatorCam = () => scene.Host.Tweens.To(() => cam.Transform.LocalPosition, p => cam.Transform.LocalPosition = p, camStart + new Vector3(0f, 0.1f, -0.5f), 1.6f, cam)
                .SetEase(Ease.InOutCubic),
        });
        // Added last on purpose. Event handlers run in the order they subscribed, and Respond must
        // see the counters after the lock has changed them; subscribed earlier, it would compare
        // old values and answer one press late.
        root.AddComponent(new LockPickResponses { viewModel = viewModel, lockController = lockController, holder = holder, good = good, bad = bad, hint = hint });
        return holder;
    }

}

/// <summary>Answers every press at once: a good one pops the lock, a bad one shakes it; the hint says what happened.</summary>
public sealed class LockPickResponses : Component
{
    public const string IdleHint = "Press when the pin sits in its glowing notch";

    public LockPickViewModel viewModel = null!;
    public LockPickController lockController = null!;
    public LockPickLevelHolder holder = null!;
    public FeedbackPlayer good = null!, bad = null!;
    public Label hint = null!;

    /// <summary>
    /// The lock's miss count and ring index as they stood after the last press. Both start at 0, to
    /// match a lock that has not been played.
    /// </summary>
    private int _misses, _index;
    private bool _resetting;

    protected override void OnEnable()
    {
        // The local keeps the view model that was subscribed to, so the unsubscribe reaches the
        // same one even if the field is reassigned meanwhile.
        var vm = viewModel;
        this.Bind(() => vm.OnPadlockClick += Respond, () => vm.OnPadlockClick -= Respond);
    }

    // Runs after the lock has handled the press (it subscribed first).
    private void Respond()
    {
        // Misses are tested first, so a press that changed both the miss count and the ring index
        // counts as a slip. A press that changed neither gets no feedback and leaves the hint
        // alone.
        if (lockController.MissCount != _misses)
        {
            bad.Play();
            hint.Text = "Slipped! The rings wind back...";
        }
        else if (lockController.currentRotatorIndex != _index)
        {
            good.Play();
            // The index counts matched rings, so with three rings a move from 0 to 1 says "Got
            // one" and a move from 2 to 3 reaches Count and says the lock is open.
            hint.Text = lockController.currentRotatorIndex >= lockController.rotators.Count ? "Click! It's open." : "Got one. Next ring!";
        }
        // Taken after every press, whichever branch ran, so the next press is compared with this
        // one.
        _misses = lockController.MissCount;
        _index = lockController.currentRotatorIndex;
    }

    /// <summary>
    /// Watches for the end of a rewind. The start of one changes only the stored flag, which leaves
    /// the "Slipped!" text up while the rings wind back.
    /// </summary>
    protected override void Update()
    {
        var resetting = lockController.IsResetting;
        if (resetting == _resetting) return;
        _resetting = resetting;
        // The opening check keeps the "It's open" text from being overwritten if a reset ends
        // while the lock is opening.
        if (!resetting && !holder.IsOpening) hint.Text = IdleHint;
    }
}

/// <summary>
/// The padlock: a body with concentric rings on its face (each with a pin that a small sphere collider follows), a
/// notch per ring at the top (a "LockTrigger" volume that glows while the pin is over it), and the shackle, whose
/// blend shape 0 lifts it out of the body.
/// </summary>
public static class LockBuilder
{
    /// <summary>
    /// Ring i takes entry i of this array, of RingSpeeds and of RingStartAngles. The ring count is
    /// clamped to this array's length alone, so a new ring needs an entry in all three. The gaps of
    /// 0.2 leave room for the notch strips between the bands.
    /// </summary>
    public static readonly float[] RingRadii = [0.34f, 0.54f, 0.74f];
    public static readonly float[] RingSpeeds = [95f, 120f, 145f];
    /// <summary>
    /// Degrees about the lock's facing axis, with 0 at the notch. Each value lies well outside the
    /// 9 degree window, so no ring starts already matched.
    /// </summary>
    public static readonly float[] RingStartAngles = [150f, 230f, 300f];
    /// <summary>How far either side of the top a pin still counts as over its notch, in degrees.</summary>
    public const float WindowDegrees = 9f;
    /// <summary>
    /// Used for the pin's collider and subtracted in NotchHalfWidth, so changing it keeps the
    /// window's angle the same. It must stay below r * sin(9°), about 0.053 for the smallest ring,
    /// or that notch gets no width.
    /// </summary>
    public const float PinRadius = 0.025f;
    /// <summary>
    /// The shackle's lowest point is 0.18 above the body's centre when shut and 0.56 when fully
    /// lifted, still below the body's top at 0.875, so its ends stay hidden in the body.
    /// </summary>
    public const float ShackleLift = 0.38f;

    /// <summary>
    /// Makes the notches as children of the lock and the rings as siblings beside them, so that a
    /// turning ring carries its pin past a notch that stands still.
    /// </summary>
    public static LockPickController Build(Transform parent, Vector3 at, LockPickViewModel viewModel, int ringCount = 3)
    {
        var scene = parent.GameObject.Scene;
        var lockGo = scene.CreateObject("Padlock", parent);
        lockGo.Transform.LocalPosition = at;
        var brass = new Material(Color.FromHex("#C9953F")) { Gloss = 0.85f };
        var dark = new Material(Color.FromHex("#3A2A1E")) { Gloss = 0.3f };
        var steel = new Material(Color.FromHex("#B9BEC6")) { Gloss = 0.9f };
        var notchOff = new Material(Color.FromHex("#A8643A")) { Gloss = 0.4f };
        var notchOn = new Material(Color.FromHex("#FFE08A")) { Gloss = 0.6f, Emission = Color.FromHex("#FFB84A") };

        Piece(lockGo.Transform, "Body", Meshes.Body, Vector3.Zero, brass);
        Piece(lockGo.Transform, "Face", Meshes.Face, new Vector3(0f, 0f, 0.18f), dark);
        var shackle = Piece(lockGo.Transform, "Shackle", Meshes.Shackle, new Vector3(0f, 0.86f, 0f), steel);
        // Its own blended copy is made now, not when the latch first moves.
        shackle.SetBlendShapeWeight(0, 0f);

        var rotators = new List<LockPickRotationController>();
        // A count of 0 or less gives one ring and a count above three gives three, which keeps the
        // array reads below in range.
        ringCount = Math.Clamp(ringCount, 1, RingRadii.Length);
        for (var i = 0; i < ringCount; i++)
        {
            var r = RingRadii[i];
            // The notch: a trigger box whose half width lets the pin's sphere touch it up to the window's angle.
            var notch = scene.CreateObject("Notch" + i, lockGo.Transform);
            notch.Tag = LockPickRotationController.TriggerTag;
            notch.Transform.LocalPosition = new Vector3(0f, r, 0.2f);
            // For r = 0.54 this is 0.54 * 0.1564 - 0.025, about 0.059. At 9 degrees the pin's
            // centre is 0.084 to the side, and less its radius of 0.025 that is the same 0.059, so
            // the sphere just touches the box.
            var halfWidth = NotchHalfWidth(r);
            notch.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(halfWidth * 2f, 0.12f, 0.2f) });
            // The visible strip is 2 * r * sin(9°) wide, the full range of pin centres that count.
            // It spans r + 0.055 to r + 0.125, between this band's outer edge at r + 0.045 and the
            // next band's inner edge at r + 0.155.
            var notchRenderer = notch.AddComponent<MeshRenderer>();
            // Drawn just outside the ring's band, where it shows; the volume itself sits on the pin's path.
            notchRenderer.Mesh = MeshFactory.Merge("Notch", (MeshFactory.Box(new Vector3(halfWidth * 2f + PinRadius * 2f, 0.07f, 0.03f), 0.01f), Matrix4x4.CreateTranslation(0f, 0.09f, 0.03f)));
            notchRenderer.Material = notchOff;

            var ring = scene.CreateObject("Ring" + i, lockGo.Transform);
            // Each ring sits 0.01 further forward than the one inside it. The notch volume covers
            // z from 0.1 to 0.3, so the pins at 0.22, 0.23 and 0.24 all pass through it.
            ring.Transform.LocalPosition = new Vector3(0f, 0f, 0.22f + 0.01f * i);
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, RingStartAngles[i] * MathF.PI / 180f);
            Piece(ring.Transform, "Band", Meshes.Ring(i), Vector3.Zero, i % 2 == 0 ? brass : steel);
            Piece(ring.Transform, "Pin", Meshes.Pin, new Vector3(0f, r, 0.04f), steel);
            // The collider is off centre on the ring object, so turning the ring swings it round
            // at radius r together with the visible pin; at rotation 0 it is at the top, in the
            // notch.
            ring.AddComponent(new SphereCollider { Center = new Vector3(0f, r, 0f), Radius = PinRadius });
            ring.AddComponent<KinematicBody>();
            var sparks = LevelEffects.Sparkles(scene.CreateObject("RingSparks" + i, ring.Transform), Color.FromHex("#FFE7A0"), 24, 1.6f, 0.08f);
            sparks.Transform.LocalPosition = new Vector3(0f, r, 0.1f);
            // Listed from the innermost ring outwards; LockPickResponses compares the lock's
            // current index with this list's count to tell when the last ring is done.
            rotators.Add(ring.AddComponent(new LockPickRotationController
            {
                rotationSpeed = RingSpeeds[i],
                litUpMaterial = notchOn,
                defaultTriggerMaterial = notchOff,
                lockMatchedParticles = sparks,
            }));
        }
        // Made after the rings, so it hears each ring's rewind from its first enable.
        return lockGo.AddComponent(new LockPickController { viewModel = viewModel, latchMesh = shackle, outerRingTargetXAngle = 0f, rotators = rotators });
    }

    /// <summary>The notch's half width at radius <paramref name="r"/>, so a pin touches it exactly at the window's edge.</summary>
    public static float NotchHalfWidth(float r) => r * MathF.Sin(WindowDegrees * MathF.PI / 180f) - PinRadius;

    private static MeshRenderer Piece(Transform parent, string name, Mesh mesh, Vector3 at, Material material) =>
        LevelPieces.Piece(parent, name, mesh, at, material);

    // Built once per run; every lock shares them.
    private static class Meshes
    {
        /// <summary>
        /// Turns meshes made around the Y axis to face along Z, towards the player. It must stay
        /// above the fields that use it: static initializers run in written order, and a matrix not
        /// yet set is all zeros, which would flatten those meshes to a point.
        /// </summary>
        private static readonly Matrix4x4 FaceOn = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        public static readonly Mesh Body = MeshFactory.Box(new Vector3(1.95f, 1.75f, 0.36f), 0.18f, 4);
        public static readonly Mesh Face = MeshFactory.Merge("LockFace", (MeshFactory.Cylinder(0.86f, 0.02f, 64), FaceOn));
        public static readonly Mesh Pin = MeshFactory.Box(new Vector3(0.07f, 0.11f, 0.05f), 0.015f);
        private static readonly Mesh[] Rings = BuildRings();
        public static readonly Mesh Shackle = BuildShackle();

        public static Mesh Ring(int i) => Rings[i];

        private static Mesh[] BuildRings()
        {
            var rings = new Mesh[RingRadii.Length];
            for (var i = 0; i < rings.Length; i++) rings[i] = MeshFactory.Merge("LockRing" + i, (MeshFactory.Torus(RingRadii[i], 0.045f, 64, 12), FaceOn));
            return rings;
        }

        // A torus standing upright whose lower half sits inside the body; its blend shape lifts it.
        private static Mesh BuildShackle()
        {
            var m = MeshFactory.Merge("Shackle", (MeshFactory.Torus(0.58f, 0.1f, 48, 14), FaceOn));
            // Each vertex gets the same offset, so the shape moves the whole shackle straight up
            // without bending it.
            var deltas = new Vector3[m.VertexCount];
            Array.Fill(deltas, new Vector3(0f, ShackleLift, 0f));
            m.AddBlendShape("Open", deltas);
            return m;
        }
    }
}

/// <summary>The sealed storage room around the door: plank walls, a stone floor, crates, a bare bulb.</summary>
public static class StorageRoom
{
    public static void Build(Transform parent)
    {
        var scene = parent.GameObject.Scene;
        var room = scene.CreateObject("StorageRoom", parent);
        room.AddComponent(new RoomLight
        {
            light = new LightData(Vector3.Normalize(new Vector3(0.3f, -0.8f, -0.6f)), new Color(1f, 0.84f, 0.62f), new Color(0.34f, 0.27f, 0.24f)),
        });
        // Eighteen columns over a width of 9 make steps of 0.5, the same as the stripe width. At x
        // = -4.5 the sum is 91, odd and darker; at x = -4 it is 92, even and lighter.
        var planks = MeshFactory.Paint(MeshFactory.Plane(9f, 5f, 18, 1), v => (int)MathF.Floor(v.X / 0.5f + 100f) % 2 == 0 ? Color.FromHex("#6E4A32") : Color.FromHex("#5E3E2A"));
        var wall = Piece(room, "Wall", planks, new Vector3(0f, 2.5f, -0.3f), new Material(Color.White) { Gloss = 0.1f });
        // The plane is made lying flat, as the floor uses it; a quarter turn about X stands it up
        // with its upper side towards the camera.
        wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var floor = MeshFactory.Paint(MeshFactory.Plane(9f, 7f, 12, 10),
            v => ((int)MathF.Floor(v.X / 0.75f + 100f) + (int)MathF.Floor(v.Z / 0.75f + 100f)) % 2 == 0 ? Color.FromHex("#4F4A45") : Color.FromHex("#45403C"));
        Piece(room, "Floor", floor, new Vector3(0f, -0.55f, 3f), new Material(Color.White) { Gloss = 0.25f });
        // The door behind the lock, with iron bands.
        Piece(room, "Door", MeshFactory.Box(new Vector3(2.6f, 4.2f, 0.12f), 0.03f, 2, Color.FromHex("#7A5236")), new Vector3(0f, 1.5f, -0.2f), new Material(Color.White) { Gloss = 0.15f });
        foreach (var y in new[] { 0.1f, 2.6f })
            Piece(room, "Band", MeshFactory.Box(new Vector3(2.65f, 0.16f, 0.04f), 0.01f), new Vector3(0f, y, -0.12f), new Material(Color.FromHex("#2F2B2A")) { Gloss = 0.5f });

        var crate = new Material(Color.White) { Gloss = 0.12f };
        // A crate on the floor has its centre at size / 2 - 0.55: here 0.5 - 0.55 = -0.05, and for
        // the 0.6 crate 0.3 - 0.55 = -0.25. The second crate is set higher, above this one.
        Crate(room, new Vector3(-1.9f, -0.05f, 0.9f), 1.0f, 12f, crate);
        Crate(room, new Vector3(-2.05f, 0.95f, 0.75f), 0.8f, -8f, crate);
        Crate(room, new Vector3(1.95f, -0.1f, 1.1f), 0.9f, -15f, crate);
        Crate(room, new Vector3(1.55f, -0.25f, 2.2f), 0.6f, 30f, crate);
        Crate(room, new Vector3(-1.35f, -0.3f, 2.4f), 0.5f, -25f, crate);

        Piece(room, "Cord", MeshFactory.Cylinder(0.01f, 1.2f, 6), new Vector3(0.9f, 3.35f, 1.2f), new Material(Color.FromHex("#1E1A18")));
        // The bulb is unlit and emissive, so it looks bright by itself; no light is placed here,
        // and the room is lit by the RoomLight above.
        Piece(room, "Bulb", MeshFactory.Sphere(0.09f, 16, 10), new Vector3(0.9f, 2.7f, 1.2f),
            new Material(Color.FromHex("#FFE3A8")) { Emission = Color.FromHex("#FFC870"), Unlit = true });
    }

    /// <summary>
    /// The mesh is one unit across, so the uniform scale is the crate's size; yaw is in degrees.
    /// </summary>
    private static void Crate(GameObject room, Vector3 at, float size, float yaw, Material material)
    {
        var go = Piece(room, "Crate", CrateMesh, at, material).GameObject;
        go.Transform.LocalScale = new Vector3(size);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }

    /// <summary>
    /// One mesh shared by all the crates, with the colours built in. The bands are centred at 0.44
    /// and 0.12 thick, so they end at 0.5, flush with the box, while their 1.02 width stands 0.01
    /// proud of the other sides and avoids overlapping surfaces.
    /// </summary>
    private static readonly Mesh CrateMesh = MeshFactory.Merge("Crate",
        (MeshFactory.Box(new Vector3(1f, 1f, 1f), 0.02f, 1, Color.FromHex("#B07E4F")), Matrix4x4.Identity),
        (MeshFactory.Box(new Vector3(1.02f, 0.12f, 1.02f), 0.01f, 1, Color.FromHex("#8A5F3A")), Matrix4x4.CreateTranslation(0f, 0.44f, 0f)),
        (MeshFactory.Box(new Vector3(1.02f, 0.12f, 1.02f), 0.01f, 1, Color.FromHex("#8A5F3A")), Matrix4x4.CreateTranslation(0f, -0.44f, 0f)),
        (MeshFactory.Box(new Vector3(0.12f, 1.02f, 1.02f), 0.01f, 1, Color.FromHex("#8A5F3A")), Matrix4x4.CreateTranslation(0.44f, 0f, 0f)),
        (MeshFactory.Box(new Vector3(0.12f, 1.02f, 1.02f), 0.01f, 1, Color.FromHex("#8A5F3A")), Matrix4x4.CreateTranslation(-0.44f, 0f, 0f)));

    private static MeshRenderer Piece(GameObject parent, string name, Mesh mesh, Vector3 at, Material material) =>
        LevelPieces.Piece(parent.Transform, name, mesh, at, material);
}
