/*
 * Checks the countdown on choice menus: when it runs, what it shows and what it picks at the end.
 * TimedMenu starts the conversation, asks for a countdown through TimerStart and then continues to
 * the menu, so the request must come before the menu opens. Tests let time pass with Seconds and
 * read the timer bar, the current entry and the recorded choice. Running out takes a wrong,
 * non-premium answer, unless a choice was already made or a premium tap is waiting for approval.
 */
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Rendering;

namespace Quillfen.Game.Tests.Narrative.UI;

public sealed class TimedMenuTests
{
    /// <summary>
    /// Returns a rig with the menu open and the countdown running; the caller disposes it.
    /// </summary>
    private static DialogueUiRig TimedMenu(float seconds, DialogueSettings? settings = null)
    {
        var rig = new DialogueUiRig(settings: settings);
        Assert.True(rig.Dialogue.StartConversation("Talk"));
        // The line before the menu asks for the countdown, as its entry script would.
        rig.Integration.TimerStart(seconds);
        rig.Frames(1);
        // The first press completes the typed line and the second opens the menu. The frame after
        // them uses up 0.1 s, so a 4 s countdown has 3.9 s left on return.
        rig.Screen.Subtitle.OnContinuePressed();
        rig.Screen.Subtitle.OnContinuePressed();
        rig.Frames(1);
        return rig;
    }

    [Fact]
    public void Expired_TakesTheFirstOrdinaryWrongAnswer_NeverAPremiumOne()
    {
        using var rig = TimedMenu(4);
        Assert.True(rig.Timer.Visible);

        // Covers the 3.9 s left with 0.3 s to spare.
        rig.Seconds(4.2f);

        // "Gold wrong" comes first but is premium: "Wrong" is taken, and nothing was offered for sale.
        Assert.Equal(10, rig.CurrentEntry);
        Assert.Equal([4], rig.Recorded);
        Assert.Empty(rig.Selected);
    }

    [Fact]
    public void AnsweredInTime_NoAutomaticPick()
    {
        using var rig = TimedMenu(4);
        rig.Seconds(1f);
        rig.Button("Plain").button.Click();

        // Runs well past the 4 s limit. A timer still alive would pick a second answer and change
        // the record from 2 alone.
        rig.Seconds(6f);

        Assert.Equal(10, rig.CurrentEntry);
        Assert.Equal([2], rig.Recorded);
        Assert.Null(rig.Menu.Menu);
    }

    [Fact]
    public void PremiumTapWaitingForItsPurchase_IsNotOverriddenByTheTimeout()
    {
        using var rig = TimedMenu(4);
        rig.Button("Gold").button.Click();

        // The tap holds the menu open past its limit with nothing recorded, and the approval still
        // takes the conversation to entry 11 afterwards.
        rig.Seconds(6f);
        Assert.Equal(1, rig.CurrentEntry);
        Assert.NotNull(rig.Menu.Menu);
        Assert.Empty(rig.Recorded);

        rig.DialogueViewModel.ApprovePremiumChoice(5);
        Assert.Equal(11, rig.CurrentEntry);
    }

    [Fact]
    public void MenuWithoutTimerStart_ShowsNoCountdown_AndWaits()
    {
        // The dialogue system's own timeout would pick after 2 s; the game's menus only count down when asked.
        using var rig = new DialogueUiRig(settings: new DialogueSettings { ResponseTimeout = 2 });
        rig.OpenMenu();

        Assert.False(rig.Timer.Visible);
        Assert.Equal(0, rig.Menu.Menu!.Timeout);
        // Longer than the 2 s in the settings, so a menu that followed them would have closed by
        // now.
        rig.Seconds(5f);
        Assert.Equal(1, rig.CurrentEntry);
        Assert.NotNull(rig.Menu.Menu);
    }

    [Fact]
    public void OnlyTheMenuAfterTimerStart_CountsDown()
    {
        using var rig = TimedMenu(4);
        rig.Button("Plain").button.Click();
        // The same menu again, by a second run of the conversation: no countdown this time.
        rig.Dialogue.StartConversation("Talk");
        // Same two presses as in TimedMenu but without TimerStart. The earlier request was used up
        // by the first menu, so this one waits without limit.
        rig.Screen.Subtitle.OnContinuePressed();
        rig.Screen.Subtitle.OnContinuePressed();
        rig.Frames(1);

        Assert.False(rig.Timer.Visible);
        rig.Seconds(6f);
        Assert.NotNull(rig.Menu.Menu);
    }

    // The menu opened 0.1 s before the first row; the bar is the time left over 4 s, the text its whole seconds.
    [Theory]
    [InlineData(0f, 0.975f, "3")]
    [InlineData(1.4f, 0.625f, "2")]
    [InlineData(3.8f, 0.025f, "0")]
    public void CountdownBarAndSeconds_FollowTheTimeLeft(float after, float fill, string text)
    {
        using var rig = TimedMenu(4);
        rig.Seconds(after);

        var bar = rig.Timer.progressor!;
        Assert.Equal(fill, bar.FillAmount, 0.01f);
        Assert.Equal(text, rig.Timer.countdownText!.Text);
        // The expected colour comes from the nominal fill while the bar uses its real one, hence
        // the tolerance.
        var tint = rig.Timer.ColorAt(fill);
        Assert.Equal(tint.R, bar.Color.R, 0.02f);
        Assert.Equal(tint.G, bar.Color.G, 0.02f);
    }

    [Fact]
    public void Tint_RunsFromTheStartColourToTheFinalColour()
    {
        using var rig = new DialogueUiRig();
        // Compares 8-bit channels, so tiny float differences in the blend do not matter.
        static (int, int, int) Rgb(Color c) => (c.R8, c.G8, c.B8);
        Assert.Equal(Rgb(rig.Timer.startColor), Rgb(rig.Timer.ColorAt(1f)));
        Assert.Equal(Rgb(rig.Timer.midColor), Rgb(rig.Timer.ColorAt(0.5f)));
        Assert.Equal(Rgb(rig.Timer.finalColor), Rgb(rig.Timer.ColorAt(0f)));
    }

    [Fact]
    public void CountdownFreezesWhileTheGameIsPaused()
    {
        using var rig = TimedMenu(4);
        rig.Seconds(1f);
        var fill = rig.Timer.progressor!.FillAmount;

        rig.Fixture.Host.Time.Pause("Popup");
        // Ten seconds is far more than the 2.9 s left, so an unfrozen timer would have answered.
        // After Resume, 3.5 s is enough to run out.
        rig.Seconds(10f);
        Assert.Equal(fill, rig.Timer.progressor!.FillAmount);
        Assert.NotNull(rig.Menu.Menu);

        rig.Fixture.Host.Time.Resume("Popup");
        rig.Seconds(3.5f);
        Assert.Equal(10, rig.CurrentEntry);
    }

    [Fact]
    public void TheTimeoutHandlerIsTheGamesWhileTheManagerIsEnabled()
    {
        using var rig = new DialogueUiRig();
        Assert.NotEqual(DialogueSystem.FirstResponse, rig.Dialogue.ResponseTimeoutHandler);
        // Disabling the manager must put the dialogue system's own FirstResponse handler back.
        rig.Screen.Manager.Enabled = false;
        Assert.Equal(DialogueSystem.FirstResponse, rig.Dialogue.ResponseTimeoutHandler);
    }
}
