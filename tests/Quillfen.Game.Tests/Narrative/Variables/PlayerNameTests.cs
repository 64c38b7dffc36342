/*
 * Checks the heroine's name from the naming screen to the dialogue lines that use it. A name is
 * typed into the screen or sent through NameSelected, then stored in the preferences and shown for
 * two actors, MainCharacter and ChoiceText, which must agree. Until a name is confirmed the actors
 * show a placeholder title, while the screen offers a separate default as its hint. The hint
 * blinks a trailing "|" as a caret, so that character is removed from typed names. Conversation
 * tests read the rig's Lines, which keep each line as it was when first shown.
 */
using Quillfen.Engine.Input;
using Quillfen.Game.Narrative.Variables;

namespace Quillfen.Game.Tests.Narrative.Variables;

public sealed class PlayerNameTests : IDisposable
{
    /// <summary>
    /// Shown for the heroine while no name is stored; it is not what an empty field confirms to.
    /// </summary>
    private const string Noname = "Miss Detective";
    /// <summary>
    /// The proposal, stored when the field is left untouched or blank.
    /// </summary>
    private const string Default = "Maria";

    // 1: the heroine's own line (held until "Go"); 2: the barista answers; 3: a choice naming her through ChoiceText.
    private const string Talk = """
        { "actor": "Barista", "conversant": "MainCharacter", "entries": [
            { "id": 0, "links": [1] },
            { "id": 1, "actor": "MainCharacter", "text": "I'm new here.", "sequence": "WaitForMessage(Go)", "links": [2] },
            { "id": 2, "text": "Welcome, [actor=MainCharacter].", "sequence": "WaitForMessage(Go)", "links": [3, 4] },
            { "id": 3, "actor": "ChoiceText", "menu": "[actor=ChoiceText] orders tea" },
            { "id": 4, "actor": "ChoiceText", "menu": "Leave" },
        ] }
        """;

    /// <summary>
    /// The renaming script sits on the same entry as the text that uses the name, so the result
    /// depends on the script running before the line is shown.
    /// </summary>
    private const string Renamed = """
        { "actor": "Barista", "entries": [
            { "id": 0, "links": [1] },
            { "id": 1, "actor": "MainCharacter", "text": "Call me [actor=MainCharacter].", "script": "ChangeActorName(\"MainCharacter\", \"Kim\")" },
        ] }
        """;

    private readonly NarrativeRig _rig = new(("Talk", Talk), ("Renamed", Renamed));

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Asks the rig at each use, so a test that relaunches does not keep hold of an earlier screen.
    /// </summary>
    private ActorNameController Screen => _rig.NameScreen;

    private void OpenScreen()
    {
        _rig.Manager.ChangeName();   // the app controller's reaction, in short
        _rig.Flow.SendEvent("ChangeName");
        _rig.Frames();
    }

    /// <summary>Selects the field, replaces its text as typing would, and leaves it.</summary>
    private void Type(string text)
    {
        // Focus comes first because selecting the field fills it with the proposal and marks input
        // as started. The assignment then replaces that proposal, and leaving the field ends the
        // edit.
        Screen.nameInputField.Focus();
        Assert.True(Screen.isStartInput);
        Screen.nameInputField.Text = text;
        Screen.nameInputField.Unfocus();
    }

    [Fact]
    public void First_run_shows_the_placeholder_title_for_both_actors_and_stores_nothing()
    {
        Assert.Equal(Noname, _rig.Shown("MainCharacter"));
        Assert.Equal(Noname, _rig.Shown("ChoiceText"));
        Assert.False(_rig.F.Prefs.HasKey("PLAYERNAME"));
        // The placeholder is only displayed: neither the preferences nor the storage may hold it,
        // or it would pass for a name the player chose.
        Assert.Equal("", _rig.Storage.PlayerName);
        // The screen learned the proposal and shows it as the empty field's hint, never as its text.
        Assert.Equal(Default, Screen.defaultPlayerName);
        Assert.Equal("", Screen.playerName);
        Assert.Equal("", Screen.nameInputField.Text);
        Assert.StartsWith(Default, Screen.placeholderText.Text);
        Assert.Equal("0/14", Screen.playerNameLengthText.Text);
    }

