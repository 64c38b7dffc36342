/*
 * Checks the subtitle panel, the number keys, the line history and the switch between the normal
 * dialogue UI and a chat UI. The tests drive a rig whose "Talk" conversation shows a question,
 * then a menu of four answers, then closing lines. A continue press has two meanings, which many
 * steps here rely on: it completes a line still being typed, and moves on once the line is
 * complete. Switching to chat changes both the active UI and the default sequence, and both must
 * come back when chat ends, a narrative scene loads or the level rewinds.
 */
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Input;
using Quillfen.Game.Narrative.UI;

namespace Quillfen.Game.Tests.Narrative.UI;

public sealed class SubtitleAndHistoryTests
{
    [Fact]
    public void Typewriter_FirstPressCompletes_SecondContinues_AndFreezesWhilePaused()
    {
        using var rig = new DialogueUiRig(charactersPerSecond: 40f);
        rig.Dialogue.StartConversation("Talk");
        rig.Frames(1);
        var line = rig.Screen.Subtitle.lineText;
        Assert.Equal("Which one?", line.Text);
        Assert.Equal("Nina", rig.Screen.Subtitle.nameText.Text);
        // One frame lasts 0.1 s, so 40 characters per second gives 4 of the 10 characters in
        // "Which one?".
        Assert.Equal(4, line.VisibleCharacters);
        Assert.False(rig.Screen.Subtitle.chevron.Visible);

        rig.Fixture.Host.Time.Pause("Popup");
        // Five frames would type 20 more characters, enough to finish the line, so a count still
        // at 4 proves that typing stops during the pause.
        rig.Frames(5);
        Assert.Equal(4, line.VisibleCharacters);
        rig.Fixture.Host.Time.Resume("Popup");

        // This press only completes the line: the chevron appears but no menu does. The next
        // press, with another key, is the one that continues.
        rig.Press(Key.Space);
        Assert.True(line.IsFullyVisible);
        Assert.True(rig.Screen.Subtitle.chevron.Visible);
        Assert.Null(rig.Menu.Menu);

        rig.Press(Key.Enter);
        Assert.NotNull(rig.Menu.Menu);
        // The question stays up over its choices, without a continue.
        Assert.True(rig.Screen.Subtitle.Visible);
        Assert.False(rig.Screen.Subtitle.continueButton.Interactable);
    }

    [Fact]
    public void ALineLeftAlone_TypesOutCompletely()
    {
        using var rig = new DialogueUiRig(charactersPerSecond: 40f);
        rig.Dialogue.StartConversation("Talk");
        // Ten characters at 40 per second need 0.25 s, so the line is unfinished at 0.1 s and
        // complete at 0.3 s without a press.
        rig.Seconds(0.1f);
        Assert.False(rig.Screen.Subtitle.IsLineComplete);
        rig.Seconds(0.2f);
        Assert.True(rig.Screen.Subtitle.IsLineComplete);
        Assert.True(rig.Screen.Subtitle.chevron.Visible);
    }

    /// <summary>
    /// Keys count positions on screen, not entry ids: the order is 2, 3, 5, 4, so key 4 takes entry
    /// 4 but key 3 reaches premium entry 5. That one only becomes selected and the conversation
    /// stays on entry 1. Key 7 has no button and does nothing.
    /// </summary>
    [Theory]
    [InlineData(Key.D1, 10, new[] { 2 }, new int[0])]
    [InlineData(Key.D4, 10, new[] { 4 }, new int[0])]
    [InlineData(Key.D3, 1, new int[0], new[] { 5 })]
    [InlineData(Key.D7, 1, new int[0], new int[0])]
    public void NumberKeys_ChooseByPosition(Key key, int entryAfter, int[] recorded, int[] selected)
    {
        using var rig = new DialogueUiRig();
        rig.OpenMenu();
        rig.Press(key);
        Assert.Equal(entryAfter, rig.CurrentEntry);
        Assert.Equal(recorded, rig.Recorded);
        Assert.Equal(selected, rig.Selected);
    }

    [Fact]
    public void History_CollectsLinesInOrder_OpensAndCloses_AndClearsAtLevelStart()
    {
        using var rig = new DialogueUiRig();
        rig.OpenMenu();
        rig.Button("Plain").button.Click();
        // The first press completes "Ordinary end.", the second moves on to "Bye.", which enters
        // the history as soon as it is shown.
        rig.Screen.Subtitle.OnContinuePressed();
        rig.Screen.Subtitle.OnContinuePressed();

        var history = rig.Screen.History;
        Assert.Equal(["Nina: Which one?", "Nina: Ordinary end.", "Nina: Bye."], history.Lines.Select(l => $"{l.Speaker}: {l.Text}"));

        rig.Screen.Subtitle.historyButton.Click();
        Assert.True(history.IsOpen);
        rig.Press(Key.Escape);
        Assert.False(history.IsOpen);

        LoadNarrativeScene(rig);
        // Both the stored lines and the rows built for them in the scroll view must go, or old
        // rows would stay visible over an empty history.
        Assert.Empty(history.Lines);
        Assert.Empty(history.scroll.Content.Children);
    }

