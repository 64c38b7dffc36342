using Quillfen.Engine.Core;

namespace Quillfen.Engine.Dialogue;

/// <summary>What the sequencer asks of the conversation that owns it.</summary>
internal interface ISequencerHost
{
    /// <summary>A Continue() command ended the line.</summary>
    void SequenceContinue();

    /// <summary>Every command has finished.</summary>
    void SequenceFinished();

    void SequenceMessageSent(string message);
    void SequenceSetActive(string objectName, bool active);
    void SequenceSetTimeout(double seconds);
}

/// <summary>
/// Runs one line's sequence on the conversation's own time (which stops while paused). Parsed sequences are kept
/// by their text, and the running state lives in reused lists, so a running line allocates nothing per frame.
/// </summary>
internal sealed class Sequencer
{
    // Game clocks add up frame deltas; a command due at 2 s must not wait a frame for 1.9999999.
    private const double Tolerance = 1e-6;

    private struct Slot
    {
        public SequenceCommand Command;
        public bool Started, Done;
        public double EndAt;
        public ISequencerCommand? Custom;
    }

    private readonly Logger _log;
    private readonly ISequencerHost _host;
    private readonly Dictionary<string, SequenceCommand[]?> _parsed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SequencerArgs, ISequencerCommand?>> _commands = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly List<Slot> _slots = [];
    private readonly List<string> _messages = [];
    private double _start, _now, _end;
    private DialogueEntry? _entry;
    private int _run;
    private int _processingRun = -1;
    private bool _again;

    public Sequencer(Logger log, ISequencerHost host)
    {
        _log = log;
        _host = host;
    }

    public bool IsRunning { get; private set; }

    public void RegisterCommand(string name, Func<SequencerArgs, ISequencerCommand?> start)
    {
        if (name is "Delay" or "Continue" or "SendMessage" or "WaitForMessage" or "SetActive" or "SetTimeout")
            throw new ArgumentException($"'{name}' is a built-in sequencer command.", nameof(name));
        _commands[name] = start;
    }

    public void UnregisterCommand(string name) => _commands.Remove(name);

    /// <summary>
    /// Starts a line's sequence at <paramref name="now"/>; {{end}} is <paramref name="endSeconds"/>. Commands due at
    /// once run before this returns, so a sequence may finish (or continue the line) inside the call.
    /// </summary>
    public void Start(string sequence, string defaultSequence, double endSeconds, DialogueEntry? entry, double now)
    {
        Stop(runRequired: false);
        int run = ++_run;
        _start = _now = now;
        _end = endSeconds;
        _entry = entry;
        _messages.Clear();
        _slots.Clear();
        Add(Parse(sequence), defaultSequence, nested: false);
        IsRunning = true;
        Process(run);
    }

    public void Update(double now)
    {
        if (!IsRunning) return;
        _now = now;
        Process(_run);
    }

    /// <summary>Cuts the sequence short. Required commands that have not started yet run now.</summary>
    public void Stop(bool runRequired)
    {
        if (!IsRunning) return;
        IsRunning = false;
        int run = ++_run;
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s.Started && !s.Done && s.Custom != null)
            {
                try { s.Custom.Stop(); }
                catch (Exception e) { _log.Exception(e); }
            }
            else if (!s.Started && runRequired && s.Command.Required && s.Command.Kind != SequenceCommandKind.Continue)
            {
                Begin(ref s, run);
                if (run != _run) return;
            }
        }
        _slots.Clear();
    }

    /// <summary>A message for WaitForMessage and @Message(...): from SendMessage, or from the game (a chat UI).</summary>
    public void Message(string message)
    {
        if (!IsRunning) return;
        _messages.Add(message);
        Process(_run);
    }

    private SequenceCommand[]? Parse(string text)
    {
        if (_parsed.TryGetValue(text, out var commands)) return commands;
        if (!SequenceParser.TryParse(text, out var parsed, out string error))
        {
            _log.Error($"Dialogue: sequence {error}");
            parsed = null;
        }
        _parsed[text] = parsed;
        return parsed;
    }

    private void Add(SequenceCommand[]? commands, string defaultSequence, bool nested)
    {
        if (commands == null) return;
        foreach (var c in commands)
        {
            if (c.Kind == SequenceCommandKind.Default)
            {
                if (!nested) Add(Parse(defaultSequence), defaultSequence, nested: true);
                continue;
            }
            _slots.Add(new Slot { Command = c });
        }
    }

    // A command's callback may send a message or change time; that only marks the pass to run again, so no
    // command of this run is started twice.
    private void Process(int run)
    {
        if (_processingRun == run)
        {
            _again = true;
            return;
        }
        int outer = _processingRun;
        _processingRun = run;
        try
        {
            do
            {
                _again = false;
                bool allDone = true;
                for (int i = 0; i < _slots.Count; i++)
                {
                    var s = _slots[i];
                    if (!s.Started && IsDue(s.Command))
                    {
                        s.Started = true;
                        _slots[i] = s;
                        Begin(ref s, run);
                        if (run != _run) return;
                        _slots[i] = s;
                        _again = true;
                    }
                    if (s.Started && !s.Done && Finished(ref s))
                    {
                        s.Done = true;
                        _slots[i] = s;
                        _again = true;
                    }
                    if (!s.Done) allDone = false;
                }
                if (allDone)
                {
                    IsRunning = false;
                    _slots.Clear();
                    _run++;
                    _host.SequenceFinished();
                    return;
                }
            } while (_again);
        }
        finally
        {
            _processingRun = outer;
        }
    }

    private bool IsDue(SequenceCommand c)
    {
        if (c.AtMessage != null) return _messages.Contains(c.AtMessage);
        double at = c.AtEnd ? _end : c.At;
        return _now - _start >= at - Tolerance;
    }

    private bool Finished(ref Slot s) => s.Command.Kind switch
    {
        SequenceCommandKind.Delay => _now >= s.EndAt - Tolerance,
        SequenceCommandKind.WaitForMessage => _messages.Contains(s.Command.Args[0]),
        SequenceCommandKind.Custom => s.Custom == null || s.Custom.IsDone,
        _ => true,
    };

    private void Begin(ref Slot s, int run)
    {
        s.Started = true;
        var c = s.Command;
        var args = new SequencerArgs(c.Name, c.Args, _end, _entry);
        switch (c.Kind)
        {
            case SequenceCommandKind.Delay:
                s.EndAt = _now + args.GetNumber(0);
                break;
            case SequenceCommandKind.Continue:
                s.Done = true;
                _host.SequenceContinue();
                break;
            case SequenceCommandKind.SendMessage:
                s.Done = true;
                _messages.Add(c.Args[0]);
                _host.SequenceMessageSent(c.Args[0]);
                break;
            case SequenceCommandKind.SetActive:
                s.Done = true;
                _host.SequenceSetActive(c.Args[0], args.GetBool(1));
                break;
            case SequenceCommandKind.SetTimeout:
                s.Done = true;
                _host.SequenceSetTimeout(args.GetNumber(0));
                break;
            case SequenceCommandKind.Custom:
                if (!_commands.TryGetValue(c.Name, out var start))
                {
                    if (_warned.Add(c.Name)) _log.Warning($"Dialogue: unknown sequencer command '{c.Name}' (skipped)");
                    s.Done = true;
                    break;
                }
                try { s.Custom = start(args); }
                catch (Exception e)
                {
                    _log.Error($"Dialogue: sequencer command '{c.Name}' failed: {e.GetType().Name}: {e.Message}");
                    s.Custom = null;
                }
                if (run == _run && s.Custom == null) s.Done = true;
                break;
        }
    }
}
