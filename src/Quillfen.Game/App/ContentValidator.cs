using System.Reflection;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Game.App.Story;

namespace Quillfen.Game.App;

/// <summary>Every content check the game makes at load, run over a whole content folder without starting the game.</summary>
public static class ContentValidator
{
    public const string DialogueFolder = "Dialogue";

    /// <summary>The most diamonds one level may pay: far above any real reward, far below what could overflow a balance.</summary>
    public const int MaxLevelReward = 100_000;

    /// <summary>The asset every run starts from: it names the stories.</summary>
    public const string FunnelPath = "App/LevelsFunnelManager";

    /// <summary>
    /// Every problem found, each once, each naming its file (and field where there is one), and each logged once as
    /// an error; empty when all is well.
    /// </summary>
    public static IReadOnlyList<string> Validate(string contentRoot, Logger log)
    {
        // The database would log its own errors as it goes; they are logged below with the rest, once each.
        var assets = new AssetDatabase(contentRoot, new Logger());
        // The engine's content types too (timelines, video clips): a writer's cutscene is checked like the rest.
        assets.RegisterTypesFrom(typeof(AssetDatabase).Assembly);
        assets.RegisterTypesFrom(typeof(ContentValidator).Assembly);
        var errors = assets.ValidateAll().Select(e => e.Message).ToList();
        var dialogueFolder = Path.Combine(contentRoot, DialogueFolder);
        HashSet<string>? conversations = null;
        if (HasDialogue(dialogueFolder))
        {
            var dialogueErrors = DialogueDatabase.Validate(dialogueFolder);
            errors.AddRange(dialogueErrors.Select(e => e.Message));
            if (dialogueErrors.Count == 0)
                conversations = DialogueDatabase.Load(dialogueFolder).Conversations.Select(c => c.Title).ToHashSet(StringComparer.Ordinal);
        }

        // What loads on its own can still fail the game: these are the checks across files and of sense.
        var more = new List<string>();
        if (Directory.Exists(contentRoot))
        {
            if (!File.Exists(Path.Combine(contentRoot, FunnelPath + ".json")))
                more.Add(new ContentException(FunnelPath + ".json", "missing: the game starts from it, so this is no content folder").Message);
            foreach (var asset in LoadedAssets(assets, contentRoot))
            {
                if (asset is StorySO story && story.levelsOrdered.Count == 0)
                    more.Add(new ContentException(story.Path + ".json", "a story needs at least one level", nameof(StorySO.levelsOrdered)).Message);
                if (asset is LevelBaseSO level) CheckLevel(level, conversations, more);
            }
        }
        errors.AddRange(more);
        var each = errors.Distinct().ToList();
        foreach (var e in each) log.Error(e);
        return each;
    }

    /// <summary>True once writers have put a database in the folder (its guide alone is not one).</summary>
    public static bool HasDialogue(string folder) => File.Exists(Path.Combine(folder, "Actors.json"));

    private static void CheckLevel(LevelBaseSO level, HashSet<string>? conversations, List<string> errors)
    {
        string file = level.Path + ".json";
        if (level.diamondsCompletingLevel is < 0 or > MaxLevelReward)
        {
            errors.Add(new ContentException(file, $"a level pays 0 to {MaxLevelReward} diamonds", nameof(LevelBaseSO.diamondsCompletingLevel),
                level.diamondsCompletingLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)).Message);
        }
        if (conversations == null) return;
        // Every level kind names its conversations in fields ending "onversationName"; empty means none.
        foreach (var field in level.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType != typeof(string) || !field.Name.EndsWith("onversationName", StringComparison.Ordinal)) continue;
            if (field.GetValue(level) is not string { Length: > 0 } name) continue;
            if (conversations.Contains(name)) continue;
            errors.Add(new ContentException(file, "no conversation has this title", field.Name, name).Message);
        }
    }

    /// <summary>The assets that validated, in path order; files that failed were reported already.</summary>
    private static List<ScriptableAsset> LoadedAssets(AssetDatabase assets, string contentRoot)
    {
        var result = new List<ScriptableAsset>();
        var root = Path.GetFullPath(contentRoot);
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file);
            if (relative.StartsWith(DialogueFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var path = Path.ChangeExtension(relative, null).Replace(Path.DirectorySeparatorChar, '/');
            try
            {
                if (assets.TryLoad<ScriptableAsset>(path, out var asset)) result.Add(asset);
            }
            catch (ContentException)
            {
                // A plain document, or a file whose own error is in the list already.
            }
        }
        return result;
    }
}
