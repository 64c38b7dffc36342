using System.Collections;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Sdk;

/// <summary>
/// The publisher SDK on this machine. <see cref="Ready"/> comes on the main thread, on a later frame, once the
/// configured delay of real time has passed (or never, when the settings say so); the privacy page request
/// likewise comes on the next frame. Everything asked is journaled.
/// </summary>
public sealed class LocalPublisherSdk : IPublisherSdk
{
    private readonly GameHost _host;
    private readonly PublisherSdkSettings _settings;
    private readonly SdkJournal _journal;
    private bool _initializing;

    public LocalPublisherSdk(GameHost host, SdkSettings settings, SdkJournal journal)
    {
        _host = host;
        _settings = settings.Publisher;
        _journal = journal;
    }

    public bool IsReady { get; private set; }
    public event Action? Ready;
    public event Action? PrivacyPageRequested;

    public void Initialize()
    {
        _journal.Write("Initialize");
        if (_initializing) return;
        _initializing = true;
        if (_settings.NeverReady)
        {
            _host.Log.Log("Publisher SDK stand-in: set never to become ready");
            return;
        }
        _host.Scheduler.Start(BecomeReady((float)_settings.ReadyDelaySeconds!.Value));
    }

    public void LevelStarted(int levelNumber) => _journal.Write("LevelStarted", ("level", levelNumber));
    public void LevelCompleted(int levelNumber) => _journal.Write("LevelCompleted", ("level", levelNumber));
    public void LevelFailed(int levelNumber) => _journal.Write("LevelFailed", ("level", levelNumber));

    public int GetRemoteInt(string key, int defaultValue)
    {
        var found = _settings.RemoteInts.TryGetValue(key, out var value);
        var result = found ? value : defaultValue;
        _journal.Write("GetRemoteInt", ("key", key), ("value", result), ("found", found));
        return result;
    }

    public void ShowPrivacyPage()
    {
        _journal.Write("ShowPrivacyPage");
        _host.Scheduler.NextFrame(() => SdkEvents.Raise(PrivacyPageRequested, _host.Log));
    }

    private IEnumerator BecomeReady(float delay)
    {
        // Even with no delay the answer comes on a later frame, as the real service's does.
        if (delay > 1e-4f) yield return new WaitForSeconds(delay, realTime: true);
        else yield return null;
        IsReady = true;
        _journal.Write("Ready");
        SdkEvents.Raise(Ready, _host.Log);
    }
}
