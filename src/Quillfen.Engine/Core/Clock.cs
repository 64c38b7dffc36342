namespace Quillfen.Engine.Core;

/// <summary>
/// Game time (scaled) and real time. The scale is 0 while any named pause holder holds it, so closing one popup
/// never unpauses the game under another.
/// </summary>
public sealed class Clock
{
    /// <summary>Longest step one frame may take, so a stall does not teleport the game.</summary>
    public const float MaxDelta = 0.1f;

    private readonly HashSet<string> _pauseHolders = new(StringComparer.Ordinal);
    private float _baseScale = 1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double RealTime { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>True between the start and the end of a host frame.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// The frame running now, or between frames the one that just ended: what "asked on this frame" means,
    /// so work asked between frames (startup, tests) is due on the very next one.
    /// </summary>
    internal int AskFrame => InFrame ? FrameCount : FrameCount - 1;
    public int TargetFrameRate { get; set; } = 60;

    public bool IsPaused => _pauseHolders.Count > 0;
    public IReadOnlyCollection<string> PauseHolders => _pauseHolders;

    /// <summary>The scale the game runs at; 0 while paused.</summary>
    public float TimeScale
    {
        get => IsPaused ? 0f : _baseScale;
        set => _baseScale = Math.Max(0f, value);
    }

    public void Pause(string holder) => _pauseHolders.Add(holder);
    public void Resume(string holder) => _pauseHolders.Remove(holder);
    public bool IsHeldBy(string holder) => _pauseHolders.Contains(holder);

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = Math.Clamp(realDelta, 0f, MaxDelta);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
        InFrame = true;
    }

    internal void EndFrame()
    {
        InFrame = false;
        FrameCount++;
    }
}
