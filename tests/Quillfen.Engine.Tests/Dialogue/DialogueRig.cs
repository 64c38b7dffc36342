/*
 * Sets up the dialogue tests: JSON strings become a database, a DialogueSystem runs on it, and its
 * events are written down as strings a test can compare. The system reads time from Now, so
 * nothing moves until a test calls Advance, which changes the clock and ticks. Tests start a
 * conversation, move it on with Advance or Choose, then compare what Take hands back. Content
 * errors fail in Build, before a system exists.
 */
using System.Runtime.CompilerServices;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Tests.Dialogue;

/// <summary>
/// A dialogue system over inline content, on a hand-driven clock, recording what it shows as short strings
/// ("line Npc: Hello", "menu A|B", "end Talk").
/// </summary>
public sealed class DialogueRig
{
    public const string Actors = """
        { "actors": [
            { "id": "Npc", "name": "Nina" },
            { "id": "Player", "name": "Player", "isPlayer": true, "fields": { "Display Name": "Maria" } },
        ] }
        """;

    public const string Variables = """
        { "variables": { "x": 0, "flag": false, "name": "", "reached": false, "after": false } }
        """;

    public DialogueRig(params (string Title, string Json)[] conversations)
        : this(Variables, conversations) { }

    public DialogueRig(string variables, params (string Title, string Json)[] conversations)
    {
        Database = Build(Actors, variables, conversations);
        // The lambda reads Now at call time, so a later change to the property is what the system
        // sees. With an empty DefaultSequence, a line without a sequence of its own has nothing to
        // wait for and ends at once.
        System = new DialogueSystem(() => Now, new Logger(LogSink), new DialogueSettings { DefaultSequence = "" });
        System.Initialise(Database);
        System.ConversationStarted += c => Record.Add($"start {c.Title}");
        System.ConversationEnded += c => Record.Add($"end {c.Title}");
        System.LineShown += s => Record.Add($"line {s.SpeakerName}: {s.Text}");
        System.MenuShown += m => Record.Add("menu " + string.Join("|", m.Responses.Select(r => r.Text)));
    }

    public double Now { get; set; }
    public MemoryLogSink LogSink { get; } = new();
    public DialogueDatabase Database { get; }
    public DialogueSystem System { get; }
    public List<string> Record { get; } = [];

    public IEnumerable<string> Errors => LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
    public IEnumerable<string> Warnings => LogSink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    /// <summary>Moves the clock on and ticks, in steps no longer than a frame.</summary>
    public void Advance(double seconds, double frame = 0.1)
    {
        // The last step is cut to land on the end: Advance(0.25) from 0 ticks at 0.1, 0.2 and
        // 0.25. Zero seconds gives no tick, and frame must be above zero or the loop never
        // finishes.
        double end = Now + seconds;
        while (Now < end)
        {
            Now = Math.Min(end, Now + frame);
            System.Tick();
        }
    }

    public void Choose(string text) =>
        Assert.True(System.ChooseResponse(System.CurrentMenu!.Responses.Single(r => r.Text == text)));

    public string[] Take()
    {
        // Copied before the clear, so successive calls return only what happened in between.
        var taken = Record.ToArray();
        Record.Clear();
        return taken;
    }

    public static DialogueDatabase Build(string actors, string? variables, params (string Title, string Json)[] conversations)
    {
        var errors = new List<ContentException>();
        var db = DialogueLoader.Read(Source(actors, variables, conversations), errors);
        // Joins the messages so one failed run shows them together.
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.Message)));
        return db!;
    }

    internal static DialogueSource Source(string? actors, string? variables, params (string Title, string Json)[] conversations) =>
        new("Dialogue", actors, variables, conversations.Select(c => ($"Conversations/{c.Title}.json", c.Json)).ToList());

    /// <summary>
    /// The compiler fills in the path of the calling file, so the folder is looked up beside that
    /// source file.
    /// </summary>
    public static string FixtureFolder([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "Dialogue");
}
