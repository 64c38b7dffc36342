using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using MoonSharp.Interpreter;
using MoonSharp.Interpreter.Debugging;
using Quillfen.Engine.Core;
using Coroutine = MoonSharp.Interpreter.Coroutine;

namespace Quillfen.Engine.Dialogue;

/// <summary>
/// The conversations' Lua: the <c>Variable</c> and <c>Actor</c> tables, the game's registered functions, and the
/// evaluation of entry conditions and scripts. Sandboxed: no io, os, load, require, dofile or metatables. Every
/// condition and script runs under a budget that counts every Lua step, including those inside library callbacks
/// (gsub, sort), the memory it allocates and how deep callbacks nest; the library functions that build big values
/// in one call (rep, concat, unpack, byte, gsub) refuse results over <see cref="MaxStringLength"/>. A script over any
/// bound is logged with its file and entry and abandoned, and the game goes on.
/// </summary>
public sealed class LuaEnvironment
{
    /// <summary>What a conversation's Lua may use: the basic functions, strings, tables, maths and bit32.</summary>
    internal const CoreModules Sandbox =
        CoreModules.Basic | CoreModules.GlobalConsts | CoreModules.TableIterators |
        CoreModules.String | CoreModules.Table | CoreModules.Math | CoreModules.Bit32;

    private const int SaveVersion = 1;

    /// <summary>Longest string (in characters) a library call may build for content.</summary>
    public const int MaxStringLength = 1 << 20;

    /// <summary>Most values one call may spread out (unpack, string.byte).</summary>
    public const int MaxResults = 8000;

    /// <summary>
    /// How deep library callbacks may nest (gsub calling a function that calls gsub...). Each level is a nested
    /// interpreter loop on the machine stack, which would otherwise overflow and abort the process.
    /// </summary>
    public const int MaxCallbackDepth = 32;

    private readonly ScriptBudget _budget = new();
    private int _callbackDepth;

    private readonly Script _script;
    private readonly Logger _log;
    private readonly Table _variables;
    private readonly Table _actors;
    private readonly DynValue _guardBody;
    private readonly HashSet<string> _builtIn = new(StringComparer.Ordinal);
    private readonly HashSet<string> _registered = new(StringComparer.Ordinal);
    private readonly DynValue[] _resumeArgs = new DynValue[1];
    private readonly Dictionary<string, DialogueVariable> _declared = new(StringComparer.Ordinal);
    private DialogueDatabase? _database;
    private Coroutine? _guard;
    private bool _guardBusy;

    // Compiled per entry (by Index) on first use; a faulted condition stays false and is logged once.
    private DynValue?[] _conditions = [];
    private DynValue?[] _scripts = [];
    private bool[] _faulted = [];

    public LuaEnvironment(Logger log)
    {
        _log = log;
        _script = new Script(Sandbox | CoreModules.Coroutine);
        _script.Options.DebugPrint = s => _log.Log("Dialogue print: " + s);
        // The guard resumes with a function, runs it, and yields its result back; a step limit forces it to yield.
        _guardBody = _script.DoString("local yield = coroutine.yield\nreturn function(f) while true do f = yield(f()) end end", null, "guard");
        var globals = _script.Globals;
        globals.Remove("coroutine");
        globals.Remove("collectgarbage");
        // string.dump hands out bytecode; with no load it is useless, but nothing here needs it.
        if (globals.Get("string").Table is { } stringTable) stringTable.Remove("dump");
        BoundLibraries(globals);
        _script.AttachDebugger(_budget);
        _script.DebuggerEnabled = true;
        _variables = new Table(_script);
        _actors = new Table(_script);
        globals.Set("Variable", DynValue.NewTable(_variables));
        globals.Set("Actor", DynValue.NewTable(_actors));
        foreach (var pair in globals.Pairs)
            if (pair.Key.Type == DataType.String) _builtIn.Add(pair.Key.String);
    }

    /// <summary>Most Lua steps one condition or script may take before it is stopped as a runaway.</summary>
    public long StepLimit { get; set; } = 1_000_000;

