using Quillfen.Engine.Core;
using Quillfen.Engine.Rendering;

namespace Quillfen.Engine.Video;

/// <summary>
/// A clip's pictures by time. The player only asks for a frame at a time and a length, so a clip drawn in code
/// and a decoded film stand behind the same player.
/// </summary>
public interface IVideoClip
{
    /// <summary>Length in seconds, above 0.</summary>
    double Length { get; }

    /// <summary>Draws the picture at <paramref name="time"/> into <paramref name="dest"/> (window pixels).</summary>
    void DrawFrame(IRenderer renderer, RectF dest, double time, float alpha);
}

/// <summary>Plays one clip at a time. <see cref="Finished"/> is raised once per play-through, whether it ran out or was skipped.</summary>
public interface IVideoPlayer
{
    IVideoClip? Clip { get; }
    bool IsPlaying { get; }
    bool IsLooping { get; set; }
    double Time { get; set; }
    double Length { get; }

    /// <summary>Loads a clip and rewinds to its start, paused; the finished notification is armed again.</summary>
    void Prepare(IVideoClip clip);
    void Play();
    void Pause();

    /// <summary>Stops and rewinds; not a finish.</summary>
    void Stop();

    /// <summary>Jumps to the end and finishes, even when looping.</summary>
    void Skip();

    /// <summary>Shows the next frame and stays paused.</summary>
    void StepOneFrame();

    /// <summary>The end was reached (each lap when looping).</summary>
    event Action<IVideoPlayer>? LoopPointReached;

    /// <summary>The clip ended without looping, or was skipped: once per play-through.</summary>
    event Action<IVideoPlayer>? Finished;

    /// <summary>Draws the current frame.</summary>
    void Draw(IRenderer renderer, RectF dest, float alpha);
}

/// <summary>
/// Plays an <see cref="IVideoClip"/> on game or real time while enabled. Knows nothing of where frames come from.
/// </summary>
public sealed class VideoPlayer : Component, IVideoPlayer
{
    /// <summary>What one <see cref="StepOneFrame"/> moves.</summary>
    public const double FrameStep = 1.0 / 30.0;

    private double _time;
    private bool _finished = true;

    public IVideoClip? Clip { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsLooping { get; set; }
    public bool UsesRealTime { get; set; } = true;
    public double Length => Clip?.Length ?? 0;

    public new double Time
    {
        get => _time;
        set => _time = Math.Clamp(double.IsNaN(value) ? 0 : value, 0, Length);
    }

    public event Action<IVideoPlayer>? LoopPointReached;
    public event Action<IVideoPlayer>? Finished;

    public void Prepare(IVideoClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
        _time = 0;
        IsPlaying = false;
        _finished = false;
    }

    public void Play()
    {
        if (Clip == null) { Host.Log.Warning($"Video player on '{GameObject.Name}' has no clip to play"); return; }
        if (_finished)
        {
            // Played again after it finished: a new play-through from the start.
            _finished = false;
            _time = 0;
        }
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
        if (Clip != null) _finished = false;
    }

    public void Skip()
    {
        if (Clip == null || _finished) return;
        _time = Length;
        IsPlaying = false;
        Finish();
    }

    public void StepOneFrame()
    {
        if (Clip == null) return;
        IsPlaying = false;
        _time = Math.Min(Length, _time + FrameStep);
    }

    /// <summary>Moves a playing clip on; the update calls it, tests and custom loops may too.</summary>
    public void Advance(double seconds)
    {
        if (!IsPlaying || Clip == null || seconds <= 0) return;
        double length = Length;
        _time += seconds;
        if (_time < length) return;
        if (IsLooping && length > 0)
        {
            _time %= length;
            Host.Log.InvokeEach(LoopPointReached, this);
            return;
        }
        _time = length;
        IsPlaying = false;
        Host.Log.InvokeEach(LoopPointReached, this);
        if (!_finished) Finish();
    }

    public void Draw(IRenderer renderer, RectF dest, float alpha) => Clip?.DrawFrame(renderer, dest, _time, alpha);

    protected override void Update() => Advance(UsesRealTime ? base.Time.UnscaledDeltaTime : base.Time.DeltaTime);

    private void Finish()
    {
        _finished = true;
        Host.Log.InvokeEach(Finished, this);
    }
}
