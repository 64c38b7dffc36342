using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Tests.Dialogue;

/// <summary>The game stepping in between two lines: a question is read, answered on a screen of the game, and the conversation goes on.</summary>
public class HoldTests
{
    private const string Asking = """
        { "actor": "Npc", "conversant": "Player", "entries": [
            { "id": 0, "links": [1] },
            { "id": 1, "text": "What is your name?", "sequence": "WaitForMessage(Tap)", "links": [2] },
            { "id": 2, "text": "Hello, [var=name]!" },
        ] }
        """;

    [Theory]
    [InlineData(true)]   // held while a line shows: the game steps in once it is tapped on
    [InlineData(false)]  // asked with no line showing: nothing to wait for
    public void A_hold_after_a_line_waits_between_it_and_the_next_until_released(bool duringLine)
    {
        var rig = new DialogueRig(("Talk", Asking));
        var held = 0;
        if (!duringLine) rig.System.HoldAfterLine(() => held++);
        Assert.Equal(duringLine ? 0 : 1, held);
        rig.System.StartConversation("Talk");
        if (!duringLine) return;

        rig.System.HoldAfterLine(() => held++);
        rig.System.Continue();
        Assert.Equal(1, held);
        Assert.True(rig.System.IsHeld);
        rig.Advance(5);
        Assert.Equal(["start Talk", "line Nina: What is your name?"], rig.Take());

        rig.System.Lua.SetVariable("name", "Ada");
        rig.System.ReleaseHold();
        Assert.Equal("line Nina: Hello, Ada!", rig.Take()[0]);
        Assert.False(rig.System.IsHeld);
    }

    [Fact]
    public void Stopping_a_held_conversation_drops_the_hold()
    {
        var rig = new DialogueRig(("Talk", Asking));
        rig.System.StartConversation("Talk");
        rig.System.HoldAfterLine(() => { });
        rig.System.Continue();
        rig.System.StopConversation();
        rig.System.ReleaseHold();
        Assert.False(rig.System.IsHeld);
        Assert.DoesNotContain(rig.Take(), r => r.Contains("Hello", StringComparison.Ordinal));
    }
}
