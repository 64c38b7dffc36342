/*
 * Measures evaluating a compiled dialogue condition and writing Lua variables, on a tiny dialogue
 * database that Setup builds from inline JSON. The benchmarks share one Lua environment, which
 * Setup must load before any of them runs.
 */
using BenchmarkDotNet.Attributes;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.Dialogue;

namespace Quillfen.Bench;

/// <summary>The Lua paths that run on every link check and every variable write.</summary>
[MemoryDiagnoser]
public class DialogueBenchmarks
{
    private LuaEnvironment _lua = null!;
    private DialogueEntry _entry = null!;
    /// <summary>
    /// Grows with each write, so successive writes never store the same number.
    /// </summary>
    private double _value;

    [GlobalSetup]
    public void Setup()
    {
        var source = new DialogueSource("Dialogue",
            """{ "actors": [ { "id": "Npc" } ] }""",
            """{ "variables": { "Exam.TotalQuestions": 5, "Story.flag": false } }""",
            [("Conversations/Bench.json", """
                { "actor": "Npc", "entries": [
                    { "id": 0, "condition": "Variable[\"Exam.TotalQuestions\"] > 2 and not Variable[\"Story.flag\"]" },
                ] }
                """)]);
        var errors = new List<ContentException>();
        // A null database means the source did not load; throwing the first error stops the run
        // before anything is timed.
        var database = DialogueLoader.Read(source, errors) ?? throw errors[0];
        _lua = new LuaEnvironment(new Logger());
        _lua.Load(database);
        _entry = database.GetEntry("Bench", 0)!;
        _lua.EvaluateCondition(_entry);   // compiled once, cached from here on
    }

    [Benchmark]
    public bool EvaluateCachedCondition() => _lua.EvaluateCondition(_entry);

    [Benchmark]
    public void SetNumberVariable() => _lua.SetVariable("Exam.TotalQuestions", _value++);

    /// <summary>
    /// The counter's parity flips on each call, so the flag alternates between true and false.
    /// </summary>
    [Benchmark]
    public void SetBoolVariable() => _lua.SetVariable("Story.flag", (_value++ % 2) == 0);
}
