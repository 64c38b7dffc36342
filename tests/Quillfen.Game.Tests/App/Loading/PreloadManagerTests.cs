/*
 * Checks that a level scene can be opened by itself as well as over Main. The level holds a
 * PreloadManager whose prefab delegate builds the manager holder and counts its runs. The first
 * load finds no Main, so the holder is built and Main is loaded; the second finds both and must
 * add nothing.
 */
using Quillfen.Game.App.Loading;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Tests.App.Loading;

public sealed class PreloadManagerTests
{
    [Fact]
    public void A_level_opened_alone_brings_up_main_once_and_one_manager_holder()
    {
        var host = new GameHost(new Logger(new MemoryLogSink()));
        var mainLoads = new List<LoadSceneMode>();
        var holdersBuilt = 0;
        // Only loads of Main are recorded, with their mode, so both the count and the kind of load
        // can be checked.
        host.Scenes.SceneLoaded += (scene, mode) => { if (scene.Name == "Main") mainLoads.Add(mode); };
        host.Scenes.Register("Main", scene => scene.CreateObject("MainMarker"));
        host.Scenes.Register("Level", scene => scene.CreateObject("Preload").AddComponent(new PreloadManager
        {
            managerParentPrefab = parent =>
            {
                holdersBuilt++;
                var go = host.CreateObject("Managers", parent);
                go.AddComponent<ManagerParent>();
                return go;
            },
        }));

        // Opened on its own: the holder is made and kept, and Main replaces the level.
        host.Scenes.LoadSceneAsync("Level");
        host.RunUntil(() => host.Scenes.IsLoaded("Main"), maxFrames: 10);
        // One more frame lets the replaced level finish unloading before the asserts.
        host.Frame(1f / 60f, render: false);

        Assert.Equal([LoadSceneMode.Single], mainLoads);
        Assert.False(host.Scenes.IsLoaded("Level"));
        var holder = Assert.Single(host.Scenes.FindObjectsOfType<ManagerParent>());
        // Living in the persistent scene is what lets the holder outlast the level that made it.
        Assert.Equal(SceneManager.PersistentSceneName, holder.GameObject.Scene.Name);

        // Loaded the usual way, over Main: nothing is made or loaded again.
        host.Scenes.LoadSceneAsync("Level");
        for (var i = 0; i < 5; i++) host.Frame(1f / 60f, render: false);

        Assert.True(host.Scenes.IsLoaded("Level"));
        Assert.Single(mainLoads);
        Assert.Equal(1, holdersBuilt);
        Assert.Single(host.Scenes.FindObjectsOfType<ManagerParent>());
    }
}
