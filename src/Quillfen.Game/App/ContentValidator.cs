using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Game.App;

/// <summary>Every content check the game makes at load, run over a whole content folder without starting the game.</summary>
public static class ContentValidator
{
    public const string DialogueFolder = "Dialogue";

    /// <summary>Every problem found, each naming its file (and field where there is one); empty when all is well.</summary>
    public static IReadOnlyList<string> Validate(string contentRoot, Logger log)
    {
        var assets = new AssetDatabase(contentRoot, log);
        assets.RegisterTypesFrom(typeof(AssetDatabase).Assembly);
        assets.RegisterTypesFrom(typeof(ContentValidator).Assembly);
        var errors = assets.ValidateAll().Select(e => e.Message).ToList();
        var dialogue = Path.Combine(contentRoot, DialogueFolder);
        if (HasDialogue(dialogue)) errors.AddRange(DialogueDatabase.Validate(dialogue).Select(e => e.Message));
        return errors;
    }

    /// <summary>True once writers have put a database in the folder (its guide alone is not one).</summary>
    public static bool HasDialogue(string folder) => File.Exists(Path.Combine(folder, "Actors.json"));
}