    [Fact]
    public void History_KeepsOnlyTheNewestLinesUpToItsLimit()
    {
        using var rig = new DialogueUiRig();
        var history = rig.Screen.History;
        // With room for two, adding "c" drops "a", the oldest. The scroll content must lose its
        // row as well, so that rows and lines stay in step.
        history.limit = 2;
        foreach (var text in new[] { "a", "b", "c" }) history.Add(new DialogueHistory.Line("Nina", text, false));
        Assert.Equal(["b", "c"], history.Lines.Select(l => l.Text));
        Assert.Equal(2, history.scroll.Content.Children.Count);
    }

    /// <summary>
    /// Its methods do nothing because the tests only compare which UI object is active.
    /// </summary>
    private sealed class FakeChatUI : IDialogueUI
    {
        public void Open() { }
        public void Close() { }
        public void ShowSubtitle(Subtitle subtitle) { }
        public void HideSubtitle(Subtitle subtitle) { }
        public void ShowMenu(DialogueMenu menu) { }
        public void HideMenu(DialogueMenu menu) { }
    }

    /// <summary>
    /// Differs from the sequence used in chat, "Delay({{end}})", by the leading SendMessage.
    /// Without that difference a failed restore could not be noticed.
    /// </summary>
    private const string Configured = "SendMessage(Shown); Delay({{end}})";

    [Fact]
    public void ChatOnThenOff_RestoresTheExactDefaultSequenceAndTheNormalUI()
    {
        using var rig = new DialogueUiRig(settings: new DialogueSettings { DefaultSequence = Configured });
        var chat = new FakeChatUI();
        // Set before the toggle, which hands the dialogue over to this target.
        rig.Screen.Manager.targetDialogueUI = chat;
        rig.Dialogue.StartConversation("Talk");

        rig.Integration.ToggleChatUI(true);
        Assert.Same(chat, rig.Dialogue.UI);
        Assert.Equal("Delay({{end}})", rig.Dialogue.Settings.DefaultSequence);

        rig.Integration.ToggleChatUI(false);
        Assert.Same(rig.Screen.DialogueUI, rig.Dialogue.UI);
        Assert.Equal(Configured, rig.Dialogue.Settings.DefaultSequence);
    }

    [Fact]
    public void ChatLeftOn_IsResetWhenTheNextNarrativeLevelStarts_OrTheLevelRewinds()
    {
        using var rig = new DialogueUiRig(settings: new DialogueSettings { DefaultSequence = Configured });
        rig.Screen.Manager.targetDialogueUI = new FakeChatUI();

        rig.Integration.ToggleChatUI(true);
        LoadNarrativeScene(rig);
        Assert.Same(rig.Screen.DialogueUI, rig.Dialogue.UI);
        Assert.Equal(Configured, rig.Dialogue.Settings.DefaultSequence);

        // The scene load has already reset chat, so it is switched on again to test the rewind by
        // itself.
        rig.Integration.ToggleChatUI(true);
        rig.NarrativeViewModel.RestartNarrativeLevelWithRewind();
        Assert.Same(rig.Screen.DialogueUI, rig.Dialogue.UI);
        Assert.Equal(Configured, rig.Dialogue.Settings.DefaultSequence);
    }

    [Fact]
    public void ChatWithoutAChatUI_KeepsTheLinesInTheDialoguePanel()
    {
        using var rig = new DialogueUiRig();
        // With no target the UI stays the normal one and a warning is logged, yet the default
        // sequence still changes to the chat form.
        rig.Screen.Manager.targetDialogueUI = null;
        rig.Integration.ToggleChatUI(true);
        Assert.Same(rig.Screen.DialogueUI, rig.Dialogue.UI);
        Assert.Equal("Delay({{end}})", rig.Dialogue.Settings.DefaultSequence);
        Assert.True(rig.Fixture.Logged(DialogueUIManager.NoChatUiWarning));
    }

    [Fact]
    public void AFullyShownLine_AllocatesNothingPerFrame()
    {
        using var rig = new DialogueUiRig();
        var host = rig.Fixture.Host;
        rig.Dialogue.StartConversation("Talk");
        // Pressed once only: this completes the line, and a second press would open the menu. The
        // 30 frames after it let one-time work finish before allocation is measured.
        rig.Screen.Subtitle.OnContinuePressed();
        for (var i = 0; i < 30; i++) host.Frame(DialogueUiRig.Step, render: true);
        Assert.True(rig.Screen.Subtitle.IsLineComplete);

        var allocated = SteadyAllocation.Measure(() => host.Frame(DialogueUiRig.Step, render: true), 70);

        Assert.Equal(0, allocated);
        // Guards against an empty pass: zero allocation would mean little if no text had been
        // drawn.
        Assert.True(((Quillfen.Engine.Rendering.NullRenderer)host.Renderer).TextsDrawn > 0);
        Assert.Equal(1, rig.CurrentEntry);
    }

    /// <summary>
    /// Loads an empty scene under the name "Narrative", which is what makes the game treat it as a
    /// level start. The two frames let the asynchronous load finish, and the assertion stops a test
    /// from going on without it.
    /// </summary>
    private static void LoadNarrativeScene(DialogueUiRig rig)
    {
        var host = rig.Fixture.Host;
        host.Scenes.Register("Narrative", _ => { });
        host.Scenes.LoadSceneAsync("Narrative");
        rig.Frames(2);
        Assert.True(host.Scenes.IsLoaded("Narrative"));
    }
}
