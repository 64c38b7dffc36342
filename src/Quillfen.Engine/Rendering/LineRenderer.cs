/*
 * Turns a list of local-space points into ribbon triangles inside a mesh the component owns and
 * hands to a MeshRenderer in Awake. Setters only mark the line dirty; LateUpdate, or a direct
 * Rebuild, measures the line and passes it to the solid or the dashed builder. Both builders
 * reserve array room first, then append through the running vertex and index counts, which Rebuild
 * resets. Index slots past those counts are zeroed, so arrays can stay longer than the line needs.
 */
using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Rendering;

/// <summary>
/// Decides the normal NormalAt returns, and through it the direction in which Side spreads the
/// ribbon.
/// </summary>
public enum LineAlignment
{
    /// <summary>A flat ribbon lying across <see cref="LineRenderer.Up"/> (paths on the ground).</summary>
    FaceUp,
    /// <summary>Turned towards the live camera at every point.</summary>
    FaceCamera,
}

/// <summary>
/// A polyline drawn as a ribbon of <see cref="Width"/> through its object's <see cref="MeshRenderer"/>. Points are in
/// the object's local space. The mesh is rebuilt in LateUpdate only when something changed (for a camera-facing line,
/// also when the camera moved); its buffers only grow, so a line that keeps changing allocates nothing once warm.
/// </summary>
public sealed class LineRenderer : Component
{
    /// <summary>
    /// Only the first _count entries are live; the rest is spare capacity that may hold old points.
    /// </summary>
    private Vector3[] _points = new Vector3[8];
    private int _count;
    private bool _dirty = true;
    /// <summary>
    /// NaN compares unequal to everything, so the first camera position seen always counts as a
    /// move.
    /// </summary>
    private Vector3 _lastCamera = new(float.NaN);
    private MeshRenderer? _renderer;
    /// <summary>
    /// Both the amounts in use and the append positions for Vertex and Quad.
    /// </summary>
    private int _vertices, _indices;
    private float _width = 0.2f, _dashLength, _gapLength;
    private Color _startColor = Color.White, _endColor = Color.White;
    private LineAlignment _alignment;
    private Vector3 _up = Vector3.UnitY;

    public Mesh Mesh { get; } = new() { Name = "line" };

    /// <summary>
    /// A negative width becomes 0, for which Rebuild emits no triangles.
    /// </summary>
    public float Width { get => _width; set => Set(ref _width, MathF.Max(0f, value)); }
    public Color StartColor { get => _startColor; set => Set(ref _startColor, value); }
    public Color EndColor { get => _endColor; set => Set(ref _endColor, value); }
    /// <summary>Dash and gap lengths along the line; a dash length of 0 draws it solid.</summary>
    public float DashLength { get => _dashLength; set => Set(ref _dashLength, MathF.Max(0f, value)); }
    public float GapLength { get => _gapLength; set => Set(ref _gapLength, MathF.Max(0f, value)); }
    public LineAlignment Alignment { get => _alignment; set => Set(ref _alignment, value); }
    /// <summary>The ribbon's normal for <see cref="LineAlignment.FaceUp"/>.</summary>
    public Vector3 Up { get => _up; set => Set(ref _up, value); }

    /// <summary>The material of the mesh renderer drawing the line (unlit by default).</summary>
    public Material Material { get; set; } = new(Color.White) { Unlit = true };

    public int PositionCount
    {
        get => _count;
        set
        {
            var n = Math.Max(0, value);
            Ensure(ref _points, n);
            // New points repeat the last live one, so growing a line adds no visible length until
            // they are moved: growing (A, B) to 4 gives A, B, B, B. An empty line grows with
            // zeros.
            for (var i = _count; i < n; i++) _points[i] = n > 0 && _count > 0 ? _points[_count - 1] : Vector3.Zero;
            _count = n;
            _dirty = true;
        }
    }

    /// <summary>
    /// A view of the live array, not a snapshot: later edits show through it until growth replaces
    /// the array.
    /// </summary>
    public ReadOnlySpan<Vector3> Positions => _points.AsSpan(0, _count);

