using Quillfen.Engine.Audio;
using Quillfen.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Quillfen.Engine.Raylib;

/// <summary>
/// The audio device through raylib. A machine with no sound card (CI, a remote session) still runs: the volume
/// is remembered, so it reads back what was set and applies nowhere.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private bool _open;
    private float _volume = 1f;

    public RaylibAudio(Logger log)
    {
        try
        {
            RL.InitAudioDevice();
            _open = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning("Audio: raylib is not available (" + e.Message + ")");
        }
        if (_open) RL.SetMasterVolume(_volume);
        else log.Warning("Audio: no audio device; the volume is kept but nothing plays");
    }

    public bool HasDevice => _open;

    public float MasterVolume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_open) RL.SetMasterVolume(_volume);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.CloseAudioDevice();
    }
}
