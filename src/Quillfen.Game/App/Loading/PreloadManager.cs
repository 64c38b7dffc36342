using Quillfen.Engine.Core;

namespace Quillfen.Game.App.Loading;

/// <summary>Marks the object that holds the managers kept across scene loads.</summary>
public sealed class ManagerParent : Component;

/// <summary>
/// Placed in level scenes so one opened on its own brings up what the game needs: the persistent manager holder
/// and the main scene.
/// </summary>
public sealed class PreloadManager : Component
{
    /// <summary>Builds the persistent manager holder (an object carrying <see cref="ManagerParent"/>).</summary>
    public Func<Transform?, GameObject>? managerParentPrefab;
    public string mainUISceneName = "Main";

    protected override void Start()
    {
        if (Host.Scenes.FindObjectOfType<ManagerParent>() == null && managerParentPrefab != null)
            Host.Scenes.DontDestroyOnLoad(managerParentPrefab(null));
        CheckIfMainSceneIsLoaded();
    }

    /// <summary>Without the main scene, loads it in place of everything loaded.</summary>
    public void CheckIfMainSceneIsLoaded()
    {
        if (!Host.Scenes.IsLoaded(mainUISceneName))
            Host.Scenes.LoadSceneAsync(mainUISceneName, LoadSceneMode.Single);
    }
}
