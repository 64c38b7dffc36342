using System.Numerics;

namespace Quillfen.Engine.Rendering;

public sealed partial class Mesh
{
    private Vector3 _boundsMin, _boundsMax;
    private int _boundsVersion = -1;
    private Vector3[]? _boundsOf;

    /// <summary>
    /// The box around the vertices in the mesh's own space, worked out again only after <see cref="MarkChanged"/>
    /// or a new positions array.
    /// </summary>
    public (Vector3 Min, Vector3 Max) LocalBounds
    {
        get
        {
            if (_boundsVersion != Version || !ReferenceEquals(_boundsOf, Positions))
            {
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                var ps = Positions;
                for (var i = 0; i < ps.Length; i++) { min = Vector3.Min(min, ps[i]); max = Vector3.Max(max, ps[i]); }
                if (ps.Length == 0) min = max = Vector3.Zero;
                _boundsMin = min;
                _boundsMax = max;
                _boundsVersion = Version;
                _boundsOf = ps;
            }
            return (_boundsMin, _boundsMax);
        }
    }
}
