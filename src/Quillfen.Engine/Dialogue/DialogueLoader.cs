/*
 * Builds the linked dialogue graph in two stages, both driven by Read. First the actor, variable
 * and conversation texts are parsed, and each accepted entry is queued as a PendingEntry that
 * still holds its speaker and listener as plain ids. Then Check resolves those ids, compiles the
 * entry's Lua, parses its sequence and turns its links into object references. The second stage
 * must wait until all conversations are read, because a link may point into one that comes later.
 * Both stages append to one shared error list, and a database is returned only if that list did
 * not grow.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using MoonSharp.Interpreter;
using Quillfen.Engine.Assets;

namespace Quillfen.Engine.Dialogue;

/// <summary>
/// Turns the content texts into a <see cref="DialogueDatabase"/>, collecting every error rather than stopping at
/// the first, so one validation run lists all a writer has to fix.
/// </summary>
internal static partial class DialogueLoader
{
    /// <summary>
    /// CheckKeys reports a key that is missing from these lists, so a new JSON field has to be
    /// added here as well as read below.
    /// </summary>
    private static readonly string[] ActorKeys = ["id", "name", "isPlayer", "portrait", "fields"];
    private static readonly string[] ConversationKeys = ["id", "title", "actor", "conversant", "entries"];
    private static readonly string[] EntryKeys = ["id", "actor", "conversant", "text", "menu", "sequence", "condition", "script", "fields", "links"];
    private static readonly string[] LinkKeys = ["conversation", "entry"];

    /// <summary>
    /// Group 1 is the table, group 2 a double-quoted name and group 3 a single-quoted one:
    /// Variable["Gold"] gives "Variable" and "Gold". Computed indexes such as Variable[x], and
    /// names containing a backslash, do not match and so are not checked.
    /// </summary>
    [GeneratedRegex("""\b(Variable|Actor)\s*\[\s*(?:"([^"\\]*)"|'([^'\\]*)')\s*\]""")]
    private static partial Regex LuaReference();

    public static DialogueDatabase? Read(DialogueSource source, List<ContentException> errors)
    {
        // The list may already hold errors from the caller; only those added after this point make
        // the load fail.
        int before = errors.Count;
        var actors = ReadActors(source, errors);
        var variables = ReadVariables(source, errors);
        var pending = new List<PendingEntry>();
        var conversations = ReadConversations(source, errors, pending);

        // Ids and titles are already unique here, since the readers drop duplicates before they
        // reach these lists. The lookups are ordinal, so "Guard" and "guard" are different actors.
        var actorById = new Dictionary<string, DialogueActor>(StringComparer.Ordinal);
        foreach (var a in actors) actorById.TryAdd(a.Id, a);
        var variableNames = new HashSet<string>(variables.Select(v => v.Name), StringComparer.Ordinal);
        var byTitle = new Dictionary<string, Conversation>(StringComparer.Ordinal);
        foreach (var c in conversations) byTitle.TryAdd(c.Title, c);

        // Used only to compile chunks, which are never run here, so it needs no core modules. One
        // instance serves all entries.
        var syntax = new Script(CoreModules.None);
        // Runs even when the first stage found errors, so an actor rejected there can also show up
        // here as "no actor" on the entries that name it.
        foreach (var p in pending) Check(p, actorById, variableNames, byTitle, syntax, errors);

        if (errors.Count > before) return null;
        // The queue holds exactly the accepted entries, so its count is also one past the highest
        // DialogueEntry.Index.
        return new DialogueDatabase(actors, conversations, variables, pending.Count);
    }

    // ---- Actors ----------------------------------------------------------------------------------------------

    private static List<DialogueActor> ReadActors(DialogueSource source, List<ContentException> errors)
    {
        var actors = new List<DialogueActor>();
        string file = source.FileName(DialogueDatabase.ActorsFile);
        if (source.Actors == null)
        {
            // Actors are mandatory, unlike variables, whose absence is accepted in ReadVariables.
            // The empty list lets the rest of the load go on and report its own errors.
            errors.Add(new ContentException(file, "file not found: the database needs its actors"));
            return actors;
        }
        if (Parse(file, source.Actors, errors) is not { } root) return actors;
        if (!TryList(root, "actors", file, "actors", errors, out var list)) return actors;

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            // Errors name the position until the id is known, then the id: "actors[0]" becomes
            // "actors[Guard]".
            string where = $"actors[{i}]";
            if (list[i] is not JsonObject o)
            {
                errors.Add(Error(file, where, "expected an actor object", list[i]));
                continue;
            }
            CheckKeys(o, ActorKeys, file, where, errors);
            string? id = Text(o, "id", file, where, errors, required: true);
            if (id == null) continue;
            where = $"actors[{id}]";
            // The first actor with an id is kept; a later one is dropped before its other fields
            // are read.
            if (!seen.Add(id))
            {
                errors.Add(Error(file, where + ".id", "another actor already has this id", o["id"]));
                continue;
            }
            // An actor without a name takes its id as the name. A name of the wrong type is
            // reported by Text and falls back the same way.
            string name = Text(o, "name", file, where, errors) ?? id;
            bool isPlayer = Bool(o, "isPlayer", file, where, errors) ?? false;
            string? portrait = Text(o, "portrait", file, where, errors);
            var fields = Fields(o, file, where, errors);
            if (fields.TryGetValue(DialogueDatabase.DisplayNameField, out var display) && display.Type != DialogueValueType.Text)
                errors.Add(Error(file, $"{where}.fields.{DialogueDatabase.DisplayNameField}", "expected a text", o["fields"]?[DialogueDatabase.DisplayNameField]));
            // Every accepted actor ends up with a display name field: an explicit one is kept,
            // otherwise the name is copied in. This relies on Fields returning a fresh dictionary
            // that may be changed.
            if (!fields.ContainsKey(DialogueDatabase.DisplayNameField)) fields[DialogueDatabase.DisplayNameField] = DialogueValue.From(name);
            actors.Add(new DialogueActor(id, name, isPlayer, portrait, fields));
        }
        return actors;
    }

    // ---- Variables -------------------------------------------------------------------------------------------

    private static List<DialogueVariable> ReadVariables(DialogueSource source, List<ContentException> errors)
    {
        var variables = new List<DialogueVariable>();
        // No variables text means no declared variables, not an error; any reference to one is
        // then reported by Check.
        if (source.Variables == null) return variables;
        string file = source.FileName(DialogueDatabase.VariablesFile);
        if (Parse(file, source.Variables, errors) is not { } root) return variables;
        CheckKeys(root, ["variables"], file, null, errors);
        // Once the text exists, its "variables" object is required, though it may be empty.
        if (root["variables"] is not JsonObject vars)
        {
            errors.Add(Error(file, "variables", "expected an object of variable names and their default values", root["variables"]));
            return variables;
        }
        foreach (var (name, node) in vars)
        {
            var value = Scalar(node);
            // DialogueMarkup trims the name inside a tag, so a variable declared with outer spaces
            // could never be reached by [var=...].
            if (name.Trim().Length == 0 || name != name.Trim())
                errors.Add(Error(file, $"variables.{name}", "a variable name cannot be empty or start or end with spaces", node));
            else if (value.IsNone)
                errors.Add(Error(file, $"variables.{name}", "expected a default value: true/false, a number or a text", node));
            else
                variables.Add(new DialogueVariable(name, value));
        }
        return variables;
    }

    // ---- Conversations ---------------------------------------------------------------------------------------

    private sealed record PendingEntry(DialogueEntry Entry, string File, string Where, JsonObject Node, string? Actor, string? Conversant);

    /// <summary>
    /// Fills the pending queue as it goes: each entry accepted into its conversation is queued
    /// once, with its JSON node kept so that Check can quote the offending value.
    /// </summary>
    private static List<Conversation> ReadConversations(DialogueSource source, List<ContentException> errors, List<PendingEntry> pending)
    {
        var conversations = new List<Conversation>();
        var titles = new Dictionary<string, string>(StringComparer.Ordinal);
        var ids = new Dictionary<int, string>();
        var autoId = new List<Conversation>();
        foreach (var (relative, text) in source.Conversations)
        {
            string file = source.FileName(relative);
            // Folders are dropped along with the extension, so a/intro.json and b/intro.json both
            // have the title "intro" and the second one is rejected below.
            string title = Path.GetFileNameWithoutExtension(relative);
            if (Parse(file, text, errors) is not { } root) continue;
            CheckKeys(root, ConversationKeys, file, null, errors);
            // The written title is optional and only compared; the file name is the one used, even
            // after a mismatch.
            if (Text(root, "title", file, null, errors) is { } written && written != title)
                errors.Add(Error(file, "title", $"the title must match the file name ('{title}')", root["title"]));
            if (titles.TryGetValue(title, out string? other))
            {
                errors.Add(new ContentException(file, $"another conversation file has the title '{title}' ({other})"));
                continue;
            }
            titles[title] = file;
            int? id = Int(root, "id", file, null, errors);
            // A repeated id is reported but the conversation is still read, so the errors in its
            // entries are listed too.
            if (id is { } given && !ids.TryAdd(given, file))
                errors.Add(Error(file, "id", $"conversation id already used by {ids[given]}", root["id"]));
            string? actor = Text(root, "actor", file, null, errors);
            string? conversant = Text(root, "conversant", file, null, errors);
            // The -1 holds the place of a missing id until the numbering after the loop, which
            // must first know all the given ids.
            var conversation = new Conversation(id ?? -1, title, file, actor, conversant);
            if (id == null) autoId.Add(conversation);
            // Added before its entries are read, so a link to a conversation with broken entries
            // is reported as a missing entry, not a missing conversation.
            conversations.Add(conversation);

            // Without a list of entries the start entry check is skipped too, since TryList has
            // already reported the cause.
            if (!TryList(root, "entries", file, "entries", errors, out var entries)) continue;
            for (int i = 0; i < entries.Count; i++)
            {
                string where = $"entries[{i}]";
                if (entries[i] is not JsonObject e)
                {
                    errors.Add(Error(file, where, "expected an entry object", entries[i]));
                    continue;
                }
                CheckKeys(e, EntryKeys, file, where, errors);
                if (Int(e, "id", file, where, errors, required: true) is not { } entryId) continue;
                where = $"entries[id={entryId}]";
                if (entryId < 0)
                {
                    errors.Add(Error(file, where + ".id", "entry ids are 0 or more", e["id"]));
                    continue;
                }
                // The index is the queue's current length. An entry refused by TryAdd is not
                // queued and its index goes to the next one, so indexes run from 0 without gaps
                // across all conversations.
                var entry = new DialogueEntry(conversation, entryId, pending.Count);
                if (!conversation.TryAdd(entry))
                {
                    errors.Add(Error(file, where + ".id", "another entry of this conversation has this id", e["id"]));
                    continue;
                }
                entry.DialogueText = Text(e, "text", file, where, errors) ?? "";
                entry.MenuText = Text(e, "menu", file, where, errors) ?? "";
                entry.Sequence = Text(e, "sequence", file, where, errors) ?? "";
                // Trimming turns a condition of only spaces into an empty one, which counts as
                // always true.
                entry.Conditions = (Text(e, "condition", file, where, errors) ?? "").Trim();
                entry.UserScript = Text(e, "script", file, where, errors) ?? "";
                var fields = Fields(e, file, where, errors);
                // Entries without fields keep the shared empty dictionary instead of one each.
                if (fields.Count > 0) entry.Fields = fields;
                string? entryActor = Text(e, "actor", file, where, errors) ?? actor;
                // When the entry is spoken by the conversation's conversant, the listener defaults
                // to the conversation's actor. With actor "Player" and conversant "Guard", an
                // entry by Guard is addressed to Player, and an entry by Player or anyone else to
                // Guard.
                string? entryConversant = Text(e, "conversant", file, where, errors)
                    ?? (entryActor != null && entryActor == conversant ? actor : conversant);
                pending.Add(new PendingEntry(entry, file, where, e, entryActor, entryConversant));
            }
            // Conversation.StartEntry indexes entry 0 directly and would throw if it were absent.
            if (conversation.GetEntry(0) == null)
                errors.Add(new ContentException(file, "the conversation has no start entry (id 0)", "entries"));
        }
        // Missing ids are numbered in reading order after the highest given one, leaving gaps
        // alone: with 3 and 7 given, the next two get 8 and 9. With none given, numbering starts
        // at 1.
        int next = ids.Count == 0 ? 1 : ids.Keys.Max() + 1;
        foreach (var c in autoId) c.Id = next++;
        return conversations;
    }

    /// <summary>
    /// Completes one entry in place: sets Actor, Conversant and Links, and reports whatever does
    /// not resolve. Needs the lookups of the whole database.
    /// </summary>
    private static void Check(PendingEntry p, Dictionary<string, DialogueActor> actors, HashSet<string> variables,
        Dictionary<string, Conversation> conversations, Script syntax, List<ContentException> errors)
    {
        var (entry, file, where, node, actor, conversant) = p;

        if (actor != null)
        {
            // The id may be inherited from the conversation; the error then quotes that id, as the
            // entry has no "actor" node of its own.
            if (actors.TryGetValue(actor, out var a)) entry.Actor = a;
            else errors.Add(Error(file, where + ".actor", $"no actor '{actor}' in {DialogueDatabase.ActorsFile}", node["actor"] ?? JsonValue.Create(actor)));
        }
        else if (entry.DialogueText.Length > 0 || entry.MenuText.Length > 0)
        {
            // Entries with neither text nor menu text may go without a speaker, as they only route
            // or run a script.
            errors.Add(Error(file, where + ".actor", "a line needs a speaker: set 'actor' on the entry or the conversation", null));
        }
        if (conversant != null)
        {
            if (actors.TryGetValue(conversant, out var c)) entry.Conversant = c;
            else errors.Add(Error(file, where + ".conversant", $"no actor '{conversant}' in {DialogueDatabase.ActorsFile}", node["conversant"] ?? JsonValue.Create(conversant)));
        }

        CheckMarkup(entry.DialogueText, "text");
        CheckMarkup(entry.MenuText, "menu");
        // The condition is compiled in the form ConditionCode gives it, but references are
        // searched in the text as written. For a script the two are the same.
        CheckLua(entry.Conditions, LuaEnvironment.ConditionCode(entry.Conditions), "condition");
        CheckLua(entry.UserScript, entry.UserScript, "script");

        // An empty sequence is allowed: DialogueSystem plays the default one for an entry with
        // text and moves straight on for one without.
        if (entry.Sequence.Length > 0 && !SequenceParser.TryParse(entry.Sequence, out _, out string sequenceError))
            errors.Add(Error(file, where + ".sequence", sequenceError, node["sequence"]));

        entry.Links = Links(p, conversations, errors);

        void CheckMarkup(string text, string field)
        {
            foreach (var tag in DialogueMarkup.Tags(text))
            {
                if (tag.IsActor ? !actors.ContainsKey(tag.Name) : !variables.Contains(tag.Name))
                    errors.Add(Error(file, $"{where}.{field}", tag.IsActor
                        ? $"[actor={tag.Name}]: no such actor in {DialogueDatabase.ActorsFile}"
                        : $"[var={tag.Name}]: variable not declared in {DialogueDatabase.VariablesFile}", node[field]));
            }
        }

        void CheckLua(string text, string code, string field)
        {
            if (text.Length == 0) return;
            // LoadString only compiles; the returned function is dropped, so no content script has
            // effects while loading. The chunk name ties the message to this entry and field.
            try { syntax.LoadString(code, null, LuaEnvironment.ChunkName(entry, field)); }
            catch (InterpreterException e)
            {
                errors.Add(Error(file, $"{where}.{field}", "Lua does not compile: " + (e.DecoratedMessage ?? e.Message), node[field]));
            }
            // Runs after a compile error too, so both kinds of mistake are listed together. Lua
            // would not notice an undeclared name at compile time.
            foreach (Match m in LuaReference().Matches(text))
            {
                bool isActor = m.Groups[1].Value == "Actor";
                // Only one of the two quote styles can have matched; Success tells which, and also
                // holds for an empty name.
                string name = m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
                if (isActor ? !actors.ContainsKey(name) : !variables.Contains(name))
                    errors.Add(Error(file, $"{where}.{field}", isActor
                        ? $"Actor[\"{name}\"]: no such actor in {DialogueDatabase.ActorsFile}"
                        : $"Variable[\"{name}\"]: variable not declared in {DialogueDatabase.VariablesFile}", node[field]));
            }
        }
    }

    /// <summary>
    /// Bad links are reported and left out. The order of the good ones is kept and matters:
    /// DialogueSystem plays the first non-player link whose condition holds and lists responses in
    /// link order.
    /// </summary>
    private static List<DialogueLink> Links(PendingEntry p, Dictionary<string, Conversation> conversations, List<ContentException> errors)
    {
        var links = new List<DialogueLink>();
        var (entry, file, where, node, _, _) = p;
        // No links is valid: the conversation ends after this entry.
        if (node["links"] is null) return links;
        if (node["links"] is not JsonArray list)
        {
            errors.Add(Error(file, where + ".links", "expected a list of links", node["links"]));
            return links;
        }
        for (int i = 0; i < list.Count; i++)
        {
            string at = $"{where}.links[{i}]";
            var item = list[i];
            // A link stays in its own conversation unless it names another.
            string title = entry.Conversation.Title;
            int id;
            if (item is JsonValue v && v.TryGetValue(out int sameConversation))
            {
                id = sameConversation;
            }
            else if (item is JsonObject o)
            {
                CheckKeys(o, LinkKeys, file, at, errors);
                title = Text(o, "conversation", file, at, errors) ?? title;
                // An omitted entry means the start: { "conversation": "Intro" } leads to entry 0
                // of Intro, and { "entry": 4 } is the same as a bare 4.
                id = Int(o, "entry", file, at, errors) ?? 0;
            }
            else
            {
                errors.Add(Error(file, at, "expected an entry id, or { \"conversation\": title, \"entry\": id }", item));
                continue;
            }
            if (!conversations.TryGetValue(title, out var target))
            {
                errors.Add(Error(file, at, $"no conversation '{title}'", item));
                continue;
            }
            if (target.GetEntry(id) is not { } targetEntry)
            {
                errors.Add(Error(file, at, $"no entry {id} in conversation '{title}'", item));
                continue;
            }
            // Target is set here, so players of the database can follow links without looking them
            // up again.
            links.Add(new DialogueLink(title, id) { Target = targetEntry });
        }
        return links;
    }

    // ---- JSON helpers ----------------------------------------------------------------------------------------

    private static JsonObject? Parse(string file, string text, List<ContentException> errors)
    {
        // Null means the error has already been added, so callers just stop reading that text.
        // Valid JSON whose root is not an object fails as well.
        try
        {
            if (ContentJson.Parse(file, text) is JsonObject o) return o;
            errors.Add(new ContentException(file, "expected a JSON object"));
        }
        catch (ContentException e) { errors.Add(e); }
        return null;
    }

    private static void CheckKeys(JsonObject o, string[] known, string file, string? where, List<ContentException> errors)
    {
        // The comparison is exact, so "Text" is reported where "text" is known. Unknown keys do
        // not stop the known ones from being read.
        foreach (var (key, value) in o)
        {
            if (Array.IndexOf(known, key) < 0)
                errors.Add(Error(file, Join(where, key), $"unknown field (known: {string.Join(", ", known)})", value));
        }
    }

    /// <summary>
    /// On false the error has been added and the list is empty, never null. A key set to null gives
    /// "expected a list"; only an absent key counts as missing.
    /// </summary>
    private static bool TryList(JsonObject o, string key, string file, string where, List<ContentException> errors, out JsonArray list)
    {
        if (o[key] is JsonArray a)
        {
            list = a;
            return true;
        }
        errors.Add(Error(file, where, o.ContainsKey(key) ? "expected a list" : "missing required field", o[key]));
        list = [];
        return false;
    }

    /// <summary>
    /// An absent key and an explicit null are treated alike: null is returned, with an error only
    /// if the text is required. A value of another type is an error either way.
    /// </summary>
    private static string? Text(JsonObject o, string key, string file, string? where, List<ContentException> errors, bool required = false)
    {
        if (!o.TryGetPropertyValue(key, out var node) || node == null)
        {
            if (required) errors.Add(Error(file, Join(where, key), "missing required field", null));
            return null;
        }
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            string s = v.GetValue<string>();
            // Blank text is refused only where it is required. An optional "" comes back as "",
            // not null, so an entry's "actor": "" replaces the conversation's default instead of
            // falling back to it.
            if (!required || s.Trim().Length > 0) return s;
            errors.Add(Error(file, Join(where, key), "cannot be empty", node));
            return null;
        }
        errors.Add(Error(file, Join(where, key), "expected a text", node));
        return null;
    }

    /// <summary>
    /// Same rules as Text for absent and null values. Numbers such as 2.5 and quoted ones such as
    /// "3" are errors, not converted.
    /// </summary>
    private static int? Int(JsonObject o, string key, string file, string? where, List<ContentException> errors, bool required = false)
    {
        if (!o.TryGetPropertyValue(key, out var node) || node == null)
        {
            if (required) errors.Add(Error(file, Join(where, key), "missing required field", null));
            return null;
        }
        if (node is JsonValue v && v.TryGetValue(out int i)) return i;
        errors.Add(Error(file, Join(where, key), "expected a whole number", node));
        return null;
    }

    /// <summary>
    /// Null covers both an absent value and a reported wrong type; the caller supplies the default.
    /// </summary>
    private static bool? Bool(JsonObject o, string key, string file, string? where, List<ContentException> errors)
    {
        if (!o.TryGetPropertyValue(key, out var node) || node == null) return null;
        if (node is JsonValue v && v.TryGetValue(out bool b)) return b;
        errors.Add(Error(file, Join(where, key), "expected true or false", node));
        return null;
    }

    /// <summary>
    /// Returns a new dictionary on each call, empty when there are no fields. An unusable value is
    /// reported and left out while the others are kept.
    /// </summary>
    private static Dictionary<string, DialogueValue> Fields(JsonObject o, string file, string where, List<ContentException> errors)
    {
        var fields = new Dictionary<string, DialogueValue>(StringComparer.Ordinal);
        if (!o.TryGetPropertyValue("fields", out var node) || node == null) return fields;
        if (node is not JsonObject f)
        {
            errors.Add(Error(file, where + ".fields", "expected an object of field names and values", node));
            return fields;
        }
        foreach (var (name, value) in f)
        {
            var v = Scalar(value);
            if (v.IsNone) errors.Add(Error(file, $"{where}.fields.{name}", "expected true/false, a number or a text", value));
            else fields[name] = v;
        }
        return fields;
    }

    /// <summary>A JSON true/false, number or string as a value; anything else is None.</summary>
    internal static DialogueValue Scalar(JsonNode? node)
    {
        // A JSON null arrives as a null node and so becomes None here, like lists and objects.
        if (node is not JsonValue v) return DialogueValue.None;
        return v.GetValueKind() switch
        {
            JsonValueKind.True => DialogueValue.From(true),
            JsonValueKind.False => DialogueValue.From(false),
            JsonValueKind.Number => DialogueValue.From(v.GetValue<double>()),
            JsonValueKind.String => DialogueValue.From(v.GetValue<string>()),
            _ => DialogueValue.None,
        };
    }

    /// <summary>
    /// A null where stands for the root of the text: "title" stays "title", while "entries[2]" with
    /// "text" gives "entries[2].text".
    /// </summary>
    private static string Join(string? where, string key) => where == null ? key : $"{where}.{key}";

    private static ContentException Error(string file, string field, string reason, JsonNode? value)
    {
        string? text = value?.ToJsonString();
        // Quoted values are capped at 80 characters: the first 77 plus three dots.
        if (text is { Length: > 80 }) text = text[..77] + "...";
        return new ContentException(file, reason, field, text);
    }
}
