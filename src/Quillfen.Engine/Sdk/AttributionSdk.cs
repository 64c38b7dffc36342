namespace Quillfen.Engine.Sdk;

/// <summary>The attribution SDK: in-app events with an ordered map of string values.</summary>
public interface IAttributionSdk
{
    void SendEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> values);
}

/// <summary>The attribution SDK on this machine: each event becomes a journal line with its values in order.</summary>
public sealed class LocalAttributionSdk(SdkJournal journal) : IAttributionSdk
{
    public void SendEvent(string eventName, IReadOnlyList<KeyValuePair<string, string>> values) =>
        journal.Write("SendEvent", ("name", eventName), ("values", values));
}
