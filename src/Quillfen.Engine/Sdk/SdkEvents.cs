using Quillfen.Engine.Core;

namespace Quillfen.Engine.Sdk;

internal static class SdkEvents
{
    /// <summary>Calls each handler in turn; one that throws is logged and the rest still hear the event.</summary>
    public static void Raise(Action? handlers, Logger log)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { log.Exception(e); }
        }
    }
}
