namespace Quillfen.Engine.Dialogue;

/// <summary>Someone who speaks, or the player's own voice when <see cref="IsPlayer"/>.</summary>
public sealed class DialogueActor
{
    internal DialogueActor(string id, string name, bool isPlayer, string? portrait, IReadOnlyDictionary<string, DialogueValue> fields)
    {
        Id = id;
        Name = name;
        IsPlayer = isPlayer;
        Portrait = portrait;
        Fields = fields;
    }

    /// <summary>How content, scripts and markup refer to the actor ("MainCharacter").</summary>
    public string Id { get; }

    /// <summary>The name shown when no "Display Name" is set.</summary>
    public string Name { get; }

    public bool IsPlayer { get; }
    public string? Portrait { get; }

    /// <summary>The fields as written in the database; live values (a renamed player) are in the actor table.</summary>
    public IReadOnlyDictionary<string, DialogueValue> Fields { get; }
}

/// <summary>One conversation file: its entries by id, entry 0 being where it starts.</summary>
public sealed class Conversation
{
    private readonly Dictionary<int, DialogueEntry> _byId = [];
    private readonly List<DialogueEntry> _entries = [];

    internal Conversation(int id, string title, string file, string? actor, string? conversant)
    {
        Id = id;
        Title = title;
        File = file;
        Actor = actor;
        Conversant = conversant;
    }

    public int Id { get; internal set; }
    public string Title { get; }

    /// <summary>The file it was read from, for messages.</summary>
    public string File { get; }

    /// <summary>Default speaker of its entries.</summary>
    public string? Actor { get; }

    /// <summary>Default listener of its entries.</summary>
    public string? Conversant { get; }

    public IReadOnlyList<DialogueEntry> Entries => _entries;
    public DialogueEntry StartEntry => _byId[0];

    public DialogueEntry? GetEntry(int id) => _byId.GetValueOrDefault(id);

    internal bool TryAdd(DialogueEntry entry)
    {
        if (!_byId.TryAdd(entry.Id, entry)) return false;
        _entries.Add(entry);
        return true;
    }

    public override string ToString() => Title;
}

/// <summary>A link from an entry to the next one, in this conversation or another.</summary>
public sealed class DialogueLink
{
    internal DialogueLink(string conversation, int entryId)
    {
        ConversationTitle = conversation;
        EntryId = entryId;
    }

    public string ConversationTitle { get; }
    public int EntryId { get; }

    /// <summary>Set once the whole database has loaded; every link of a loaded database resolves.</summary>
    public DialogueEntry Target { get; internal set; } = null!;
}

/// <summary>One node of a conversation: a line, a choice, or a silent step that only routes or runs a script.</summary>
public sealed class DialogueEntry
{
    internal DialogueEntry(Conversation conversation, int id, int index)
    {
        Conversation = conversation;
        Id = id;
        Index = index;
    }

    public Conversation Conversation { get; }

    /// <summary>Unique within its conversation; 0 is the start.</summary>
    public int Id { get; }

    /// <summary>Position among all entries of the database, for per-entry caches.</summary>
    internal int Index { get; }

    public DialogueActor? Actor { get; internal set; }
    public DialogueActor? Conversant { get; internal set; }

    /// <summary>A player entry is offered as a response; others play as soon as they are reached.</summary>
    public bool IsPlayer => Actor?.IsPlayer == true;

    public string DialogueText { get; internal set; } = "";
    public string MenuText { get; internal set; } = "";
    public string Sequence { get; internal set; } = "";

    /// <summary>Lua expression; empty means always true.</summary>
    public string Conditions { get; internal set; } = "";

    /// <summary>Lua run when the entry plays.</summary>
    public string UserScript { get; internal set; } = "";

    public IReadOnlyDictionary<string, DialogueValue> Fields { get; internal set; } = EmptyFields;
    public IReadOnlyList<DialogueLink> Links { get; internal set; } = [];

    internal static readonly IReadOnlyDictionary<string, DialogueValue> EmptyFields = new Dictionary<string, DialogueValue>();

    /// <summary>The field's value, or <see cref="DialogueValue.None"/> when the entry has no such field.</summary>
    public DialogueValue GetField(string name) => Fields.GetValueOrDefault(name);

    /// <summary>A missing field is false.</summary>
    public bool GetBool(string field) => GetField(field).AsBool();

    public override string ToString() => $"{Conversation.Title}#{Id}";
}

/// <summary>A declared variable; its default value also fixes its type.</summary>
public sealed record DialogueVariable(string Name, DialogueValue Default);
