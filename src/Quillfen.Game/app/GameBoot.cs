using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;
using Quillfen.Engine.UI;

namespace Quillfen.App;

/// <summary>Wires a host into the game: engine services, content, saves and the scenes, then opens the first scene.</summary>
public static class GameBoot
{
    public const string FirstScene = StartScreen.SceneName;

    /// <summary>
    /// Registers the run's services on <c>host.Services</c> (the stores, the content database, the options) so
    /// configuration assets and components reach them, then the scenes.
    /// </summary>
    public static GameContext Configure(GameHost host, LaunchOptions options, string contentRoot)
    {
        UiSystem.Of(host);
        var services = host.Services;
        services.Register(host);
        services.Register(options);
        services.Register(new PreferencesStore(AppDataPaths.Root, host.Log));
        services.Register(new SaveSerializer(AppDataPaths.Root, host.Log));
        var assets = services.Register(new AssetDatabase(contentRoot, host.Log, services));
        assets.RegisterTypesFrom(typeof(GameBoot).Assembly);

        var context = new GameContext(host, assets, services.Get<PreferencesStore>(), services.Get<SaveSerializer>(), options);
        host.Scenes.Register(StartScreen.SceneName, scene => StartScreen.Build(scene, context));
        host.Scenes.LoadSceneAsync(FirstScene);
        return context;
    }
}

/// <summary>The services every scene builder reaches: the host, content and the two stores.</summary>
public sealed record GameContext(GameHost Host, AssetDatabase Assets, PreferencesStore Prefs, SaveSerializer Saves, LaunchOptions Options);
