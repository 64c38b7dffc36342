/*
 * Checks that dialogue content loads into linked objects with defaults filled in, and that faulty
 * content is reported with its file and field. Most error tests pass inline JSON to Read, where
 * DialogueLoader adds problems to a list, so that their number can be checked as well as their
 * text. The tests with a TempFolder write real files, because they cover the folder itself, the
 * order of the files, and how Validate and Load differ: Validate returns the errors, while Load
 * logs them and throws.
 */
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Tests.Dialogue;

public class DialogueDatabaseTests
{
    [Fact]
    public void Example_folder_loads_with_defaults_filled_in()
    {
        var db = DialogueDatabase.Load(DialogueRig.FixtureFolder());

        var cafe = db.GetConversation("Cafe")!;
        Assert.Equal("Dialogue/Conversations/Cafe.json", cafe.File);
        var greeting = cafe.GetEntry(1)!;
        Assert.Equal("Barista", greeting.Actor!.Id);             // from the conversation
        Assert.Equal("MainCharacter", greeting.Conversant!.Id);
        var choice = cafe.GetEntry(3)!;
        Assert.True(choice.IsPlayer);
        Assert.Equal("Barista", choice.Conversant!.Id);          // the player speaks back to the barista
        Assert.True(choice.GetBool("IsPremium"));
        Assert.False(cafe.GetEntry(2)!.GetBool("IsPremium"));   // a missing field is false
        Assert.Empty(cafe.GetEntry(5)!.Links);
        // Links hold the entries they lead to, not just ids, and keep the order of the content.
        Assert.Equal([2, 3, 4], greeting.Links.Select(l => l.Target.Id));
        // The type of a variable comes from its default value.
        Assert.Equal(DialogueValueType.Number, db.GetVariable("Cafe.visits")!.Default.Type);
        // The name shown for an actor is an ordinary field, separate from its id.
        Assert.Equal("Sam", db.GetActor("Barista")!.Fields[DialogueDatabase.DisplayNameField].AsText());
    }

    [Fact]
    public void Links_reach_into_other_conversations()
    {
        var db = DialogueRig.Build(DialogueRig.Actors, null,
            ("A", """{ "actor": "Npc", "entries": [ { "id": 0, "links": [ { "conversation": "B", "entry": 1 }, { "conversation": "B" } ] } ] }"""),
            ("B", """{ "actor": "Npc", "entries": [ { "id": 0 }, { "id": 1, "text": "In B" } ] }"""));

        // The second link names no entry and so leads to entry 0. Same, not Equal, is used because
        // a link must point at the very entry object that the database returns.
        var links = db.GetEntry("A", 0)!.Links;
        Assert.Same(db.GetEntry("B", 1), links[0].Target);
        Assert.Same(db.GetEntry("B", 0), links[1].Target);
    }

