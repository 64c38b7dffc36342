/*
 * Recording SDK fakes that turn calls into strings, so a test can compare what the game reported,
 * and in which order, with plain text.
 */
using Quillfen.Engine.Sdk;

namespace Quillfen.Game.Tests;

/// <summary>A publisher that is ready at once and writes down each level notification.</summary>
public sealed class RecordingPublisher : IPublisherSdk
{
    public List<string> Calls { get; } = [];
    public bool IsReady => true;
    /// <summary>
    /// The empty accessors drop subscribers, so code that waits for this event instead of reading
    /// IsReady would wait forever.
    /// </summary>
    public event Action? Ready { add { } remove { } }
    public event Action? PrivacyPageRequested { add { } remove { } }
    public void Initialize() { }
    public void LevelStarted(int levelNumber) => Calls.Add($"LevelStarted({levelNumber})");
    public void LevelCompleted(int levelNumber) => Calls.Add($"LevelCompleted({levelNumber})");
    public void LevelFailed(int levelNumber) => Calls.Add($"LevelFailed({levelNumber})");
    /// <summary>
    /// Echoing the default keeps the game on its own built-in settings.
    /// </summary>
    public int GetRemoteInt(string key, int defaultValue) => defaultValue;
    public void ShowPrivacyPage() { }
}

/// <summary>Design events the game sent, in order ("name" or "name=value").</summary>
public sealed class RecordingAnalytics : IAnalyticsSdk
{
    public List<string> Calls { get; } = [];
    public void DesignEvent(string eventName) => Calls.Add(eventName);
    /// <summary>
    /// Invariant formatting gives "name=1.5" under a comma-decimal culture too.
    /// </summary>
    public void DesignEvent(string eventName, float value) => Calls.Add(FormattableString.Invariant($"{eventName}={value}"));
    public string GetRemoteString(string key, string defaultValue) => defaultValue;
}
