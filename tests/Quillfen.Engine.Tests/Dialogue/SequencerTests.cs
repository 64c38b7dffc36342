/*
 * Checks the small command language that decides how long a dialogue line stays up: delays, start
 * times after "@", messages, required commands and commands added by the game. Line builds a
 * two-entry conversation in which entry 0 carries the sequence under test and entry 1 waits a
 * hundred seconds, so leaving entry 0 is easy to see. EndOfLine measures that moment by stepping
 * the clock. Other tests step it themselves to look at pausing, skipping and cutting a line short,
 * and malformed text goes straight to SequenceParser.
 */
using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Tests.Dialogue;

public class SequencerTests
{
    /// <summary>
    /// Text and sequence are pasted into the JSON unescaped, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    private static DialogueRig Line(string sequence, string text = "Hello", string defaultSequence = "")
    {
        var rig = new DialogueRig(("Talk", $$"""
            { "actor": "Npc", "entries": [ { "id": 0, "text": "{{text}}", "sequence": "{{sequence}}", "links": [1] }, { "id": 1, "text": "Next", "sequence": "Delay(100)" } ] }
            """));
        // Settings are changed after the system exists but before a conversation starts. At 10
        // characters a second, 30 characters give 3 seconds, while 19 would give 1.9 and are
        // raised to the minimum of 2.
        rig.System.Settings.CharactersPerSecond = 10;
        rig.System.Settings.MinSubtitleSeconds = 2;
        rig.System.Settings.DefaultSequence = defaultSequence;
        return rig;
    }

    /// <summary>When the first line ends, in seconds from its start, stepping a tenth at a time.</summary>
    private static double EndOfLine(DialogueRig rig, Action<DialogueRig>? each = null)
    {
        rig.System.StartConversation("Talk");
        for (int i = 0; i <= 200; i++)
        {
            // Runs before the check, so a message or Continue sent here counts at the present
            // time. The first pass happens before any step, which is how a line that ends at once
            // gives 0.
            each?.Invoke(rig);
            // Now equals the time since the start only because a new rig begins at 0. Rounding
            // removes the drift from adding up tenths.
            if (rig.System.CurrentEntry?.Id != 0) return Math.Round(rig.Now, 3);
            rig.Advance(0.1);
        }
        // Reached when the line outlasts about twenty seconds, so a stuck line fails the
        // comparison instead of hanging the test.
        return double.PositiveInfinity;
    }

    [Theory]
    [InlineData("Delay(2)", "Hello", 2.0)]
    [InlineData("Delay(1)@2", "Hello", 3.0)]                  // starts late, then lasts
    [InlineData("Delay(5); Continue()@1.5", "Hello", 1.5)]    // Continue ends the line whatever else runs
    [InlineData("Continue()", "Hello", 0.0)]
    [InlineData("Delay({{end}})", "Hello", 2.0)]              // 5 characters at 10 a second: the 2 s minimum
    [InlineData("Delay({{end}})", "A much longer line.", 2.0)]
    [InlineData("Delay({{end}})", "A line of thirty characters!!!", 3.0)]
    [InlineData("Continue()@{{end}}", "A line of forty characters, more or less", 4.0)]
    [InlineData("WaitForMessage(Go); SendMessage(Go)@1.2", "Hello", 1.2)]
    [InlineData("Delay(2)@Message(Go); SendMessage(Go)@1", "Hello", 3.0)]
    [InlineData("{{default}}; Delay(1)", "Hello", 4.0)]      // the default (Delay(4) here) spliced in
    [InlineData("", "Hello", 4.0)]                           // no sequence of its own: the default
    [InlineData("Unknown(1); Delay(1)", "Hello", 1.0)]       // an unknown command is skipped with a warning
    public void Line_ends_when_its_sequence_does(string sequence, string text, double end)
    {
        // Commands run side by side and the longest decides: the default Delay(4) next to Delay(1)
        // gives 4. Time after "@" is added in front, so a Delay(2) waiting for a message sent at 1
        // ends at 3.
        Assert.Equal(end, EndOfLine(Line(sequence, text, defaultSequence: "Delay(4)")));
    }

    [Fact]
    public void Waiting_for_a_message_from_the_game_and_continue_from_the_ui()
    {
        var rig = Line("WaitForMessage(Received)");
        // Compares with 0.95 because ten added tenths can fall just short of 1.0. The step at 0.9
        // is still too early, so the message goes out on the one at 1.0.
        Assert.Equal(1.0, EndOfLine(rig, r => { if (r.Now >= 0.95) r.System.SendSequencerMessage("Received"); }));

        rig = Line("WaitForMessage(Never)");
        Assert.Equal(0.5, EndOfLine(rig, r => { if (r.Now >= 0.45) r.System.Continue(); }));
    }

