using Quillfen.Game.App.Storage;
using Quillfen.Game.UI;
using Quillfen.Game.App;
using Quillfen.Game.App.Autoplay;
using Quillfen.Game.App.Loading;
using Quillfen.Game.App.Main;
using Quillfen.Game.App.Settings;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.Storage;
using Quillfen.Engine.UI;
using static Quillfen.Engine.Core.Tasks;
using Quillfen.Game.Levels;
using Quillfen.Game.Levels.Placeholder;
using Quillfen.Game.Levels.Shared.BackgroundFaces;
using Quillfen.CharacterCustomization.Body;
using Quillfen.CharacterCustomization.Face;

namespace Quillfen.Game;

/// <summary>Wires a host into the game: engine services, content, saves, SDK stand-ins and the scenes.</summary>
public static class GameBoot
{
    /// <summary>
    /// Registers the run's services (saves and journals under <paramref name="dataRoot"/>) on <c>host.Services</c> so configuration assets and components reach them,
    /// registers every scene, and asks for the loading scene, which brings up the main scene and the first level.
    /// </summary>
    public static GameContext Configure(GameHost host, LaunchOptions options, string contentRoot, string dataRoot)
    {
        // Reading the SDK settings (the run's first JSON), starting the dialogue's Lua and reading its database are
        // the slowest parts of wiring and need nothing else here, so they run beside the rest.
        var sdkSettings = Task.Run(() => SdkSettings.Load(contentRoot, host.Log));
        var dialogueFolder = Path.Combine(contentRoot, ContentValidator.DialogueFolder);
        var dialogueSystem = Task.Run(() => new DialogueSystem(() => host.Time.Time, host.Log,
            new DialogueSettings { DefaultSequence = "WaitForMessage(PlayerTapped)" }));
        var dialogueDatabase = Task.Run(() => ContentValidator.HasDialogue(dialogueFolder) ? DialogueDatabase.Load(dialogueFolder, host.Log) : null);

        // The game's look is every widget's default, so it is given before any UI is built.
        WidgetStyle.Current = UiTheme.Widgets;
        UiSystem.Of(host);
        var services = host.Services;
        services.Register(host);
        services.Register(options);
        var database = services.Register(new AssetDatabase(contentRoot, host.Log, services));
        database.RegisterTypesFrom(typeof(AssetDatabase).Assembly);
        database.RegisterTypesFrom(typeof(GameBoot).Assembly);
        if (!options.Headless)
        {
            // While the window opens and the loading screen shows, workers ready the reader for the main scene's
            // loads and paint the pictures every boot shows.
            _ = database.WarmUpAsync();
            _ = Task.Run(PaintSharedPictures);
        }
        services.Register(new PreferencesStore(dataRoot, host.Log));
        services.Register(new SaveSerializer(dataRoot, host.Log));
        // Without a window, wall-clock waits (the energy level) pass on the run's own fixed-step clock.
        if (options.Headless) services.Register(new WaitClock(new HostUnixClock(host)));
        LocalSdks.RegisterAll(host, contentRoot, Path.Combine(dataRoot, "sdk"), Await(sdkSettings));
        options.ApplyAdKnobs(services.Get<LocalAdMediationSdk>().Settings);
        var assets = services.Register(new GameAssets(database));

        // The dialogue runs on game time, so pausing the game (name entry, popups) pauses the conversation too.
        // A story line stays until the player taps on: nothing ever sends this message, Continue ends the line.
        var dialogue = services.Register(Await(dialogueSystem));
        host.AddSystem(dialogue);
        if (Await(dialogueDatabase) is { } lines) dialogue.Initialise(services.Register(lines));

        LoadingScene.Register(host, database);
        var kinds = services.Register(LevelKinds.Create());
        MainScene.Register(host, assets, options, kinds);
        foreach (var kind in kinds.All)
        {
            var build = kind.Build ?? ((scene, a) => PlaceholderLevelScene.Build(scene, a));
            host.Scenes.Register(kind.Scene, scene => build(scene, assets));
        }

        host.Scenes.LoadSceneAsync(LoadingScene.SceneName);
        return new GameContext(host, assets, options);
    }

    /// <summary>
    /// The settings icons, the cast's face parts and her face in its default look: the same every run, painted once
    /// into caches any thread may fill.
    /// </summary>
    private static void PaintSharedPictures()
    {
        SettingsIcons.PaintAll();
        _ = BackgroundFaceParts.Shipped;
        _ = new FaceCompositor(FaceCompositor.DefaultSize, HeroineBody.FaceLookFor(new HeroineLook()));
    }
}

/// <summary>What the executable needs of a configured game.</summary>
public sealed record GameContext(GameHost Host, GameAssets Assets, LaunchOptions Options)
{
    /// <summary>True once autoplay has reached the story end.</summary>
    public bool AutoplayFinished => Host.Scenes.FindObjectOfType<AutoplayRunner>()?.Finished ?? false;
}
