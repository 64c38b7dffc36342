/*
 * Checks the two outlets of DialoguePlayer: a conversation name goes out on its string event
 * channel, and a bark goes to the barker service with its speaker.
 */
using Quillfen.Game.App.Events;
using Quillfen.Engine.Core;
using Quillfen.Game.Narrative.Integration;

namespace Quillfen.Game.Tests.Narrative.Integration;

public sealed class DialoguePlayerTests
{
    private sealed class RecordingBarker : IDialogueBarker
    {
        /// <summary>
        /// Holds the speaker's object name with the text, so one comparison covers both arguments.
        /// </summary>
        public List<string> Barks { get; } = [];
        public void Bark(string text, Transform speaker) => Barks.Add($"{speaker.GameObject.Name}: {text}");
    }

    [Fact]
    public void StartConversation_raises_the_channel_with_the_name_and_BarkString_reaches_the_bark_UI()
    {
        var test = new TestHost();
        var channel = new StringEventChannelSO();
        var started = new List<string>();
        channel.OnEventRaised += started.Add;
        // The player is handed only the channel. Its bark can reach this recorder only through the
        // host's service registry.
        var barker = test.Host.Services.Register<IDialogueBarker>(new RecordingBarker());
        var player = test.Create("Trigger").AddComponent(new DialoguePlayer { onPlayConversationTriggerReached = channel });
        var speaker = test.Create("Barista");

        player.StartConversation("Level_02");
        player.BarkString("Next!", speaker.Transform);

        Assert.Equal(["Level_02"], started);
        Assert.Equal(["Barista: Next!"], ((RecordingBarker)barker).Barks);
    }
}
