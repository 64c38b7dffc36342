using Quillfen.Game.App.Build;
using Quillfen.Game.App.Storage;
using System.Text.Json.Serialization;
using Quillfen.CharacterCustomization;
using Quillfen.Engine.Assets;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Config;

namespace Quillfen.Game.App.Story;

/// <summary>
/// Resolves the current story and level from the stored indexes, loads story assets by path, advances the level
/// and gives a story entered at its first level the case's default look.
/// </summary>
public sealed class LevelsFunnelManager : ScriptableAsset
{
    public List<string> defaultStoryPaths = [];
    public AssetRef<FeatureConfigManagerSO>? featureConfigManagerSO;
    public AssetRef<BuildParametersManager>? buildParametersManager;
    public AssetRef<StorageSO>? storage;
    public AssetRef<OutfitCategoryScriptableObject>? dressOutfitCategory;
    public AssetRef<NewlevelsConfigSO>? kltLevelsFunnel;

    /// <summary>The current story; null until <see cref="SetStory"/>.</summary>
    [JsonIgnore] public StorySO? levels;

    private StorageSO Storage => storage?.Value ?? throw new InvalidOperationException($"{nameof(LevelsFunnelManager)} '{Path}' has no storage.");

    private StorySO Story => levels ?? throw new InvalidOperationException("No story is loaded; call SetStory first.");

    /// <summary>The story asset paths in story order: the KLT list, else a non-empty remote list, else the defaults.</summary>
    public List<string> GetStoryPaths
    {
        get
        {
            if (buildParametersManager?.Value.Parameters.whiteLabel == WhiteLabel.KLT && kltLevelsFunnel != null)
                return kltLevelsFunnel.Value.storyPaths;
            var remote = featureConfigManagerSO?.Value.CurrentConfigState.storyPaths;
            return remote is { Count: > 0 } ? remote : defaultStoryPaths;
        }
    }

    /// <summary>
    /// Loads story <paramref name="index"/> at the stored level, or at its first level when
    /// <paramref name="fromFirstLevel"/>; at level 0 it also applies the case's default look.
    /// </summary>
    public void SetStory(int index, bool fromFirstLevel = false)
    {
        if (levels != null)
        {
            Assets.Release(levels);
            levels = null;
        }

        var paths = GetStoryPaths;
        var story = TryLoadStory(paths, ref index);
        // A remote list that names a missing story must not stop the game: play the list shipped with it.
        if (story == null && !ReferenceEquals(paths, defaultStoryPaths)) story = TryLoadStory(defaultStoryPaths, ref index);
        levels = story ?? throw new ContentException(Path + ".json", "no playable story in the story list", nameof(defaultStoryPaths));
        Assets.UnloadUnused();

        var storage = Storage;
        var finished = !fromFirstLevel && index == paths.Count - 1 && storage.LevelIndex == levels.levelsOrdered.Count;
        storage.SaveProgress(index, fromFirstLevel ? 0 : finished ? storage.LevelIndex : LevelInStory(storage.LevelIndex));
        if (storage.LevelIndex != 0) return;

        ApplyStoryDefaults(index);
    }

    public StorySO? GetCurrentStory() => levels;

    /// <summary>True once the last level of the last story has been won and left: there is no level to play.</summary>
    public bool IsCampaignComplete =>
        levels != null && Storage.StoryIndex >= GetStoryPaths.Count - 1 && Storage.LevelIndex >= levels.levelsOrdered.Count;

    /// <summary>The campaign is over: the stored place moves past the last level, so a relaunch shows the story end.</summary>
    public void CompleteCampaign()
    {
        var storage = Storage;
        storage.SaveProgress(storage.StoryIndex, Story.levelsOrdered.Count);
    }

    /// <summary>The stored level index within the current story.</summary>
    public int GetCurrentLevelIndex() => Storage.LevelIndex;

    /// <summary>The current story's level at the stored level index.</summary>
    public LevelBaseSO GetCurrentLevel() => Story.levelsOrdered[Storage.LevelIndex].Value;

    public int GetLevelsCount() => Story.levelsOrdered.Count;

    /// <summary>The level's number across all stories, for analytics, ads and the win screen.</summary>
    public int GetAbsoluteLevelId() => Story.startAnalyticsLevelId + Storage.LevelIndex;

    public void SetNextLevel()
    {
        var storage = Storage;
        storage.SaveProgress(storage.StoryIndex, storage.LevelIndex + 1);
        SetCurrentLevel();
    }

    /// <summary>Moves the UI flow to the node named like the current level's scene.</summary>
    public void SetCurrentLevel() => Services.Get<UiFlow>().SendEvent(GetCurrentLevel().GetSceneName());

    /// <summary>Jumps to a level of the current story; an index outside it is pulled back in.</summary>
    public void SetLevelFromDebugUI(int absoluteLevelIndex)
    {
        var storage = Storage;
        storage.SaveProgress(storage.StoryIndex, LevelInStory(absoluteLevelIndex));
    }

    private StorySO? TryLoadStory(List<string> paths, ref int index)
    {
        if (paths.Count == 0)
        {
            Log.Error("LevelsFunnelManager: the story list is empty");
            return null;
        }
        if (index < 0 || index >= paths.Count)
        {
            int clamped = Math.Clamp(index, 0, paths.Count - 1);
            Log.Warning($"LevelsFunnelManager: story index {index} is outside the {paths.Count} stories; playing story {clamped}");
            index = clamped;
        }
        string path = paths[index];
        try
        {
            if (Assets.TryLoad<StorySO>(path, out var story))
            {
                if (story.levelsOrdered.Count > 0) return story;
                Log.Error($"LevelsFunnelManager: story '{path}' has no levels");
                Assets.Release(story);
                return null;
            }
        }
        catch (ContentException)
        {
            // The database has logged what is wrong with the file.
            return null;
        }
        Log.Error($"LevelsFunnelManager: no story asset at '{path}'");
        return null;
    }

    // A stored index past the story (a shorter story list, a debug jump) would fail on every launch.
    private int LevelInStory(int index)
    {
        int count = Story.levelsOrdered.Count;
        if (index >= 0 && index < count) return index;
        int clamped = Math.Clamp(index, 0, Math.Max(count - 1, 0));
        Log.Warning($"LevelsFunnelManager: level index {index} is outside story '{Story.Path}' ({count} levels); playing level {clamped}");
        return clamped;
    }

    private void ApplyStoryDefaults(int index)
    {
        var storage = Storage;
        if (dressOutfitCategory != null) dressOutfitCategory.Value.defaultOutfitScriptableObject = null;

        var clothes = storage.DefaultClothesFor(index);
        foreach (var c in clothes)
        {
            var element = c.element?.Value;
            if (element?.outfitCategoryScriptableObject != null)
                element.outfitCategoryScriptableObject.Value.defaultOutfitScriptableObject = element;
        }
        storage.SaveCharacterOutfit(storage.GetCharacterOutfit(clothes));

        if (storage.DefaultMakeUpFor(index) is { } makeUp) storage.MakeUpGuid = makeUp.elementGuid;
        if (storage.DefaultHairColorFor(index) is { } hairColor) storage.HairColorGuid = hairColor.elementGuid;
    }
}
