using System.Numerics;

namespace Quillfen.Engine.Rendering;

/// <summary>One mesh to draw into an offscreen picture, placed by its world matrix.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Material Material, Matrix4x4 World);

/// <summary>
/// A renderer that can draw a lit 3D scene into a CPU texture. It is called between frames, never inside one,
/// and leaves the result in <see cref="Texture2D.Pixels"/> (rows top to bottom, straight alpha, clear where
/// nothing was drawn), so the picture is an ordinary texture from then on.
/// </summary>
public interface ITextureRenderer
{
    void RenderToTexture(Texture2D target, in CameraData camera, in LightData light, IReadOnlyList<MeshDraw> draws);
}

/// <summary>A picture asked for once; the next drawn frame renders it before anything else.</summary>
public sealed class TextureRenderRequest
{
    private Func<(CameraData Camera, IReadOnlyList<MeshDraw> Draws)>? _prepare;
    private CameraData _camera;
    private IReadOnlyList<MeshDraw> _draws = [];

    public TextureRenderRequest(Texture2D target, CameraData camera, LightData light, IReadOnlyList<MeshDraw> draws)
    {
        Target = target;
        Light = light;
        _camera = camera;
        _draws = draws;
    }

    /// <summary>
    /// A picture whose meshes are made only when its turn comes in the queue, inside the frame's budget: asking
    /// for many pictures at once then costs nothing until each is drawn.
    /// </summary>
    public TextureRenderRequest(Texture2D target, LightData light, Func<(CameraData Camera, IReadOnlyList<MeshDraw> Draws)> prepare)
    {
        Target = target;
        Light = light;
        _prepare = prepare ?? throw new ArgumentNullException(nameof(prepare));
    }

    public Texture2D Target { get; }
    public CameraData Camera { get { Prepare(); return _camera; } }
    public LightData Light { get; }
    public IReadOnlyList<MeshDraw> Draws { get { Prepare(); return _draws; } }
    public bool IsDone { get; internal set; }
    /// <summary>Raised once the target holds the picture (or the placeholder, on a renderer that cannot draw it).</summary>
    public event Action<TextureRenderRequest>? Completed;

    private void Prepare()
    {
        if (_prepare == null) return;
        var prepare = _prepare;
        _prepare = null;
        (_camera, _draws) = prepare();
    }

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
        Completed = null;
    }
}

/// <summary>
/// Offscreen pictures waiting for the renderer. They run at the start of a drawn frame, outside the frame's own
/// drawing, so a render target never interrupts the window's pass.
/// </summary>
public sealed class TextureRenderQueue
{
    private readonly List<TextureRenderRequest> _pending = [];

    public int PendingCount => _pending.Count;

    /// <summary>
    /// Time a frame may spend on offscreen pictures before the rest wait for the next frame (at least one runs
    /// each frame), so opening a screen full of new pictures never stalls it.
    /// </summary>
    public double BudgetMilliseconds { get; set; } = 6.0;

    public void Enqueue(TextureRenderRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!request.IsDone && !_pending.Contains(request)) _pending.Add(request);
    }

    /// <summary>
    /// Renders what was asked for, oldest first, within the frame's budget. A renderer that cannot draw offscreen
    /// leaves the targets as they were and completes them all at once.
    /// </summary>
    public void Run(IRenderer renderer)
    {
        if (_pending.Count == 0) return;
        var offscreen = renderer as ITextureRenderer;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Completion handlers may ask for more; those wait for the next frame.
        var count = _pending.Count;
        var done = 0;
        while (done < count)
        {
            var job = _pending[done++];
            if (offscreen == null) continue;
            // A prepared request makes its meshes here, inside the budget.
            var draws = job.Draws;
            offscreen.RenderToTexture(job.Target, job.Camera, job.Light, draws);
            job.Target.Apply();
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= BudgetMilliseconds) break;
        }
        for (var i = 0; i < done; i++)
        {
            var job = _pending[0];
            _pending.RemoveAt(0);
            job.Complete();
        }
    }
}