    /// <summary>
    /// Carets are removed first, then outer spaces, and an empty result becomes the default. So "
    /// Zo|e| " turns into " Zoe " and then "Zoe", while " | " ends up blank and stores "Maria". The
    /// inner space of "Mary Ann" stays.
    /// </summary>
    [Theory]
    [InlineData(null, Default, "NameSame")]          // confirmed the proposal without touching the field
    [InlineData(Default, Default, "NameSame")]
    [InlineData("", Default, "NameSame")]            // left blank: the proposal, and the hint said so
    [InlineData("Zoe", "Zoe", "NameOther")]
    [InlineData("|||", Default, "NameSame")]         // only carets: nothing real was typed
    [InlineData(" | ", Default, "NameSame")]
    [InlineData(" Zo|e| ", "Zoe", "NameOther")]
    [InlineData("Mary Ann", "Mary Ann", "NameOther")]
    public void Confirming_stores_and_shows_the_chosen_name_and_reports_whether_it_was_the_default(string? typed, string stored, string kind)
    {
        OpenScreen();
        if (typed != null) Type(typed);

        Assert.True(Screen.AutoplayConfirm());

        // The whole list is compared, so the order counts and a repeated or extra report fails the
        // test.
        Assert.Equal(["NameWindowOpen", "NameWindowClose", kind], _rig.Analytics.Calls);
        Assert.Equal(stored, _rig.Storage.PlayerName);
        Assert.Equal(stored, _rig.F.Prefs.GetString("PLAYERNAME"));
        Assert.Equal(stored, _rig.Shown("MainCharacter"));
        Assert.Equal(stored, _rig.Shown("ChoiceText"));
    }

    [Fact]
    public void A_confirmed_name_is_shown_again_after_a_restart()
    {
        OpenScreen();
        Type("Zoe");
        Screen.AutoplayConfirm();

        _rig.Relaunch();

        // The name now comes from what was stored, while the proposal stays "Maria" and is not
        // replaced by the player's own choice.
        Assert.Equal("Zoe", _rig.Shown("MainCharacter"));
        Assert.Equal("Zoe", _rig.Shown("ChoiceText"));
        Assert.Equal(Default, Screen.defaultPlayerName);
    }

    [Fact]
    public void Typing_into_the_field_and_pressing_Enter_confirms_once()
    {
        OpenScreen();
        var named = new List<string>();
        _rig.MainViewModel.OnNameSelected += named.Add;
        var input = new ScriptedInput();
        _rig.Host.Input.Source = input;

        Screen.nameInputField.Focus();
        // Without this the typed letters would join the proposal instead of standing alone.
        Screen.nameInputField.Text = "";   // the proposal the field was filled with on select
        input.Type("|Zoe").Press(Key.Enter).Wait(2);
        _rig.Frames(6);

        // One item shows that Enter confirmed a single time, and that the typed "|" was dropped
        // before the name was announced.
        Assert.Equal(["Zoe"], named);
        Assert.Equal(["NameWindowOpen", "NameWindowClose", "NameOther"], _rig.Analytics.Calls);
    }

    /// <summary>
    /// The last name has 20 characters; the field cuts it to 14, so the counter cannot pass its
    /// limit.
    /// </summary>
    [Theory]
    [InlineData("Zoe", "3/14")]
    [InlineData("", "0/14")]
    [InlineData("Bartholomew-Smithson", "14/14")]   // the field keeps no more than its limit
    public void The_counter_shows_typed_length_over_the_limit(string typed, string counter)
    {
        OpenScreen();
        Type(typed);
        Assert.Equal(counter, Screen.playerNameLengthText.Text);
    }

    /// <summary>
    /// Only the last character decides: a trailing "|" is taken off, anything else gets one added.
    /// In "Mari|a" the inner "|" is left alone, and an empty text becomes just the caret.
    /// </summary>
    [Theory]
    [InlineData("Maria", "Maria|", true)]
    [InlineData("Maria|", "Maria", false)]
    [InlineData("", "|", true)]
    [InlineData("Mari|a", "Mari|a|", true)]
    public void A_blink_only_ever_adds_or_takes_a_trailing_caret(string before, string after, bool caretShown)
    {
        Assert.Equal(after, ActorNameController.Flicker(before, out var shown));
        Assert.Equal(caretShown, shown);
    }

