/*
 * Checks that dialogue variables held by the Lua environment survive being saved as text and read
 * back. The database declares one number, one boolean and one string, and its defaults are what
 * the results are measured against. The round trip saves from the rig's own store and applies the
 * text to a second store loaded from the same database. The merge cases feed hand-written text to
 * a store that was changed first, then compare both the values and the number of warnings the rig
 * collected.
 */
using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Tests.Dialogue;

public class VariableSaveTests
{
    private const string Declared = """{ "variables": { "x": 0, "flag": false, "name": "Anon" } }""";

    /// <summary>
    /// Uses the rig's database, so the new store declares the same variables, and the rig's log
    /// sink, so its messages land beside those of the rig.
    /// </summary>
    private static LuaEnvironment Fresh(DialogueRig rig)
    {
        var lua = new LuaEnvironment(new Quillfen.Engine.Core.Logger(rig.LogSink));
        lua.Load(rig.Database);
        return lua;
    }

    [Fact]
    public void Variables_round_trip_through_text_into_a_fresh_store()
    {
        var rig = new DialogueRig(Declared, ("Talk", """{ "entries": [ { "id": 0 } ] }"""));
        var lua = rig.System.Lua;
        lua.SetVariable("x", 2.5);
        lua.SetVariable("flag", true);
        // The quotes, line break and non-ASCII letter would come back changed if the save text did
        // not escape and encode strings properly.
        lua.SetVariable("name", "Zoë \"Z\" \n");

        var restored = Fresh(rig);
        restored.SetActorField("Player", DialogueDatabase.DisplayNameField, "Sam");
        Assert.True(restored.ApplySaveData(lua.GetSaveData()));

        Assert.Equal("Sam", restored.GetDisplayName("Player"));   // applying variables leaves the actor names alone
        Assert.Equal((2.5, true, "Zoë \"Z\" \n"), (restored.GetNumber("x"), restored.GetBool("flag"), restored.GetString("name")));
    }

    /// <summary>
    /// In the second row x is text where a number is declared, so it stays 0 at the cost of one
    /// warning, while flag from the same text still becomes true. Text that is not a JSON object
    /// costs one warning; empty text costs none.
    /// </summary>
    [Theory]
    [InlineData("""{ "version": 1, "variables": { "x": 7, "gone": true } }""", 7, false, "Anon", 0)]          // unknown key ignored
    [InlineData("""{ "version": 1, "variables": { "x": "seven", "flag": true } }""", 0, true, "Anon", 1)]  // wrong type keeps the default
    [InlineData("not json at all", 0, false, "Anon", 1)]
    [InlineData("""[1, 2]""", 0, false, "Anon", 1)]
    [InlineData("", 0, false, "Anon", 0)]
    public void Saved_text_is_merged_over_the_defaults(string text, double x, bool flag, string name, int warnings)
    {
        var rig = new DialogueRig(Declared, ("Talk", """{ "entries": [ { "id": 0 } ] }"""));
        var lua = rig.System.Lua;
        lua.SetVariable("x", 99);        // applying starts from the defaults, not from what was there

        lua.ApplySaveData(text);

        Assert.Equal((x, flag, name), (lua.GetNumber("x"), lua.GetBool("flag"), lua.GetString("name")));
        Assert.Equal(warnings, rig.Warnings.Count());
    }

    [Fact]
    public void Setting_a_declared_variable_to_another_type_is_warned()
    {
        var rig = new DialogueRig(Declared, ("Talk", """{ "entries": [ { "id": 0 } ] }"""));
        rig.System.Lua.SetVariable("flag", 1);
        // Assert.Single demands exactly one warning and hands it on for the text check.
        Assert.Contains("'flag' is declared true/false", Assert.Single(rig.Warnings));
    }
}
