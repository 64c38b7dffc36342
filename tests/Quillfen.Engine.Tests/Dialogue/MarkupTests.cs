/*
 * Checks how [var=...] and [actor=...] tags in dialogue text are replaced by current values, and
 * that the inserted values are not read again as markup or Lua. Rig builds a conversation with an
 * opening line, a conditional Npc line and a Player choice. Tests change variables or actor fields
 * through Lua, start the conversation and compare the recorded text.
 */
using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Tests.Dialogue;

public class MarkupTests
{
    /// <summary>
    /// Holds characters that would close a Lua string and index, followed by a tag, so any second
    /// reading of the value would change the result.
    /// </summary>
    private const string Hostile = "\"]); os.exit() --[var=x]";

    /// <summary>
    /// When the condition holds, "matched" plays and no menu appears. With "false" only the Player
    /// entry is left, which opens a menu.
    /// </summary>
    private static DialogueRig Rig(string text, string condition = "") => new(("Talk", $$"""
        { "actor": "Player", "entries": [
            { "id": 0, "actor": "Npc", "text": {{System.Text.Json.JsonSerializer.Serialize(text)}}, "links": [1, 2] },
            { "id": 1, "actor": "Npc", "text": "matched", "condition": {{System.Text.Json.JsonSerializer.Serialize(condition)}} },
            { "id": 2, "menu": "Call me [actor=Player]", "text": "I'm [actor=Player]" },
        ] }
        """));

    [Theory]
    [InlineData("Hi [actor=Player], x is [var=x].", "Hi Maria, x is 3.")]
    [InlineData("[var=flag]/[var=name]/[var=x]", "true/Zed/3")]
    [InlineData("Odd [brackets] and [var=x", "Odd [brackets] and [var=x")]
    [InlineData("No markup", "No markup")]
    public void Markup_is_filled_in_when_the_line_shows(string text, string shown)
    {
        var rig = Rig(text, "false");
        rig.System.Lua.SetVariable("x", 3);
        rig.System.Lua.SetVariable("flag", true);
        rig.System.Lua.SetVariable("name", "Zed");

        rig.System.StartConversation("Talk");

        // Index 0 is "start Talk", so the line is at 1.
        Assert.Equal($"line Nina: {shown}", rig.Take()[1]);
    }

    [Fact]
    public void A_typed_name_is_plain_text_in_lines_and_conditions()
    {
        var rig = Rig("Hello [actor=Player] / [var=name]", "Variable[\"name\"] == Actor[\"Player\"][\"Display Name\"]");
        var lua = rig.System.Lua;
        lua.SetVariable("x", 1);
        lua.SetVariable("name", Hostile);
        lua.SetActorField("Player", DialogueDatabase.DisplayNameField, Hostile);

        rig.System.StartConversation("Talk");

        // "[var=x]" inside the name stays as typed, and the name compares as the plain string it is.
        Assert.Equal(["start Talk", $"line Nina: Hello {Hostile} / {Hostile}", "line Nina: matched", "end Talk"], rig.Take());
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_rename_shows_at_once_in_choices_and_the_speaker_name()
    {
        var rig = Rig("Who?", "false");
        rig.System.StartConversation("Talk");
        Assert.Equal("menu Call me Maria", rig.Take()[2]);

        // Renamed while the menu is open: the line played next must use the new name, both as
        // speaker and in its text.
        rig.System.Lua.SetActorField("Player", DialogueDatabase.DisplayNameField, "[var=x]");
        rig.System.ChooseResponse(rig.System.CurrentMenu!.Responses[0]);

        Assert.Equal("line [var=x]: I'm [var=x]", rig.Take()[0]);
    }
}
