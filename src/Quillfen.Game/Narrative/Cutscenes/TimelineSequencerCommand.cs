using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Timeline;
using Quillfen.Game.Levels.Narrative;

namespace Quillfen.Game.Narrative.Cutscenes;

/// <summary>
/// The sequencer command <c>Timeline(Timelines/Name)</c>: plays a timeline inside a conversation, on a director
/// under the narrative level's content, so its tracks bind to the cast ("Cast_Alcott") and the crowd
/// ("Crowd/Guest1"). The line lasts until the timeline stops; continuing the line first skips it to its end.
/// <c>Timeline(Timelines/Name, nowait)</c> plays it beside the line. Each time a conversation starts (a level start
/// or a rewind), every timeline played so far goes back to its first frame, so a rewound scene looks as it began;
/// when a conversation ends, its timelines stop where they are.
/// </summary>
public sealed class TimelineSequencerCommand : Component
{
    public const string CommandName = "Timeline";
    public const string NoWait = "nowait";

    public DialogueSystem dialogue = null!;
    public AssetDatabase assets = null!;

    private readonly List<PlayableDirector> _directors = [];

    public IReadOnlyList<PlayableDirector> Directors => _directors;

    protected override void OnEnable()
    {
        dialogue.RegisterCommand(CommandName, StartCommand);
        this.Bind(() => dialogue.ConversationStarted += OnConversationStarted, () => dialogue.ConversationStarted -= OnConversationStarted);
        this.Bind(() => dialogue.ConversationEnded += OnConversationEnded, () => dialogue.ConversationEnded -= OnConversationEnded);
    }

    protected override void OnDisable() => dialogue.UnregisterCommand(CommandName);

    private ISequencerCommand? StartCommand(SequencerArgs args)
    {
        var path = args[0];
        if (Host.Scenes.FindObjectOfType<NarrativeLevelHolder>() is not { } holder)
        {
            Host.Log.Warning($"Timeline({path}): no narrative scene to play it in; skipped");
            return null;
        }
        TimelineAsset? asset;
        try
        {
            if (!assets.TryLoad(path, out asset)) asset = null;
        }
        catch (ContentException e)
        {
            Host.Log.Warning($"Timeline({path}): {e.Message}; skipped");
            return null;
        }
        if (asset == null)
        {
            Host.Log.Warning($"Timeline({path}): no timeline there; skipped");
            return null;
        }
        var director = DirectorFor(holder, asset);
        if (director.State != DirectorState.Stopped) director.Stop();
        director.Time = 0;
        director.Play();
        return args[1] == NoWait ? null : new Playing(director);
    }

    private PlayableDirector DirectorFor(NarrativeLevelHolder holder, TimelineAsset asset)
    {
        _directors.RemoveAll(d => d.GameObject.IsDestroyed);
        foreach (var d in _directors)
            if (ReferenceEquals(d.Asset, asset) && d.GameObject == holder.GameObject) return d;
        // On the content's root, so track paths are written from there ("Cast_Alcott", "Crowd/Guest1").
        var director = holder.GameObject.AddComponent(new PlayableDirector { Dialogue = dialogue });
        director.Asset = asset;
        _directors.Add(director);
        return director;
    }

    private void OnConversationStarted(Conversation conversation)
    {
        _directors.RemoveAll(d => d.GameObject.IsDestroyed);
        foreach (var d in _directors)
        {
            if (d.State != DirectorState.Stopped) d.Stop();
            d.SetTime(0, fireEvents: false);
        }
    }

    // A scene's timelines end with its conversation (a win, a loss, a stop): nothing plays on under the next screen.
    private void OnConversationEnded(Conversation conversation)
    {
        foreach (var d in _directors)
            if (!d.GameObject.IsDestroyed && d.State != DirectorState.Stopped) d.Stop();
    }

    /// <summary>A timeline the line waits for; a line ended early jumps it to its last frame.</summary>
    private sealed class Playing(PlayableDirector director) : ISequencerCommand
    {
        public bool IsDone => director.State == DirectorState.Stopped;

        public void Stop()
        {
            if (director.State != DirectorState.Stopped) director.Skip();
        }
    }
}
