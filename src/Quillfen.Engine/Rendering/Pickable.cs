using System.Numerics;
using Quillfen.Engine.Core;
using Quillfen.Engine.Input;
using Quillfen.Engine.UI;

namespace Quillfen.Engine.Rendering;

public sealed partial class Camera
{
    /// <summary>The ray through a window point (pixels, y down) as this camera draws the world into the window.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, Host.Input.ScreenSize);

    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize) =>
        Picking.ScreenPointToRay(ToData(), Picking.WorldViewport(screenSize), screenPoint);

    /// <summary>Where a world point is drawn in the window; false when it is behind the camera.</summary>
    public bool WorldToScreenPoint(Vector3 world, out Vector2 screen) =>
        Picking.WorldToScreenPoint(ToData(), Picking.WorldViewport(Host.Input.ScreenSize), world, out screen);
}

/// <summary>What a scene pick found: the pickable and where on its mesh.</summary>
public struct PickHit
{
    public Pickable Pickable;
    public MeshHit Hit;

    public readonly float Distance => Hit.Distance;
    public readonly Vector3 Point => Hit.Point;
    public readonly Vector3 Normal => Hit.Normal;
    public readonly Vector2 TextureCoord => Hit.TextureCoord;
}

/// <summary>
/// Makes an object's mesh answer picks: rays from the pointer find it and a tap on it raises <see cref="Tapped"/>.
/// It tests its own <see cref="Mesh"/> when set (a simpler stand-in, or an invisible touch area), else what the
/// object's <see cref="MeshRenderer"/> draws, blend shapes included.
/// </summary>
public sealed class Pickable : Component
{
    private MeshRenderer? _renderer;

    /// <summary>A mesh to test instead of the drawn one, in this object's space.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>A touch began and ended on this object without wandering off (see <see cref="PointerTap{T}"/>); the hit is the release's.</summary>
    public event Action<PickHit>? Tapped;

    /// <summary>The mesh a ray is tested against now.</summary>
    public Mesh? TestedMesh
    {
        get
        {
            if (Mesh != null) return Mesh;
            _renderer ??= GetComponent<MeshRenderer>();
            return _renderer?.DrawnMesh;
        }
    }

    public bool Raycast(in Ray ray, float maxDistance, out MeshHit hit)
    {
        hit = default;
        var mesh = TestedMesh;
        return mesh != null && Picking.RaycastMesh(mesh, Transform.WorldMatrix, ray, maxDistance, out hit);
    }

    internal void RaiseTapped(in PickHit hit) => Tapped?.Invoke(hit);

    protected override void OnEnable() => PickingSystem.Of(Host).Add(this);
    protected override void OnDisable() => PickingSystem.Of(Host).Remove(this);
}

/// <summary>
/// The host's enabled pickables: "what is under this ray / screen point", nearest first, and the tap routing that
/// raises <see cref="Pickable.Tapped"/>. It runs after the game's updates, when the UI has already said whether
/// the pointer is over it, so a tap on a button never reaches the world behind.
/// </summary>
public sealed class PickingSystem : IFrameSystem
{
    public const int AllLayers = -1;

    private readonly GameHost _host;
    private readonly List<Pickable> _pickables = [];
    private readonly PointerTap<Pickable> _tap = new();
    private readonly Func<Vector2, Pickable?> _targetAt;
    private PickHit _lastHit;

    public PickingSystem(GameHost host)
    {
        _host = host;
        _targetAt = TargetAt;
    }

    /// <summary>The host's picking system, added to it when it has none.</summary>
    public static PickingSystem Of(GameHost host)
    {
        var s = host.GetSystem<PickingSystem>();
        if (s != null) return s;
        s = new PickingSystem(host);
        host.AddSystem(s);
        return s;
    }

