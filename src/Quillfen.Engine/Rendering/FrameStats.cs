namespace Quillfen.Engine.Rendering;

/// <summary>
/// What the last presented frame cost the backend: GPU draw calls, meshes, and the wall time spent issuing the
/// frame's drawing and presenting it. Offscreen pictures rendered before the frame are counted apart.
/// </summary>
public readonly record struct FrameStats(int DrawCalls, int Meshes, double DrawMs, double PresentMs, double OffscreenMs);

/// <summary>A renderer that reports <see cref="FrameStats"/> for each frame it presents.</summary>
public interface IFrameStatsSource
{
    FrameStats LastFrame { get; }
}
