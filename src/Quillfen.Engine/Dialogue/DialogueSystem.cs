using Quillfen.Engine.Core;

namespace Quillfen.Engine.Dialogue;

/// <summary>
/// Plays conversations of a <see cref="DialogueDatabase"/>, one at a time. From each entry the first NPC link
/// whose target's condition holds plays next; otherwise the player links whose conditions hold form a response
/// menu (a single one without menu text plays at once, as the player's line); with neither, the conversation
/// ends. Timing runs on the game's clock given at construction, stepped by <see cref="Tick"/> each frame.
/// <para>
/// Everything the game hooks (entry scripts, events, the UI) may stop this conversation, start another or load a
/// scene from inside the call: the entry being played is abandoned, and the next one plays once that hook has
/// returned, never nested inside it. A hook that throws is logged and the conversation goes on.
/// </para>
/// </summary>
public sealed class DialogueSystem : IFrameSystem, ISequencerHost
{
    private enum State { Idle, Busy, Line, Menu }

    private readonly Func<double> _time;
    private readonly Logger _log;
    private readonly Sequencer _sequencer;
    private double _lastTime, _localTime, _menuDeadline;
    private double _nextMenuTimeout = -1;
    private int _generation, _lineId;
    private State _state;
    private bool _playing, _menuTimedOut;
    private DialogueEntry? _pending;
    private Conversation? _started;
    private IDialogueUI? _ui;

    /// <param name="time">Seconds of game time (scaled, so it stops while the game is paused): host.Time.Time.</param>
    public DialogueSystem(Func<double> time, Logger log, DialogueSettings? settings = null)
    {
        _time = time;
        _log = log;
        _lastTime = time();
        Settings = settings ?? new DialogueSettings();
        Lua = new LuaEnvironment(log);
        _sequencer = new Sequencer(log, this);
        ResponseTimeoutHandler = FirstResponse;
    }

    public FramePhase Phase => FramePhase.AfterUpdate;
    public DialogueSettings Settings { get; }
    public LuaEnvironment Lua { get; }
    public DialogueDatabase? Database { get; private set; }
    public bool IsInitialised => Database != null;

    public bool IsConversationActive => _started != null;
    public bool IsPaused { get; private set; }

    /// <summary>The conversation that was started (links may since have led into another one).</summary>
    public Conversation? ActiveConversation => _started;

    /// <summary>The conversation of the entry playing now.</summary>
    public Conversation? CurrentConversation => CurrentEntry?.Conversation;

    public DialogueEntry? CurrentEntry { get; private set; }
    public Subtitle? CurrentSubtitle { get; private set; }
    public DialogueMenu? CurrentMenu { get; private set; }

    /// <summary>The database is loaded and its variables are at their defaults: apply saved variables now.</summary>
    public event Action? Initialised;

    public event Action<Conversation>? ConversationStarted;
    public event Action<Conversation>? ConversationEnded;

    /// <summary>An entry plays: after its script ran, before its line shows. The game's per-entry hooks go here.</summary>
    public event Action<DialogueEntry>? EntryPlayed;

    public event Action<Subtitle>? LineShown;
    public event Action<DialogueMenu>? MenuShown;

    /// <summary>A sequence ran SendMessage(message).</summary>
    public event Action<string>? SequencerMessageSent;

    /// <summary>
    /// Picks the response when a menu's countdown runs out; null picks nothing and the menu waits for the player.
    /// The default takes the first response; a game with paid choices must not let it take one of those.
    /// </summary>
    public Func<DialogueMenu, DialogueResponse?> ResponseTimeoutHandler { get; set; }

    /// <summary>Where SetActive(name, true|false) goes; the game finds the object by name.</summary>
    public Action<string, bool>? SetActiveHandler { get; set; }

    public static DialogueResponse? FirstResponse(DialogueMenu menu) => menu.Responses.Count > 0 ? menu.Responses[0] : null;

    /// <summary>The panel the conversation shows in. Swapping it mid-conversation moves the current line and menu over.</summary>
    public IDialogueUI? UI
    {
        get => _ui;
        set
        {
            if (ReferenceEquals(_ui, value)) return;
            var old = _ui;
            _ui = value;
            if (!IsConversationActive) return;
            if (old != null)
            {
                if (CurrentMenu != null) CallUi(old, static (ui, m) => ui.HideMenu(m), CurrentMenu);
                if (CurrentSubtitle != null) CallUi(old, static (ui, s) => ui.HideSubtitle(s), CurrentSubtitle);
                CallUi(old, static (ui, _) => ui.Close(), 0);
            }
            if (value == null) return;
            CallUi(value, static (ui, _) => ui.Open(), 0);
            if (CurrentSubtitle != null) CallUi(value, static (ui, s) => ui.ShowSubtitle(s), CurrentSubtitle);
            if (CurrentMenu != null) CallUi(value, static (ui, m) => ui.ShowMenu(m), CurrentMenu);
        }
    }

