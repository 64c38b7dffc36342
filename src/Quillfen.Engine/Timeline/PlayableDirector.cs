using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Timeline;

public enum DirectorState { Stopped, Playing, Paused }

/// <summary>Which time moves a director: game time (a pause freezes it), real time, or only the caller.</summary>
public enum DirectorUpdateMode { GameTime, RealTime, Manual }

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the scene: continuous tracks are evaluated at the current time every
/// step, and one-shot events (signals, triggers, sounds, conversations) fire once when playback passes them, in
/// time order across tracks. Bindings are resolved once, on the first play or evaluation (or by <see cref="Rebind"/>);
/// a track whose object is missing is logged once and skipped.
/// </summary>
public sealed class PlayableDirector : Component
{
    private TimelineAsset? _asset;
    private TrackRuntime?[] _tracks = [];
    private GameObject?[] _targets = [];
    private readonly Dictionary<int, GameObject?> _overrides = [];
    private bool _bound;

    // Every track's markers in time order: (time, track, index in track).
    private float[] _markerTimes = [];
    private int[] _markerTrack = [];
    private int[] _markerIndex = [];
    private int _cursor;           // first marker not yet fired in this pass
    private int _generation;       // bumped by anything that moves time or state from outside a step

    private double _time;
    private Conversation? _waitingOn;
    private bool _skipping;        // conversations started while skipping hold nothing

    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            if (State != DirectorState.Stopped) Stop();
            _asset = value;
            _overrides.Clear();
            _bound = false;
            _time = 0;
        }
    }

    public DirectorUpdateMode UpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    /// <summary>Plays when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    public DirectorState State { get; private set; }
    public bool IsPlaying => State == DirectorState.Playing;

    /// <summary>True while playback is held at a conversation it started with "wait".</summary>
    public bool IsWaitingForDialogue => _waitingOn != null;

    public double Duration => _asset?.duration ?? 0;

    /// <summary>
    /// Playback time in seconds. Setting it scrubs: every track is evaluated there and no one-shot event fires
    /// (use <see cref="SetTime"/> to fire the ones passed going forward).
    /// </summary>
    public new double Time
    {
        get => _time;
        set => SetTime(value, fireEvents: false);
    }

    /// <summary>Conversations of dialogue tracks; defaults to the host's dialogue system.</summary>
    public DialogueSystem? Dialogue { get; set; }

    /// <summary>Where audio tracks play; defaults to the <see cref="ISoundCuePlayer"/> service.</summary>
    public ISoundCuePlayer? Sounds { get; set; }

    /// <summary>Who shows bark tracks' lines; when unset, the <see cref="IBarkPresenter"/> on the services.</summary>
    public IBarkPresenter? Barks { get; set; }

    public event Action<PlayableDirector>? Played;
    public event Action<PlayableDirector>? Paused;

    /// <summary>Raised once per play: at the end (wrap mode None), on <see cref="Stop"/> or on <see cref="Skip"/>.</summary>
    public event Action<PlayableDirector>? Stopped;

    /// <summary>A signal track's signal, by name.</summary>
    public event Action<PlayableDirector, string>? Signal;

    /// <summary>An audio track's cue (sound name, volume), also sent to <see cref="Sounds"/>.</summary>
    public event Action<PlayableDirector, string, float>? SoundCue;

    internal string AssetName => _asset is { Path.Length: > 0 } a ? a.Path : "(unsaved)";

    public int TrackCount => _asset?.tracks.Count ?? 0;

    /// <summary>The object a track drives, after binding (null when it was skipped or needs none).</summary>
    public GameObject? GetBinding(int track)
    {
        EnsureBound();
        return (uint)track < (uint)_targets.Length ? _targets[track] : null;
    }

    /// <summary>Binds a track to an object chosen in code instead of its path (a partner picked in the story); rebinds.</summary>
    public void SetBinding(int track, GameObject? target)
    {
        if (_asset == null || (uint)track >= (uint)_asset.tracks.Count) throw new ArgumentOutOfRangeException(nameof(track));
        _overrides[track] = target;
        _bound = false;
    }

    public void SetBinding(string trackName, GameObject? target)
    {
        for (int i = 0; i < TrackCount; i++)
        {
            if (_asset!.TrackName(i) == trackName) { SetBinding(i, target); return; }
        }
        throw new ArgumentException($"Timeline '{AssetName}' has no track '{trackName}'.", nameof(trackName));
    }

    /// <summary>Resolves every binding again now (after objects were made or swapped).</summary>
    public void Rebind()
    {
        _bound = false;
        EnsureBound();
        _generation++;
        SeekCursor(_time, inclusive: false);
    }

    public void Play()
    {
        if (_asset == null) { Host.Log.Warning($"Director on '{GameObject.Name}' has no timeline to play"); return; }
        if (State == DirectorState.Playing) return;
        if (State == DirectorState.Paused) { Resume(); return; }
        EnsureBound();
        _generation++;
        State = DirectorState.Playing;
        SeekCursor(_time, inclusive: true);
        Host.Log.InvokeEach(Played, this);
        if (State != DirectorState.Playing) return;
        // Whatever sits at the start time shows (and fires) on the frame play begins.
        Step(0);
    }

    public void Pause()
    {
        if (State != DirectorState.Playing) return;
        State = DirectorState.Paused;
        Host.Log.InvokeEach(Paused, this);
    }

    public void Resume()
    {
        if (State != DirectorState.Paused) return;
        State = DirectorState.Playing;
        Host.Log.InvokeEach(Played, this);
    }

    /// <summary>Stops and rewinds to 0; objects keep what they show. Raises Stopped if it was playing or paused.</summary>
    public void Stop()
    {
        if (State == DirectorState.Stopped) return;
        Finish();
    }

    /// <summary>
    /// Jumps to the end, applies the end state and stops (raising Stopped when it was playing). One-shot events
    /// skipped over fire only when asked; a conversation being waited on is left running.
    /// </summary>
    public void Skip(bool fireSkippedEvents = false)
    {
        if (_asset == null) return;
        EnsureBound();
        _waitingOn = null;
        float end = _asset.duration;
        if (fireSkippedEvents && State != DirectorState.Stopped)
        {
            int generation = ++_generation;
            _skipping = true;
            try
            {
                // A handler may pause on the way (a signal bound to a pause); the skip still goes to the end.
                while (_cursor < _markerTimes.Length && _markerTimes[_cursor] <= end && generation == _generation)
                {
                    if (FireUntil(end, generation)) break;
                    if (State == DirectorState.Paused) State = DirectorState.Playing;
                }
            }
            finally { _skipping = false; }
            if (generation != _generation) return;
        }
        _time = end;
        EvaluateTracks(end, atEnd: true);
        if (State != DirectorState.Stopped) Finish();
    }

    /// <summary>Evaluates every track at the current time without moving it.</summary>
    public void Evaluate()
    {
        if (_asset == null) return;
        EnsureBound();
        EvaluateTracks((float)_time, atEnd: _time >= _asset.duration);
    }

    /// <summary>
    /// Moves playback to <paramref name="seconds"/> (clamped to the timeline) and evaluates there. With
    /// <paramref name="fireEvents"/>, one-shot events passed going forward fire; going back never fires anything.
    /// </summary>
    public void SetTime(double seconds, bool fireEvents)
    {
        if (_asset == null) { _time = 0; return; }
        EnsureBound();
        double target = Math.Clamp(double.IsNaN(seconds) ? 0 : seconds, 0, _asset.duration);
        int generation = ++_generation;
        _waitingOn = null;
        if (fireEvents && target >= _time)
        {
            if (!FireUntil((float)target, generation)) return;
        }
        _time = target;
        SeekCursor(target, inclusive: false);
        EvaluateTracks((float)target, atEnd: target >= _asset.duration && _asset.wrapMode != WrapMode.Loop);
    }

    /// <summary>Moves a playing director on by <paramref name="seconds"/>; what <see cref="DirectorUpdateMode.Manual"/> callers use.</summary>
    public void Advance(double seconds)
    {
        if (State != DirectorState.Playing || _asset == null) return;
        EnsureBound();   // a binding swapped in code while playing takes effect here
        Step(Math.Max(0, seconds));
    }

    protected override void Start()
    {
        if (PlayOnStart && State == DirectorState.Stopped) Play();
    }

    protected override void Update()
    {
        if (UpdateMode == DirectorUpdateMode.GameTime) Advance(base.Time.DeltaTime);
        else if (UpdateMode == DirectorUpdateMode.RealTime) Advance(base.Time.UnscaledDeltaTime);
    }

    // ---- Playback ------------------------------------------------------------------------------------------------

    private void Step(double delta)
    {
        var asset = _asset!;
        if (_waitingOn != null)
        {
            if (DialogueOrNull() is { } d && ReferenceEquals(d.ActiveConversation, _waitingOn)) return;
            _waitingOn = null;
        }
        int generation = _generation;
        double end = asset.duration;
        double target = _time + delta;
        // A huge step over a short loop goes round a bounded number of times, then lands where it would have.
        for (int lap = 0; ; lap++)
        {
            if (target < end)
            {
                if (!FireUntil((float)target, generation)) return;
                _time = target;
                EvaluateTracks((float)target, atEnd: false);
                return;
            }
            if (!FireUntil((float)end, generation)) return;
            switch (asset.wrapMode)
            {
                case WrapMode.Loop:
                    target -= end;
                    if (lap >= 8) target %= end;
                    _time = 0;
                    _cursor = 0;
                    continue;
                case WrapMode.Hold:
                    _time = end;
                    EvaluateTracks((float)end, atEnd: true);
                    return;
                default:
                    _time = end;
                    EvaluateTracks((float)end, atEnd: true);
                    Finish();
                    return;
            }
        }
    }

    // Fires markers up to and including `until`. False when a marker stopped the pass here (a wait, a pause,
    // or a handler that moved or stopped the director); time is then left at that marker.
    private bool FireUntil(float until, int generation)
    {
        while (_cursor < _markerTimes.Length && _markerTimes[_cursor] <= until)
        {
            int m = _cursor++;
            var track = _tracks[_markerTrack[m]];
            if (track == null) continue;
            try { track.Fire(_markerIndex[m], this); }
            catch (Exception e) { Host.Log.Exception(e); }
            if (generation != _generation) return false;
            if (State != DirectorState.Playing || _waitingOn != null)
            {
                _time = _markerTimes[m];
                EvaluateTracks(_markerTimes[m], atEnd: false);
                return false;
            }
        }
        return true;
    }

    private void Finish()
    {
        _generation++;
        _waitingOn = null;
        State = DirectorState.Stopped;
        _time = 0;
        _cursor = 0;
        Host.Log.InvokeEach(Stopped, this);
    }

    private void EvaluateTracks(float time, bool atEnd)
    {
        foreach (var t in _tracks)
        {
            if (t == null) continue;
            try { t.Evaluate(time, atEnd); }
            catch (Exception e) { Host.Log.Exception(e); }
        }
    }

    private void SeekCursor(double time, bool inclusive)
    {
        int i = 0;
        while (i < _markerTimes.Length && (inclusive ? _markerTimes[i] < time : _markerTimes[i] <= time)) i++;
        _cursor = i;
    }

    // ---- Events from tracks -------------------------------------------------------------------------------------

    internal void RaiseSignal(string name) => Host.Log.InvokeEach(Signal, this, name);

    internal void RaiseBark(GameObject speaker, in BarkRequest bark)
    {
        if ((Barks ?? Host.Services.TryGet<IBarkPresenter>()) is { } barks) barks.Bark(speaker, bark);
        else Host.Log.Warning($"Timeline '{AssetName}': nothing shows barks; '{bark.Text}' over '{speaker.Name}' skipped");
    }

    internal void RaiseSound(string sound, float volume)
    {
        (Sounds ?? Host.Services.TryGet<ISoundCuePlayer>())?.PlayCue(sound, volume);
        if (SoundCue == null) return;
        foreach (var d in SoundCue.GetInvocationList())
        {
            try { ((Action<PlayableDirector, string, float>)d)(this, sound, volume); }
            catch (Exception e) { Host.Log.Exception(e); }
        }
    }

    internal void StartConversation(string title, bool wait)
    {
        if (DialogueOrNull() is not { } dialogue)
        {
            Host.Log.Error($"Timeline '{AssetName}': no dialogue system to start '{title}'");
            return;
        }
        if (!dialogue.StartConversation(title)) return;
        // A conversation that ended inside its own start (no lines to show) holds nothing.
        if (wait && !_skipping && dialogue.ActiveConversation is { } running && running.Title == title) _waitingOn = running;
    }

    private DialogueSystem? DialogueOrNull() =>
        Dialogue ??= Host.GetSystem<DialogueSystem>() ?? Host.Services.TryGet<DialogueSystem>();

    // ---- Binding ------------------------------------------------------------------------------------------------

    private void EnsureBound()
    {
        if (_bound || _asset == null) return;
        _bound = true;
        var tracks = _asset.tracks;
        _tracks = new TrackRuntime?[tracks.Count];
        _targets = new GameObject?[tracks.Count];
        var markers = new List<(float Time, int Track, int Index)>();
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track.muted) continue;
            string name = _asset.TrackName(i);
            GameObject? target = null;
            if (_overrides.TryGetValue(i, out var chosen)) target = chosen is { IsDestroyed: false } ? chosen : null;
            else if (track.binding.Length > 0) target = Find(track.binding);
            var context = new BindContext(this, name, track.binding, target);
            if (track.NeedsBinding && target == null)
            {
                context.Warn(_overrides.ContainsKey(i) ? "was given no object" : "found no such object");
                continue;
            }
            _targets[i] = target;
            try { _tracks[i] = track.Bind(context); }
            catch (Exception e) { Host.Log.Exception(e); }
            if (_tracks[i] is not { } runtime) continue;
            for (int k = 0; k < runtime.MarkerCount; k++) markers.Add((runtime.MarkerTime(k), i, k));
        }
        // Stable by track order for markers at one time.
        var ordered = markers.Select((m, n) => (m, n)).OrderBy(x => x.m.Time).ThenBy(x => x.n).Select(x => x.m).ToArray();
        _markerTimes = new float[ordered.Length];
        _markerTrack = new int[ordered.Length];
        _markerIndex = new int[ordered.Length];
        for (int i = 0; i < ordered.Length; i++)
        {
            _markerTimes[i] = ordered[i].Time;
            _markerTrack[i] = ordered[i].Track;
            _markerIndex[i] = ordered[i].Index;
        }
        // What was already passed stays passed; Play seeks again to fire what sits at its start.
        SeekCursor(_time, inclusive: false);
    }

    /// <summary>
    /// A binding path: "" or "." is this object; otherwise a path below this object, else from the roots of this
    /// object's scene, else of any loaded scene (the persistent one last).
    /// </summary>
    private GameObject? Find(string path)
    {
        if (path is "" or ".") return GameObject;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (Walk(GameObject.Transform, parts, 0) is { } below) return below;
        if (FromRoots(GameObject.Scene, parts) is { } inOwn) return inOwn;
        foreach (var scene in Host.Scenes.LoadedScenes)
        {
            if (scene != GameObject.Scene && FromRoots(scene, parts) is { } found) return found;
        }
        return GameObject.Scene != Host.Scenes.Persistent ? FromRoots(Host.Scenes.Persistent, parts) : null;
    }

    private static GameObject? FromRoots(Scene scene, string[] parts)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.Name == parts[0] && !root.IsDestroyed && Walk(root.Transform, parts, 1) is { } found) return found;
        }
        return null;
    }

    private static GameObject? Walk(Transform from, string[] parts, int start)
    {
        var t = from;
        for (int i = start; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
        return t?.GameObject is { IsDestroyed: false } go ? go : null;
    }
}