    /// <summary>Vertices and indices in use; the mesh's arrays may be longer (the rest is empty triangles).</summary>
    public int ActiveVertexCount => _vertices;
    public int ActiveIndexCount => _indices;

    public Vector3 GetPosition(int index) => _points[CheckIndex(index)];

    public void SetPosition(int index, Vector3 position)
    {
        ref var p = ref _points[CheckIndex(index)];
        if (p == position) return;
        p = position;
        _dirty = true;
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        Ensure(ref _points, positions.Length);
        // Sending the same points each frame costs a comparison but no rebuild.
        if (_count == positions.Length && positions.SequenceEqual(_points.AsSpan(0, _count))) return;
        positions.CopyTo(_points);
        _count = positions.Length;
        _dirty = true;
    }

    protected override void Awake()
    {
        // An existing MeshRenderer on the object is taken over, and its mesh and material are
        // replaced.
        _renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _renderer.Mesh = Mesh;
        _renderer.Material = Material;
        Rebuild();
    }

    /// <summary>
    /// The ribbon is drawn by the other component, so its enabled state has to follow this one's.
    /// The null tests cover calls made before Awake has set the renderer.
    /// </summary>
    protected override void OnEnable() { if (_renderer != null) _renderer.Enabled = true; }
    protected override void OnDisable() { if (_renderer != null) _renderer.Enabled = false; }

    protected override void LateUpdate()
    {
        // Material is a plain property that does not mark the line dirty, so a swapped material is
        // passed on here without a rebuild.
        if (_renderer != null && !ReferenceEquals(_renderer.Material, Material)) _renderer.Material = Material;
        // The comparison is in local space, so moving or turning the object under a still camera
        // also triggers a rebuild.
        if (_alignment == LineAlignment.FaceCamera && CameraLocal() is { } cam && cam != _lastCamera) _dirty = true;
        if (_dirty) Rebuild();
    }

    /// <summary>Builds the mesh now (it is otherwise built in LateUpdate when needed).</summary>
    public void Rebuild()
    {
        _dirty = false;
        _vertices = 0;
        _indices = 0;
        var camera = Vector3.Zero;
        if (_alignment == LineAlignment.FaceCamera)
        {
            // With no live camera the ribbon faces a point far up the local Y axis.
            camera = CameraLocal() ?? new Vector3(0f, 1000f, 0f);
            _lastCamera = camera;
        }
        // When this fails both counts stay 0, and the clear below empties every triangle.
        if (_count >= 2 && _width > 0f)
        {
            // The full length is needed before any vertex is made, as colours are blended by
            // distance travelled over total length.
            var total = 0f;
            for (var i = 1; i < _count; i++) total += Vector3.Distance(_points[i - 1], _points[i]);
            if (_dashLength > 0f) BuildDashed(total, camera);
            else BuildSolid(total, camera);
        }
        // Whatever the arrays hold past the used part becomes empty triangles.
        Array.Clear(Mesh.Indices, _indices, Mesh.Indices.Length - _indices);
        Mesh.MarkChanged();
    }