    [Fact]
    public void Pause_freezes_the_sequence()
    {
        var rig = Line("Delay(2)");
        rig.System.StartConversation("Talk");
        rig.Advance(1);
        rig.System.Pause();
        rig.Advance(10);
        // Eleven seconds have passed on the clock, but only one of them counts towards the
        // two-second delay.
        Assert.Equal(0, rig.System.CurrentEntry!.Id);

        rig.System.Unpause();
        rig.Advance(1);
        Assert.Equal(1, rig.System.CurrentEntry!.Id);
    }

    [Fact]
    public void Skipping_a_line_still_runs_its_required_commands_only()
    {
        // Skipped at one second, before any of the "@" times. The required command must then run
        // at once, while the lamp and the message are dropped.
        var rig = Line("Delay(10); required SetActive(Door, false)@5; SetActive(Lamp, true)@5; SendMessage(Late)@6");
        var calls = new List<string>();
        rig.System.SetActiveHandler = (name, on) => calls.Add($"{name}={on}");
        rig.System.SequencerMessageSent += m => calls.Add("msg " + m);
        rig.System.StartConversation("Talk");
        rig.Advance(1);

        rig.System.Continue();

        Assert.Equal(["Door=False"], calls);
        Assert.Equal(1, rig.System.CurrentEntry!.Id);
    }

    [Fact]
    public void Game_commands_run_until_done_and_are_stopped_when_the_line_is_cut()
    {
        var rig = Line("PlayTimeline(Intro, 3)");
        var runs = new List<FakeTimeline>();
        // The handler returns the running command, and the line stays up until its IsDone turns
        // true. Keeping it in the list lets the test finish it by hand.
        rig.System.RegisterCommand("PlayTimeline", args =>
        {
            var t = new FakeTimeline(args[0], args.GetNumber(1));
            runs.Add(t);
            return t;
        });
        rig.System.StartConversation("Talk");
        rig.Advance(1);
        Assert.Equal(0, rig.System.CurrentEntry!.Id);

        runs[0].IsDone = true;
        rig.Advance(0.1);
        Assert.Equal(1, rig.System.CurrentEntry!.Id);
        // A command that finished by itself must not be stopped as well.
        Assert.Equal(("Intro", 3.0, false), (runs[0].Name, runs[0].Seconds, runs[0].Stopped));

        // Starts again while "Next" is still waiting, which creates a second timeline. Continue
        // cuts the line before that one is done, so Stop has to be called.
        rig.System.StartConversation("Talk");
        rig.System.Continue();
        Assert.True(runs[1].Stopped);
        // The name of a built-in command cannot be taken over.
        Assert.Throws<ArgumentException>(() => rig.System.RegisterCommand("Delay", _ => null));
    }

    [Fact]
    public void A_running_line_and_menu_countdown_allocate_nothing_per_frame()
    {
        // At one second the long delay, the message wait and the command set for 50 are all still
        // pending, so the measured ticks only poll them. The second of ticks beforehand keeps
        // first-time work out of the measurement.
        var rig = Line("Delay(100); WaitForMessage(Go); SetActive(Door, true)@50");
        rig.System.SetActiveHandler = (_, _) => { };
        rig.System.StartConversation("Talk");
        rig.Advance(1);

        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            rig.Now += 1 / 60.0;
            rig.System.Tick();
        }, 40));
    }

    [Theory]
    [InlineData("Delay(1) Delay(2)", "unexpected")]
    [InlineData("Delay(1", "missing ')'")]
    [InlineData("SetActive(Door)", "SetActive takes")]
    [InlineData("Continue(now)", "no arguments")]
    [InlineData("Delay(1)@Message()", "message name")]
    public void Malformed_sequences_are_rejected(string sequence, string reason)
    {
        // The parser reports bad text through its return value and the error string. Only a
        // fragment is compared, so the rest of the wording may change.
        Assert.False(SequenceParser.TryParse(sequence, out _, out string error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Stands in for a game command: the test sets IsDone to finish it, and Stopped remembers
    /// whether the sequencer cut it off.
    /// </summary>
    private sealed class FakeTimeline(string name, double seconds) : ISequencerCommand
    {
        public string Name { get; } = name;
        public double Seconds { get; } = seconds;
        public bool IsDone { get; set; }
        public bool Stopped { get; private set; }
        public void Stop() => Stopped = true;
    }
}
