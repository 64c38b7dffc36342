using Quillfen.Game.Narrative.UI;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;
using Quillfen.Engine.Timeline;
using Quillfen.Game.App.Events;
using Quillfen.Game.Levels.Narrative;
using Quillfen.Game.Narrative.Integration;

namespace Quillfen.Game.Narrative.Cutscenes;

/// <summary>
/// Stops a scene's timelines when the level is won (the level-won channel or the story's win) and, when a narrative
/// view model is given, when the player taps a choice, so a cut-scene never plays on over the outcome.
/// </summary>
public sealed class TimelineStopper : Component
{
    public List<PlayableDirector> timelinesToStop = [];
    /// <summary>The level-won channel, heard here (only the level raises it).</summary>
    public VoidEventChannelSO? levelWon;
    public DialogueIntegrationManager? dialogueIntegration;
    public NarrativeViewModelSO? narrativeViewModel;

    protected override void OnEnable()
    {
        levelWon?.Bind(this, StopAllTimelines);
        if (dialogueIntegration is { } d) this.Bind(() => d.onLevelWon += StopAllTimelines, () => d.onLevelWon -= StopAllTimelines);
        if (narrativeViewModel is { } vm)
            this.Bind(() => vm.OnNarrativeButtonClick += StopAllTimelines,
                () => vm.OnNarrativeButtonClick = (vm.OnNarrativeButtonClick - StopAllTimelines) ?? (static () => { }));
    }

    public void StopAllTimelines()
    {
        foreach (var director in timelinesToStop)
            if (!director.GameObject.IsDestroyed) director.Stop();
    }

    /// <summary>Every director on this object and below it.</summary>
    public void FindAllTimelinesInPrefab()
    {
        timelinesToStop.Clear();
        GameObject.GetComponentsInChildren(timelinesToStop, includeInactive: true);
    }
}

/// <summary>Pauses the director on its own object when the timeline signals "PauseTimeline".</summary>
public sealed class DisableTimeline : Component
{
    public const string PauseSignal = "PauseTimeline";

    private PlayableDirector? _director;

    protected override void OnEnable()
    {
        _director = GameObject.GetComponent<PlayableDirector>();
        if (_director is { } d) this.Bind(() => d.Signal += OnSignal, () => d.Signal -= OnSignal);
        else Host.Log.Warning($"DisableTimeline on '{GameObject.Name}': no director there");
    }

    public void PauseTimeline() => _director?.Pause();

    private void OnSignal(PlayableDirector d, string name)
    {
        if (name == PauseSignal) PauseTimeline();
    }
}

/// <summary>
/// Puts the partner chosen in the story into cut-scenes staged with the default one: the story variable names a
/// variant by index, and every track of the directors bound to the default partner is bound to the chosen one and
/// the other way round. An index outside the variants keeps the timelines as authored.
/// </summary>
public sealed class TimelineCharacterBinder : Component
{
    public GameObject? defaultPartner;
    public string characterVariableName = "Story_01_Boyfriend.name";
    public List<GameObject> characterVariants = [];
    public List<PlayableDirector> directors = [];
    public DialogueSystem? dialogue;

    /// <summary>The partner the timelines now show.</summary>
    public GameObject? Bound { get; private set; }

    protected override void Start() => BindPartner();

    public void BindPartner()
    {
        Bound = defaultPartner;
        var index = (dialogue ?? Host.Services.TryGet<DialogueSystem>())?.Lua.GetInt(characterVariableName) ?? 0;
        Host.Log.Log($"TimelineCharacterBinder: '{characterVariableName}' = {index}");
        if (index < 0 || index >= characterVariants.Count)
        {
            Host.Log.Warning($"TimelineCharacterBinder: no partner variant {index} of {characterVariants.Count}; the timelines stay as staged");
            return;
        }
        var chosen = characterVariants[index];
        if (chosen == defaultPartner || defaultPartner == null) return;
        foreach (var director in directors)
        {
            for (var t = 0; t < director.TrackCount; t++)
            {
                var bound = director.GetBinding(t);
                if (bound == defaultPartner) director.SetBinding(t, chosen);
                else if (bound == chosen) director.SetBinding(t, defaultPartner);
            }
        }
        Bound = chosen;
    }
}