    private void BuildSolid(float total, Vector3 camera)
    {
        // 16-bit indices: a longer line is cut short rather than wrapping its indices.
        var count = Math.Min(_count, MeshFactory.MaxVertices / 2);
        // Two vertices per point and six indices per segment: 3 points need 6 and 12.
        Reserve(2 * count, 6 * (count - 1));
        var along = 0f;
        for (var i = 0; i < count; i++)
        {
            if (i > 0) along += Vector3.Distance(_points[i - 1], _points[i]);
            var p = _points[i];
            var normal = NormalAt(p, camera);
            // Mitre: the average of the two segments' sides, lengthened so the ribbon keeps its width at a bend.
            var sideIn = i > 0 ? Side(_points[i - 1], p, normal) : Vector3.Zero;
            var sideOut = i < count - 1 ? Side(p, _points[i + 1], normal) : Vector3.Zero;
            var side = sideIn + sideOut;
            // At the ends, or beside a duplicate point, one side is zero and the other decides
            // alone.
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : (sideIn.LengthSquared() > 0f ? sideIn : sideOut);
            var reference = sideOut.LengthSquared() > 0f ? sideOut : sideIn;
            var cos = Vector3.Dot(side, reference);
            // Dividing by the cosine keeps the width through a bend: at a right angle it is 0.707,
            // so a half width of 0.1 becomes 0.141. The floor of 0.25 limits the spike at sharp
            // corners to four times the half width.
            var half = _width * 0.5f / MathF.Max(cos, 0.25f);
            var color = Color.Lerp(_startColor, _endColor, total > 0f ? along / total : 0f);
            // U grows by 1 for each ribbon width travelled, so a texture keeps its proportions
            // whatever the line's length.
            var u = _width > 0f ? along / _width : 0f;
            Vertex(p - side * half, normal, new Vector2(u, 0f), color);
            Vertex(p + side * half, normal, new Vector2(u, 1f), color);
            // Joins the previous point's pair to this one; the last four vertices must be those
            // two pairs in order.
            if (i > 0) Quad(_vertices - 4);
        }
    }

    /// <summary>
    /// Walks each segment, switching between dash and gap by the distance since the line's start.
    /// With dash 1, gap 0.5 and two segments of length 2, the first gets dashes at 0..1 and 1.5..2;
    /// the second starts at phase 0.5, finishes that dash at 2..2.5, then draws 3..4.
    /// </summary>
    private void BuildDashed(float total, Vector3 camera)
    {
        var period = _dashLength + _gapLength;
        var along = 0f;
        for (var i = 1; i < _count; i++)
        {
            var a = _points[i - 1];
            var b = _points[i];
            var len = Vector3.Distance(a, b);
            // Coinciding points have no direction, and dividing by their length would spoil the
            // vertices.
            if (len <= 0f) continue;
            var normal = NormalAt((a + b) * 0.5f, camera);
            var side = Side(a, b, normal) * (_width * 0.5f);
            var dir = (b - a) / len;
            // Dashes run on across corners: each segment takes the part of the pattern that falls on it.
            var t = 0f;
            while (t < len)
            {
                var phase = (along + t) % period;
                if (phase < _dashLength)
                {
                    var end = MathF.Min(len, t + (_dashLength - phase));
                    // Slivers left by rounding at a segment's end are not worth a quad.
                    if (end - t > 1e-5f) Dash(a + dir * t, a + dir * end, side, normal, along + t, along + end, total);
                    t = end;
                }
                else t += period - phase;
                if (period <= 0f) break;
            }
            along += len;
        }
    }

    /// <summary>
    /// Each dash has four vertices of its own, with no mitre at corners. Side already includes the
    /// half width. Once the vertex limit is reached, further dashes are dropped.
    /// </summary>
    private void Dash(Vector3 from, Vector3 to, Vector3 side, Vector3 normal, float d0, float d1, float total)
    {
        if (_vertices + 4 > MeshFactory.MaxVertices) return;
        Reserve(_vertices + 4, _indices + 6);
        var c0 = Color.Lerp(_startColor, _endColor, total > 0f ? d0 / total : 0f);
        var c1 = Color.Lerp(_startColor, _endColor, total > 0f ? d1 / total : 0f);
        Vertex(from - side, normal, new Vector2(d0 / _width, 0f), c0);
        Vertex(from + side, normal, new Vector2(d0 / _width, 1f), c0);
        Vertex(to - side, normal, new Vector2(d1 / _width, 0f), c1);
        Vertex(to + side, normal, new Vector2(d1 / _width, 1f), c1);
        Quad(_vertices - 4);
    }

    // Left a, right a, left b, right b: faces the normal.
    private void Quad(int start)
    {
        var idx = Mesh.Indices;
        idx[_indices++] = (ushort)start; idx[_indices++] = (ushort)(start + 1); idx[_indices++] = (ushort)(start + 3);
        idx[_indices++] = (ushort)start; idx[_indices++] = (ushort)(start + 3); idx[_indices++] = (ushort)(start + 2);
    }

