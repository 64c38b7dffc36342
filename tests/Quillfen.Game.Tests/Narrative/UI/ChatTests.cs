/*
 * Checks the phone-chat form of the dialogue screen: how messages group into runs, how the typing
 * delay and taps interact, and what switching the chat off and on does. Chatting opens the chat
 * and starts a conversation whose lines hold for the player, while SelfPaced advances itself
 * through sequencer messages. The tests then move game time or press keys on the rig and read the
 * bubbles and separators from the chat's message list.
 */
using Quillfen.Engine.Input;
using Quillfen.Game.Narrative.UI;

namespace Quillfen.Game.Tests.Narrative.UI;

public class ChatTests
{
    // Nina twice, then the player, then Nina again. Every line waits to be continued.
    private const string Texts = """
        { "actor": "Npc", "conversant": "MainCharacter", "entries": [
          { "id": 0, "links": [1] },
          { "id": 1, "text": "Are you there?", "sequence": "Delay(1000)", "links": [2] },
          { "id": 2, "text": "It's urgent.", "sequence": "Delay(1000)", "links": [3] },
          { "id": 3, "actor": "MainCharacter", "text": "On my way.", "sequence": "Delay(1000)", "links": [4] },
          { "id": 4, "text": "Hurry.", "sequence": "Delay(1000)" },
        ] }
        """;

    /// <summary>
    /// Switches to the chat before starting, so that the first line is delivered there. The caller
    /// owns the returned rig and must dispose it.
    /// </summary>
    private static DialogueUiRig Chatting()
    {
        var rig = new DialogueUiRig(Texts);
        rig.Screen.Manager.SwitchDialogueUI(true);
        Assert.True(rig.Dialogue.StartConversation("Talk"));
        return rig;
    }

    /// <summary>
    /// Builds a new list from the current children at each call, in display order, so call it again
    /// after time moves.
    /// </summary>
    private static List<ChatBubble> Bubbles(DialogueUiRig rig) => rig.Screen.Chat.messages.Content.Children.OfType<ChatBubble>().ToList();
    private static int Separators(DialogueUiRig rig) => rig.Screen.Chat.messages.Content.Children.OfType<ChatSeparator>().Count();

    // Each line ends itself when its message lands: Nina's on "Received", the player's on "Sent".
    private const string SelfPaced = """
        { "actor": "Npc", "conversant": "MainCharacter", "entries": [
          { "id": 0, "links": [1] },
          { "id": 1, "text": "Are you there?", "sequence": "Delay(1000); Continue()@Message(Received)", "links": [2] },
          { "id": 2, "text": "It's urgent.", "sequence": "Delay(1000); Continue()@Message(Received)", "links": [3] },
          { "id": 3, "actor": "MainCharacter", "text": "On my way.", "sequence": "Delay(1000); Continue()@Message(Sent)", "links": [4] },
          { "id": 4, "text": "Hurry.", "sequence": "Delay(1000); Continue()@Message(Received)" },
        ] }
        """;

    [Fact]
    public void ARunBySameSpeakerHasOneSeparatorThenFollowingBubbles_AndEachLandingSendsItsMessage()
    {
        using var rig = new DialogueUiRig(SelfPaced);
        rig.Screen.Manager.SwitchDialogueUI(true);
        Assert.True(rig.Dialogue.StartConversation("Talk"));
        // Runs 50 frames of 0.1 s, which has to cover the pre-delays of all four messages. The
        // 1000 s delays do not matter, as Continue fires when each message lands.
        rig.Seconds(5f);

        var bubbles = Bubbles(rig);
        Assert.Equal(["Are you there?", "It's urgent.", "On my way.", "Hurry."], bubbles.Select(b => b.Text));
        // Nina, Nina, player, Nina makes three runs, so only the second bubble follows on, and
        // three separators are expected.
        Assert.Equal([true, false, true, true], bubbles.Select(b => b.IsFirstOfRun));
        Assert.Equal([false, false, true, false], bubbles.Select(b => b.IsPlayer));
        Assert.Equal(3, Separators(rig));
        // Entry 4 has no links, so its own Continue ends the conversation.
        Assert.False(rig.Dialogue.IsConversationActive);
    }

    [Fact]
    public void TypingDotsShowDuringThePreDelay_AndATapDeliversAtOnceWithoutSkippingTheLine()
    {
        using var rig = Chatting();
        rig.Frames(1);
        var chat = rig.Screen.Chat;
        Assert.True(chat.root.Visible);
        Assert.True(chat.InPreDelay);
        Assert.True(chat.typing.Visible);
        Assert.Empty(Bubbles(rig));

        // The first tap only cuts the typing delay short: the bubble lands and entry 1 stays
        // current. It takes the second tap to move on to entry 2.
        rig.Press(Key.Space);
        Assert.False(chat.InPreDelay);
        Assert.False(chat.typing.Visible);
        Assert.Single(Bubbles(rig));
        Assert.Equal(1, rig.CurrentEntry);

        rig.Press(Key.Space);
        rig.Frames(1);
        Assert.Equal(2, rig.CurrentEntry);
    }

    [Fact]
    public void ReopeningTheChatStartsANewRunAndLeavingItRestoresTheNormalUi()
    {
        using var rig = Chatting();
        // Lets the first message land, so the old chat already holds a run by Nina before it is
        // closed.
        rig.Seconds(1f);
        rig.Screen.Manager.SwitchDialogueUI(false);
        Assert.False(rig.Screen.Chat.root.Visible);
        Assert.Same(rig.Screen.DialogueUI, rig.Dialogue.UI);

        rig.Screen.Manager.SwitchDialogueUI(true);
        // Moves from entry 1 to entry 2 without a key press, which would be spent on delivering a
        // message still in its delay.
        rig.Dialogue.Continue();
        rig.Seconds(1f);
        // The new chat shows the line that was up, then the next: a new run, though Nina spoke last in the old one.
        Assert.Equal(1, Separators(rig));
        Assert.Equal([true, false], Bubbles(rig).Select(b => b.IsFirstOfRun));
        Assert.Equal("It's urgent.", Bubbles(rig)[^1].Text);
    }
}
