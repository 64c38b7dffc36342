using System.Globalization;

namespace Quillfen.Engine.Dialogue;

/// <summary>Knobs of the dialogue system; the default sequence may change mid-conversation (a chat UI has its own).</summary>
public sealed class DialogueSettings
{
    /// <summary>Reading speed behind {{end}}.</summary>
    public double CharactersPerSecond { get; set; } = 30;

    /// <summary>Shortest {{end}}, so a one-word line does not flash by.</summary>
    public double MinSubtitleSeconds { get; set; } = 2;

    /// <summary>What {{default}} stands for, and what a line without a sequence of its own runs.</summary>
    public string DefaultSequence { get; set; } = "Delay({{end}})";

    /// <summary>Seconds a response menu waits before the timeout pick; 0 waits for the player.</summary>
    public double ResponseTimeout { get; set; }
}

/// <summary>A line being shown: who says it to whom, and its text with the markup already filled in.</summary>
public sealed class Subtitle
{
    internal Subtitle(DialogueEntry entry, string speakerName, string text)
    {
        Entry = entry;
        SpeakerName = speakerName;
        Text = text;
    }

    public DialogueEntry Entry { get; }
    public DialogueActor? Speaker => Entry.Actor;
    public DialogueActor? Listener => Entry.Conversant;

    /// <summary>The speaker's display name when the line was shown.</summary>
    public string SpeakerName { get; }

    public string Text { get; }
}

/// <summary>One choice of a response menu.</summary>
public sealed class DialogueResponse
{
    internal DialogueResponse(DialogueEntry destination, string text, int index)
    {
        Destination = destination;
        Text = text;
        Index = index;
    }

    /// <summary>The player entry that plays when this is chosen; its custom fields ("IsPremium") are the choice's.</summary>
    public DialogueEntry Destination { get; }

    /// <summary>The button label: the entry's menu text, else its line, markup filled in.</summary>
    public string Text { get; }

    public int Index { get; }

    public override string ToString() => Text;
}

/// <summary>The player's choices after a line, with the countdown when there is one.</summary>
public sealed class DialogueMenu
{
    internal DialogueMenu(DialogueEntry from, IReadOnlyList<DialogueResponse> responses, double timeout)
    {
        From = from;
        Responses = responses;
        Timeout = timeout;
        TimeLeft = timeout;
    }

    /// <summary>The entry whose links made the menu.</summary>
    public DialogueEntry From { get; }

    public IReadOnlyList<DialogueResponse> Responses { get; }

    /// <summary>Seconds the menu waits before the timeout pick; 0 for none.</summary>
    public double Timeout { get; internal set; }

    /// <summary>Seconds left on the countdown (game time, frozen while paused).</summary>
    public double TimeLeft { get; internal set; }

    /// <summary>1 when the countdown starts, 0 when it runs out; 1 without a countdown. For a timer bar.</summary>
    public double NormalizedTimeLeft => Timeout > 0 ? Math.Clamp(TimeLeft / Timeout, 0, 1) : 1;

    /// <summary>False once the menu has been answered, timed out or closed with its conversation.</summary>
    public bool IsOpen { get; internal set; } = true;
}

/// <summary>
/// What shows a conversation on screen: the subtitle panel and the response menu. The system calls it in the
/// conversation's order; swapping <see cref="DialogueSystem.UI"/> mid-conversation closes one and opens the other.
/// </summary>
public interface IDialogueUI
{
    void Open();
    void Close();
    void ShowSubtitle(Subtitle subtitle);
    void HideSubtitle(Subtitle subtitle);
    void ShowMenu(DialogueMenu menu);
    void HideMenu(DialogueMenu menu);
}

/// <summary>
/// A sequencer command the game adds (an animator trigger, a timeline): started when its time comes, it lasts
/// until <see cref="IsDone"/>, and is stopped if the line ends first.
/// </summary>
public interface ISequencerCommand
{
    bool IsDone { get; }
    void Stop();
}

/// <summary>The arguments of one sequencer command as written, with {{end}} read as the line's duration.</summary>
public readonly struct SequencerArgs
{
    private readonly string[] _args;
    private readonly double _end;

    internal SequencerArgs(string name, string[] args, double end, DialogueEntry? entry)
    {
        Name = name;
        _args = args;
        _end = end;
        Entry = entry;
    }

    public string Name { get; }

    /// <summary>The entry whose line runs the command; null for a sequence played outside a line.</summary>
    public DialogueEntry? Entry { get; }

    public int Count => _args?.Length ?? 0;

    public string this[int index] => index < Count ? _args[index] : "";

    public double GetNumber(int index, double fallback = 0)
    {
        string a = this[index];
        if (a == SequenceCommand.EndToken) return _end;
        return double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : fallback;
    }

    public bool GetBool(int index, bool fallback = false) => bool.TryParse(this[index], out bool b) ? b : fallback;
}
