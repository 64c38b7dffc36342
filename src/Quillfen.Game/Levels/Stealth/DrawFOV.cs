/*
 * Casts a fan of rays across the guard's view angle each frame and turns their end points into a
 * flat triangle fan in the guard's own space. Start sizes the buffers; DrawFieldOfView then sweeps
 * the rays, refines the gap between unlike neighbours through FindEdge, and leaves the world
 * points for Fill. Points must be added in sweep order, because Fill joins each one to the next.
 */
using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Physics;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Levels.Stealth;

/// <summary>
/// Draws a guard's view cone on the floor, cut short where a wall or shelf stops the view: a fan of rays, with the
/// edges of obstacles found by bisection so the outline does not flicker. Rebuilt late in every frame into the same
/// mesh; the buffers are sized once for the most points the settings can give.
/// </summary>
public sealed class DrawFOV : Component
{
    public readonly struct ViewCastInfo(bool hit, Vector3 point, float dst, float angle)
    {
        public readonly bool hit = hit;
        public readonly Vector3 point = point;
        public readonly float dst = dst;
        public readonly float angle = angle;
    }

    /// <summary>
    /// A zero point means the bisection never moved that side, so the caller adds nothing for it.
    /// </summary>
    public readonly struct EdgeInfo(Vector3 pointA, Vector3 pointB)
    {
        public readonly Vector3 pointA = pointA;
        public readonly Vector3 pointB = pointB;
    }

    /// <summary>
    /// FieldOfViewController.Start overwrites this, viewAngle and obstacleMask when its drawFOV is
    /// set; the radius comes from renderedViewingRadius, not from the one used for sight.
    /// </summary>
    public float viewRadius = 2.75f;
    public float viewAngle = 60f;
    public int obstacleMask;
    /// <summary>Rays per degree.</summary>
    public float meshResolution = 0.6f;
    public int edgeResolveIterations = 4;
    public float edgeDstThreshold = 0.5f;
    public float maskCutawayDst = 0.1f;
    /// <summary>The renderer drawing the cone (a child of the guard, on the floor).</summary>
    public MeshRenderer viewMeshFilter = null!;
    public Mesh? viewMesh;
    /// <summary>Height of the rays above the guard's feet; the same as the sight check's.</summary>
    public float castHeight = FieldOfViewController.EyeHeight;

    private Vector3[] _points = [];
    private int _count;
    private PhysicsWorld? _world;

    public int PointCount => _count;

    protected override void Start()
    {
        var steps = Steps();
        // Each ray adds at most its own point and two edge points: 60 degrees at 0.6 gives 36
        // steps, 37 rays and room for 112 points.
        var capacity = 1 + (steps + 1) * 3;
        _points = new Vector3[capacity];
        viewMesh = new Mesh
        {
            Name = "View Mesh",
            Positions = new Vector3[capacity + 1],
            Normals = FilledNormals(capacity + 1),
            Uvs = new Vector2[capacity + 1],
            Indices = new ushort[capacity * 3],
        };
        viewMeshFilter.Mesh = viewMesh;
    }

    private static Vector3[] FilledNormals(int n)
    {
        var a = new Vector3[n];
        Array.Fill(a, Vector3.UnitY);
        return a;
    }

    /// <summary>
    /// The minimum of one keeps the division by steps in DrawFieldOfView valid when the angle
    /// rounds to no rays.
    /// </summary>
    private int Steps() => Math.Max(1, (int)MathF.Round(viewAngle * meshResolution, MidpointRounding.ToEven));

    protected override void LateUpdate() => DrawFieldOfView();