    /// <summary>
    /// Writes at the running count without checking room, so Reserve must have run first.
    /// </summary>
    private void Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        Mesh.Positions[_vertices] = p;
        Mesh.Normals[_vertices] = n;
        Mesh.Uvs[_vertices] = uv;
        Mesh.Colors![_vertices] = c;
        _vertices++;
    }

    /// <summary>
    /// Always returns a unit vector: a zero Up, or a camera sitting on the point, falls back to the
    /// Y axis.
    /// </summary>
    private Vector3 NormalAt(Vector3 p, Vector3 camera)
    {
        if (_alignment == LineAlignment.FaceUp) return _up.LengthSquared() > 0f ? Vector3.Normalize(_up) : Vector3.UnitY;
        var toCamera = camera - p;
        return toCamera.LengthSquared() > 1e-10f ? Vector3.Normalize(toCamera) : Vector3.UnitY;
    }

    /// <summary>
    /// Unit vector across the segment, square to the normal. A segment running along the normal has
    /// no such cross product, so another axis is used; X replaces Y when the normal is itself
    /// nearly vertical. Points that all but coincide give zero, which callers must expect.
    /// </summary>
    private static Vector3 Side(Vector3 a, Vector3 b, Vector3 normal)
    {
        var side = Vector3.Cross(b - a, normal);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(b - a, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.Zero;
    }

    /// <summary>
    /// Null without a live camera. A world matrix that cannot be inverted, such as one with zero
    /// scale, leaves the camera's world position unconverted.
    /// </summary>
    private Vector3? CameraLocal()
    {
        var cam = Host.Rendering.LiveCamera;
        if (cam == null) return null;
        return Matrix4x4.Invert(Transform.WorldMatrix, out var inv) ? Vector3.Transform(cam.Transform.Position, inv) : cam.Transform.Position;
    }

    /// <summary>
    /// Only the length of Positions is tested, so the four vertex arrays must be resized together.
    /// Contents are copied because earlier dashes are already in them.
    /// </summary>
    private void Reserve(int vertices, int indices)
    {
        vertices = Math.Min(vertices, MeshFactory.MaxVertices);
        if (Mesh.Positions.Length < vertices)
        {
            var n = Grow(Mesh.Positions.Length, vertices, MeshFactory.MaxVertices);
            Mesh.Positions = Resized(Mesh.Positions, n);
            Mesh.Normals = Resized(Mesh.Normals, n);
            Mesh.Uvs = Resized(Mesh.Uvs, n);
            Mesh.Colors = Resized(Mesh.Colors ?? [], n);
        }
        Mesh.Colors ??= new Color[Mesh.Positions.Length];
        if (Mesh.Indices.Length < indices) Mesh.Indices = Resized(Mesh.Indices, Grow(Mesh.Indices.Length, indices, int.MaxValue));
    }

    /// <summary>
    /// At least doubles, starting from 16, so repeated appends rarely reallocate: 0 needing 4 gives
    /// 16, 16 needing 20 gives 32. Doubling is done in long so it cannot overflow before the cap
    /// applies.
    /// </summary>
    private static int Grow(int have, int need, int cap) => (int)Math.Min(cap, Math.Max(need, Math.Max(16L, have * 2L)));

    private static T[] Resized<T>(T[] a, int n)
    {
        var b = new T[n];
        a.AsSpan(0, Math.Min(a.Length, n)).CopyTo(b);
        return b;
    }

    private static void Ensure(ref Vector3[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    /// <summary>
    /// The unsigned cast rejects negative indices too, and the test is against live points, not
    /// array capacity.
    /// </summary>
    private int CheckIndex(int index) =>
        (uint)index < (uint)_count ? index : throw new ArgumentOutOfRangeException(nameof(index), $"line has {_count} points, asked for {index}");

    /// <summary>
    /// Equal values leave the mesh alone, so setting properties every frame is cheap.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
    }
}
