namespace Quillfen.Engine.Sdk;

/// <summary>
/// The haptics package on this machine: a desktop has no motor, so every call is journaled. Whether the "device"
/// has haptics, and whether it is an iPhone, are knobs in the settings.
/// </summary>
public sealed class LocalHapticsSdk(SdkSettings settings, SdkJournal journal) : IHapticsSdk
{
    public bool IsSupported { get; } = settings.Haptics.Supported;
    public bool IsIOS { get; } = settings.Haptics.IsIOS;

    public void InitializeIOS() => journal.Write("InitializeIOS");
    public void ReleaseIOS() => journal.Write("ReleaseIOS");
    public void Play(HapticPreset preset) => journal.Write("Play", ("preset", preset));

    public void PlayContinuous(float intensity, float sharpness, float duration, HapticPreset fallback = HapticPreset.None) =>
        journal.Write("PlayContinuous", ("intensity", intensity), ("sharpness", sharpness), ("duration", duration), ("fallback", fallback));

    public void StopContinuous() => journal.Write("StopContinuous");
    public void StopAll(bool enabled) => journal.Write("StopAll", ("enabled", enabled));
}
