using Quillfen.Game.App.Storage;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Storage;

namespace Quillfen.Game.Tests.App.Build;

/// <summary>
/// A headless host with stores and a content database over temp folders, for assets that reach services when
/// enabled. <see cref="Restart"/> makes a fresh host over the same folders, as a relaunch would.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quillfen-game-" + Guid.NewGuid().ToString("N"));

    public GameFixture() => Start();

    public string ContentDir => Path.Combine(_root, "content");
    public string DataDir => Path.Combine(_root, "data");
    public TestHost Test { get; private set; } = null!;
    public GameHost Host => Test.Host;
    public PreferencesStore Prefs { get; private set; } = null!;
    public AssetDatabase Assets { get; private set; } = null!;

    public void Restart() => Start();

    public void WriteContent(string relativePath, string text)
    {
        var file = Path.Combine(ContentDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Player storage over this fixture's data folder, enabled now.</summary>
    public StorageSO Storage() => Assets.Adopt(new StorageSO(), "App/StorageSO");

    /// <summary>The publisher stand-in on the services, journaling into the data folder.</summary>
    public LocalPublisherSdk Publisher(SdkSettings? settings = null)
    {
        var sdk = new LocalPublisherSdk(Host, settings ?? new SdkSettings(), new SdkJournal("publisher", Host.Log, DataDir));
        Host.Services.Register<IPublisherSdk>(sdk);
        return sdk;
    }

    public bool Logged(string line) => Test.LogLines.Lines.Exists(l => l.Message == line);

    public int CountLogged(string line) => Test.LogLines.Lines.Count(l => l.Message == line);

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private void Start()
    {
        Directory.CreateDirectory(ContentDir);
        Test = new TestHost();
        var services = Host.Services;
        services.Register(Host);
        Prefs = services.Register(new PreferencesStore(DataDir, Host.Log));
        services.Register(new SaveSerializer(DataDir, Host.Log));
        Assets = services.Register(new AssetDatabase(ContentDir, Host.Log, services));
        Assets.RegisterTypesFrom(typeof(StorageSO).Assembly);
    }
}
