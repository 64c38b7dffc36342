/*
 * Tests PhysicsWorld's rays, sphere casts and overlap checks against hand-computed distances,
 * normals and touch limits. Place puts one of three shapes at z = 5 with its near face at z = 4,
 * so the same expectations serve all three. No test runs Game.Step: queries must reflect moves,
 * enabling and trigger settings as soon as they are made. Touching counts as a hit or an overlap,
 * which pairs of limits a thousandth apart pin down.
 */
using System.Numerics;
using Quillfen.Engine.Physics;

namespace Quillfen.Engine.Tests.Physics;

public class QueryTests
{
    private readonly PhysicsRig _rig = new();
    private PhysicsWorld World => _rig.World;

    public enum Shape { Box, Sphere, Capsule }

    /// <summary>One unit-ish shape of each kind centred at (0, 0, 5): its near face is at z = 4.</summary>
    private Collider Place(Shape shape, int layer = 0) => shape switch
    {
        Shape.Box => _rig.Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2), layer),
        Shape.Sphere => _rig.Sphere(new Vector3(0, 0, 5), 1f, layer),
        _ => _rig.Capsule(new Vector3(0, 0, 5), 1f, 4f, layer),
    };

    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    public void Ray_HitsNearSurface_WithPointNormalAndDistance(Shape shape)
    {
        var c = Place(shape);
        // The direction has length 3, yet the distance must be 4 world units, so the result may
        // not depend on the direction's length.
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ * 3f, 100f, LayerMask.All, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(4f, hit.Point.Z, 4);
        Assert.Equal(-1f, hit.Normal.Z, 4);
    }

    /// <summary>
    /// The two numbers are the X and Y of a ray running along +Z. The capsule stands upright with
    /// total height 4, so its top is at y = 2.
    /// </summary>
    public static TheoryData<Shape, float, float, bool> Edges() => new()
    {
        // A ray running along a side exactly touches it; a hair outside misses.
        { Shape.Box, 1f, 0f, true },
        { Shape.Box, 1.001f, 0f, false },
        { Shape.Box, 1f, 1f, true },          // along an edge line
        { Shape.Sphere, 1f, 0f, true },       // tangent
        { Shape.Sphere, 1.001f, 0f, false },
        { Shape.Capsule, 1f, 0f, true },
        { Shape.Capsule, 0f, 2f, true },      // tangent to the top cap
        { Shape.Capsule, 0f, 2.001f, false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Ray_GrazingAnEdge(Shape shape, float x, float y, bool hits)
    {
        Place(shape);
        Assert.Equal(hits, World.Raycast(new Vector3(x, y, 0), Vector3.UnitZ, 100f, LayerMask.All, out _));
    }

    [Theory]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Capsule)]
    public void Ray_FromInside_SkipsThatColliderButHitsTheNext(Shape shape)
    {
        Place(shape);
        // The ray starts at the first shape's centre. This box has its near face at 10 - 0.5 =
        // 9.5, which is 4.5 from the start.
        var beyond = _rig.Box(new Vector3(0, 0, 10), Vector3.One, name: "beyond");
        Assert.True(World.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, 100f, LayerMask.All, out var hit));
        Assert.Same(beyond, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 100f)]          // zero direction
    [InlineData(0f, 0f, 1f, 0f)]            // zero length
    [InlineData(0f, 0f, 1f, -5f)]
    [InlineData(0f, 0f, 1f, 3.999f)]        // stops short of the face
    [InlineData(0f, 0f, -1f, 100f)]         // pointing away
    [InlineData(float.NaN, 0f, 1f, 100f)]
    public void Ray_DegenerateOrShort_HitsNothing(float dx, float dy, float dz, float max)
    {
        Place(Shape.Box);
        // Bad input has to give a plain miss with an empty hit, not an exception or a stale
        // collider.
        Assert.False(World.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), max, LayerMask.All, out var hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void Ray_ExactlyAtMaxDistance_Hits()
    {
        Place(Shape.Box);
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, LayerMask.All, out _));
    }

    /// <summary>
    /// Layer 31 uses the sign bit, so 1 &lt;&lt; 31 is a negative int. A mask test written as &gt;
    /// 0 instead of != 0 would lose that layer.
    /// </summary>
    [Theory]
    [InlineData(3, 1 << 3, true)]
    [InlineData(3, ~(1 << 3), false)]
    [InlineData(0, LayerMask.None, false)]
    [InlineData(31, 1 << 31, true)]
    public void Queries_FollowTheLayerMask(int layer, int mask, bool found)
    {
        Place(Shape.Box, layer);
        Span<Collider> buffer = new Collider[4];
        Assert.Equal(found, World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, mask, out _));
        Assert.Equal(found ? 1 : 0, World.OverlapSphere(new Vector3(0, 0, 5), 0.5f, buffer, mask));
        Assert.Equal(found, World.CheckSphere(new Vector3(0, 0, 5), 0.5f, mask));
        Assert.Equal(found, World.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 100f, mask, out _));
    }

    [Fact]
    public void DisabledOrInactiveColliders_AreNotFound_AndComeBack()
    {
        var c = Place(Shape.Box);
        c.Enabled = false;
        Assert.False(World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.All, out _));
        c.Enabled = true;
        c.GameObject.SetActive(false);
        Assert.False(World.CheckSphere(new Vector3(0, 0, 5), 0.1f));
        c.GameObject.SetActive(true);
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.All, out _));
    }

    [Fact]
    public void MovedObject_IsFoundWhereItIsNow()
    {
        var c = Place(Shape.Sphere);
        c.Transform.LocalPosition = new Vector3(20, 0, 0);
        Assert.False(World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.All, out _));
        Assert.True(World.Raycast(new Vector3(20, 0, -10), Vector3.UnitZ, 100f, LayerMask.All, out var hit));
        Assert.Equal(9f, hit.Distance, 4);
    }

    [Fact]
    public void Box_TurnedAndScaled_IsHitOnItsTurnedFace()
    {
        var box = _rig.Box(new Vector3(0, 0, 10), new Vector3(1, 1, 1), yawDegrees: 45f);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        // A cube of side 2 turned 45 degrees: its nearest corner is √2 in front of its centre.
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.All, out var hit));
        Assert.Equal(10f - MathF.Sqrt(2f), hit.Distance, 3);
        // Off centre the ray meets a slanted face instead of the corner, where the normal would be
        // ambiguous. That face is turned 45 degrees, so its normal has Z = -√0.5, about -0.707.
        Assert.True(World.Raycast(new Vector3(0.5f, 0, 0), Vector3.UnitZ, 100f, LayerMask.All, out hit));
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.Z, 3);
    }

    [Fact]
    public void RaycastAll_SortsNearestFirst_AndStopsAtTheBuffer()
    {
        var far = _rig.Box(new Vector3(0, 0, 30), Vector3.One, name: "far");
        var near = _rig.Sphere(new Vector3(0, 0, 10), 1f, name: "near");
        var mid = _rig.Capsule(new Vector3(0, 0, 20), 0.5f, 2f, name: "mid");
        var all = new RaycastHit[8];
        Assert.Equal(3, World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, all));
        Assert.Equal([near, mid, far], all.Take(3).Select(h => h.Collider));
        // With room for two, the nearest two must be kept even though the far box was created
        // first; filling the buffer and sorting afterwards could lose one.
        var two = new RaycastHit[2];
        Assert.Equal(2, World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, two));
        Assert.Same(mid, two[1].Collider);
        Assert.Equal(2, World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 25f, all));
    }

    /// <summary>
    /// The distance is how far the ball's centre travels, so a head-on hit on z = 4 gives 4 - 0.5 =
    /// 3.5. At x = 1.4 the centre passes the box edge 0.4 to the side, and √(0.25 - 0.16) = 0.3
    /// leaves 3.7. For the sphere, 1.5 equals the two radii together, so they touch level with its
    /// centre at z = 5.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0f, 3.5f)]
    [InlineData(Shape.Sphere, 0f, 3.5f)]
    [InlineData(Shape.Capsule, 0f, 3.5f)]
    [InlineData(Shape.Box, 1.4f, 3.7f)]       // the ball's side meets the box's rounded-off vertical edge
    [InlineData(Shape.Sphere, 1.5f, 5f)]      // grazes: touches at the widest point
    public void SphereCast_StopsWhereTheBallTouches(Shape shape, float x, float distance)
    {
        Place(shape);
        Assert.True(World.SphereCast(new Vector3(x, 0, 0), 0.5f, Vector3.UnitZ, 100f, LayerMask.All, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
    }

    [Fact]
    public void SphereCast_PastABoxCorner_UsesTheRoundedCorner()
    {
        Place(Shape.Box);
        // The centre line passes the box's edge (x = y = 1) at 0.42 (hits, r = 0.5) or at 0.57 (misses), though a
        // square sweep would hit both.
        Assert.True(World.SphereCast(new Vector3(1.3f, 1.3f, 0), 0.5f, Vector3.UnitZ, 100f, LayerMask.All, out var hit));
        // The corner is 0.3 off on both axes, so contact comes at 4 - √(0.25 - 0.18), about 3.74,
        // later than the 3.5 of a flat front.
        Assert.True(hit.Distance > 4f - 0.5f);
        Assert.False(World.SphereCast(new Vector3(1.4f, 1.4f, 0), 0.5f, Vector3.UnitZ, 100f, LayerMask.All, out _));
    }

    [Fact]
    public void Overlaps_ReturnCreationOrder_AndFillOnlyTheBuffer()
    {
        var a = _rig.Sphere(new Vector3(3, 0, 0), 0.5f, name: "a");
        var b = _rig.Box(new Vector3(-3, 0, 0), Vector3.One, name: "b");
        var c = _rig.Capsule(new Vector3(0, 0, 2.5f), 0.5f, 2f, name: "c");
        _rig.Sphere(new Vector3(0, 0, 50), 1f, name: "far away");
        var buffer = new Collider[10];
        // a and b begin 2.5 from the origin and c only 2, yet c comes last, since results follow
        // creation order and not distance.
        Assert.Equal(3, World.OverlapSphere(Vector3.Zero, 3f, buffer));
        Assert.Equal([a, b, c], buffer.Take(3));
        var one = new Collider[1];
        Assert.Equal(1, World.OverlapSphere(Vector3.Zero, 3f, one));
        Assert.Same(a, one[0]);
        // OverlapBox takes half extents, unlike the collider's Size: 3.5 reaches a and b on X,
        // while 0.6 on Z stops short of c, which begins at 2.
        Assert.Equal(2, World.OverlapBox(Vector3.Zero, new Vector3(3.5f, 1f, 0.6f), Quaternion.Identity, buffer));
        Assert.Equal([a, b], buffer.Take(2));
    }

    /// <summary>
    /// Half the box, 1, plus the radius 1.5 gives the limit of 2.5.
    /// </summary>
    [Theory]
    [InlineData(2.5f, true)]     // touching counts
    [InlineData(2.501f, false)]
    public void OverlapSphere_TouchingAFace(float x, bool found)
    {
        _rig.Box(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(found, World.CheckSphere(new Vector3(x, 0, 0), 1.5f));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(45f, true)]   // the turned box's corner reaches x = 1 + √2·0.5·... overlap
    [InlineData(0f, false, 2.2f)]
    public void OverlapBox_TurnedBoxes(float yaw, bool found, float gap = 2f)
    {
        _rig.Box(Vector3.Zero, new Vector3(2, 2, 2));
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        // Both boxes reach 1 from their centres, so a gap of 2 just touches and 2.2 misses. Turned
        // 45 degrees, the second box's corner reaches √2 and lies at 2 - 1.41 = 0.59, inside the
        // first.
        Assert.Equal(found, World.CheckBox(new Vector3(gap, 0, 0), new Vector3(1, 1, 1), rot));
    }

    [Fact]
    public void Triggers_CanBeLeftOutOfQueries()
    {
        var t = _rig.Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.All, out var hit));
        Assert.Same(t, hit.Collider);
        Assert.False(World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.All, out _, TriggerQuery.Ignore));
        // The world-wide setting decides for calls that name no TriggerQuery; an explicit Include
        // on a call overrides it.
        World.QueriesHitTriggers = false;
        Assert.False(World.CheckSphere(new Vector3(0, 0, 5), 0.5f));
        Assert.True(World.CheckSphere(new Vector3(0, 0, 5), 0.5f, LayerMask.All, TriggerQuery.Include));
    }

    [Fact]
    public void Grid_ManyCollidersAndALargeFloor_RayFindsTheNearest()
    {
        var floor = _rig.Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), name: "floor");
        for (var i = 0; i < 50; i++) _rig.Sphere(new Vector3(i * 3f - 75f, 1f, 40f), 0.5f, name: "s" + i);
        // Sphere 7 is at x = -75 + 21 = -54, z = 40, so the distance is 120 - 0.5 = 119.5. The ray
        // runs at y = 1, one unit above the floor's top, so the floor must not be reported.
        Assert.True(World.Raycast(new Vector3(-75f + 3f * 7, 1f, -80f), Vector3.UnitZ, 500f, LayerMask.All, out var hit));
        Assert.Equal("s7", hit.Collider.GameObject.Name);
        Assert.Equal(119.5f, hit.Distance, 3);
        Assert.True(World.Raycast(new Vector3(13, 10, -13), -Vector3.UnitY, 500f, LayerMask.All, out hit));
        Assert.Same(floor, hit.Collider);
        // A long diagonal ray crossing many columns.
        Assert.True(World.Raycast(new Vector3(-90, 1f, -50), Vector3.Normalize(new Vector3(-75f + 3f * 30 + 90, 0, 90)), 500f, LayerMask.All, out hit));
        // The direction (105, 0, 90) leads from the start to sphere 30 at (15, 1, 40); its
        // neighbours lie about 1.95 off the line, well beyond their radius of 0.5.
        Assert.Equal("s30", hit.Collider.GameObject.Name);
    }
}
