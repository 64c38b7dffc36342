using System.Numerics;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform while enabled.</summary>
public sealed partial class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();

    protected override void OnEnable() => Host.Rendering.Add(this);
    protected override void OnDisable() => Host.Rendering.Remove(this);
}

/// <summary>A perspective camera looking down its forward axis; the enabled one with the highest priority is live.</summary>
public sealed partial class Camera : Component
{
    public float FieldOfView { get; set; } = 40f;
    public int Priority { get; set; }
    public Color BackgroundTop { get; set; } = new(0.93f, 0.86f, 0.92f);
    public Color BackgroundBottom { get; set; } = new(0.78f, 0.72f, 0.88f);

    protected override void OnEnable() => Host.Rendering.Add(this);
    protected override void OnDisable() => Host.Rendering.Remove(this);

    public CameraData ToData()
    {
        var pos = Transform.Position;
        return new CameraData(pos, pos + Transform.Forward, Transform.Up, FieldOfView, BackgroundTop, BackgroundBottom);
    }
}

/// <summary>Something that draws in flat screen space after the 3D pass: UI canvases, overlays.</summary>
public interface IScreenDrawable
{
    /// <summary>Lower orders draw first (further back).</summary>
    int SortOrder { get; }
    void Draw(IRenderer renderer);
}

/// <summary>Something drawn in the 3D pass after every mesh (particles), so it blends over what is solid.</summary>
public interface IWorldDrawable
{
    void DrawWorld(IRenderer renderer);
}

/// <summary>Keeps what is enabled for drawing and draws a frame: the live camera's world, then screen layers.</summary>
public sealed class RenderSystem
{
    private readonly List<MeshRenderer> _meshes = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<IScreenDrawable> _screen = [];
    private readonly List<IWorldDrawable> _world = [];

    public LightData Light { get; set; } = new(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.6f)), new Color(1f, 0.97f, 0.93f), new Color(0.42f, 0.40f, 0.48f));
    public Color ClearColor { get; set; } = new(0.12f, 0.10f, 0.16f);
    public int MeshCount => _meshes.Count;
    /// <summary>Offscreen pictures (card icons) rendered at the start of the next drawn frame.</summary>
    public TextureRenderQueue TextureRenders { get; } = new();

    internal void Add(MeshRenderer r) => _meshes.Add(r);
    internal void Remove(MeshRenderer r) => _meshes.Remove(r);
    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>Adds a layer after every layer of the same or lower order, so equal orders keep the order added.</summary>
    public void AddScreen(IScreenDrawable d)
    {
        var i = _screen.Count;
        while (i > 0 && _screen[i - 1].SortOrder > d.SortOrder) i--;
        _screen.Insert(i, d);
    }
    public void RemoveScreen(IScreenDrawable d) => _screen.Remove(d);

    public void AddWorld(IWorldDrawable d) { if (!_world.Contains(d)) _world.Add(d); }
    public void RemoveWorld(IWorldDrawable d) => _world.Remove(d);
    public int WorldDrawableCount => _world.Count;

    public Camera? LiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (best == null || c.Priority > best.Priority) best = c;
            return best;
        }
    }

    public void Draw(IRenderer r)
    {
        TextureRenders.Run(r);
        r.BeginFrame(ClearColor);
        var cam = LiveCamera;
        if (cam != null)
        {
            var data = cam.ToData();
            r.DrawGradientRect(new RectF(0, 0, r.ScreenSize.X, r.ScreenSize.Y), data.BackgroundTop, data.BackgroundBottom);
            r.Begin3D(data, Light);
            foreach (var m in _meshes)
                if (m.DrawnMesh is { } mesh) r.DrawMesh(mesh, m.Material, m.Transform.WorldMatrix);
            for (var i = 0; i < _world.Count; i++) _world[i].DrawWorld(r);
            r.End3D();
        }
        foreach (var d in _screen) d.Draw(r);
        r.EndFrame();
    }
}
