/*
 * Exercises callbacks that interfere with the conversation while the system is still in the middle
 * of playing an entry. Rig attaches one hook to a chosen point (the entry's script, EntryPlayed or
 * LineShown) and fires it on the first visit to entry 1 of "Talk". The tests then check the
 * recorded order of starts, lines and ends, so a leftover step of the old conversation would show
 * up as an extra string. The final test uses a full game host, where the hook changes scenes and a
 * panel component stops the conversation as it is disabled.
 */
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Tests.Core;

namespace Quillfen.Engine.Tests.Dialogue;

/// <summary>Hooks that stop, restart or tear down the conversation from inside the call that runs them.</summary>
public class ReentryTests
{
    private const string Talk = """
        { "actor": "Npc", "entries": [
            { "id": 0, "links": [1] },
            { "id": 1, "text": "One", "script": "Hook()", "links": [2] },
            { "id": 2, "text": "Two", "sequence": "Delay(1)" },
        ] }
        """;

    /// <summary>
    /// One line lasting a second, so the conversation is still running when a test inspects it.
    /// </summary>
    private const string Other = """{ "actor": "Npc", "entries": [ { "id": 0, "text": "Other", "sequence": "Delay(1)" } ] }""";

    public enum Where { Script, EntryPlayed, LineShown }

    private static DialogueRig Rig(Where where, Action<DialogueRig> hook)
    {
        var rig = new DialogueRig(("Talk", Talk), ("Other", Other));
        bool fired = false;
        void Once(DialogueEntry e)
        {
            // Only the first pass through entry 1 of "Talk" counts. The flag is set before the
            // hook runs, so a hook that restarts a conversation or throws cannot set it off again.
            if (e.Id != 1 || e.Conversation.Title != "Talk" || fired) return;
            fired = true;
            hook(rig);
        }
        // Registered whichever point is tested, because entry 1 always calls Hook() and a missing
        // function would log an error of its own. By the time the script runs, CurrentEntry is
        // already entry 1.
        rig.System.Lua.RegisterFunction("Hook", () => { if (where == Where.Script) Once(rig.System.CurrentEntry!); });
        if (where == Where.EntryPlayed) rig.System.EntryPlayed += Once;
        if (where == Where.LineShown) rig.System.LineShown += s => Once(s.Entry);
        return rig;
    }

    [Theory]
    [InlineData(Where.Script)]
    [InlineData(Where.EntryPlayed)]
    [InlineData(Where.LineShown)]
    public void A_hook_that_stops_the_conversation_ends_it_there(Where where)
    {
        var rig = Rig(where, r => r.System.StopConversation());

        rig.System.StartConversation("Talk");
        // Longer than any delay in "Talk", so a second line that was still queued would have time
        // to appear.
        rig.Advance(3);

        var lines = rig.Take();
        Assert.Equal("end Talk", lines[^1]);
        Assert.DoesNotContain("line Nina: Two", lines);
        // The end must be reported once, even though the stop came from inside the step that was
        // playing the entry.
        Assert.Single(lines, l => l == "end Talk");
        Assert.False(rig.System.IsConversationActive);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(Where.Script)]
    [InlineData(Where.EntryPlayed)]
    [InlineData(Where.LineShown)]
    public void A_hook_that_starts_another_conversation_hands_over_to_it(Where where)
    {
        var rig = Rig(where, r => r.System.StartConversation("Other"));

        rig.System.StartConversation("Talk");

        var lines = rig.Take();
        int end = Array.IndexOf(lines, "end Talk");
        // The three records must be neighbours: the old conversation closes before the new one
        // opens, with nothing of "Talk" in between. The joined record is the failure message.
        Assert.True(end >= 0 && lines[end + 1] == "start Other" && lines[end + 2] == "line Nina: Other", string.Join(" / ", lines));
        Assert.DoesNotContain("line Nina: Two", lines);
        rig.Advance(1);
        Assert.Equal(["end Other"], rig.Take());
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(Where.Script)]
    [InlineData(Where.EntryPlayed)]
    [InlineData(Where.LineShown)]
    public void A_hook_that_throws_is_logged_and_the_conversation_goes_on(Where where)
    {
        var rig = Rig(where, _ => throw new InvalidOperationException("hook broke"));

        rig.System.StartConversation("Talk");
        rig.Advance(1);

        // The throw costs nothing but the hook itself. "One" ends at once under the rig's empty
        // default sequence, and "Two" uses up the one second.
        Assert.Equal(["start Talk", "line Nina: One", "line Nina: Two", "end Talk"], rig.Take());
        Assert.Contains(rig.Errors, e => e.Contains("hook broke"));
    }

