using Quillfen.Game.App.Events;
using Quillfen.Engine.Core;

namespace Quillfen.Game.Narrative.Integration;

/// <summary>Shows a short line over a speaker in the world, outside any conversation.</summary>
public interface IDialogueBarker
{
    void Bark(string text, Transform speaker);
}

/// <summary>
/// Timeline signals and scene triggers call this to start a conversation (the driving level listens to the
/// channel and starts it) or to bark a plain line over a speaker.
/// </summary>
public sealed class DialoguePlayer : Component
{
    public StringEventChannelSO? onPlayConversationTriggerReached;

    /// <summary>Who shows barks; when unset, the bark UI registered on the services.</summary>
    public IDialogueBarker? barker;

    public void StartConversation(string conversationName)
    {
        if (onPlayConversationTriggerReached == null)
        {
            Host.Log.Warning($"DialoguePlayer '{GameObject.Name}': no channel to start '{conversationName}' on");
            return;
        }
        onPlayConversationTriggerReached.RaiseEvent(conversationName);
    }

    public void BarkString(string stringToBark, Transform speaker)
    {
        if ((barker ?? Host.Services.TryGet<IDialogueBarker>()) is { } b) b.Bark(stringToBark, speaker);
        else Host.Log.Warning($"DialoguePlayer '{GameObject.Name}': nothing shows barks");
    }
}
