/*
 * Checks that dialogue variables outlive a restart. The rig's game writes the Lua store to player
 * prefs, Relaunch starts the game again over the same storage, and the tests read the Lua values
 * back. Saved values are laid over the database defaults once for each initialised database, so
 * the tests also cover unreadable saves, re-enabling the persistence and initialising the database
 * again.
 */
namespace Quillfen.Game.Tests.Narrative.Variables;

public sealed class VariablePersistenceTests : IDisposable
{
    /// <summary>
    /// Entry 1 runs its two commands in order: the first applies the Count content (7) and saves,
    /// the second sets the flag after that save. The order is what lets one conversation yield both
    /// a kept and a lost value.
    /// </summary>
    private const string Talk = """
        { "actor": "Barista", "entries": [
            { "id": 0, "links": [1] },
            { "id": 1, "script": "SetDialogueVariable(\"Narrative/Count\") Variable[\"Story.flag\"] = true", "links": [2] },
            { "id": 2, "text": "Count [var=Story.count]" },
        ] }
        """;

    private const string Count = """{ "$type": "DialogueVariableInt", "variable": "Story.count", "value": 7 }""";

    private readonly NarrativeRig _rig = new(("Talk", Talk));

    public VariablePersistenceTests() => _rig.F.WriteContent("Narrative/Count.json", Count);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_saved_variable_has_its_saved_value_after_a_restart_before_any_conversation()
    {
        _rig.Dialogue.StartConversation("Talk");
        Assert.NotNull(_rig.Storage.DialogueVariables);

        _rig.Relaunch();

        Assert.Equal(7, _rig.Dialogue.Lua.GetInt("Story.count"));
        // Set after the last save: lost, as the story expects.
        Assert.False(_rig.Dialogue.Lua.GetBool("Story.flag"));
    }

    [Fact]
    public void The_save_event_and_an_explicit_save_store_the_whole_store()
    {
        _rig.Dialogue.Lua.SetVariable("Story.text", "tea");
        _rig.Manager.SaveDialogueVariables();
        _rig.Relaunch();

        Assert.Equal("tea", _rig.Dialogue.Lua.GetString("Story.text"));
    }

    /// <summary>
    /// The rows fail at different depths: broken JSON, JSON of the wrong shape, and a well-formed
    /// save whose value has the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "version": 1, "variables": { "Story.count": "seven" } }""")]
    public void Saved_text_that_cannot_be_applied_keeps_the_defaults_with_a_log_line(string saved)
    {
        _rig.F.Prefs.SetString("DIALOGUE_VARIABLES", saved);

        _rig.Relaunch();

        Assert.Equal(0, _rig.Dialogue.Lua.GetInt("Story.count"));
        Assert.Equal(1, _rig.Dialogue.Lua.GetInt("x"));
        Assert.Contains(_rig.Warnings, w => w.Contains("saved variable", StringComparison.OrdinalIgnoreCase));
        // The rest of the start still happens.
        Assert.Equal("Miss Detective", _rig.Shown("MainCharacter"));
        Assert.Equal("Maria", _rig.NameScreen.defaultPlayerName);
    }

    [Fact]
    public void Saved_values_are_applied_once_per_database_so_re_enabling_rolls_nothing_back()
    {
        _rig.Dialogue.StartConversation("Talk");
        // 9 lives only in the running store; the last save, made by the conversation, still holds
        // 7.
        _rig.Dialogue.Lua.SetVariable("Story.count", 9);

        _rig.Persistence.Enabled = false;
        _rig.Persistence.Enabled = true;
        Assert.Equal(9, _rig.Dialogue.Lua.GetInt("Story.count"));

        // A fresh database does reset the store: the saved values come back over it.
        _rig.Dialogue.Initialise(_rig.Dialogue.Database!);
        Assert.Equal(7, _rig.Dialogue.Lua.GetInt("Story.count"));
    }
}
