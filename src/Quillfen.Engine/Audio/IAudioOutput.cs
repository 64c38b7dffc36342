namespace Quillfen.Engine.Audio;

/// <summary>The audio device as the game sees it: one master volume, 0 (muted) to 1.</summary>
public interface IAudioOutput
{
    float MasterVolume { get; set; }
}

/// <summary>No device: remembers the volume so headless runs and tests can read it back.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public float MasterVolume { get; set; } = 1f;
}