    /// <summary>
    /// A row holds a label for the test output, the content of Talk.json, and fragments the message
    /// must contain. Paths name an entry by its id, as in entries[id=3], but by its position where
    /// it has no id or has an unknown field, as in entries[1].id. A new row should break one rule
    /// only, since the test accepts just one error. In the malformed row the text breaks off on its
    /// second line, hence the ":2" after the file name.
    /// </summary>
    public static TheoryData<string, string, string[]> BadConversations => new()
    {
        { "link to a missing entry", """{ "actor": "Npc", "entries": [ { "id": 0, "links": [9] } ] }""",
            ["Conversations/Talk.json", "entries[id=0].links[0]", "no entry 9"] },
        { "link to a missing conversation", """{ "actor": "Npc", "entries": [ { "id": 0, "links": [ { "conversation": "Nope" } ] } ] }""",
            ["entries[id=0].links[0]", "no conversation 'Nope'"] },
        { "condition that does not compile", """{ "actor": "Npc", "entries": [ { "id": 0 }, { "id": 3, "condition": "Variable[\"x\"] >" } ] }""",
            ["entries[id=3].condition", "does not compile"] },
        { "condition that is a statement", """{ "actor": "Npc", "entries": [ { "id": 0 }, { "id": 3, "condition": "x = 1" } ] }""",
            ["entries[id=3].condition", "does not compile"] },
        { "script that does not compile", """{ "actor": "Npc", "entries": [ { "id": 0, "script": "if then" } ] }""",
            ["entries[id=0].script", "does not compile"] },
        { "unknown actor", """{ "actor": "Npc", "entries": [ { "id": 0 }, { "id": 2, "actor": "Ghost", "text": "Boo" } ] }""",
            ["entries[id=2].actor", "no actor 'Ghost'"] },
        { "line with no speaker", """{ "entries": [ { "id": 0, "text": "Who says this?" } ] }""",
            ["entries[id=0].actor", "needs a speaker"] },
        { "undeclared variable in a condition", """{ "actor": "Npc", "entries": [ { "id": 0 }, { "id": 1, "condition": "Variable['missing'] == 1" } ] }""",
            ["entries[id=1].condition", "Variable[\"missing\"]", "not declared"] },
        { "undeclared variable in a script", """{ "actor": "Npc", "entries": [ { "id": 0, "script": "Variable[\"nope\"] = 2" } ] }""",
            ["entries[id=0].script", "Variable[\"nope\"]"] },
        { "unknown actor in a script", """{ "actor": "Npc", "entries": [ { "id": 0, "script": "local n = Actor[\"Ghost\"][\"Name\"]" } ] }""",
            ["entries[id=0].script", "Actor[\"Ghost\"]"] },
        { "undeclared variable in markup", """{ "actor": "Npc", "entries": [ { "id": 0, "text": "You have [var=coins]" } ] }""",
            ["entries[id=0].text", "[var=coins]"] },
        { "unknown actor in menu markup", """{ "actor": "Npc", "entries": [ { "id": 0, "menu": "Ask [actor=Ghost]" } ] }""",
            ["entries[id=0].menu", "[actor=Ghost]"] },
        { "duplicate entry id", """{ "actor": "Npc", "entries": [ { "id": 0 }, { "id": 0 } ] }""",
            ["entries[id=0].id", "another entry"] },
        { "no start entry", """{ "actor": "Npc", "entries": [ { "id": 1 } ] }""",
            ["Conversations/Talk.json", "no start entry"] },
        { "misspelt field", """{ "actor": "Npc", "entries": [ { "id": 0, "conditon": "true" } ] }""",
            ["entries[0].conditon", "unknown field"] },
        { "entry without id", """{ "actor": "Npc", "entries": [ { "id": 0 }, { "text": "hi" } ] }""",
            ["entries[1].id", "missing required field"] },
        { "bad sequence", """{ "actor": "Npc", "entries": [ { "id": 0, "text": "Hi", "sequence": "Delay(soon)" } ] }""",
            ["entries[id=0].sequence", "Delay takes one time"] },
        { "bad start time", """{ "actor": "Npc", "entries": [ { "id": 0, "text": "Hi", "sequence": "Continue()@later" } ] }""",
            ["entries[id=0].sequence", "not a start time"] },
        { "field that is not a value", """{ "actor": "Npc", "entries": [ { "id": 0, "fields": { "IsPremium": [true] } } ] }""",
            ["entries[id=0].fields.IsPremium"] },
        { "title not matching the file", """{ "title": "Other", "actor": "Npc", "entries": [ { "id": 0 } ] }""",
            ["Conversations/Talk.json", "field 'title'", "match the file name"] },
        { "malformed JSON", "{ \"actor\": \"Npc\",\n  \"entries\": [ { \"id\": 0 } ", ["Conversations/Talk.json:2", "malformed JSON"] },
    };

    [Theory]
    [MemberData(nameof(BadConversations))]
    public void Bad_content_is_reported_with_file_entry_and_field(string _, string json, string[] expected)
    {
        // Actors and variables are the rig's usual ones, so the error comes from the conversation
        // in the row.
        var errors = Read(DialogueRig.Actors, DialogueRig.Variables, ("Talk", json));

        // One mistake must give one error, without follow-on errors from later checks.
        var error = Assert.Single(errors);
        // Checking for fragments leaves the rest of the wording free to change.
        foreach (string part in expected) Assert.Contains(part, error.Message);
        Assert.StartsWith("Dialogue/", error.File);
    }

