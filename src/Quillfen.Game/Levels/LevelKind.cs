using Quillfen.Engine.Core;
using Quillfen.Game.App;
using Quillfen.Game.App.Controller;

namespace Quillfen.Game.Levels;

/// <summary>
/// One kind of level: the scene it plays in (the name its level assets give), the title players see, how its scene
/// is built, and the extra UI-flow nodes it sends besides the one named like its scene. A kind with no builder yet
/// plays through the stand-in scene. A kind without the in-game bar (a cut-scene) sets <paramref name="Hud"/> false.
/// </summary>
public sealed record LevelKind(string Scene, string Title, Action<Scene, GameAssets>? Build = null, Func<AppSettingsSO, string[]>? Nodes = null, bool Hud = true)
{
    /// <summary>The UI-flow nodes the kind sends while it plays: the one named like its scene, then its own.</summary>
    public IEnumerable<string> FlowNodes(AppSettingsSO settings) => Nodes == null ? [Scene] : [Scene, .. Nodes(settings)];
}

/// <summary>Every level kind of the game, in the order of the registry; a service of the run.</summary>
public sealed class LevelKindRegistry(IReadOnlyList<LevelKind> kinds)
{
    public IReadOnlyList<LevelKind> All { get; } = kinds;

    public bool IsLevelScene(string scene) => IndexOf(scene) >= 0;

    public int IndexOf(string scene)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].Scene == scene) return i;
        return -1;
    }

    public LevelKind? Find(string scene) => IndexOf(scene) is >= 0 and var i ? All[i] : null;

    /// <summary>The title players see for a level scene; the scene's own name when it is not a level kind.</summary>
    public string DisplayName(string scene) => Find(scene)?.Title ?? scene;
}