    [Theory]
    [InlineData(1, true)]             // restarts once: the new request still wins
    [InlineData(int.MaxValue, false)] // restarts every time: refused, logged, and still only one running
    public void An_end_handler_that_starts_a_conversation_never_leaves_two_running(int restarts, bool started)
    {
        var rig = new DialogueRig(("Talk", Talk), ("Other", Other));
        // Does nothing, but it keeps the script in "Talk" from logging an error, which would upset
        // the error count at the end.
        rig.System.Lua.RegisterFunction("Hook", () => { });
        rig.System.StartConversation("Other");
        int left = restarts;
        // Starting "Talk" ends "Other", and this handler then starts "Other" again from inside
        // that end. With one restart allowed, the second end lets "Talk" through. With
        // int.MaxValue the handler never gives in, so the request for "Talk" has to be refused.
        rig.System.ConversationEnded += c => { if (c.Title == "Other" && left-- > 0) rig.System.StartConversation("Other"); };

        Assert.Equal(started, rig.System.StartConversation("Talk"));

        Assert.Equal(started ? "Talk" : "Other", rig.System.ActiveConversation!.Title);
        var lines = rig.Take();
        // One more start than ends means exactly one conversation is running.
        Assert.Equal(lines.Count(l => l.StartsWith("start", StringComparison.Ordinal)), lines.Count(l => l.StartsWith("end", StringComparison.Ordinal)) + 1);
        Assert.Equal(started ? 0 : 1, rig.Errors.Count());
    }

    [Fact]
    public void A_hook_that_changes_scenes_tears_the_ui_down_cleanly()
    {
        var game = new TestGame(withScene: false);
        // Line "One" has no sequence, so this default holds it for two seconds and the
        // conversation is still active when the scene changes.
        var dialogue = new DialogueSystem(() => game.Host.Time.Time, game.Host.Log, new DialogueSettings { DefaultSequence = "Delay(2)" });
        game.Host.AddSystem(dialogue);
        dialogue.Initialise(DialogueRig.Build(DialogueRig.Actors, DialogueRig.Variables, ("Talk", Talk)));
        var ui = new RecordingUi();
        // The dialogue panel lives in the level scene and lets go of the conversation when it goes away.
        game.Host.Scenes.Register("Level", scene => scene.CreateObject("Panel").AddComponent(new PanelComponent(dialogue, ui)));
        game.Host.Scenes.Register("Menu", _ => { });
        game.Host.Scenes.LoadSceneAsync("Level", LoadSceneMode.Single);
        game.Step(2);
        dialogue.Lua.RegisterFunction("Hook", () => { game.Host.Scenes.LoadSceneAsync("Menu", LoadSceneMode.Single); });

        dialogue.StartConversation("Talk");
        // Loading the scene does not tear the panel down inside the script call, so the
        // conversation outlives StartConversation and ends during the steps below.
        Assert.True(dialogue.IsConversationActive);
        game.Step(10);

        Assert.False(dialogue.IsConversationActive);
        // Nothing may reach the panel's UI after it has been closed.
        Assert.Equal("close", ui.Calls[^1]);
        Assert.Null(dialogue.UI);
        Assert.True(game.Host.Scenes.IsLoaded("Menu"));
        Assert.Empty(game.Errors);
    }

    private sealed class PanelComponent(DialogueSystem dialogue, IDialogueUI ui) : Component
    {
        protected override void OnEnable() => dialogue.UI = ui;

        protected override void OnDisable()
        {
            // Stops first, while the UI is still attached, so that it receives the close. The
            // check afterwards leaves alone a UI that another owner has set in the meantime.
            dialogue.StopConversation();
            if (dialogue.UI == ui) dialogue.UI = null;
        }
    }
}