    /// <summary>Takes a loaded database (stopping any conversation), resets the variables, then raises <see cref="Initialised"/>.</summary>
    public void Initialise(DialogueDatabase database)
    {
        StopConversation();
        Database = database;
        Lua.Load(database);
        Invoke(Initialised);
    }

    public void RegisterCommand(string name, Func<SequencerArgs, ISequencerCommand?> start) => _sequencer.RegisterCommand(name, start);
    public void UnregisterCommand(string name) => _sequencer.UnregisterCommand(name);

    // ---- Control ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts the conversation at its start or at <paramref name="entryId"/> (an unknown id is logged and starts
    /// from the beginning), stopping the one running. False when there is no such conversation.
    /// </summary>
    public bool StartConversation(string title, int entryId = 0)
    {
        if (Database == null)
        {
            _log.Error($"Dialogue: cannot start '{title}' before a database is loaded");
            return false;
        }
        if (Database.GetConversation(title) is not { } conversation)
        {
            _log.Error($"Dialogue: no conversation '{title}'");
            return false;
        }
        var entry = conversation.GetEntry(entryId);
        if (entry == null)
        {
            _log.Warning($"Dialogue: no entry {entryId} in '{title}'; starting from its beginning");
            entry = conversation.StartEntry;
        }
        // An end handler may itself start a conversation; this request still wins, within reason.
        for (int i = 0; i < 4 && IsConversationActive; i++) StopConversation();
        if (IsConversationActive)
        {
            _log.Error($"Dialogue: '{title}' not started: stopping the running conversation keeps starting another");
            return false;
        }
        Sync();
        int generation = ++_generation;
        _started = conversation;
        IsPaused = false;
        _state = State.Busy;
        if (_ui != null) CallUi(_ui, static (ui, _) => ui.Open(), 0);
        _log.InvokeEach(ConversationStarted, conversation);
        if (generation == _generation) Play(entry);
        return true;
    }

    public void StopConversation()
    {
        if (_started is not { } conversation) return;
        var subtitle = CurrentSubtitle;
        var menu = CurrentMenu;
        _generation++;
        _lineId++;
        _pending = null;
        _started = null;
        _holdAfterLine = null;
        _heldEntry = null;
        _heldSubtitle = null;
        _state = State.Idle;
        CurrentEntry = null;
        CurrentSubtitle = null;
        CurrentMenu = null;
        IsPaused = false;
        _sequencer.Stop(runRequired: false);
        if (menu != null) menu.IsOpen = false;
        if (_ui is { } u)
        {
            if (menu != null) CallUi(u, static (ui, m) => ui.HideMenu(m), menu);
            if (subtitle != null) CallUi(u, static (ui, s) => ui.HideSubtitle(s), subtitle);
            CallUi(u, static (ui, _) => ui.Close(), 0);
        }
        _log.InvokeEach(ConversationEnded, conversation);
    }

    /// <summary>
    /// Freezes the conversation's time: the sequence and a menu's countdown wait. Continue and ChooseResponse
    /// still act, so an answer that arrives while paused (a paid choice approved under a popup) is not lost.
    /// A new conversation starts unpaused.
    /// </summary>
    public void Pause()
    {
        if (!IsConversationActive) return;
        Sync();
        IsPaused = true;
    }

    public void Unpause()
    {
        Sync();
        IsPaused = false;
    }

    /// <summary>Ends the line showing now (the player tapped); its required commands still run.</summary>
    public void Continue()
    {
        if (_state != State.Line) return;
        Sync();
        FinishLine();
    }

    /// <summary>Takes a response of the open menu. False for a response of a menu that is no longer open.</summary>
    public bool ChooseResponse(DialogueResponse response)
    {
        if (_state != State.Menu || CurrentMenu is not { } menu || !menu.IsOpen || !Contains(menu, response)) return false;
        Sync();
        CloseMenu(menu);
        Play(response.Destination);
        return true;
    }

