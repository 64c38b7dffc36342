using Quillfen.Engine.Core;
using Quillfen.Game.Services.Ads;

namespace Quillfen.Game.App;

/// <summary>Passes errors and warnings to act on; plain log lines and the publisher's test warning stay in the file.</summary>
public sealed class ActionableConsoleSink(ILogSink inner) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Log) return;
        if (level == LogLevel.Warning && message.StartsWith(AdsInitialisationManager.TestWarning, StringComparison.Ordinal)) return;
        inner.Write(level, message);
    }
}
