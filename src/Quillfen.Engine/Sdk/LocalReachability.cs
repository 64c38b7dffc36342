namespace Quillfen.Engine.Sdk;

/// <summary>Connectivity as the settings say; a debug panel may flip it at run time.</summary>
public sealed class LocalReachability(SdkSettings settings) : IReachability
{
    public bool IsOnline { get; set; } = settings.Reachability.Online;
}
