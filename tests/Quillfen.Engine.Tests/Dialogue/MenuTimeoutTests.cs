/*
 * Covers the countdown on a response menu: how it starts, what happens when it runs out, and how
 * pausing affects it. In most tests the Quiz conversation sets three seconds through its opening
 * sequence and its menu opens during StartConversation. Advance then runs the clock down, and
 * either the default pick or a ResponseTimeoutHandler decides what plays.
 */
using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Tests.Dialogue;

public class MenuTimeoutTests
{
    // Right (premium), Wrong (premium), Wrong, Right: a fair timeout pick is the first wrong answer that is not paid for.
    private const string Quiz = """
        { "actor": "Npc", "entries": [
            { "id": 0, "text": "Quick!", "sequence": "SetTimeout(3)", "links": [1, 2, 3, 4] },
            { "id": 1, "actor": "Player", "menu": "PaidRight", "fields": { "IsPremium": true, "isCorrect": true }, "links": [9] },
            { "id": 2, "actor": "Player", "menu": "PaidWrong", "fields": { "IsPremium": true, "isCorrect": false }, "links": [9] },
            { "id": 3, "actor": "Player", "menu": "Wrong", "fields": { "isCorrect": false }, "links": [9] },
            { "id": 4, "actor": "Player", "menu": "Right", "links": [9] },
            { "id": 9, "text": "Done", "sequence": "Delay(100)" },
        ] }
        """;

    /// <summary>
    /// The None check matters for "Right", which has no isCorrect field and would otherwise pass
    /// for a wrong answer. In Quiz, responses 1 and 2 drop out as paid and 3 is returned. Null
    /// means nothing fits.
    /// </summary>
    private static DialogueResponse? FirstFreeWrong(DialogueMenu menu) =>
        menu.Responses.FirstOrDefault(r => !r.Destination.GetBool("IsPremium") &&
            r.Destination.GetField("isCorrect").Type != DialogueValueType.None && !r.Destination.GetBool("isCorrect"));

    [Theory]
    [InlineData(false, 2.9, null)]           // not yet
    [InlineData(false, 3.0, "Talk#1")]       // the default pick is the first response, paid or not
    [InlineData(true, 3.0, "Talk#3")]        // the game's pick skips paid answers
    public void Countdown_runs_out_into_the_timeout_pick(bool overridden, double wait, string? played)
    {
        var rig = new DialogueRig(("Talk", Quiz));
        if (overridden) rig.System.ResponseTimeoutHandler = FirstFreeWrong;
        var taken = new List<string>();
        // Only player entries are kept, so the Npc lines "Quick!" and "Done" stay out of the list.
        rig.System.EntryPlayed += e => { if (e.IsPlayer) taken.Add(e.ToString()); };
        rig.System.StartConversation("Talk");
        Assert.Equal(3, rig.System.CurrentMenu!.Timeout);

        rig.Advance(wait);

        Assert.Equal(played == null ? [] : [played], taken);
        // A pick closes the menu; before the timeout it must still be open.
        Assert.Equal(played == null, rig.System.CurrentMenu != null);
    }

    [Fact]
    public void Half_way_the_bar_is_at_half_and_pause_freezes_it()
    {
        var rig = new DialogueRig(("Talk", Quiz));
        rig.System.StartConversation("Talk");
        rig.Advance(1.5);
        // 1.5 of 3 seconds leaves half. The comparison is to six decimals because the clock is a
        // sum of tenths.
        Assert.Equal(0.5, rig.System.CurrentMenu!.NormalizedTimeLeft, 6);

        rig.System.Pause();
        // The rig's clock runs on for longer than the whole timeout, so only the pause can keep
        // the menu open.
        rig.Advance(10);
        Assert.Equal(0.5, rig.System.CurrentMenu!.NormalizedTimeLeft, 6);

        rig.System.Unpause();
        rig.Advance(1.5);
        Assert.Null(rig.System.CurrentMenu);
    }

    [Fact]
    public void Answering_in_time_means_no_pick_and_a_null_pick_leaves_the_menu_waiting()
    {
        var rig = new DialogueRig(("Talk", Quiz));
        int picks = 0;
        // Returning null declines to pick.
        rig.System.ResponseTimeoutHandler = _ => { picks++; return null; };
        rig.System.StartConversation("Talk");

        rig.Advance(5);
        // The handler is asked once, although ticks continue for two seconds past the timeout.
        Assert.Equal(1, picks);
        Assert.True(rig.System.CurrentMenu!.IsOpen);

        rig.Choose("Right");
        rig.Advance(5);
        Assert.Equal(1, picks);
        // "Right" leads to entry 9, whose Delay(100) keeps it current while the test looks.
        Assert.Equal(9, rig.System.CurrentEntry!.Id);
    }

    [Fact]
    public void Without_a_timeout_the_menu_waits_and_the_next_menu_does_not_inherit_one()
    {
        var rig = new DialogueRig(("Talk", """
            { "actor": "Npc", "entries": [
                { "id": 0, "text": "Ask", "links": [1, 2] },
                { "id": 1, "actor": "Player", "menu": "Again", "links": [0] },
                { "id": 2, "actor": "Player", "menu": "Bye" },
            ] }
            """));
        rig.System.SetMenuTimeout(2);           // for the next menu only
        rig.System.StartConversation("Talk");
        Assert.Equal(2, rig.System.CurrentMenu!.Timeout);

        rig.Choose("Again");

        // "Again" goes back to entry 0 and opens a fresh menu. Its timeout of 0 means no
        // countdown, as the sixty seconds that follow confirm.
        Assert.Equal(0, rig.System.CurrentMenu!.Timeout);
        rig.Advance(60);
        Assert.True(rig.System.CurrentMenu!.IsOpen);
    }
}
