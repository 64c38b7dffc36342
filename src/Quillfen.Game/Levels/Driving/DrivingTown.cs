/*
 * Builds the town she drives through and holds the geometry it is made of. DrivingTown.Build
 * places roads, crossings, houses, traffic, marker and path line under one root, and fills the
 * component's public fields for other code to use. Meshes come from the nested Shared class, whose
 * static fields are created once and reused by each town. Each CrossRoadZone pairs a CrossRoadRule
 * with the ground boxes that tell when a car is on or near the crossing; the zones answer position
 * questions, and their caller passes the result to the rule. MarkerBob animates the destination
 * pin on its own.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Splines;

namespace Quillfen.Game.Levels.Driving;

/// <summary>A crossing's volumes on the ground: where her car counts as on it, and the border where traffic waits.</summary>
public sealed class CrossRoadZone
{
    public readonly CrossRoadRule rule = new();
    public Vector3 centre;
    /// <summary>Half size (x, z) of the box her car's centre must be in to be on the crossing.</summary>
    public Vector2 playerHalfSize;
    /// <summary>How far along the cross street (from the centre) traffic reaches the border.</summary>
    public float trafficBorder;
    /// <summary>
    /// Half the street's width, measured along Z. At 3.5 it takes in both lanes, 1.6 either side of
    /// the centre, while the other street, 28 away, stays well outside.
    /// </summary>
    public float trafficHalfWidth;
    /// <summary>Per traffic car: inside the border last frame.</summary>
    public bool[] inside = [];

    /// <summary>
    /// The Vector2's Y is compared with world depth Z, not height; height is ignored. Edges count
    /// as inside. With Build's sizes the first crossing holds her from z 5.5 down to -5.5 and the
    /// second from -22.5 to -33.5, so she can never be on both.
    /// </summary>
    public bool HoldsPlayer(Vector3 p) => MathF.Abs(p.X - centre.X) <= playerHalfSize.X && MathF.Abs(p.Z - centre.Z) <= playerHalfSize.Y;

    /// <summary>
    /// True over the whole stretch between the two borders, not just at the edge, and from either
    /// direction. Arrival is therefore the change from false to true, which is what the inside
    /// array is there to detect; calling the rule on each true result would also stop cars already
    /// past the border.
    /// </summary>
    public bool HoldsTraffic(Vector3 p) => MathF.Abs(p.X - centre.X) <= trafficBorder && MathF.Abs(p.Z - centre.Z) <= trafficHalfWidth;
}

/// <summary>
/// The town loop: the route from the café to the old dye works, straight over two crossroads, four town cars on
/// the cross streets (two each way per street), the path line ahead of her and the destination marker.
/// </summary>
public sealed class DrivingTown : Component
{
    public const float RoadWidth = 7f;
    public const float StreetLength = 140f;
    /// <summary>
    /// Sideways distance of a traffic lane from the street's centre line. Build multiplies it by
    /// the direction, so eastbound cars use +Z and westbound cars -Z, which is right-hand traffic.
    /// </summary>
    public const float Lane = 1.6f;
    /// <summary>
    /// Z of each cross street, in the order she meets them while driving towards -Z. The Street
    /// number in Cars indexes this array, and crossroads is filled in the same order.
    /// </summary>
    public static readonly float[] CrossingsZ = [0f, -28f];

    /// <summary>
    /// This field and the other null! fields stay null until Build sets them, so create a town
    /// through Build rather than by adding the component alone.
    /// </summary>
    public SplinePath route = null!;
    public readonly List<TrafficCarController> traffic = [];
    public readonly List<CrossRoadZone> crossroads = [];
    public Transform marker = null!;
    public ParticleSystem winParticles = null!;
    public LineRenderer pathLine = null!;
    public float startDistance = 2f;

    /// <summary>
    /// Runs from z 42 towards -Z, then bends to +X. The first three points have x 0 because the
    /// crossing zones and the traffic timing both take x 0 as the place where route and street
    /// meet.
    /// </summary>
    private static readonly Vector3[] RoutePoints =
    [
        new(0f, 0f, 42f), new(0f, 0f, 10f), new(0f, 0f, -40f), new(3f, 0f, -54f), new(14f, 0f, -62f), new(34f, 0f, -65f),
    ];

    /// <summary>Each town car: street, direction (+1 east), speed, and when (seconds after the town wakes) it crosses the route.</summary>
    public static readonly (int Street, int Direction, float Speed, float CrossesAt)[] Cars =
    [
        (0, 1, 10f, 3.55f),
        (0, -1, 8f, 6.2f),
        (1, 1, 9f, 8.4f),
        (1, -1, 11f, 11.5f),
    ];

    /// <summary>
    /// Makes a new set of objects on each call but shares the meshes. The marker's percent is a
    /// fraction of the route, so 0.97 stands shortly before its end.
    /// </summary>
    public static DrivingTown Build(Scene scene, Transform? parent, float targetSplinePercent = 0.97f)
    {
        var root = scene.CreateObject("TownLoop", parent);
        var town = root.AddComponent<DrivingTown>();
        town.route = scene.CreateObject("Route", root.Transform).AddComponent(new SplinePath { Spline = Shared.Route });
        Add(scene, root.Transform, "Ground", Shared.Ground, new Vector3(0f, -0.03f, -10f));
        Add(scene, root.Transform, "RouteRoad", Shared.RouteRoad, Vector3.Zero);
        Add(scene, root.Transform, "RouteDashes", Shared.RouteDashes, Vector3.Zero);
        for (var s = 0; s < CrossingsZ.Length; s++)
        {
            // The small height steps (0.005, 0.006, 0.012) keep overlapping surfaces out of one
            // shared plane, where they would flicker against each other.
            Add(scene, root.Transform, "Street", Shared.Street, new Vector3(0f, 0.005f, CrossingsZ[s]));
            Add(scene, root.Transform, "StreetDashes", Shared.StreetDashes, new Vector3(0f, 0.006f, CrossingsZ[s]));
            // Puts the stripes at 4.4 from the street's centre on the +Z side, the side she
            // arrives from. They are 1.6 deep, so they begin at 3.6, just clear of the street's
            // edge at 3.5.
            Add(scene, root.Transform, "Crossing", Shared.Zebra, new Vector3(0f, 0.012f, CrossingsZ[s] + RoadWidth * 0.5f + 0.9f));
            // Her box reaches 4.5 along the street and the traffic border 11.5, which leaves an
            // arriving car 7 metres to brake in. Shrinking the border or widening her box eats
            // into that distance.
            town.crossroads.Add(new CrossRoadZone
            {
                centre = new Vector3(0f, 0f, CrossingsZ[s]),
                playerHalfSize = new Vector2(RoadWidth * 0.5f + 1f, RoadWidth * 0.5f + 2f),
                trafficBorder = RoadWidth * 0.5f + 8f,
                trafficHalfWidth = RoadWidth * 0.5f,
                inside = new bool[Cars.Length],
            });
        }

        // Blocks of houses between the streets, a park, and the dye works at the end of the route.
        var rng = new Random(7);
        // Each range is the strip between two streets, inset by 4 at its start and 3 at its end,
        // with a house every 9 metres in three rows at x 9, 19 and 29. The range (44, 5), for
        // example, gives z 40, 31, 22 and 13. The fixed seed gives the same town on every build.
        foreach (var (zFrom, zTo) in new[] { (44f, 5f), (-5f, -23f), (-33f, -75f) })
        for (var side = -1; side <= 1; side += 2)
        for (var z = zFrom - 4f; z > zTo + 3f; z -= 9f)
        for (var row = 0; row < 3; row++)
        {
            var x = side * (RoadWidth * 0.5f + 5.5f + row * 10f);
            // Keeps the right side free where the route bends to +X and the dye works stand. The
            // skip comes before the random draw, so changing this condition also changes which
            // houses follow.
            if (side > 0 && z < -44f) continue;
            var mesh = Shared.Houses[rng.Next(Shared.Houses.Length)];
            // A house has its door and window on its +X face only. Left-hand houses already face
            // the route that way; right-hand ones need the half turn.
            Add(scene, root.Transform, "House", mesh, new Vector3(x, 0f, z), side > 0 ? MathF.PI : 0f);
        }
        for (var i = 0; i < 10; i++)
            Add(scene, root.Transform, "Tree", Shared.Tree, new Vector3(-RoadWidth * 0.5f - 1.4f, 0f, 38f - i * 9f + (i > 4 ? -4f : 0f)));
        Add(scene, root.Transform, "DyeWorks", Shared.DyeWorks, new Vector3(40f, 0f, -74f));

        for (var i = 0; i < Cars.Length; i++)
        {
            var (street, dir, speed, crossesAt) = Cars[i];
            var z = CrossingsZ[street] + dir * Lane;
            // The path always runs from the car's own starting side to the far side, so percent
            // grows in the driving direction for both values of dir. Being straight and
            // StreetLength long, it lets a distance be turned into a percent by plain division.
            var a = new Vector3(-dir * StreetLength * 0.5f, 0f, z);
            var b = new Vector3(dir * StreetLength * 0.5f, 0f, z);
            var path = scene.CreateObject("TrafficPath" + i, root.Transform).AddComponent(new SplinePath { Spline = new Spline([a, b], type: SplineType.Linear) });
            // Placed so that it reaches the route's centre line crossesAt seconds after the town starts moving.
            var start = StreetLength * 0.5f - speed * crossesAt;
            // C# keeps the sign of a negative remainder, so the length is added before the second
            // modulo. Car 2 gives 70 - 9 * 8.4 = -5.6, which becomes 134.4: it drives 5.6 to the
            // end, loops, then 70 to the centre, 75.6 metres or 8.4 seconds at speed 9. Car 0
            // needs no wrap: 70 - 35.5 = 34.5.
            start = ((start % StreetLength) + StreetLength) % StreetLength;
            var car = scene.CreateObject("TrafficCar" + i, root.Transform);
            var follower = car.AddComponent(new SplineFollower
            {
                Path = path, WrapMode = SplineWrapMode.Loop, StartPercent = start / StreetLength, Follow = false,
            });
            Add(scene, car.Transform, "Body", Shared.Cars[i % Shared.Cars.Length], Vector3.Zero);
            // Added in the order of Cars, so a car's index here is also its index in each zone's
            // inside array.
            town.traffic.Add(car.AddComponent(new TrafficCarController { follower = follower, carSpeed = speed }));
        }

        var m = scene.CreateObject("DestinationMarker", root.Transform);
        m.Transform.Position = town.route.EvaluatePosition(targetSplinePercent);
        // The pin hangs below the marker object so that MarkerBob can move it while the marker's
        // own position stays on the route. It has to remain the first child.
        Add(scene, m.Transform, "Pin", Shared.Pin, Vector3.Zero);
        m.AddComponent<MarkerBob>();
        town.marker = m.Transform;
        var win = scene.CreateObject("WinParticles", root.Transform);
        // Placed once from the marker's position and not parented to it, so moving the marker
        // later leaves the confetti behind.
        win.Transform.Position = m.Transform.Position + new Vector3(0f, 2f, 0f);
        town.winParticles = win.AddComponent(new ParticleSystem(Confetti()) { PlayOnAwake = false, Sprite = ParticleSprite.Star });

        var lineGo = scene.CreateObject("PathLine", root.Transform);
        lineGo.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        town.pathLine = lineGo.AddComponent(new LineRenderer
        {
            Width = 0.9f, StartColor = new Color(1f, 0.55f, 0.75f, 0.9f), EndColor = new Color(1f, 0.8f, 0.4f, 0.7f),
            DashLength = 1.2f, GapLength = 0.8f, Alignment = LineAlignment.FaceUp,
        });
        return town;
    }

    private static ParticleSettings Confetti()
    {
        // As with the crash sparks, one burst at time 0 supplies all particles and equals the cap
        // of 90; change the two together.
        var s = new ParticleSettings
        {
            MaxParticles = 90, Looping = false, Duration = 0.5f, RateOverTime = 0f, StartLifetime = new(0.8f, 1.4f),
            StartSpeed = new(3f, 6f), StartSize = new(0.2f, 0.4f), StartColor = new(Color.FromHex("#F47FAE"), Color.FromHex("#FFC96B")),
            Gravity = new Vector3(0f, -6f, 0f), Seed = 5,
        };
        s.Bursts.Add(new ParticleBurst(0f, 90));
        s.Shape.Kind = EmitShapeKind.Cone;
        s.Shape.Angle = 35f;
        return s;
    }

    /// <summary>
    /// The position is local to the parent and yaw is in radians. Colours are built into the
    /// meshes, so each object gets a plain white material of its own.
    /// </summary>
    private static void Add(Scene scene, Transform parent, string name, Mesh mesh, Vector3 at, float yaw = 0f)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        if (yaw != 0f) go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material(Color.White) { Gloss = 0.25f } });
    }

    /// <summary>Geometry built once per run.</summary>
    public static class Shared
    {
        /// <summary>
        /// Static fields initialise from top to bottom, so Route and StreetLine must stay above the
        /// road and dash meshes made from them; moved below, they would still be null at that
        /// point.
        /// </summary>
        public static readonly Spline Route = new(RoutePoints);
        public static readonly Spline StreetLine = new([new Vector3(-StreetLength * 0.5f, 0f, 0f), new Vector3(StreetLength * 0.5f, 0f, 0f)], type: SplineType.Linear);
        public static readonly Mesh RouteRoad = SplineMeshFactory.Road(Route, new RoadShape { Width = RoadWidth, RoadColor = Color.FromHex("#5A5D66"), KerbColor = Color.FromHex("#D8D2C8") });
        public static readonly Mesh RouteDashes = SplineMeshFactory.CentreDashes(Route, 2f, 2f, 0.18f, color: Color.FromHex("#F4E7C0"));
        public static readonly Mesh Street = SplineMeshFactory.Road(StreetLine, new RoadShape { Width = RoadWidth, KerbHeight = 0.05f, RoadColor = Color.FromHex("#54575F"), KerbColor = Color.FromHex("#CFC8BD") });
        public static readonly Mesh StreetDashes = SplineMeshFactory.CentreDashes(StreetLine, 2f, 2f, 0.18f, color: Color.FromHex("#F4E7C0"));
        public static readonly Mesh Ground = MeshFactory.Plane(200f, 200f, color: Color.FromHex("#A7C48A"));
        public static readonly Mesh Zebra = Stripes();
        public static readonly Mesh Tree = MeshFactory.Merge("tree",
            (MeshFactory.Cylinder(0.15f, 1.6f, 8, color: Color.FromHex("#6B4B2A")), Matrix4x4.CreateTranslation(0f, 0.8f, 0f)),
            (MeshFactory.Sphere(1.1f, 14, 8, color: Color.FromHex("#5E9E55")), Matrix4x4.CreateTranslation(0f, 2.3f, 0f)));
        public static readonly Mesh Pin = MeshFactory.Merge("pin",
            (MeshFactory.Cone(0.5f, 1.6f, 0f, 20, color: Color.FromHex("#F47FAE")), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, 2.2f, 0f)),
            (MeshFactory.Sphere(0.75f, 20, 10, color: Color.FromHex("#F47FAE")), Matrix4x4.CreateTranslation(0f, 2.7f, 0f)),
            (MeshFactory.Sphere(0.3f, 14, 8, color: Color.White), Matrix4x4.CreateTranslation(0f, 2.75f, 0.55f)),
            (MeshFactory.Cylinder(1.4f, 0.05f, 32, color: Color.FromHex("#FFC96B")), Matrix4x4.CreateTranslation(0f, 0.03f, 0f)));
        public static readonly Mesh DyeWorks = MeshFactory.Merge("dyeworks",
            (MeshFactory.Box(new Vector3(16f, 7f, 10f), color: Color.FromHex("#8C4A3A")), Matrix4x4.CreateTranslation(0f, 3.5f, 0f)),
            (MeshFactory.Box(new Vector3(16.6f, 0.6f, 10.6f), color: Color.FromHex("#4A2E28")), Matrix4x4.CreateTranslation(0f, 7.3f, 0f)),
            (MeshFactory.Cylinder(0.9f, 14f, 16, color: Color.FromHex("#7A3E30")), Matrix4x4.CreateTranslation(5f, 7f, -2f)),
            (MeshFactory.Box(new Vector3(4f, 4f, 0.2f), color: Color.FromHex("#2E2420")), Matrix4x4.CreateTranslation(-2f, 2f, 5.05f)));
        public static readonly Mesh[] Houses =
        [
            House(Color.FromHex("#E8C9A0"), Color.FromHex("#B5523B"), 6f),
            House(Color.FromHex("#BFD7EA"), Color.FromHex("#4E6E8C"), 9f),
            House(Color.FromHex("#F2E6D8"), Color.FromHex("#8C6A3A"), 5f),
            House(Color.FromHex("#D9A6B5"), Color.FromHex("#7A4A5E"), 7.5f),
            House(Color.FromHex("#CFE3C2"), Color.FromHex("#4E7F5C"), 11f),
        ];
        public static readonly Mesh PlayerCar = Convertible(Color.FromHex("#F47FAE"), Color.FromHex("#FFE3EE"));
        public static readonly Mesh[] Cars =
        [
            Car(Color.FromHex("#F2C230"), Color.FromHex("#2A2A30"), van: false),
            Car(Color.FromHex("#4E7FBF"), Color.FromHex("#D8E4F2"), van: false),
            Car(Color.FromHex("#F4F1EA"), Color.FromHex("#8A8F96"), van: true),
            Car(Color.FromHex("#5EA36B"), Color.FromHex("#E0F0E0"), van: false),
        ];

        /// <summary>
        /// Each box is centred on its own origin, so the walls are raised by half their height to
        /// stand on the ground. Door and window sit at x 4.02, just proud of the wall face at 4.
        /// The window's height scales with the house: at height 5 its lower edge is 2.65, still
        /// above the 2.2 door.
        /// </summary>
        private static Mesh House(Color wall, Color roof, float height) => MeshFactory.Merge("house",
            (MeshFactory.Box(new Vector3(8f, height, 7.5f), color: wall), Matrix4x4.CreateTranslation(0f, height * 0.5f, 0f)),
            (MeshFactory.Box(new Vector3(8.4f, 0.5f, 7.9f), color: roof), Matrix4x4.CreateTranslation(0f, height + 0.25f, 0f)),
            (MeshFactory.Box(new Vector3(0.1f, 2.2f, 1.4f), color: Color.FromHex("#4A3A30")), Matrix4x4.CreateTranslation(4.02f, 1.1f, 0f)),
            (MeshFactory.Box(new Vector3(0.1f, 1.2f, 5.5f), color: Color.FromHex("#9FC7E0")), Matrix4x4.CreateTranslation(4.02f, height * 0.65f, 0f)));

        // Forward is -Z, like everything on a follower.
        private static Mesh Car(Color body, Color top, bool van)
        {
            var wheel = MeshFactory.Cylinder(0.38f, 0.3f, 14, color: Color.FromHex("#222226"));
            // The cylinder stands along Y, so it is tipped onto the X axis to become a wheel. In
            // System.Numerics the left matrix applies first: turn, then move. Reversed, the turn
            // would swing the wheel's offset as well. Its centre height equals its radius, 0.38,
            // so it just touches the road.
            var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
            // Parts on the front depend on the box behind them. A car's cabin ends at z -0.7 and a
            // van's at -1.1, so the glass sits at -0.72 and -1.12; resizing a cabin means moving
            // its glass.
            return MeshFactory.Merge(van ? "van" : "car",
                (MeshFactory.Box(new Vector3(1.8f, 0.7f, 4f), 0.2f, color: body), Matrix4x4.CreateTranslation(0f, 0.65f, 0f)),
                (MeshFactory.Box(van ? new Vector3(1.75f, 1.1f, 3f) : new Vector3(1.55f, 0.6f, 2f), 0.18f, color: van ? body : top),
                    Matrix4x4.CreateTranslation(0f, van ? 1.5f : 1.25f, van ? 0.4f : 0.3f)),
                (MeshFactory.Box(new Vector3(1.5f, 0.45f, 0.08f), color: Color.FromHex("#9FC7E0")), Matrix4x4.CreateTranslation(0f, van ? 1.6f : 1.25f, van ? -1.12f : -0.72f)),
                (wheel, turn * Matrix4x4.CreateTranslation(-0.9f, 0.38f, -1.3f)), (wheel, turn * Matrix4x4.CreateTranslation(0.9f, 0.38f, -1.3f)),
                (wheel, turn * Matrix4x4.CreateTranslation(-0.9f, 0.38f, 1.3f)), (wheel, turn * Matrix4x4.CreateTranslation(0.9f, 0.38f, 1.3f)),
                (MeshFactory.Box(new Vector3(0.35f, 0.15f, 0.05f), color: Color.FromHex("#FFF6C8")), Matrix4x4.CreateTranslation(-0.6f, 0.75f, -2.01f)),
                (MeshFactory.Box(new Vector3(0.35f, 0.15f, 0.05f), color: Color.FromHex("#FFF6C8")), Matrix4x4.CreateTranslation(0.6f, 0.75f, -2.01f)));
        }

        // Her open-top car: seats where the cabin would be, so she shows from above.
        private static Mesh Convertible(Color body, Color seats)
        {
            var wheel = MeshFactory.Cylinder(0.38f, 0.3f, 14, color: Color.FromHex("#222226"));
            var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2f);
            // The left seat back must stay in line with the DriverSeat object in DrivingScene,
            // which places the heroine separately from this mesh.
            return MeshFactory.Merge("convertible",
                (MeshFactory.Box(new Vector3(1.8f, 0.55f, 4f), 0.2f, color: body), Matrix4x4.CreateTranslation(0f, 0.58f, 0f)),
                (MeshFactory.Box(new Vector3(1.84f, 0.25f, 1.2f), 0.1f, color: body), Matrix4x4.CreateTranslation(0f, 0.95f, -1.35f)),
                (MeshFactory.Box(new Vector3(1.84f, 0.25f, 1f), 0.1f, color: body), Matrix4x4.CreateTranslation(0f, 0.95f, 1.5f)),
                (MeshFactory.Box(new Vector3(0.7f, 0.6f, 0.2f), 0.08f, color: seats), Matrix4x4.CreateTranslation(-0.42f, 1.1f, 0.75f)),
                (MeshFactory.Box(new Vector3(0.7f, 0.6f, 0.2f), 0.08f, color: seats), Matrix4x4.CreateTranslation(0.42f, 1.1f, 0.75f)),
                (MeshFactory.Box(new Vector3(1.55f, 0.4f, 0.06f), color: Color.FromHex("#BFE0F2")), Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0f, 1.25f, -0.75f)),
                (wheel, turn * Matrix4x4.CreateTranslation(-0.9f, 0.38f, -1.3f)), (wheel, turn * Matrix4x4.CreateTranslation(0.9f, 0.38f, -1.3f)),
                (wheel, turn * Matrix4x4.CreateTranslation(-0.9f, 0.38f, 1.3f)), (wheel, turn * Matrix4x4.CreateTranslation(0.9f, 0.38f, 1.3f)),
                (MeshFactory.Box(new Vector3(0.35f, 0.15f, 0.05f), color: Color.FromHex("#FFF6C8")), Matrix4x4.CreateTranslation(-0.6f, 0.7f, -2.01f)),
                (MeshFactory.Box(new Vector3(0.35f, 0.15f, 0.05f), color: Color.FromHex("#FFF6C8")), Matrix4x4.CreateTranslation(0.6f, 0.7f, -2.01f)));
        }

        private static Mesh Stripes()
        {
            var parts = new (Mesh, Matrix4x4)[6];
            var stripe = MeshFactory.Box(new Vector3(0.6f, 0.02f, 1.6f), color: Color.FromHex("#F4F1EA"));
            // Six stripes 1.1 apart run from -2.75 to 2.75, centred on the route. Each is 0.6
            // wide, leaving 0.5 gaps and outer edges at 3.05, inside the road's half width of 3.5.
            for (var i = 0; i < parts.Length; i++) parts[i] = (stripe, Matrix4x4.CreateTranslation(-2.75f + i * 1.1f, 0f, 0f));
            return MeshFactory.Merge("zebra", parts);
        }
    }
}

/// <summary>The destination pin bobs and turns so it catches the eye.</summary>
public sealed class MarkerBob : Component
{
    protected override void Update()
    {
        // The pose is computed from total time instead of being added up per frame, so it cannot
        // drift and does not depend on frame rate.
        var t = (float)Time.Time;
        var child = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        if (child == null) return;
        // Overwrites the child's local position and rotation each frame, so an offset given to the
        // pin elsewhere is lost. It moves 0.25 up and down about every 2.5 seconds and turns once
        // in about 5.2.
        child.LocalPosition = new Vector3(0f, 0.25f * MathF.Sin(t * 2.5f), 0f);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 1.2f);
    }
}
