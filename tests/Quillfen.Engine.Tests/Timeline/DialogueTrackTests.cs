/*
 * Plays a timeline that starts a conversation at 1 s and raises a signal at 1.5 s, with and
 * without the wait flag. Setup joins a DirectorRig to the dialogue system of a DialogueRig. The
 * tests then compare the director's time, its hold and its events with whether the conversation is
 * still active, because the two can end independently.
 */
using Quillfen.Engine.Tests.Dialogue;
using Quillfen.Engine.Timeline;

namespace Quillfen.Engine.Tests.Timeline;

/// <summary>A cutscene that stops for a conversation, like a fire-exit escape in the middle of a talk.</summary>
public class DialogueTrackTests
{
    /// <summary>
    /// The talk stays open at the player's "Go" entry until a test chooses it, which gives a hold a
    /// definite end.
    /// </summary>
    private const string Talk = """
        { "actor": "Npc", "conversant": "Player", "entries": [
            { "id": 0, "links": [1] },
            { "id": 1, "text": "Run!", "links": [2] },
            { "id": 2, "actor": "Player", "menu": "Go" },
        ] }
        """;

    /// <summary>
    /// The signal sits half a second after the talk, so its absence shows that the timeline is held
    /// and its arrival shows that it moved on.
    /// </summary>
    private static string Timeline(bool wait) => $$"""
        { "$type": "TimelineAsset", "duration": 4, "tracks": [
            { "track": "dialogue", "conversations": [ { "time": 1, "title": "Escape", "wait": {{(wait ? "true" : "false")}} } ] },
            { "track": "signal", "signals": [ { "time": 1.5, "name": "after" } ] },
        ] }
        """;

    private static (DirectorRig Director, DialogueRig Dialogue) Setup(bool wait)
    {
        var dialogue = new DialogueRig(("Escape", Talk));
        var rig = new DirectorRig(Timeline(wait));
        rig.Director.Dialogue = dialogue.System;
        return (rig, dialogue);
    }

    [Fact]
    public void WaitHoldsAtTheConversationUntilItEnds()
    {
        var (rig, dialogue) = Setup(wait: true);
        rig.Director.Play();

        rig.Director.Advance(3);   // one step well past the start of the talk and the signal after it

        Assert.True(dialogue.System.IsConversationActive);
        Assert.True(rig.Director.IsWaitingForDialogue);
        // The step asked for 3 s, but the time is cut back to the conversation's start, so the
        // signal at 1.5 has not been passed.
        Assert.Equal(1, rig.Director.Time, 6);
        rig.Run(5);
        Assert.Equal(1, rig.Director.Time, 6);
        Assert.DoesNotContain("signal after", rig.Events);

        dialogue.Choose("Go");
        // Once the talk has ended, a second of play goes from 1 to about 2 and crosses the signal.
        rig.Run(1);

        Assert.False(rig.Director.IsWaitingForDialogue);
        Assert.Contains("signal after", rig.Events);
        rig.Run(5);
        Assert.Equal(1, rig.StoppedCount);
    }

    [Fact]
    public void WithoutWaitTheTimelineRunsOnBesideTheConversation()
    {
        var (rig, dialogue) = Setup(wait: false);
        rig.Director.Play();

        rig.Run(2);

        Assert.True(dialogue.System.IsConversationActive);
        Assert.Contains("signal after", rig.Events);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("skip")]
    public void StoppingOrSkippingReleasesTheHoldAndLeavesTheTalkRunning(string how)
    {
        var (rig, dialogue) = Setup(wait: true);
        rig.Director.Play();
        // Gets past the talk's start at 1 s, so the hold is in force before the stop or skip.
        rig.Run(1.2);

        if (how == "stop") rig.Director.Stop(); else rig.Director.Skip();

        Assert.False(rig.Director.IsWaitingForDialogue);
        Assert.Equal(1, rig.StoppedCount);
        Assert.True(dialogue.System.IsConversationActive);
    }

    [Fact]
    public void SkippingWithEventsStartsTheTalkButDoesNotWaitForIt()
    {
        var (rig, dialogue) = Setup(wait: true);
        rig.Director.Play();

        // Firing the skipped events includes the conversation start, yet its wait flag must not
        // keep the director from reaching the end and stopping.
        rig.Director.Skip(fireSkippedEvents: true);

        Assert.True(dialogue.System.IsConversationActive);
        Assert.Equal(["played", "signal after", "stopped"], rig.Take());
        Assert.Equal(DirectorState.Stopped, rig.Director.State);
    }

    [Fact]
    public void AMissingConversationDoesNotHoldForever()
    {
        // The only conversation is titled "Other", so the timeline's request for "Escape" fails.
        // The director must still run out its four seconds and stop once, with the dialogue side
        // reporting the title.
        var dialogue = new DialogueRig(("Other", Talk));
        var rig = new DirectorRig(Timeline(wait: true));
        rig.Director.Dialogue = dialogue.System;
        rig.Director.Play();

        rig.Run(5);

        Assert.Equal(1, rig.StoppedCount);
        Assert.Contains(dialogue.Errors, e => e.Contains("Escape"));
    }
}