    [Theory]
    [InlineData("""{ "variables": { "x": null } }""", "Variables.json", "variables.x")]
    [InlineData("""{ "variables": { "x": { "value": 1 } } }""", "Variables.json", "variables.x")]
    [InlineData("""{ "vars": { } }""", "Variables.json", "vars")]
    public void Bad_variables_are_reported(string variables, string file, string field)
    {
        // The conversation is a minimal one that uses no variables, so a broken variables file
        // does not cause errors in it.
        var errors = Read(DialogueRig.Actors, variables, ("Talk", """{ "actor": "Npc", "entries": [ { "id": 0 } ] }"""));

        // Looks for a matching error among those found and, unlike the conversation test, does not
        // limit their number. A variable may be neither null nor an object, and the misspelt
        // top-level name is reported by its own path.
        Assert.Contains(errors, e => e.File == "Dialogue/" + file && e.Message.Contains(field));
    }

    [Theory]
    [InlineData("""{ "actors": [ { "id": "Npc" }, { "id": "Npc" } ] }""", "actors[Npc].id")]
    [InlineData("""{ "actors": [ { "name": "Nobody" } ] }""", "actors[0].id")]
    [InlineData("""{ "actors": [ { "id": "Npc", "isPlayer": "yes" } ] }""", "actors[Npc].isPlayer")]
    [InlineData("""{ "actors": [ { "id": "Npc", "fields": { "Display Name": 3 } } ] }""", "actors[Npc].fields.Display Name")]
    public void Bad_actors_are_reported(string actors, string field)
    {
        // The conversation names no actor and has no text, so it does not lean on the actors under
        // test.
        var errors = Read(actors, null, ("Talk", """{ "entries": [ { "id": 0 } ] }"""));

        // The quotes around the path make this an exact match of the whole field name. An actor is
        // named by its id, or by its position when it has none, as in actors[0].id.
        Assert.Contains(errors, e => e.File == "Dialogue/Actors.json" && e.Message.Contains($"field '{field}'"));
    }

    [Fact]
    public void Validate_lists_every_error_and_Load_throws_the_first_after_logging_all()
    {
        using var folder = new Storage.TempFolder();
        folder.Write("Dialogue/Actors.json", DialogueRig.Actors);
        // Each of the two conversations carries one error: here a link to the missing entry 5, and
        // in the next a condition on x, which is undeclared because no Variables.json is written.
        folder.Write("Dialogue/Conversations/One.json", """{ "actor": "Npc", "entries": [ { "id": 0, "links": [5] } ] }""");
        folder.Write("Dialogue/Conversations/Two.json", """
            // comments and trailing commas are fine
            { "actor": "Npc", "entries": [ { "id": 0, "condition": "Variable[\"x\"] == 1", }, ], }
            """);
        string root = folder.File("Dialogue");

        var errors = DialogueDatabase.Validate(root);
        // Exactly these two, ordered by file name. The absent variables file is not an error in
        // itself, and the comment and trailing commas in Two.json add none.
        Assert.Equal(["Dialogue/Conversations/One.json", "Dialogue/Conversations/Two.json"], errors.Select(e => e.File));

        var log = new MemoryLogSink();
        var thrown = Assert.Throws<ContentException>(() => DialogueDatabase.Load(root, new Logger(log)));
        // Load finds the same errors as Validate and throws the first of them.
        Assert.Equal(errors[0].Message, thrown.Message);
        // Both errors are logged even though only one can be thrown, so an author can see them
        // together.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Missing_folder_or_actors_file_is_an_error()
    {
        using var folder = new Storage.TempFolder();
        Assert.Contains("not found", Assert.Single(DialogueDatabase.Validate(folder.File("Nowhere"))).Message);
        // Writing this file creates the folder, so the next check meets a folder that exists but
        // has no actors file. The missing conversations add no second error.
        folder.Write("Dialogue/Variables.json", DialogueRig.Variables);
        Assert.Equal("Dialogue/Actors.json", Assert.Single(DialogueDatabase.Validate(folder.File("Dialogue"))).File);
    }

    /// <summary>
    /// Reads content given as strings and returns the problems found, an empty list meaning none.
    /// The loader's errors arrive through the list and not as exceptions, so one call can report
    /// several.
    /// </summary>
    private static List<ContentException> Read(string? actors, string? variables, params (string, string)[] conversations)
    {
        var errors = new List<ContentException>();
        DialogueLoader.Read(DialogueRig.Source(actors, variables, conversations), errors);
        return errors;
    }
}
