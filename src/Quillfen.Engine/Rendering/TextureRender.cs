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
public sealed class TextureRenderRequest(Texture2D target, CameraData camera, LightData light, IReadOnlyList<MeshDraw> draws)
{
    public Texture2D Target { get; } = target;
    public CameraData Camera { get; } = camera;
    public LightData Light { get; } = light;
    public IReadOnlyList<MeshDraw> Draws { get; } = draws;
    public bool IsDone { get; internal set; }
    /// <summary>Raised once the target holds the picture (or the placeholder, on a renderer that cannot draw it).</summary>
    public event Action<TextureRenderRequest>? Completed;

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
            offscreen.RenderToTexture(job.Target, job.Camera, job.Light, job.Draws);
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