    /// <summary>Most bytes one condition or script may allocate before it is stopped.</summary>
    public long MemoryLimit { get; set; } = 32L << 20;

    /// <summary>An actor field changed (actor id, field name): a shown line may want its speaker name again.</summary>
    public event Action<string, string>? ActorChanged;

    /// <summary>Takes the database's variables and actors at their defaults, and forgets compiled code.</summary>
    internal void Load(DialogueDatabase database)
    {
        _database = database;
        _declared.Clear();
        foreach (var v in database.Variables) _declared[v.Name] = v;
        int n = database.EntryCount;
        _conditions = new DynValue?[n];
        _scripts = new DynValue?[n];
        _faulted = new bool[n];
        ResetToDefaults();
    }

    /// <summary>Every variable back to its declared default, every actor to its database fields.</summary>
    public void ResetToDefaults()
    {
        ResetVariables();
        _actors.Clear();
        if (_database == null) return;
        foreach (var actor in _database.Actors)
        {
            var t = new Table(_script);
            t.Set("Name", DynValue.NewString(actor.Name));
            t.Set(DialogueDatabase.DisplayNameField, DynValue.NewString(actor.Name));
            t.Set("IsPlayer", DynValue.NewBoolean(actor.IsPlayer));
            foreach (var (field, value) in actor.Fields) t.Set(field, ToLua(value));
            _actors.Set(actor.Id, DynValue.NewTable(t));
        }
    }

    private void ResetVariables()
    {
        _variables.Clear();
        if (_database == null) return;
        foreach (var v in _database.Variables) _variables.Set(v.Name, ToLua(v.Default));
    }

    // ---- Variables -------------------------------------------------------------------------------------------

    /// <summary>The variable's value; <see cref="DialogueValue.None"/> when it has none.</summary>
    public DialogueValue GetVariable(string name) => FromLua(_variables.Get(name));

    public bool GetBool(string name) => GetVariable(name).AsBool();
    public double GetNumber(string name) => GetVariable(name).AsNumber();
    public int GetInt(string name) => GetVariable(name).AsInt();
    public string GetString(string name) => GetVariable(name).AsText();

    public void SetVariable(string name, bool value) => Set(name, value ? DynValue.True : DynValue.False, DialogueValueType.Bool);
    public void SetVariable(string name, double value) => Set(name, DynValue.NewNumber(value), DialogueValueType.Number);
    public void SetVariable(string name, string value) => Set(name, DynValue.NewString(value ?? ""), DialogueValueType.Text);

    private void Set(string name, DynValue value, DialogueValueType type)
    {
        if (_declared.TryGetValue(name, out var declared) && declared.Default.Type != type)
            _log.Warning($"Dialogue: variable '{name}' is declared {Describe(declared.Default.Type)} but was set to {Describe(type)}");
        _variables.Set(name, value);
    }

    // ---- Actors ----------------------------------------------------------------------------------------------

    /// <summary>The actor's "Display Name" as it stands now; the id itself for an unknown actor.</summary>
    public string GetDisplayName(string actorId)
    {
        var v = GetActorField(actorId, DialogueDatabase.DisplayNameField);
        return v.IsNone ? actorId : v.AsText();
    }

    public DialogueValue GetActorField(string actorId, string field) =>
        _actors.Get(actorId).Table is { } t ? FromLua(t.Get(field)) : DialogueValue.None;

    /// <summary>Writes a field of an actor in the table (a rename: "Display Name"). False for an unknown actor.</summary>
    public bool SetActorField(string actorId, string field, string value)
    {
        if (_actors.Get(actorId).Table is not { } t)
        {
            _log.Warning($"Dialogue: no actor '{actorId}' to set '{field}' on");
            return false;
        }
        t.Set(field, DynValue.NewString(value ?? ""));
        _log.InvokeEach(ActorChanged, actorId, field);
        return true;
    }

    // ---- Functions -------------------------------------------------------------------------------------------

