using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;

namespace Quillfen.Engine.Dialogue;

/// <summary>
/// Every actor, conversation and variable of the story, read from a content folder (Actors.json, Variables.json,
/// Conversations/*.json) and checked as a whole: a loaded database has no dangling link, no unknown actor or
/// variable, and no condition or script that does not compile.
/// </summary>
public sealed class DialogueDatabase
{
    public const string DisplayNameField = "Display Name";
    public const string ActorsFile = "Actors.json";
    public const string VariablesFile = "Variables.json";
    public const string ConversationsFolder = "Conversations";

    private readonly Dictionary<string, DialogueActor> _actors;
    private readonly Dictionary<string, Conversation> _conversations;
    private readonly Dictionary<string, DialogueVariable> _variables;

    internal DialogueDatabase(List<DialogueActor> actors, List<Conversation> conversations, List<DialogueVariable> variables, int entryCount)
    {
        Actors = actors;
        Conversations = conversations;
        Variables = variables;
        EntryCount = entryCount;
        _actors = actors.ToDictionary(a => a.Id, StringComparer.Ordinal);
        _conversations = conversations.ToDictionary(c => c.Title, StringComparer.Ordinal);
        _variables = variables.ToDictionary(v => v.Name, StringComparer.Ordinal);
    }

    public IReadOnlyList<DialogueActor> Actors { get; }
    public IReadOnlyList<Conversation> Conversations { get; }
    public IReadOnlyList<DialogueVariable> Variables { get; }

    /// <summary>Entries of all conversations together; each has its own <see cref="DialogueEntry.Index"/> below it.</summary>
    internal int EntryCount { get; }

    public DialogueActor? GetActor(string id) => _actors.GetValueOrDefault(id);
    public Conversation? GetConversation(string title) => _conversations.GetValueOrDefault(title);
    public DialogueEntry? GetEntry(string title, int entryId) => GetConversation(title)?.GetEntry(entryId);
    public DialogueVariable? GetVariable(string name) => _variables.GetValueOrDefault(name);

    /// <summary>Reads and checks the folder. Every error is logged; the first is thrown.</summary>
    public static DialogueDatabase Load(string folder, Logger? log = null)
    {
        var errors = new List<ContentException>();
        var source = DialogueSource.FromFolder(folder, errors);
        var database = source == null ? null : DialogueLoader.Read(source, errors);
        if (errors.Count == 0 && database != null) return database;
        foreach (var e in errors) log?.Error(e.Message);
        throw errors[0];
    }

    /// <summary>Every error in the folder, each naming its file, entry and field; empty when all is well.</summary>
    public static IReadOnlyList<ContentException> Validate(string folder)
    {
        var errors = new List<ContentException>();
        if (DialogueSource.FromFolder(folder, errors) is { } source) DialogueLoader.Read(source, errors);
        return errors;
    }
}

/// <summary>The texts a database is read from, with the names its messages use ("Dialogue/Actors.json").</summary>
internal sealed record DialogueSource(string Label, string? Actors, string? Variables, IReadOnlyList<(string File, string Text)> Conversations)
{
    public string FileName(string relative) => Label.Length == 0 ? relative : Label + "/" + relative;

    /// <summary>The folder's texts; null (and an error) when there is no such folder.</summary>
    public static DialogueSource? FromFolder(string folder, List<ContentException> errors)
    {
        string label = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)));
        if (!Directory.Exists(folder))
        {
            errors.Add(new ContentException(label, "dialogue folder not found"));
            return null;
        }
        string? Read(string name)
        {
            string path = Path.Combine(folder, name);
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        var conversations = new List<(string, string)>();
        string convFolder = Path.Combine(folder, DialogueDatabase.ConversationsFolder);
        if (Directory.Exists(convFolder))
        {
            var files = Directory.GetFiles(convFolder, "*.json", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string f in files)
                conversations.Add((Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllText(f)));
        }
        return new DialogueSource(label, Read(DialogueDatabase.ActorsFile), Read(DialogueDatabase.VariablesFile), conversations);
    }
}