    /// <summary>
    /// Sets the countdown of the open menu (restarting it), or of the next menu when none is open.
    /// </summary>
    public void SetMenuTimeout(double seconds)
    {
        seconds = Math.Max(0, seconds);
        if (_state == State.Menu && CurrentMenu is { } menu)
        {
            Sync();
            menu.Timeout = menu.TimeLeft = seconds;
            _menuDeadline = _localTime + seconds;
            _menuTimedOut = false;
        }
        else
        {
            _nextMenuTimeout = seconds;
        }
    }

    /// <summary>A message for the running sequence's WaitForMessage / @Message (a chat UI's "Received").</summary>
    public void SendSequencerMessage(string message)
    {
        Sync();
        _sequencer.Message(message);
    }

    public void Tick()
    {
        Sync();
        if (IsPaused) return;
        if (_state == State.Line) _sequencer.Update(_localTime);
        if (_state == State.Menu && CurrentMenu is { Timeout: > 0 } menu && !_menuTimedOut)
        {
            double left = _menuDeadline - _localTime;
            menu.TimeLeft = left > 1e-6 ? left : 0;
            if (menu.TimeLeft == 0) TimeOut(menu);
        }
    }

    // ---- Playing ---------------------------------------------------------------------------------------------

    private void Sync()
    {
        double now = _time();
        double delta = now - _lastTime;
        _lastTime = now;
        if (!IsPaused && delta > 0) _localTime += delta;
    }

    // Entries play one after another in this loop; a hook asking for another entry only queues it.
    private void Play(DialogueEntry entry)
    {
        _pending = entry;
        if (_playing) return;
        _playing = true;
        try
        {
            while (_pending is { } next)
            {
                _pending = null;
                PlayOne(next);
            }
        }
        finally
        {
            _playing = false;
        }
    }

    private void PlayOne(DialogueEntry entry)
    {
        int generation = _generation;
        _state = State.Busy;
        CurrentEntry = entry;
        CurrentSubtitle = null;
        Lua.RunScript(entry);
        if (generation != _generation) return;
        _log.InvokeEach(EntryPlayed, entry);
        if (generation != _generation) return;

        string sequence = entry.Sequence;
        double end = 0;
        int line = ++_lineId;
        _state = State.Line;
        if (entry.DialogueText.Length > 0)
        {
            string text = DialogueMarkup.Apply(entry.DialogueText, Lua);
            var subtitle = new Subtitle(entry, entry.Actor == null ? "" : Lua.GetDisplayName(entry.Actor.Id), text);
            CurrentSubtitle = subtitle;
            if (_ui != null) CallUi(_ui, static (ui, s) => ui.ShowSubtitle(s), subtitle);
            _log.InvokeEach(LineShown, subtitle);
            if (line != _lineId || generation != _generation) return;
            if (sequence.Length == 0) sequence = SequenceParser.DefaultToken;
            end = ReadingSeconds(text);
        }
        else if (sequence.Length == 0)
        {
            FinishLine();
            return;
        }
        _sequencer.Start(sequence, Settings.DefaultSequence, end, entry, _localTime);
    }

    private double ReadingSeconds(string text)
    {
        double cps = Settings.CharactersPerSecond;
        double reading = cps > 0 ? text.Length / cps : 0;
        return Math.Max(Settings.MinSubtitleSeconds, reading);
    }

    private void FinishLine()
    {
        if (_state != State.Line || CurrentEntry is not { } entry) return;
        int generation = _generation;
        var subtitle = CurrentSubtitle;
        _state = State.Busy;
        _lineId++;
        CurrentSubtitle = null;
        _sequencer.Stop(runRequired: true);
        if (generation != _generation) return;
        if (_holdAfterLine is { } held)
        {
            // The game steps in between this line and the next (a question the line just asked), which stays in
            // sight under whatever the game shows until the hold is released.
            _holdAfterLine = null;
            _heldEntry = entry;
            _heldSubtitle = subtitle;
            held();
            return;
        }
        if (subtitle != null && _ui != null) CallUi(_ui, static (ui, s) => ui.HideSubtitle(s), subtitle);
        if (generation != _generation) return;
        Advance(entry);
    }

    private Action? _holdAfterLine;
    private DialogueEntry? _heldEntry;
    private Subtitle? _heldSubtitle;

    /// <summary>True while the conversation waits, between two lines, for <see cref="ReleaseHold"/>.</summary>
    public bool IsHeld => _heldEntry != null;