    public void DrawFieldOfView()
    {
        if (viewMesh == null) return;
        _world ??= PhysicsWorld.Get(Host);
        // Capped by the buffer made in Start (112 points allow 111 / 3 - 1 = 36 steps), so a wider
        // angle set later spaces the rays further apart.
        var steps = Math.Min(Steps(), (_points.Length - 1) / 3 - 1);
        var step = viewAngle / steps;
        var yaw = Yaw();
        _count = 0;
        var previous = default(ViewCastInfo);
        for (var i = 0; i <= steps; i++)
        {
            var angle = yaw - viewAngle / 2f + step * i;
            var cast = ViewCast(angle);
            if (i > 0)
            {
                var exceeded = MathF.Abs(previous.dst - cast.dst) > edgeDstThreshold;
                // Two misses need no refining; two hits do only when their distances jump, as 1.0
                // and 1.8 do against the 0.5 threshold.
                if (previous.hit != cast.hit || previous.hit && cast.hit && exceeded)
                {
                    var edge = FindEdge(previous, cast);
                    if (edge.pointA != Vector3.Zero) Add(edge.pointA);
                    if (edge.pointB != Vector3.Zero) Add(edge.pointB);
                }
            }
            Add(cast.point);
            previous = cast;
        }
        Fill();
    }

    private void Add(Vector3 p)
    {
        if (_count < _points.Length) _points[_count++] = p;
    }

    // Vertex 0 at the guard, then each point in the guard's space pushed out a little along its forward.
    private void Fill()
    {
        var mesh = viewMesh!;
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        var positions = mesh.Positions;
        positions[0] = Vector3.Zero;
        for (var i = 0; i < _count; i++)
        {
            var local = Vector3.Transform(_points[i], toLocal);
            // Zeroing Y flattens the fan; the push along local Z shifts the outline past the
            // points where the rays stopped.
            positions[i + 1] = new Vector3(local.X, 0f, local.Z) + new Vector3(0f, 0f, maskCutawayDst);
        }
        // The arrays keep their full size, so vertices left from a frame with more points are
        // collapsed; the index tail is zeroed likewise, giving triangles without area.
        for (var i = _count + 1; i < positions.Length; i++) positions[i] = Vector3.Zero;
        var indices = mesh.Indices;
        var t = 0;
        for (var i = 0; i < _count - 1; i++)
        {
            indices[t++] = 0;
            indices[t++] = (ushort)(i + 1);
            indices[t++] = (ushort)(i + 2);
        }
        while (t < indices.Length) indices[t++] = 0;
        mesh.MarkChanged();
    }

    private float Yaw()
    {
        var f = EnemyMovementController.Forward(Transform);
        // X before Z makes +Z 0 degrees and +X 90, matching the sine and cosine in DirFromAngle.
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += Yaw();
        var a = angleInDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>
    /// Needs _world, which DrawFieldOfView fetches before its first cast. A miss reports the full
    /// radius as its distance, so the outline ends on the arc there.
    /// </summary>
    public ViewCastInfo ViewCast(float globalAngle)
    {
        var dir = DirFromAngle(globalAngle, true);
        var origin = Transform.Position + new Vector3(0f, castHeight, 0f);
        if (_world!.Raycast(origin, dir, viewRadius, obstacleMask, out var hit, TriggerQuery.Ignore))
            return new ViewCastInfo(true, hit.Point, hit.Distance, globalAngle);
        return new ViewCastInfo(false, origin + dir * viewRadius, viewRadius, globalAngle);
    }

    public EdgeInfo FindEdge(ViewCastInfo minViewCast, ViewCastInfo maxViewCast)
    {
        var minAngle = minViewCast.angle;
        var maxAngle = maxViewCast.angle;
        var minPoint = Vector3.Zero;
        var maxPoint = Vector3.Zero;
        // Each pass halves the gap: about 1.67 degrees between rays shrinks to about 0.1 after
        // four.
        for (var i = 0; i < edgeResolveIterations; i++)
        {
            var angle = (minAngle + maxAngle) / 2f;
            var cast = ViewCast(angle);
            var exceeded = MathF.Abs(minViewCast.dst - cast.dst) > edgeDstThreshold;
            // Probes are compared with the starting minimum ray, so a hit at a very different
            // distance counts as the far side.
            if (cast.hit == minViewCast.hit && !exceeded)
            {
                minAngle = angle;
                minPoint = cast.point;
            }
            else
            {
                maxAngle = angle;
                maxPoint = cast.point;
            }
        }
        return new EdgeInfo(minPoint, maxPoint);
    }
}
