/*
 * Checks how a running conversation chooses, shows and ends its entries, by comparing the event
 * strings that a DialogueRig logs. A test builds a rig from inline JSON, sets variables or a UI,
 * starts a conversation and reads the log with Take, which gives only what came since the last
 * Take. A line without a sequence finishes inside StartConversation itself, so the log already
 * reaches the menu or the end when that call returns. Sequences such as Delay(5) hold a line,
 * letting a test act while it is showing. RecordingUi does the same kind of logging for the calls
 * made to a dialogue UI.
 */
using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Tests.Dialogue;

public class ConversationFlowTests
{
    // 1 links to NPC 2 (only when flag), NPC 3, and player 4, 5 (only when x > 1), 6.
    private const string Branchy = """
        { "actor": "Npc", "conversant": "Player", "entries": [
            { "id": 0, "links": [1] },
            { "id": 1, "text": "Hello", "links": [2, 3, 4, 5, 6] },
            { "id": 2, "text": "Flag is set", "condition": "Variable[\"flag\"]" },
            { "id": 3, "text": "Only when x is 1", "condition": "Variable[\"x\"] == 1" },
            { "id": 4, "actor": "Player", "menu": "A", "links": [7] },
            { "id": 5, "actor": "Player", "menu": "B", "condition": "Variable[\"x\"] > 1" },
            { "id": 6, "actor": "Player", "menu": "C", "fields": { "IsPremium": true } },
            { "id": 7, "text": "You chose A" },
        ] }
        """;

    [Theory]
    [InlineData(false, 0, "menu A|C")]             // no NPC link holds: the valid player links make the menu
    [InlineData(false, 2, "menu A|B|C")]
    [InlineData(true, 0, "line Nina: Flag is set")] // the first NPC link that holds beats every response
    [InlineData(false, 1, "line Nina: Only when x is 1")]
    [InlineData(true, 1, "line Nina: Flag is set")]
    public void First_valid_npc_link_plays_else_valid_player_links_form_the_menu(bool flag, double x, string expected)
    {
        var rig = new DialogueRig(("Talk", Branchy));
        // Both variables must be set before the start, because the links of "Hello" are judged
        // within StartConversation. With the flag set and x at 1, entries 2 and 3 both hold, and
        // the order of the links decides for 2.
        rig.System.Lua.SetVariable("flag", flag);
        rig.System.Lua.SetVariable("x", x);

        rig.System.StartConversation("Talk");

        // Cutting at three leaves out the "end Talk" that follows when an NPC line plays, since
        // entries 2 and 3 have no links, while a menu keeps the conversation waiting.
        Assert.Equal(["start Talk", "line Nina: Hello", expected], rig.Take().Take(3));
    }

    [Fact]
    public void Choosing_a_response_plays_it_and_an_entry_without_links_ends_the_conversation()
    {
        var rig = new DialogueRig(("Talk", Branchy));
        rig.System.StartConversation("Talk");
        // Kept in a local so that the same menu can be checked after the conversation has ended.
        var menu = rig.System.CurrentMenu!;
        // B is filtered out, so index 1 is C, which is entry 6 with the IsPremium field.
        Assert.True(menu.Responses[1].Destination.GetBool("IsPremium"));

        rig.Choose("A");

        Assert.Equal(["start Talk", "line Nina: Hello", "menu A|C", "line Nina: You chose A", "end Talk"], rig.Take());
        Assert.False(rig.System.IsConversationActive);
        Assert.False(menu.IsOpen);
        Assert.False(rig.System.ChooseResponse(menu.Responses[0]));   // a late click on a closed menu does nothing
    }

    [Theory]
    [InlineData("", "line Maria: I'll go", true)]      // alone and without menu text: the player says it at once
    [InlineData("Go", "menu Go", false)]               // menu text: always offered, even alone
    public void Single_response_plays_at_once_only_without_menu_text(string menu, string expected, bool ended)
    {
        // With two dollar signs, single braces are plain JSON text and only the doubled ones
        // insert the menu text.
        var rig = new DialogueRig(("Talk", $$"""
            { "actor": "Npc", "entries": [
                { "id": 0, "text": "Off you go", "links": [1] },
                { "id": 1, "actor": "Player", "menu": "{{menu}}", "text": "I'll go" },
            ] }
            """));

        rig.System.StartConversation("Talk");

        // Index 2 comes after "start Talk" and the line "Off you go".
        Assert.Equal(expected, rig.Take()[2]);
        // A reply spoken at once has no links, so the conversation is over; an offered one waits
        // for a choice.
        Assert.Equal(!ended, rig.System.IsConversationActive);
    }

    [Fact]
    public void Links_into_another_conversation_carry_on_there()
    {
        var rig = new DialogueRig(
            ("A", """{ "actor": "Npc", "entries": [ { "id": 0, "text": "In A", "links": [ { "conversation": "B", "entry": 2 } ] } ] }"""),
            ("B", """{ "actor": "Npc", "entries": [ { "id": 0, "text": "B start" }, { "id": 2, "text": "In B", "sequence": "Delay(1)" } ] }"""));

        rig.System.StartConversation("A");

        // The link goes to entry 2 of B, so "B start" is not played, and crossing over logs
        // neither an end of A nor a start of B.
        Assert.Equal(["start A", "line Nina: In A", "line Nina: In B"], rig.Take());
        // CurrentConversation follows the entry being played, while ActiveConversation stays the
        // one that was started; that is why the end event names A. The Delay(1) on the line in B
        // keeps the conversation alive long enough to read both.
        Assert.Equal("B", rig.System.CurrentConversation!.Title);
        Assert.Equal("A", rig.System.ActiveConversation!.Title);
        rig.Advance(1);
        Assert.Equal(["end A"], rig.Take());
    }

