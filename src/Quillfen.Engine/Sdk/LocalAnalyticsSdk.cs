namespace Quillfen.Engine.Sdk;

/// <summary>The analytics SDK on this machine: design events go to the journal, remote strings come from the settings.</summary>
public sealed class LocalAnalyticsSdk(SdkSettings settings, SdkJournal journal) : IAnalyticsSdk
{
    private readonly AnalyticsSdkSettings _settings = settings.Analytics;

    public void DesignEvent(string eventName) => journal.Write("DesignEvent", ("name", eventName));

    public void DesignEvent(string eventName, float value) => journal.Write("DesignEvent", ("name", eventName), ("value", value));

    public string GetRemoteString(string key, string defaultValue)
    {
        var found = _settings.RemoteStrings.TryGetValue(key, out var value);
        var result = found ? value! : defaultValue;
        journal.Write("GetRemoteString", ("key", key), ("value", result), ("found", found));
        return result;
    }
}