    public FramePhase Phase => FramePhase.AfterUpdate;
    public int Count => _pickables.Count;
    /// <summary>The press being followed for taps; its <see cref="PointerTap{T}.MaxMovement"/> is the tap's slack.</summary>
    public PointerTap<Pickable> Tap => _tap;

    internal void Add(Pickable p)
    {
        if (!_pickables.Contains(p)) _pickables.Add(p);
    }

    internal void Remove(Pickable p) => _pickables.Remove(p);

    /// <summary>The nearest pickable on the ray within <paramref name="maxDistance"/>, among objects on <paramref name="layerMask"/>'s layers.</summary>
    public bool Raycast(in Ray ray, out PickHit hit, float maxDistance = Picking.FarClip, int layerMask = AllLayers)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < _pickables.Count; i++)
        {
            var p = _pickables[i];
            if ((layerMask & (1 << (p.GameObject.Layer & 31))) == 0) continue;
            if (!p.Raycast(ray, best, out var h)) continue;
            best = h.Distance;
            hit.Pickable = p;
            hit.Hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>What the live camera shows at a window point (pixels, y down); false without a camera or a hit.</summary>
    public bool PickScreen(Vector2 screenPoint, out PickHit hit, int layerMask = AllLayers)
    {
        hit = default;
        var cam = _host.Rendering.LiveCamera;
        if (cam == null) return false;
        return Raycast(cam.ScreenPointToRay(screenPoint, _host.Input.ScreenSize), out hit, Picking.FarClip, layerMask);
    }

    public void Tick()
    {
        var ui = _host.GetSystem<UiSystem>();
        if (_tap.Update(_host.Input, ui != null && ui.IsPointerOverUi, _targetAt, out var tapped) && tapped != null)
        {
            var hit = _lastHit;
            try { tapped.RaiseTapped(hit); }
            catch (Exception e) { _host.Log.Exception(e); }
        }
    }

    private Pickable? TargetAt(Vector2 screenPoint)
    {
        if (!PickScreen(screenPoint, out var hit)) return null;
        _lastHit = hit;
        return hit.Pickable;
    }
}

/// <summary>
/// Follows touch 0 and tells a tap: the touch began on a target and ended on the same one, never moving further
/// than <see cref="MaxMovement"/> canvas units from where it began, and neither end was over the UI. The target
/// is looked up only on the press and release frames.
/// </summary>
public sealed class PointerTap<T> where T : class
{
    private Vector2 _pressedAt;
    private bool _tracking;

    /// <summary>Canvas units; the UI's own drag threshold, so a tap means the same on a button and on the world.</summary>
    public float MaxMovement { get; set; } = 14f;
    /// <summary>The target the current touch began on, while it may still become a tap.</summary>
    public T? Pressed { get; private set; }

    /// <summary>
    /// Call once a frame. <paramref name="targetAt"/> gives the target under a window point; pass a delegate made
    /// once, so a frame allocates nothing. True on the frame a tap completes, with its target.
    /// </summary>
    public bool Update(InputSystem input, bool overUi, Func<Vector2, T?> targetAt, out T? tapped)
    {
        tapped = null;
        var pos = input.MousePosition;
        if (input.GetMouseButtonDown(0))
        {
            Pressed = overUi ? null : targetAt(pos);
            _tracking = Pressed != null;
            _pressedAt = pos;
            return false;
        }
        if (!_tracking) return false;
        var scale = new CanvasScaler(input.ScreenSize).Scale;
        if (Vector2.Distance(pos, _pressedAt) / scale > MaxMovement)
        {
            Cancel();
            return false;
        }
        if (input.GetMouseButton(0)) return false;
        var pressed = Pressed;
        Cancel();
        if (overUi) return false;
        var released = targetAt(pos);
        if (released == null || released != pressed) return false;
        tapped = released;
        return true;
    }

    /// <summary>Forgets the current touch: it can no longer become a tap.</summary>
    public void Cancel()
    {
        _tracking = false;
        Pressed = null;
    }
}