    /// <summary>
    /// Once the entry playing now has ended (a line: read and tapped on), runs <paramref name="onHeld"/> and waits
    /// there, before the next line starts, until <see cref="ReleaseHold"/>. With no conversation playing,
    /// <paramref name="onHeld"/> runs at once.
    /// </summary>
    public void HoldAfterLine(Action onHeld)
    {
        if (_state is State.Line or State.Busy && IsConversationActive) _holdAfterLine = onHeld;
        else onHeld();
    }

    /// <summary>Goes on from a hold: the next line starts.</summary>
    public void ReleaseHold()
    {
        if (_heldEntry is not { } entry) return;
        int generation = _generation;
        _heldEntry = null;
        if (_heldSubtitle is { } subtitle && _ui != null) CallUi(_ui, static (ui, s) => ui.HideSubtitle(s), subtitle);
        _heldSubtitle = null;
        if (generation == _generation) Advance(entry);
    }

    private void Advance(DialogueEntry from)
    {
        int generation = _generation;
        foreach (var link in from.Links)
        {
            var target = link.Target;
            if (target.IsPlayer) continue;
            bool valid = Lua.EvaluateCondition(target);
            if (generation != _generation) return;
            if (valid)
            {
                Play(target);
                return;
            }
        }

        List<DialogueResponse>? responses = null;
        foreach (var link in from.Links)
        {
            var target = link.Target;
            if (!target.IsPlayer) continue;
            bool valid = Lua.EvaluateCondition(target);
            if (generation != _generation) return;
            if (!valid) continue;
            responses ??= [];
            string label = target.MenuText.Length > 0 ? target.MenuText : target.DialogueText;
            responses.Add(new DialogueResponse(target, DialogueMarkup.Apply(label, Lua), responses.Count));
        }

        if (responses == null)
        {
            StopConversation();
            return;
        }
        if (responses.Count == 1 && responses[0].Destination.MenuText.Length == 0)
        {
            Play(responses[0].Destination);
            return;
        }
        ShowMenu(from, responses);
    }

    private void ShowMenu(DialogueEntry from, List<DialogueResponse> responses)
    {
        double timeout = _nextMenuTimeout >= 0 ? _nextMenuTimeout : Math.Max(0, Settings.ResponseTimeout);
        _nextMenuTimeout = -1;
        var menu = new DialogueMenu(from, responses, timeout);
        CurrentMenu = menu;
        _state = State.Menu;
        _menuDeadline = _localTime + timeout;
        _menuTimedOut = false;
        if (_ui != null) CallUi(_ui, static (ui, m) => ui.ShowMenu(m), menu);
        _log.InvokeEach(MenuShown, menu);
    }

    private void CloseMenu(DialogueMenu menu)
    {
        menu.IsOpen = false;
        CurrentMenu = null;
        _state = State.Busy;
        if (_ui != null) CallUi(_ui, static (ui, m) => ui.HideMenu(m), menu);
    }

    private void TimeOut(DialogueMenu menu)
    {
        _menuTimedOut = true;
        DialogueResponse? pick = null;
        try { pick = ResponseTimeoutHandler(menu); }
        catch (Exception e) { _log.Exception(e); }
        if (pick != null && !ChooseResponse(pick))
            _log.Warning("Dialogue: the timeout pick is not a response of the open menu; the menu keeps waiting");
    }

    private static bool Contains(DialogueMenu menu, DialogueResponse response)
    {
        foreach (var r in menu.Responses)
            if (ReferenceEquals(r, response)) return true;
        return false;
    }

    private void Invoke(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { _log.Exception(e); }
        }
    }

    private void CallUi<T>(IDialogueUI ui, Action<IDialogueUI, T> call, T arg)
    {
        try { call(ui, arg); }
        catch (Exception e) { _log.Exception(e); }
    }

    // ---- Sequencer host --------------------------------------------------------------------------------------

    void ISequencerHost.SequenceContinue() => FinishLine();
    void ISequencerHost.SequenceFinished() => FinishLine();
    void ISequencerHost.SequenceMessageSent(string message) => _log.InvokeEach(SequencerMessageSent, message);

    void ISequencerHost.SequenceSetActive(string objectName, bool active)
    {
        if (SetActiveHandler == null)
        {
            _log.Warning($"Dialogue: SetActive({objectName}, {active}) has no handler");
            return;
        }
        try { SetActiveHandler(objectName, active); }
        catch (Exception e) { _log.Exception(e); }
    }

    void ISequencerHost.SequenceSetTimeout(double seconds) => SetMenuTimeout(seconds);
}
