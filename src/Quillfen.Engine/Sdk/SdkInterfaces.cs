namespace Quillfen.Engine.Sdk;

// The outside services the game talks to. Each has a local stand-in that behaves, from the game's side, like the
// real service: callbacks arrive on the main thread on a later frame, and what it was asked is journaled.

/// <summary>The publisher's SDK: start-up, level notifications, remote values and the privacy page.</summary>
public interface IPublisherSdk
{
    /// <summary>Starts initialisation; <see cref="Ready"/> fires later (or never, if the service never answers).</summary>
    void Initialize();
    bool IsReady { get; }
    event Action? Ready;
    void LevelStarted(int levelNumber);
    void LevelCompleted(int levelNumber);
    void LevelFailed(int levelNumber);
    int GetRemoteInt(string key, int defaultValue);
    void ShowPrivacyPage();
    /// <summary>Raised when the privacy page should be on screen (the stand-in shows it inside the game).</summary>
    event Action? PrivacyPageRequested;
}

/// <summary>The analytics SDK: design events and remote strings.</summary>
public interface IAnalyticsSdk
{
    void DesignEvent(string eventName);
    void DesignEvent(string eventName, float value);
    string GetRemoteString(string key, string defaultValue);
}

/// <summary>Preset vibration patterns of the haptics package.</summary>
public enum HapticPreset { None, Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

/// <summary>The haptics package: presets, continuous haptics, and whether the device has any.</summary>
public interface IHapticsSdk
{
    bool IsSupported { get; }
    bool IsIOS { get; }
    void InitializeIOS();
    void ReleaseIOS();
    void Play(HapticPreset preset);
    /// <summary>A continuous vibration; devices without continuous haptics play <paramref name="fallback"/>.</summary>
    void PlayContinuous(float intensity, float sharpness, float duration, HapticPreset fallback = HapticPreset.None);
    void StopContinuous();
    /// <summary>Stops whatever is playing; <paramref name="enabled"/> is the new vibration switch.</summary>
    void StopAll(bool enabled);
}

/// <summary>Whether the device is online, as the platform reports it.</summary>
public interface IReachability
{
    bool IsOnline { get; }
}
