using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Storage;
using Quillfen.Engine.UI;

namespace Quillfen.App;

/// <summary>Wires a host into the game: engine services, content, saves and the scenes, then opens the first scene.</summary>
public static class GameBoot
{
    public const string FirstScene = StartScreen.SceneName;

    public static GameContext Configure(GameHost host, LaunchOptions options, string contentRoot)
    {
        UiSystem.Of(host);
        var context = new GameContext(
            host,
            new AssetDatabase(contentRoot, host.Log),
            new PreferencesStore(AppDataPaths.Root, host.Log),
            new SaveSerializer(AppDataPaths.Root, host.Log),
            options);
        host.Scenes.Register(StartScreen.SceneName, scene => StartScreen.Build(scene, context));
        host.Scenes.LoadSceneAsync(FirstScene);
        return context;
    }
}

/// <summary>The services every scene builder reaches: the host, content and the two stores.</summary>
public sealed record GameContext(GameHost Host, AssetDatabase Assets, PreferencesStore Prefs, SaveSerializer Saves, LaunchOptions Options);