    [Theory]
    [InlineData(7, "line Nina: You chose A")]
    [InlineData(42, "line Nina: Hello")]   // no such entry: logged, and the conversation starts from its beginning
    public void Starts_at_an_entry(int entryId, string firstLine)
    {
        var rig = new DialogueRig(("Talk", Branchy));

        // The call succeeds for the missing entry 42 too, which costs one warning and not a
        // refusal.
        Assert.True(rig.System.StartConversation("Talk", entryId));

        // Index 0 is the start event. Entry 0 has no text and logs no line, so a start from the
        // beginning shows "Hello" first.
        Assert.Equal(firstLine, rig.Take()[1]);
        Assert.Equal(entryId == 42 ? 1 : 0, rig.Warnings.Count());
    }

    [Fact]
    public void Unknown_title_is_refused()
    {
        var rig = new DialogueRig(("Talk", Branchy));
        Assert.False(rig.System.StartConversation("Nope"));
        Assert.Contains("no conversation 'Nope'", Assert.Single(rig.Errors));
        // A refused start leaves no events behind, not even a start.
        Assert.Empty(rig.Take());
    }

    [Fact]
    public void Starting_another_conversation_stops_the_first_cleanly()
    {
        var ui = new RecordingUi();
        var rig = new DialogueRig(("Talk", Branchy), ("Other", """{ "actor": "Npc", "entries": [ { "id": 0, "text": "Other", "sequence": "Delay(5)" } ] }"""));
        rig.System.UI = ui;
        rig.System.StartConversation("Talk");
        var menu = rig.System.CurrentMenu!;
        // Empties the log, so the next Take holds only what the second start causes.
        rig.Take();

        rig.System.StartConversation("Other");

        // The first conversation ends before the second one starts, so listeners do not see the
        // two overlap.
        Assert.Equal(["end Talk", "start Other", "line Nina: Other"], rig.Take());
        Assert.False(menu.IsOpen);
        // The UI gets the same order: the open menu is hidden and the UI closed before it is
        // opened again. The line "Hello" was hidden earlier, when its menu came up.
        Assert.Equal(["open", "show Hello", "hide Hello", "menu A|C", "hide menu", "close", "open", "show Other"], ui.Calls);
    }

    [Fact]
    public void Swapping_the_ui_mid_line_moves_the_line_over()
    {
        var first = new RecordingUi();
        var second = new RecordingUi();
        var rig = new DialogueRig(("Talk", """{ "actor": "Npc", "entries": [ { "id": 0, "text": "Hi", "sequence": "Delay(5)" } ] }"""));
        rig.System.UI = first;
        rig.System.StartConversation("Talk");

        // Delay(5) keeps "Hi" on screen at this point. The old UI must be told to hide and close,
        // and the new one to open and show the line, or one would be left with a stale line and
        // the other blank.
        rig.System.UI = second;

        Assert.Equal(["open", "show Hi", "hide Hi", "close"], first.Calls);
        Assert.Equal(["open", "show Hi"], second.Calls);
    }

    [Fact]
    public void Entry_script_runs_before_its_line_is_shown()
    {
        var rig = new DialogueRig(("Talk", """
            { "actor": "Npc", "entries": [ { "id": 0, "text": "x is [var=x]", "script": "Variable[\"x\"] = 5" } ] }
            """));
        var played = new List<string>();
        // Subscribed before the start, since the entry plays inside StartConversation. The handler
        // reads x at the moment of the event, so the 5 shows that the script ran before it.
        rig.System.EntryPlayed += e => played.Add($"{e} x={rig.System.Lua.GetInt("x")}");

        rig.System.StartConversation("Talk");

        Assert.Equal(["Talk#0 x=5"], played);
        // The markup in the text is filled in after the script as well, giving 5 and not an
        // earlier value.
        Assert.Contains("line Nina: x is 5", rig.Take());
    }
}

/// <summary>Writes each call of the system into a list.</summary>
public sealed class RecordingUi : IDialogueUI
{
    /// <summary>
    /// Holds the calls in the order they came. Nothing in the class clears it, so a test compares
    /// the whole history.
    /// </summary>
    public List<string> Calls { get; } = [];
    public void Open() => Calls.Add("open");
    public void Close() => Calls.Add("close");
    public void ShowSubtitle(Subtitle subtitle) => Calls.Add("show " + subtitle.Text);
    public void HideSubtitle(Subtitle subtitle) => Calls.Add("hide " + subtitle.Text);
    /// <summary>
    /// Joins the response texts in menu order, so one string shows both which responses are offered
    /// and their order.
    /// </summary>
    public void ShowMenu(DialogueMenu menu) => Calls.Add("menu " + string.Join("|", menu.Responses.Select(r => r.Text)));
    public void HideMenu(DialogueMenu menu) => Calls.Add("hide menu");
}
