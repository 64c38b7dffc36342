using Quillfen.Engine.Core;

namespace Quillfen.Engine.Sdk;

/// <summary>Puts the local stand-ins on a host's services, all reading one settings file.</summary>
public static class LocalSdks
{
    /// <summary>
    /// Loads content/Sdk/sdkSettings.json and registers it, then the publisher, analytics, haptics, reachability,
    /// ad, store and attribution stand-ins under their interfaces (the ad and store stand-ins also as themselves, for the
    /// overlay and the dialog that draw them). Journals go to <paramref name="journalFolder"/>
    /// (default &lt;app data&gt;/sdk). Boot reads the <paramref name="settings"/> on a worker of its own beforehand: as
    /// the run's first JSON, they cost it most.
    /// </summary>
    public static SdkSettings RegisterAll(GameHost host, string contentRoot, string? journalFolder = null, SdkSettings? settings = null)
    {
        var services = host.Services;
        services.Register(settings ??= SdkSettings.Load(contentRoot, host.Log));
        services.Register<IPublisherSdk>(new LocalPublisherSdk(host, settings, new SdkJournal("publisher", host.Log, journalFolder)));
        services.Register<IAnalyticsSdk>(new LocalAnalyticsSdk(settings, new SdkJournal("analytics", host.Log, journalFolder)));
        services.Register<IHapticsSdk>(new LocalHapticsSdk(settings, new SdkJournal("haptics", host.Log, journalFolder)));
        services.Register<IReachability>(new LocalReachability(settings));
        var store = services.Register(new LocalStoreSdk(host, settings.Section<StoreSdkSettings>("store", host.Log),
            new SdkJournal("store", host.Log, journalFolder), new StoreLedger(journalFolder ?? SdkJournal.DefaultFolder, host.Log)));
        services.Register<IStoreSdk>(store);
        services.Register<IAttributionSdk>(new LocalAttributionSdk(new SdkJournal("attribution", host.Log, journalFolder)));
        var ads = services.Register(new LocalAdMediationSdk(host, settings, new SdkJournal("ads", host.Log, journalFolder)));
        services.Register<IAdMediationSdk>(ads);
        host.AddSystem(ads);
        return settings;
    }
}