    [Fact]
    public void The_caret_blinks_on_real_time_while_the_game_is_paused_and_never_eats_a_letter()
    {
        OpenScreen();
        _rig.Host.Time.Pause("ChangeName");
        // Gathers the distinct texts seen, so a wrongly shortened "Mari" would stay in the set
        // even if it showed for one frame.
        var seen = new HashSet<string>();
        void Run(double seconds)
        {
            for (double t = 0; t < seconds; t += 0.1)
            {
                _rig.Host.Frame(0.1f, render: false);
                seen.Add(Screen.placeholderText.Text);
            }
        }

        Run(3);
        Assert.Equal(["Maria", "Maria|"], seen.Order());

        // Selecting while the caret shows puts the bare proposal back; the next blink must add the caret again.
        while (!Screen.placeholderText.Text.EndsWith('|')) _rig.Host.Frame(0.1f, render: false);
        Screen.nameInputField.Focus();
        Run(2);   // no blinking while the field is being edited
        Screen.nameInputField.Unfocus();
        Run(3);

        Assert.Equal(["Maria", "Maria|"], seen.Order());
        // Confirms that the pause was still in force, so the blinking did not depend on game time.
        Assert.Equal(0f, _rig.Host.Time.TimeScale);
    }

    [Fact]
    public void Renaming_mid_conversation_updates_the_shown_speaker_and_every_later_line_and_choice()
    {
        var changed = new List<string>();
        _rig.Dialogue.Lua.ActorChanged += (actor, field) => changed.Add($"{actor}.{field}");
        _rig.Dialogue.StartConversation("Talk");
        Assert.Equal(["Miss Detective: I'm new here."], _rig.Lines);

        _rig.MainViewModel.NameSelected("Zoe");

        // The line on screen is the heroine's: its UI is told, and her name reads the new one now.
        Assert.Contains("MainCharacter.Display Name", changed);
        Assert.Equal("Zoe", _rig.Shown(_rig.Dialogue.CurrentSubtitle!.Speaker!.Id));
        _rig.Dialogue.SendSequencerMessage("Go");
        _rig.Dialogue.SendSequencerMessage("Go");
        // The first line keeps the old title since it was logged before the rename. The later line
        // and the choice insert the name when they are shown, so both read "Zoe".
        Assert.Equal(["Miss Detective: I'm new here.", "Sam: Welcome, Zoe.", "menu Zoe orders tea|Leave"], _rig.Lines);
    }

    [Fact]
    public void An_entry_script_renaming_the_speaker_shows_the_new_name_on_that_same_line()
    {
        _rig.Dialogue.StartConversation("Renamed");
        // Both the speaker label and the name inside the text must be the new one, although the
        // script belongs to this very entry.
        Assert.Equal(["Kim: Call me Kim."], _rig.Lines);
    }

    /// <summary>
    /// These names contain quotes, brackets, script text and a [var=x] tag, all of which must
    /// appear unchanged. The first is 13 characters and fits the field's 14; the second is 24 and
    /// would be cut, so it goes in through NameSelected.
    /// </summary>
    [Theory]
    [InlineData("\"]);--[var=x]", true)]                  // typed on the screen (fits its limit)
    [InlineData("\"]); os.exit() --[var=x]", false)]      // longer than the field takes: through the same selection path
    public void A_hostile_name_shows_literally_and_runs_nothing(string name, bool typed)
    {
        if (typed)
        {
            OpenScreen();
            Type(name);
            Screen.AutoplayConfirm();
        }
        else
        {
            _rig.MainViewModel.NameSelected(name);
        }

        _rig.Dialogue.StartConversation("Talk");
        _rig.Dialogue.SendSequencerMessage("Go");
        _rig.Dialogue.SendSequencerMessage("Go");

        Assert.Equal([$"{name}: I'm new here.", $"Sam: Welcome, {name}.", $"menu {name} orders tea|Leave"], _rig.Lines);
        Assert.Equal(name, _rig.Storage.PlayerName);
        // The variable named in the tag still reads 1. Had the tag been expanded, the lines above
        // would show that number in place of [var=x].
        Assert.Equal(1, _rig.Dialogue.Lua.GetInt("x"));
        Assert.Empty(_rig.Errors);
    }
}