    /// <summary>
    /// Lets content call <paramref name="function"/> by name. Parameters may be string, bool, double, float, int or
    /// long (missing optional ones take their defaults); the result may be void or one of those. Registering a
    /// name again replaces the earlier function.
    /// </summary>
    public void RegisterFunction(string name, Delegate function)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (string.IsNullOrWhiteSpace(name) || _builtIn.Contains(name))
            throw new ArgumentException($"'{name}' cannot be used as a dialogue function name.", nameof(name));
        var method = function.Method;
        var parameters = method.GetParameters();
        foreach (var p in parameters)
        {
            if (!IsSupported(p.ParameterType))
                throw new ArgumentException($"Dialogue function '{name}': parameter '{p.Name}' of type {p.ParameterType.Name} is not supported.", nameof(function));
        }
        if (method.ReturnType != typeof(void) && !IsSupported(method.ReturnType))
            throw new ArgumentException($"Dialogue function '{name}': return type {method.ReturnType.Name} is not supported.", nameof(function));

        _script.Globals.Set(name, DynValue.NewCallback((_, args) => Invoke(name, function, parameters, args), name));
        _registered.Add(name);
    }

    public void UnregisterFunction(string name)
    {
        if (_registered.Remove(name)) _script.Globals.Remove(name);
    }

    public bool IsFunctionRegistered(string name) => _registered.Contains(name);

    private static bool IsSupported(Type t) =>
        t == typeof(string) || t == typeof(bool) || t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long);

    private static DynValue Invoke(string name, Delegate function, ParameterInfo[] parameters, CallbackArguments args)
    {
        var values = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var arg = args[i];
            if (arg.IsNil())
            {
                if (!p.HasDefaultValue) throw new ScriptRuntimeException($"bad argument #{i + 1} to '{name}' ({Describe(p.ParameterType)} expected, got no value)");
                values[i] = p.DefaultValue;
                continue;
            }
            values[i] = Convert(arg, p.ParameterType) ??
                throw new ScriptRuntimeException($"bad argument #{i + 1} to '{name}' ({Describe(p.ParameterType)} expected, got {arg.Type.ToLuaTypeString()})");
        }
        object? result;
        try { result = function.DynamicInvoke(values); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new ScriptRuntimeException($"'{name}' failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
        return result switch
        {
            null => DynValue.Nil,
            bool b => DynValue.NewBoolean(b),
            string s => DynValue.NewString(s),
            _ => DynValue.NewNumber(System.Convert.ToDouble(result, System.Globalization.CultureInfo.InvariantCulture)),
        };
    }

    private static object? Convert(DynValue v, Type t)
    {
        if (t == typeof(bool)) return v.CastToBool();
        if (t == typeof(string)) return v.Type is DataType.String or DataType.Number ? v.CastToString() : null;
        if (v.CastToNumber() is not { } d) return null;
        if (t == typeof(double)) return d;
        if (t == typeof(float)) return (float)d;
        if (t == typeof(int)) return (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
        return (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue);
    }

    private static string Describe(Type t) =>
        t == typeof(string) ? "string" : t == typeof(bool) ? "boolean" : "number";

    private static string Describe(DialogueValueType t) => t switch
    {
        DialogueValueType.Bool => "true/false",
        DialogueValueType.Number => "a number",
        DialogueValueType.Text => "a text",
        _ => "nothing",
    };

    // ---- Conditions and scripts ------------------------------------------------------------------------------

    /// <summary>True when the entry has no condition or its condition holds (nil and false are false).</summary>
    internal bool EvaluateCondition(DialogueEntry entry)
    {
        if (entry.Conditions.Length == 0) return true;
        if (_faulted[entry.Index]) return false;
        var fn = _conditions[entry.Index] ??= Compile(ConditionCode(entry.Conditions), entry, "condition");
        if (fn != null && TryRun(fn, entry, "condition", out var result)) return result.CastToBool();
        _faulted[entry.Index] = true;
        return false;
    }

    /// <summary>Runs the entry's script; false (and logged) when it fails or runs away.</summary>
    internal bool RunScript(DialogueEntry entry)
    {
        if (entry.UserScript.Length == 0) return true;
        var fn = _scripts[entry.Index] ??= Compile(entry.UserScript, entry, "script");
        return fn != null && TryRun(fn, entry, "script", out _);
    }

    /// <summary>A condition compiles as one expression; the new lines keep a trailing comment from eating the ')'.</summary>
    internal static string ConditionCode(string condition) => "return (\n" + condition + "\n)";

    internal static string ChunkName(DialogueEntry entry, string what) => $"{entry.Conversation.Title}#{entry.Id} {what}";

    private DynValue? Compile(string code, DialogueEntry entry, string what)
    {
        try { return _script.LoadString(code, null, ChunkName(entry, what)); }
        catch (InterpreterException e)
        {
            _log.Error($"Dialogue: {entry.Conversation.File} entry {entry.Id} {what} does not compile: {e.DecoratedMessage ?? e.Message}");
            return null;
        }
    }

    private bool TryRun(DynValue fn, DialogueEntry entry, string what, out DynValue result)
    {
        result = DynValue.Nil;
        // Content called back into the game, which asked for more Lua: that runs directly, inside the outer budget.
        if (_guardBusy)
        {
            try
            {
                result = _script.Call(fn);
                return true;
            }
            catch (Exception e)
            {
                LogFailure(e, entry, what);
                return false;
            }
        }

        _guardBusy = true;
        _budget.Arm(StepLimit, MemoryLimit);
        try
        {
            if (_guard is not { State: CoroutineState.Suspended or CoroutineState.NotStarted })
                _guard = _script.CreateCoroutine(_guardBody).Coroutine;
            _resumeArgs[0] = fn;
            result = _guard.Resume(_resumeArgs);
            return true;
        }
        catch (Exception e)
        {
            LogFailure(e, entry, what);
        }
        finally
        {
            _budget.Disarm();
            _callbackDepth = 0;
            _resumeArgs[0] = null!;
            _guardBusy = false;
        }
        // A guard that failed mid-run cannot be resumed again; the next run makes a new one.
        _guard = null;
        result = DynValue.Nil;
        return false;
    }

    private void LogFailure(Exception e, DialogueEntry entry, string what)
    {
        if (_budget.Tripped is { } over)
        {
            _log.Error($"Dialogue: {entry.Conversation.File} entry {entry.Id} {what} {over} and was stopped");
            return;
        }
        string message = e switch
        {
            InterpreterException ie => ie.DecoratedMessage ?? ie.Message,
            // The interpreter's own call stack is a fixed array: running off its end is plain deep recursion.
            IndexOutOfRangeException => "recursion too deep (the Lua call stack overflowed)",
            _ => $"{e.GetType().Name}: {e.Message}",
        };
        _log.Error($"Dialogue: {entry.Conversation.File} entry {entry.Id} {what} failed: {message}");
    }

    // ---- Bounds ----------------------------------------------------------------------------------------------

    /// <summary>
    /// Counts every Lua instruction, wherever it runs (the interpreter asks an attached debugger before each one),
    /// against the step and memory limits. Once over, it stays over, so a pcall cannot swallow the stop.
    /// </summary>
    private sealed class ScriptBudget : IDebugger
    {
        private static readonly DebuggerAction Run = new() { Action = DebuggerAction.ActionType.Run };
        private bool _armed;
        private long _steps, _stepLimit, _allocStart, _memoryLimit;

        /// <summary>What was exceeded ("ran over 100 steps"), or null while within bounds.</summary>
        public string? Tripped { get; private set; }

        public void Arm(long stepLimit, long memoryLimit)
        {
            _steps = 0;
            _stepLimit = stepLimit;
            _memoryLimit = memoryLimit;
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            Tripped = null;
            _armed = true;
        }

        public void Disarm() => _armed = false;

        public bool IsPauseRequested()
        {
            if (!_armed) return false;
            if (Tripped == null)
            {
                if (++_steps > _stepLimit) Tripped = $"ran over {_stepLimit} steps";
                else if (GC.GetAllocatedBytesForCurrentThread() - _allocStart > _memoryLimit) Tripped = $"used over {_memoryLimit / (1 << 20)} MB";
                // A backstop only: nesting is bounded below this, but the machine stack must never run out.
                else if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) Tripped = "nested too deep";
            }
            if (Tripped != null) throw new ScriptRuntimeException(Tripped);
            return false;
        }

        public DebuggerCaps GetDebuggerCaps() => 0;
        public void SetDebugService(DebugService debugService) { }
        public void SetSourceCode(SourceCode sourceCode) { }
        public void SetByteCode(string[] byteCode) { }
        public bool SignalRuntimeException(ScriptRuntimeException ex) => false;
        public DebuggerAction GetAction(int ip, SourceRef sourceref) => Run;
        public void SignalExecutionEnded() { }
        public void Update(WatchType watchType, IEnumerable<WatchItem> items) { }
        public List<DynamicExpression> GetWatchItems() => [];
        public void RefreshBreakpoints(IEnumerable<SourceRef> refs) { }
    }

    /// <summary>Wraps the library functions that call back into Lua or build large values in one call.</summary>
    private void BoundLibraries(Table globals)
    {
        var str = globals.Get("string").Table;
        var table = globals.Get("table").Table;
        if (str != null)
        {
            Wrap(str, "rep", (ctx, args, inner) =>
            {
                long count = (long)Math.Max(0, Math.Floor(args.AsType(1, "rep", DataType.Number).Number));
                long piece = args.AsType(0, "rep", DataType.String, true).CastToString()?.Length ?? 0;
                long sep = args[2].IsNil() ? 0 : args[2].CastToString()?.Length ?? 0;
                CheckLength("rep", count == 0 ? 0 : count * piece + (count - 1) * sep);
                // An empty result still loops count times inside the library.
                return count * (piece + sep) == 0 ? DynValue.NewString("") : inner(ctx, args);
            });
            Wrap(str, "gsub", (ctx, args, inner) =>
            {
                var repl = args[2];
                if (repl.Type is DataType.String or DataType.Number)
                {
                    long subject = args[0].CastToString()?.Length ?? 0;
                    long limit = args[3].IsNil() ? subject + 1 : Math.Min(subject + 1, (long)Math.Max(0, args[3].CastToNumber() ?? 0));
                    CheckLength("gsub", subject + limit * (repl.CastToString()?.Length ?? 0));
                }
                return Nested(ctx, args, inner);
            });
            Wrap(str, "byte", (ctx, args, inner) =>
            {
                long length = args[0].CastToString()?.Length ?? 0;
                long from = args[1].IsNil() ? 1 : (long)(args[1].CastToNumber() ?? 1);
                long to = args[2].IsNil() ? from : (long)(args[2].CastToNumber() ?? from);
                if (from < 0) from += length + 1;
                if (to < 0) to += length + 1;
                CheckCount("byte", Math.Min(to, length) - Math.Max(from, 1) + 1);
                return inner(ctx, args);
            });
        }
        if (table != null)
        {
            Wrap(table, "sort", Nested);
            Wrap(table, "concat", (ctx, args, inner) =>
            {
                if (args[0].Table is { } t)
                {
                    long sep = args[1].IsNil() ? 0 : args[1].CastToString()?.Length ?? 0;
                    long first = args[2].IsNil() ? 1 : (long)(args[2].CastToNumber() ?? 1);
                    long last = args[3].IsNil() ? t.Length : (long)(args[3].CastToNumber() ?? t.Length);
                    long total = 0;
                    for (long i = first; i <= last && total <= MaxStringLength; i++)
                        total += (t.Get(i).CastToString()?.Length ?? 0) + (i < last ? sep : 0);
                    CheckLength("concat", total);
                }
                return inner(ctx, args);
            });
        }
        foreach (var owner in new[] { globals, table })
        {
            if (owner == null) continue;
            Wrap(owner, "unpack", (ctx, args, inner) =>
            {
                if (args[0].Table is { } t)
                {
                    long first = args[1].IsNil() ? 1 : (long)(args[1].CastToNumber() ?? 1);
                    long last = args[2].IsNil() ? t.Length : (long)(args[2].CastToNumber() ?? t.Length);
                    CheckCount("unpack", last - first + 1);
                }
                return inner(ctx, args);
            });
        }
    }

    private delegate DynValue Bounded(ScriptExecutionContext ctx, CallbackArguments args, Func<ScriptExecutionContext, CallbackArguments, DynValue> inner);

    private static void Wrap(Table owner, string name, Bounded bounded)
    {
        if (owner.Get(name).Callback is not { } original) return;
        var inner = original.ClrCallback;
        owner.Set(name, DynValue.NewCallback((ctx, args) => bounded(ctx, args, inner), name));
    }

    private DynValue Nested(ScriptExecutionContext ctx, CallbackArguments args, Func<ScriptExecutionContext, CallbackArguments, DynValue> inner)
    {
        if (_callbackDepth >= MaxCallbackDepth)
            throw new ScriptRuntimeException($"library callbacks nested over {MaxCallbackDepth} deep (runaway recursion)");
        _callbackDepth++;
        try { return inner(ctx, args); }
        finally { _callbackDepth--; }
    }

    private static void CheckLength(string function, long length)
    {
        if (length > MaxStringLength)
            throw new ScriptRuntimeException($"{function} would build a string of {length} characters, over the {MaxStringLength} limit");
    }

    private static void CheckCount(string function, long count)
    {
        if (count > MaxResults)
            throw new ScriptRuntimeException($"{function} would return {count} values, over the {MaxResults} limit");
    }

    // ---- Save data -------------------------------------------------------------------------------------------

    /// <summary>The declared variables' current values as JSON text, for the game to store.</summary>
    public string GetSaveData()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("version", SaveVersion);
            w.WriteStartObject("variables");
            foreach (var name in _declared.Keys)
            {
                var v = GetVariable(name);
                switch (v.Type)
                {
                    case DialogueValueType.Bool: w.WriteBoolean(name, v.AsBool()); break;
                    case DialogueValueType.Number:
                        double d = v.AsNumber();
                        if (double.IsFinite(d)) w.WriteNumber(name, d);
                        break;
                    case DialogueValueType.Text: w.WriteString(name, v.AsText()); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Resets the variables (not the actors) to their defaults, then takes each saved value whose variable is still
    /// declared with the same type.
    /// Unknown names are skipped (the database moved on); unreadable text leaves the defaults and logs one line.
    /// </summary>
    public bool ApplySaveData(string? text)
    {
        ResetVariables();
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject root || root["variables"] is not JsonObject vars)
            {
                _log.Warning("Dialogue: saved variables are not in the expected form; using the defaults");
                return false;
            }
            int skipped = 0;
            foreach (var (name, node) in vars)
            {
                if (!_declared.TryGetValue(name, out var declared)) continue;
                var value = DialogueLoader.Scalar(node);
                if (value.Type != declared.Default.Type)
                {
                    skipped++;
                    continue;
                }
                _variables.Set(name, ToLua(value));
            }
            if (skipped > 0) _log.Warning($"Dialogue: {skipped} saved variable(s) no longer match their declared type; kept their defaults");
            return true;
        }
        catch (JsonException e)
        {
            _log.Warning("Dialogue: saved variables could not be read (" + e.Message + "); using the defaults");
            return false;
        }
    }

    private static DynValue ToLua(DialogueValue v) => v.Type switch
    {
        DialogueValueType.Bool => v.AsBool() ? DynValue.True : DynValue.False,
        DialogueValueType.Number => DynValue.NewNumber(v.AsNumber()),
        DialogueValueType.Text => DynValue.NewString(v.AsText()),
        _ => DynValue.Nil,
    };

    private static DialogueValue FromLua(DynValue v) => v.Type switch
    {
        DataType.Boolean => DialogueValue.From(v.Boolean),
        DataType.Number => DialogueValue.From(v.Number),
        DataType.String => DialogueValue.From(v.String),
        _ => DialogueValue.None,
    };
}
