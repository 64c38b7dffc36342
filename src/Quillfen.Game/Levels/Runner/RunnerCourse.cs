/*
 * Lays out the whole runner course from one table and one spline. Build creates the path first,
 * because scenery, items and crowd are placed by sampling it at a distance, then walks the Harbour
 * table and sorts what it makes into the lists the level reads. The nested Shared class holds the
 * spline and the meshes, made once and used by every course, while objects, materials and particle
 * systems are new for each. The path runs towards negative Z, so positive Z is behind the runner.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Effects;
using Quillfen.Engine.Rendering;
using Quillfen.Engine.Splines;
using Quillfen.Game.Levels.Narrative;

namespace Quillfen.Game.Levels.Runner;

/// <summary>
/// The harbour promenade: a paved path along the water with warehouses on one side and moored boats on the
/// other, crates to trip over, point pick-ups in pairs, coins, passers-by strolling across, gulls, an admiring
/// crowd at the start and the finish arch. Meshes are shared by every run.
/// </summary>
public sealed class RunnerCourse : Component
{
    /// <summary>
    /// Sideways distance from the centre to an outer lane. Half the path is 2.6 wide, so a lane at
    /// 1.3 lies midway between centre and edge.
    /// </summary>
    public const float Lane = 1.3f;

    public SplinePath path = null!;
    /// <summary>
    /// Everything on the course that she can meet: crates, pick-ups, the passers-by and the finish.
    /// </summary>
    public readonly List<RunnerItem> items = [];
    public readonly List<FollowerController> followers = [];
    /// <summary>
    /// The walking side of the passers-by. Each one also has a RunnerItem on the same object, held
    /// in items.
    /// </summary>
    public readonly List<Passerby> passersby = [];
    public RunnerItem finish = null!;
    public ParticleSystem winParticles = null!;
    public ParticleSystem loseParticles = null!;
    /// <summary>One burst per kind of pick-up, moved to each pick-up as it is taken.</summary>
    public ParticleSystem pointBurst = null!;
    public ParticleSystem coinBurst = null!;
    public float startDistance = 1f;

    /// <summary>What stands where, by distance along the path (metres) and side (metres right of centre).</summary>
    public static readonly (RunnerItemKind Kind, float At, float Side)[] Harbour =
    [
        (RunnerItemKind.Point, 7f, 0f),
        (RunnerItemKind.Point, 11f, -Lane), (RunnerItemKind.Point, 11f, Lane),
        (RunnerItemKind.Coin, 15f, Lane),
        (RunnerItemKind.Obstacle, 19f, 0f),
        (RunnerItemKind.Point, 23f, -Lane), (RunnerItemKind.Point, 23f, Lane),
        (RunnerItemKind.Passerby, 28f, 0f),
        (RunnerItemKind.Obstacle, 33f, -Lane), (RunnerItemKind.Obstacle, 33f, Lane), (RunnerItemKind.Point, 33f, 0f),
        (RunnerItemKind.Coin, 37f, 0f),
        (RunnerItemKind.Point, 41f, Lane), (RunnerItemKind.Obstacle, 41f, -Lane),
        (RunnerItemKind.Obstacle, 46f, 0f), (RunnerItemKind.Point, 46f, Lane),
        (RunnerItemKind.Passerby, 51f, 0f),
        (RunnerItemKind.Point, 55f, -Lane), (RunnerItemKind.Point, 55f, Lane),
        (RunnerItemKind.Coin, 59f, -Lane),
        (RunnerItemKind.Obstacle, 63f, 0f), (RunnerItemKind.Obstacle, 63f, Lane),
        (RunnerItemKind.Point, 63f, -Lane),
        (RunnerItemKind.Point, 68f, 0f), (RunnerItemKind.Point, 72f, Lane),
        (RunnerItemKind.Coin, 76f, 0f),
        (RunnerItemKind.Obstacle, 80f, 0f), (RunnerItemKind.Point, 80f, -Lane), (RunnerItemKind.Point, 84f, 0f),
    ];

    /// <summary>
    /// Control points at ground height from z 4 to z -96, with bends of at most 1 to either side.
    /// The straight lines between them add up to a little over 100 metres, which bounds the
    /// distances usable in Harbour: its last entry is at 84 and the finish stands 3 before the end.
    /// </summary>
    private static readonly Vector3[] HarbourPath =
    [
        new(0f, 0f, 4f), new(0f, 0f, -10f), new(1f, 0f, -26f), new(-1f, 0f, -44f),
        new(0.8f, 0f, -62f), new(0f, 0f, -80f), new(0f, 0f, -96f),
    ];

    /// <summary>
    /// Also sets the arch's width, the finish's extents, the bollard and lamp rows and the ends of
    /// the strolls, so these follow when it changes. The quay and water are placed by fixed numbers
    /// and do not.
    /// </summary>
    public const float PathWidth = 5.2f;

    /// <summary>
    /// Creates everything under one root object and returns its component with the lists filled.
    /// The two amounts are given to each gem and coin, and the points also to each passer-by.
    /// </summary>
    public static RunnerCourse Build(Scene scene, Transform? parent, int pointsPerPickup = 5, int diamondsPerCoin = 2)
    {
        var root = scene.CreateObject("HarbourCourse", parent);
        var course = root.AddComponent<RunnerCourse>();
        var pathGo = scene.CreateObject("Path", root.Transform);
        // Has to come before any placing, as the samples below are taken from this component.
        course.path = pathGo.AddComponent(new SplinePath { Spline = Shared.Spline });

        Add(scene, root.Transform, "Promenade", Shared.Road, Vector3.Zero);
        // The ground pieces meet edge to edge: the quay spans x -36 to 4, its edge 4 to 4.6, and
        // the water 4.6 to 64.6. All are 140 long around z -40, from 30 to -110, which reaches
        // past both ends of the path.
        Add(scene, root.Transform, "Water", Shared.Water, new Vector3(34.6f, -0.35f, -40f));
        // Lowered by 0.02 so that it does not share a plane with ground at height 0 and flicker
        // against it.
        Add(scene, root.Transform, "Quay", Shared.Quay, new Vector3(-16f, -0.02f, -40f));
        Add(scene, root.Transform, "QuayEdge", Shared.QuayEdge, new Vector3(4.3f, -0.2f, -40f));

        // Warehouses on the land side, boats and bollards on the water side, lamps along the way.
        for (var i = 0; i < 9; i++)
        {
            // Nine rows from z 2 down to -94. Warehouses are 10 deep, so a step of 12 leaves 2
            // between the walls.
            var z = 2f - i * 12f;
            Add(scene, root.Transform, "Warehouse", Shared.Warehouses[i % Shared.Warehouses.Length], new Vector3(-9.5f - (i % 2) * 1.5f, 0f, z));
            // The offsets repeat every three boats while the yaw grows by 0.4 radians each time,
            // so no two lie alike. Even turned, the nearest boat at x 8.5 reaches only about 3
            // from its centre and clears the quay edge at 4.6.
            Add(scene, root.Transform, "Boat", Shared.Boat, new Vector3(8.5f + (i % 3) * 1.2f, -0.35f, z - 5f), i * 0.4f);
        }
        for (var d = 3f; d < Shared.Spline.Length - 4f; d += 6f)
        {
            var s = course.path.EvaluateAtDistance(d);
            // Half a metre outside the right edge, at 3.1 from the centre, following the bends
            // because the offset is taken in the path's frame.
            Add(scene, root.Transform, "Bollard", Shared.Bollard, s.Offset(new Vector2(PathWidth * 0.5f + 0.5f, 0f)));
            // Every second stop gets a lamp: 3 / 6 truncates to 0 and gets one, 9 / 6 gives 1 and
            // does not, 15 / 6 gives 2 and does. Lamps therefore stand 12 metres apart.
            if ((int)(d / 6f) % 2 == 0) Add(scene, root.Transform, "Lamp", Shared.Lamp, s.Offset(new Vector2(-PathWidth * 0.5f - 0.5f, 0f)));
        }

        // Counts passers-by only, not table rows, since it picks their look, speed and starting
        // point.
        var passerIndex = 0;
        foreach (var (kind, at, side) in Harbour)
        {
            var s = course.path.EvaluateAtDistance(at);
            var p = s.Offset(new Vector2(side, 0f));
            switch (kind)
            {
                case RunnerItemKind.Passerby:
                    // Receives the sample on the centre line rather than the shifted point, so a
                    // passer-by's side in the table has no effect. AddPasserby adds to both lists
                    // itself.
                    course.AddPasserby(scene, root.Transform, s, passerIndex++, pointsPerPickup);
                    break;
                case RunnerItemKind.Obstacle:
                    var crate = Item(scene, root.Transform, kind, p, s.Rotation, 0.5f);
                    // The yaw is worked out from the crate's place, so crates look casually set
                    // down yet stand the same in each run. Only the mesh child turns, and the item
                    // keeps the path's rotation.
                    Add(scene, crate.Transform, "Crate", Shared.Crate, Vector3.Zero, (at + side) * 0.3f);
                    (crate.along, crate.side) = (at, side);
                    course.items.Add(crate);
                    break;
                // Takes gems and coins. A new kind without its own case would land here as a gem
                // worth nothing.
                default:
                    // A gem carries points and no diamonds, a coin diamonds and no points: 5 and 0
                    // against 0 and 2 with the default amounts.
                    var pickup = Pickup(scene, root.Transform, kind, p, kind == RunnerItemKind.Point ? pointsPerPickup : 0, kind == RunnerItemKind.Coin ? diamondsPerCoin : 0);
                    (pickup.along, pickup.side) = (at, side);
                    course.items.Add(pickup);
                    break;
            }
        }

        // The finish arch across the path's end.
        var end = course.path.EvaluateAtDistance(Shared.Spline.Length - 3f);
        // Radius 0, because the finish is described by the half extents set next: the full path
        // width and 0.4 along it, so it cannot be passed at the side.
        course.finish = Item(scene, root.Transform, RunnerItemKind.Finish, end.Position, end.Rotation, 0f);
        course.finish.halfExtents = new Vector2(PathWidth * 0.5f, 0.4f);
        Add(scene, course.finish.Transform, "Arch", Shared.Arch, Vector3.Zero);
        // Both result effects hang above the finish and stay idle until something plays them.
        course.winParticles = Burst(scene, course.finish.Transform, new Vector3(0f, 3f, 0f), Confetti);
        course.loseParticles = Burst(scene, course.finish.Transform, new Vector3(0f, 2.5f, 0f), Dust);
        course.items.Add(course.finish);
        // Parented to the root instead of a pick-up, so one system can serve all pick-ups of its
        // kind.
        course.pointBurst = Burst(scene, root.Transform, Vector3.Zero, PointBurst);
        course.coinBurst = Burst(scene, root.Transform, Vector3.Zero, CoinBurst);
        // Runs after the table and both bursts are done, otherwise pick-ups would be missed or be
        // given null. Crates, passers-by and the finish are skipped.
        foreach (var item in course.items)
            if (item.kind is RunnerItemKind.Point or RunnerItemKind.Coin) item.collectedParticles = item.kind == RunnerItemKind.Coin ? course.coinBurst : course.pointBurst;

        for (var i = 0; i < 4; i++)
        {
            var gull = scene.CreateObject("Gull", root.Transform);
            gull.AddComponent(new MeshRenderer { Mesh = Shared.Gull, Material = new Material(Color.White) { Gloss = 0.1f } });
            // Centres lie at z -8, -30, -52 and -74, spreading the gulls over the course. The
            // speed changes sign from one to the next, and the phase keeps them from moving in
            // step.
            gull.AddComponent(new Gull { centre = new Vector3(4f + i * 1.5f, 4.5f + i * 0.6f, -8f - i * 22f), radius = 3f + i, speed = i % 2 == 0 ? 0.7f : -0.55f, phase = i * 1.7f });
        }

        // The admiring crowd waiting at the start: they fall in behind her as her popularity grows.
        for (var i = 0; i < FollowerSlots.Length; i++)
        {
            var go = scene.CreateObject("Follower" + i, root.Transform);
            var s = course.path.EvaluateAtDistance(0f);
            // Rows of three, 1.1 apart, starting 2.2 behind the path's start. Follower 4, for
            // example, is in the middle of the second row: x offset 0, z offset 3.3.
            go.Transform.Position = s.Position + new Vector3((i % 3 - 1) * 1.1f, 0f, 2.2f + (i / 3) * 1.1f);
            go.Transform.Rotation = s.Rotation;
            var figure = Figure(scene, go.Transform, i);
            // The index doubles as the place in FollowerSlots, so the loop makes exactly one
            // follower per slot. Speeds rise from 0.3 to 0.5, which keeps the group from moving as
            // one block.
            course.followers.Add(go.AddComponent(new FollowerController { followerIndex = i, figure = figure, speed = 0.3f + 0.04f * i }));
        }
        return course;
    }

    /// <summary>Places behind her, in her path frame (x right, z behind), one per follower in join order.</summary>
    public static readonly Vector3[] FollowerSlots =
    [
        new(-0.75f, 0f, 1.3f), new(0.75f, 0f, 1.3f), new(0f, 0f, 2.2f), new(-1.3f, 0f, 2.6f), new(1.3f, 0f, 2.6f), new(0f, 0f, 3.4f),
    ];

    /// <summary>
    /// Makes a two-point path across the promenade and a walker that goes back and forth on it. The
    /// walker carries the item, the spline follower and the Passerby together, so the item moves
    /// along with the figure.
    /// </summary>
    private void AddPasserby(Scene scene, Transform parent, SplineSample at, int index, int points)
    {
        // A short stroll from one side of the promenade to the other and back.
        var go = scene.CreateObject("PasserbyPath", parent);
        // The ends lie 2.9 from the centre, 0.3 beyond the paving, so the walker leaves the path
        // at each turn.
        var a = at.Offset(new Vector2(-PathWidth * 0.5f - 0.3f, 0f));
        var b = at.Offset(new Vector2(PathWidth * 0.5f + 0.3f, 0f));
        var pathComp = go.AddComponent(new SplinePath { Spline = new Spline([a, b], type: SplineType.Linear) });
        var walker = scene.CreateObject("Passerby", parent);
        // Built directly rather than through Item, because the position comes from the spline
        // follower and not from a fixed point. The distance along the course is taken from the
        // sample.
        var item = walker.AddComponent(new RunnerItem { kind = RunnerItemKind.Passerby, radius = 0.4f, points = points, along = at.Distance });
        // Even walkers start near the left end and odd ones near the right, so they do not cross
        // in the same rhythm.
        var follower = walker.AddComponent(new SplineFollower
        {
            Path = pathComp, WrapMode = SplineWrapMode.PingPong, FaceTravelDirection = true, StartPercent = index % 2 == 0 ? 0.15 : 0.8,
        });
        // Looks 0 to 5 belong to the followers, so passers-by start at 6. With two of them the
        // eight figures are each used once; a third would wrap round to look 0.
        var figure = Figure(scene, walker.Transform, 6 + index);
        passersby.Add(walker.AddComponent(new Passerby { splineFollower = follower, figure = figure, followSpeed = 1.1f + 0.3f * index, standUpDelayTime = 1.6f }));
        items.Add(item);
    }

    /// <summary>
    /// Returns the holder, not the body. Code that moves the figure works on the holder, whose half
    /// turn has to be kept or she faces backwards, while the size sits on the body below it.
    /// </summary>
    private static Transform Figure(Scene scene, Transform parent, int look)
    {
        // Cast figures face +Z; the path's frame faces -Z, so they turn round inside their holder.
        var holder = scene.CreateObject("Figure", parent);
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var go = scene.CreateObject("Body", holder.Transform);
        var mesh = Shared.Figures[look % Shared.Figures.Length];
        // Four sizes from 0.95 to 1.04 by look, so look 5 gets 0.98.
        go.Transform.LocalScale = new Vector3(0.95f + 0.03f * (look % 4));
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material(Color.White) { Gloss = 0.25f } });
        return holder.Transform;
    }

    /// <summary>
    /// Position and rotation are set in world space after parenting, since the path samples are
    /// world values. The caller sets along and side and adds the item to the list.
    /// </summary>
    private static RunnerItem Item(Scene scene, Transform parent, RunnerItemKind kind, Vector3 at, Quaternion rotation, float radius)
    {
        var go = scene.CreateObject(kind.ToString(), parent);
        go.Transform.Position = at;
        go.Transform.Rotation = rotation;
        return go.AddComponent(new RunnerItem { kind = kind, radius = radius });
    }

    /// <summary>
    /// The item stays upright and still at ground level, while the visible gem or coin is a child
    /// 0.55 higher. Turning the child therefore leaves the item's own place and rotation alone.
    /// </summary>
    private static RunnerItem Pickup(Scene scene, Transform parent, RunnerItemKind kind, Vector3 at, int points, int diamonds)
    {
        var item = Item(scene, parent, kind, at, Quaternion.Identity, 0.45f);
        item.points = points;
        item.diamondsToAdd = diamonds;
        var visual = scene.CreateObject("Visual", item.Transform);
        visual.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        var coin = kind == RunnerItemKind.Coin;
        visual.AddComponent(new MeshRenderer
        {
            Mesh = coin ? Shared.Coin : Shared.Gem,
            Material = coin
                ? new Material(Color.FromHex("#FFC94A")) { Gloss = 0.9f, Emission = Color.FromHex("#5A3C00") }
                : new Material(Color.FromHex("#FF6FAE")) { Gloss = 0.8f, Emission = Color.FromHex("#5A1030") },
        });
        item.visual = visual.Transform;
        item.spin = coin ? 3f : 1.6f;
        // Unlike the shared bursts, this glitter belongs to the single pick-up and plays from the
        // start.
        item.idleParticles = Burst(scene, item.Transform, new Vector3(0f, 0.55f, 0f), coin ? CoinGlint : Sparkle, play: true);
        return item;
    }

    /// <summary>
    /// Systems wait to be played unless play is true, which only the idle glitter asks for.
    /// </summary>
    private static ParticleSystem Burst(Scene scene, Transform parent, Vector3 at, ParticleSettings settings, bool play = false)
    {
        var go = scene.CreateObject("Particles", parent);
        go.Transform.LocalPosition = at;
        return go.AddComponent(new ParticleSystem(settings) { PlayOnAwake = play, Sprite = ParticleSprite.Sparkle, Additive = true });
    }

    /// <summary>
    /// Scenery only: a mesh with no item, so it is not in the course's lists. The position is local
    /// to the parent and the yaw is in radians.
    /// </summary>
    private static void Add(Scene scene, Transform parent, string name, Mesh mesh, Vector3 at, float yaw = 0f)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        if (yaw != 0f) go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material(Color.White) { Gloss = 0.2f } });
    }

    /// <summary>
    /// A property, so each pick-up gets its own settings object and a change to one leaves the
    /// others alone. At 4 a second and at most 1.1 seconds of life, about 5 are alive at once, well
    /// below the limit of 12.
    /// </summary>
    private static ParticleSettings Sparkle => new()
    {
        MaxParticles = 12, RateOverTime = 4f, Looping = true, StartLifetime = new(0.6f, 1.1f), StartSpeed = new(0.2f, 0.5f),
        StartSize = new(0.08f, 0.16f), StartColor = new(Color.FromHex("#FFD1E6")), Seed = 7,
    };

    private static ParticleSettings CoinGlint => new()
    {
        MaxParticles = 8, RateOverTime = 3f, Looping = true, StartLifetime = new(0.5f, 0.9f), StartSpeed = new(0.1f, 0.3f),
        StartSize = new(0.1f, 0.18f), StartColor = new(Color.FromHex("#FFF0B0")), Seed = 11,
    };

    private static ParticleSettings PointBurst => Once(Color.FromHex("#FF8FC0"), 24);
    private static ParticleSettings CoinBurst => Once(Color.FromHex("#FFE27A"), 24);
    private static ParticleSettings Confetti => Once(Color.FromHex("#FFC96B"), 80, 4f);
    private static ParticleSettings Dust => Once(Color.FromHex("#9A8C84"), 40, 1.5f);

    /// <summary>
    /// Settings for a single puff. The rate is 0, so all particles come from one burst at time 0,
    /// and the limit equals the count so that none is dropped. Speeds run from half the given value
    /// up to it: 1.1 to 2.2 by default, 2 to 4 for the confetti.
    /// </summary>
    private static ParticleSettings Once(Color color, int count, float speed = 2.2f)
    {
        var s = new ParticleSettings
        {
            MaxParticles = count, Looping = false, Duration = 0.6f, RateOverTime = 0f, StartLifetime = new(0.5f, 0.9f),
            StartSpeed = new(speed * 0.5f, speed), StartSize = new(0.08f, 0.18f), StartColor = new(color, Color.White),
            Gravity = new Vector3(0f, -3f, 0f), Seed = count,
        };
        s.Bursts.Add(new ParticleBurst(0f, count));
        s.Shape.Kind = EmitShapeKind.Sphere;
        s.Shape.Radius = 0.2f;
        return s;
    }

    /// <summary>Geometry built once per run.</summary>
    private static class Shared
    {
        /// <summary>
        /// Has to stay above Road, which reads it: static fields are set in the order they are
        /// written, and Road would otherwise get null.
        /// </summary>
        public static readonly Spline Spline = new(HarbourPath);
        public static readonly Mesh Road = SplineMeshFactory.Road(Spline, new RoadShape
        {
            Width = PathWidth, KerbHeight = 0.12f, KerbWidth = 0.35f, RoadColor = Color.FromHex("#C9B9A6"), KerbColor = Color.FromHex("#8D7F73"),
        });
        public static readonly Mesh Water = MeshFactory.Plane(60f, 140f, color: Color.FromHex("#3F8FB5"));
        public static readonly Mesh Quay = MeshFactory.Plane(40f, 140f, color: Color.FromHex("#A89C8E"));
        public static readonly Mesh QuayEdge = MeshFactory.Box(new Vector3(0.6f, 0.5f, 140f), color: Color.FromHex("#6E655C"));
        /// <summary>
        /// The box is lifted by half its height so that it stands on y 0. The dark bands are 0.84
        /// wide against 0.8 and so stick out by 0.02 instead of flickering in the same plane.
        /// </summary>
        public static readonly Mesh Crate = MeshFactory.Merge("crate",
            (MeshFactory.Box(new Vector3(0.8f, 0.8f, 0.8f), 0.03f, color: Color.FromHex("#B07A45")), Matrix4x4.CreateTranslation(0f, 0.4f, 0f)),
            (MeshFactory.Box(new Vector3(0.84f, 0.1f, 0.84f), color: Color.FromHex("#7A5030")), Matrix4x4.CreateTranslation(0f, 0.4f, 0f)),
            (MeshFactory.Box(new Vector3(0.84f, 0.84f, 0.1f), color: Color.FromHex("#7A5030")), Matrix4x4.CreateTranslation(0f, 0.4f, 0f)));
        /// <summary>
        /// Two six-sided cones, the second turned half round about X to point down. White, so the
        /// pick-up's material decides the colour.
        /// </summary>
        public static readonly Mesh Gem = MeshFactory.Merge("gem",
            (MeshFactory.Cone(0.22f, 0.2f, 0f, 6, color: Color.White), Matrix4x4.Identity),
            (MeshFactory.Cone(0.22f, 0.14f, 0f, 6, color: Color.White), Matrix4x4.CreateRotationX(MathF.PI)));
        /// <summary>
        /// One part, merged only to bake in the quarter turn that stands the disc on its rim; lying
        /// flat, its spin could hardly be seen.
        /// </summary>
        public static readonly Mesh Coin = MeshFactory.Merge("coin",
            (MeshFactory.Cylinder(0.24f, 0.06f, 24, color: Color.White), Matrix4x4.CreateRotationX(MathF.PI / 2f)));
        public static readonly Mesh Bollard = MeshFactory.Merge("bollard",
            (MeshFactory.Cylinder(0.14f, 0.5f, 16, color: Color.FromHex("#2F3438")), Matrix4x4.CreateTranslation(0f, 0.25f, 0f)),
            (MeshFactory.Sphere(0.17f, 16, 8, color: Color.FromHex("#2F3438")), Matrix4x4.CreateTranslation(0f, 0.52f, 0f)));
        public static readonly Mesh Lamp = MeshFactory.Merge("lamp",
            (MeshFactory.Cylinder(0.06f, 3f, 12, color: Color.FromHex("#2D3A3F")), Matrix4x4.CreateTranslation(0f, 1.5f, 0f)),
            (MeshFactory.Sphere(0.2f, 16, 8, color: Color.FromHex("#FFF1C2")), Matrix4x4.CreateTranslation(0f, 3.1f, 0f)));
        /// <summary>
        /// Modelled with its bottom at y 0 and placed at the water's height, so the blue band from
        /// 0.05 to 0.25 shows just above the surface.
        /// </summary>
        public static readonly Mesh Boat = MeshFactory.Merge("boat",
            (MeshFactory.Box(new Vector3(2.2f, 0.8f, 5.5f), 0.3f, color: Color.FromHex("#F4F1EA")), Matrix4x4.CreateTranslation(0f, 0.4f, 0f)),
            (MeshFactory.Box(new Vector3(2.25f, 0.2f, 5.6f), 0.1f, color: Color.FromHex("#2F5D8A")), Matrix4x4.CreateTranslation(0f, 0.15f, 0f)),
            (MeshFactory.Box(new Vector3(1.2f, 0.7f, 1.6f), 0.1f, color: Color.FromHex("#D9D2C4")), Matrix4x4.CreateTranslation(0f, 1.15f, 0.6f)),
            (MeshFactory.Cylinder(0.05f, 4f, 8, color: Color.FromHex("#8A6B4A")), Matrix4x4.CreateTranslation(0f, 2.6f, -0.8f)));
        public static readonly Mesh[] Warehouses =
        [
            House(Color.FromHex("#B5523B"), Color.FromHex("#5E3A32"), 7f),
            House(Color.FromHex("#D9A441"), Color.FromHex("#6B4B2A"), 5.5f),
            House(Color.FromHex("#4E7F8C"), Color.FromHex("#2F4B52"), 6.5f),
        ];
        /// <summary>
        /// Posts stand at the path's edges, matching the finish's half width. The banner's lower
        /// edge is at 2.85, leaving room to run under it, and a thin white strip marks the line on
        /// the ground.
        /// </summary>
        public static readonly Mesh Arch = MeshFactory.Merge("arch",
            (MeshFactory.Cylinder(0.12f, 3.4f, 12, color: Color.FromHex("#F4F1EA")), Matrix4x4.CreateTranslation(-PathWidth * 0.5f, 1.7f, 0f)),
            (MeshFactory.Cylinder(0.12f, 3.4f, 12, color: Color.FromHex("#F4F1EA")), Matrix4x4.CreateTranslation(PathWidth * 0.5f, 1.7f, 0f)),
            (MeshFactory.Box(new Vector3(PathWidth + 0.4f, 0.7f, 0.1f), 0.05f, color: Color.FromHex("#F47FAE")), Matrix4x4.CreateTranslation(0f, 3.2f, 0f)),
            (MeshFactory.Box(new Vector3(PathWidth, 0.04f, 0.5f), color: Color.FromHex("#FFFFFF")), Matrix4x4.CreateTranslation(0f, 0.02f, 0f)));
        /// <summary>
        /// Each wing is tilted first and moved second. The other way round, the tilt would swing it
        /// about the bird's middle and shift it out of place.
        /// </summary>
        public static readonly Mesh Gull = MeshFactory.Merge("gull",
            (MeshFactory.Box(new Vector3(0.5f, 0.03f, 0.16f), color: Color.White), Matrix4x4.CreateRotationZ(0.35f) * Matrix4x4.CreateTranslation(-0.22f, 0.08f, 0f)),
            (MeshFactory.Box(new Vector3(0.5f, 0.03f, 0.16f), color: Color.White), Matrix4x4.CreateRotationZ(-0.35f) * Matrix4x4.CreateTranslation(0.22f, 0.08f, 0f)),
            (MeshFactory.Sphere(0.07f, 10, 6, color: Color.FromHex("#E8E8E8")), Matrix4x4.Identity));
        /// <summary>
        /// The order matters: the first six dress the followers and the last two the passers-by.
        /// The count is also the wrap-around length in Figure, so entries can be added without
        /// other changes.
        /// </summary>
        public static readonly Mesh[] Figures =
        [
            CastFigureMesh.Build(new CastLook { Outfit = "dress", Top = Color.FromHex("#7FB3D5"), Bottom = Color.FromHex("#5B8DB8"), Hair = Color.FromHex("#3A2A20"), HairStyle = "bob" }),
            CastFigureMesh.Build(new CastLook { Outfit = "suit", Top = Color.FromHex("#4E6E58"), Bottom = Color.FromHex("#33473A"), HairStyle = "short", Skin = Color.FromHex("#C99A78") }),
            CastFigureMesh.Build(new CastLook { Outfit = "coat", Top = Color.FromHex("#D9A441"), Bottom = Color.FromHex("#8C6A3A"), Hair = Color.FromHex("#D9C27A"), HairStyle = "waves" }),
            CastFigureMesh.Build(new CastLook { Outfit = "uniform", Top = Color.FromHex("#2F4B6E"), Bottom = Color.FromHex("#22354E"), HairStyle = "short", Hair = Color.FromHex("#1A1410"), Skin = Color.FromHex("#8D5E3F") }),
            CastFigureMesh.Build(new CastLook { Outfit = "dress", Top = Color.FromHex("#F2B84B"), Bottom = Color.FromHex("#E07A5F"), HairStyle = "curls", Hair = Color.FromHex("#8C3B2A"), Height = 0.94f }),
            CastFigureMesh.Build(new CastLook { Outfit = "gown", Top = Color.FromHex("#A58BE8"), Bottom = Color.FromHex("#8466D4"), HairStyle = "updo", Hair = Color.FromHex("#2A1A14") }),
            CastFigureMesh.Build(new CastLook { Outfit = "coat", Top = Color.FromHex("#8A8F96"), Bottom = Color.FromHex("#4A4F56"), HairStyle = "bald", Skin = Color.FromHex("#E8C4A6"), Moustache = true }),
            CastFigureMesh.Build(new CastLook { Outfit = "labcoat", Top = Color.FromHex("#F4F6F7"), Bottom = Color.FromHex("#3B4250"), HairStyle = "bun", Hair = Color.FromHex("#B03A2E") }),
        ];

        /// <summary>
        /// Walls rise from y 0 and the roof overhangs by 0.3 on each side. The door is on the +X
        /// face, which looks at the path because the warehouses stand at negative x, and it juts
        /// out 0.07 to stay visible.
        /// </summary>
        private static Mesh House(Color wall, Color roof, float height) => MeshFactory.Merge("warehouse",
            (MeshFactory.Box(new Vector3(8f, height, 10f), color: wall), Matrix4x4.CreateTranslation(0f, height * 0.5f, 0f)),
            (MeshFactory.Box(new Vector3(8.6f, 0.5f, 10.6f), color: roof), Matrix4x4.CreateTranslation(0f, height + 0.25f, 0f)),
            (MeshFactory.Box(new Vector3(0.1f, 2.6f, 3f), color: Color.FromHex("#3A2E28")), Matrix4x4.CreateTranslation(4.02f, 1.3f, 0f)));
    }
}
