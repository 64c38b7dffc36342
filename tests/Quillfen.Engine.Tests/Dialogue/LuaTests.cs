/*
 * Runs Lua scripts and conditions through real conversations and checks three things: what they
 * can reach, how much they may use, and how they exchange values with the game. ScriptRig builds
 * one small conversation whose entry 0 runs the script and whose next line depends on the
 * condition, so the recorded line tells how the condition came out and that the conversation
 * survived. Failures are read from the rig's error log, while the Lua variables "after" and "name"
 * carry results back out of a script. Limits and registered functions must be set before
 * StartConversation, because that call runs the script.
 */
using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Tests.Dialogue;

public class LuaTests
{
    /// <summary>
    /// Entry 0 has no text, so it adds no line to the record. "Guarded" is linked first and plays
    /// when the condition holds, as an empty one does; otherwise "Fallback" plays. The doubled
    /// dollar sign leaves single braces as plain JSON and makes double braces the interpolation.
    /// </summary>
    private static DialogueRig ScriptRig(string script, string condition = "") => new(("Talk", $$"""
        { "actor": "Npc", "entries": [
            { "id": 0, "script": {{Json(script)}}, "links": [1, 2] },
            { "id": 1, "text": "Guarded", "condition": {{Json(condition)}} },
            { "id": 2, "text": "Fallback" },
        ] }
        """));

    /// <summary>
    /// Serialising adds the quotes and escapes, so a script may itself hold quotes and line breaks
    /// without breaking the surrounding JSON.
    /// </summary>
    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    [Theory]
    [InlineData("io.open('/tmp/x', 'w')")]
    [InlineData("os.exit(1)")]
    [InlineData("os.execute('echo hi')")]
    [InlineData("load('return 1')()")]
    [InlineData("loadstring('return 1')()")]
    [InlineData("dofile('/etc/passwd')")]
    [InlineData("loadfile('/etc/passwd')()")]
    [InlineData("require('io')")]
    [InlineData("string.dump(function() end)")]
    [InlineData("(''):dump()")]
    [InlineData("getmetatable('').__index.dump(print)")]
    [InlineData("setmetatable(Variable, {})")]
    [InlineData("rawset(_G, 'x', 1)")]
    [InlineData("coroutine.create(print)")]
    [InlineData("debug.getinfo(1)")]
    [InlineData("collectgarbage()")]
    [InlineData("_G['o' .. 's'].exit()")]
    public void Scripts_cannot_reach_outside_the_sandbox(string escape)
    {
        // The appended assignment is reached only if the call before it succeeds. "after" starts
        // as false, so finding it still false shows that the script was cut short at the call.
        var rig = ScriptRig(escape + "\nVariable[\"after\"] = true");

        rig.System.StartConversation("Talk");

        Assert.False(rig.System.Lua.GetBool("after"));
        Assert.Contains(rig.Errors, e => e.Contains("Talk.json entry 0 script failed"));
        Assert.Contains("line Nina: Guarded", rig.Take());     // the conversation went on
    }

    [Fact]
    public void The_usual_libraries_are_there()
    {
        // Traced: upper gives "AB", max gives 2, and the joined "xy" has length 2, hence "AB22".
        var rig = ScriptRig("Variable[\"name\"] = string.upper('ab') .. tostring(math.max(1, 2)) .. #table.concat({'x','y'})");
        rig.System.StartConversation("Talk");
        Assert.Equal("AB22", rig.System.Lua.GetString("name"));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData("while true do end", "")]
    [InlineData("", "(function() while true do end end)()")]
    public void A_runaway_script_or_condition_is_stopped_and_the_conversation_goes_on(string script, string condition)
    {
        var rig = ScriptRig(script, condition);
        // A low limit keeps the endless loop short, and the same number is expected in the logged
        // message.
        rig.System.Lua.StepLimit = 100_000;

        rig.System.StartConversation("Talk");

        Assert.Contains(rig.Errors, e => e.Contains("ran over 100000 steps"));
        // A runaway script leaves the empty condition true, so "Guarded" follows. A runaway
        // condition counts as false, so "Fallback" does.
        Assert.Contains(script.Length > 0 ? "line Nina: Guarded" : "line Nina: Fallback", rig.Take());
        // The guard is usable again afterwards.
        rig.System.Lua.StepLimit = 1_000_000;
        // Take has just emptied the record, so "start Talk" can come only from this second run.
        rig.System.StartConversation("Talk");
        Assert.Contains("start Talk", rig.Take());
    }

    // Hostile content: each must fail its one script with a line naming the file, the entry and what was exceeded,
    // and the conversation goes on. Before the budget reached library callbacks these hung or aborted the process.
    [Theory]
    [InlineData("string.gsub('x', 'x', function() while true do end end)", "ran over 100000 steps")]
    [InlineData("table.sort({3, 2, 1}, function(a, b) while true do end end)", "ran over 100000 steps")]
    [InlineData("for i = 1, math.huge do end", "ran over 100000 steps")]
    [InlineData("string.gsub('xxxx', 'x', function() string.gsub('x', 'x', function() while true do end end) end)", "ran over 100000 steps")]
    [InlineData("local function f() return string.gsub('x', 'x', f) end f()", "nested over 32 deep")]
    [InlineData("local function f() table.sort({2, 1}, function(a, b) f() return a < b end) end f()", "nested over 32 deep")]
    [InlineData("local function f() return 1 + f() end f()", "recursion too deep")]
    [InlineData("string.rep('x', 1e9)", "rep would build a string of 1000000000 characters")]
    [InlineData("local s = ('x'):rep(1e9)", "rep would build a string")]
    [InlineData("string.rep('', 1e12)", "")]
    [InlineData("string.rep('x', 3, string.rep('y', 6e5))", "rep would build")]
    [InlineData("local t = {} for i = 1, 100 do t[i] = string.rep('x', 1e6) end", "used over 32 MB")]
    [InlineData("local s = 'x' for i = 1, 40 do s = s .. s end", "used over 32 MB")]
    [InlineData("local t = {} for i = 1, 2000 do t[i] = string.rep('x', 1000) end table.concat(t)", "concat would build")]
    [InlineData("unpack({}, 1, 1e7)", "unpack would return 10000000 values")]
    [InlineData("table.unpack({}, 1, 1e7)", "unpack would return")]
    [InlineData("string.byte(string.rep('x', 1e5), 1, -1)", "byte would return 100000 values")]
    [InlineData("string.gsub(string.rep('x', 1000), 'x', string.rep('y', 2000))", "gsub would build")]
    public void Hostile_scripts_are_bounded_and_the_conversation_goes_on(string script, string message)
    {
        // The rows mark where the size limits lie. A single string of 1,000,000 characters is
        // accepted, and a hundred of them trip the memory limit instead. Three "x" with two
        // separators of 600,000 make 1,200,003 characters and are refused, as are the concat and
        // gsub rows, which would each build 2,000,000.
        var rig = ScriptRig(script + "\nVariable[\"after\"] = true");
        // Deep recursion spends steps too, so that row gets a larger budget; the depth limit has
        // to be hit first for its message to appear.
        rig.System.Lua.StepLimit = message.Contains("recursion") ? 1_000_000 : 100_000;

        rig.System.StartConversation("Talk");

        // An empty message marks the row that is expected to succeed, so the assignment after the
        // script must have run.
        if (message.Length == 0)
        {
            // An empty repeat is harmless however many times it is asked for.
            Assert.True(rig.System.Lua.GetBool("after"));
            Assert.Empty(rig.Errors);
        }
        else
        {
            Assert.False(rig.System.Lua.GetBool("after"));
            // Exactly one error is allowed: a failure deep inside nested callbacks must surface
            // once, not again at every level it passes through.
            var error = Assert.Single(rig.Errors);
            Assert.Contains("Talk.json entry 0 script", error);
            Assert.Contains(message, error);
        }
        Assert.Contains("line Nina: Guarded", rig.Take());
        // The next script runs on a fresh budget.
        rig.System.Lua.StepLimit = 1_000_000;
        rig.System.StartConversation("Talk");
        Assert.Contains("start Talk", rig.Take());
    }

    [Fact]
    public void Bounded_library_functions_still_work()
    {
        // The pieces in order are "ABC", "3,2,1" from the descending sort, "ab-ab", 3 for the
        // count of unpacked values, 65 for the byte of "A", and "bbbba" with only two of the three
        // letters replaced. gsub also returns a count, but inside a concatenation Lua keeps only
        // its first value.
        var rig = ScriptRig("""
            local t = {3, 1, 2}
            table.sort(t, function(a, b) return a > b end)
            Variable["name"] = string.gsub('abc', '%w', function(c) return c:upper() end) .. table.concat(t, ',')
                .. string.rep('ab', 2, '-') .. select('#', unpack({1, 2, 3})) .. string.byte('A')
                .. string.gsub('aaa', 'a', 'bb', 2)
            """);
        rig.System.StartConversation("Talk");
        Assert.Empty(rig.Errors);
        Assert.Equal("ABC3,2,1ab-ab365bbbba", rig.System.Lua.GetString("name"));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("Variable[\"flag\"]", false)]            // false
    [InlineData("Variable[\"x\"] == 0", true)]
    [InlineData("Variable['name']", true)]               // "" is a value, so true
    [InlineData("nil", false)]
    [InlineData("Variable[\"x\"] + 1 > 0 -- a comment", true)]
    [InlineData("Actor[\"Player\"][\"Display Name\"] == \"Maria\"", true)]
    [InlineData("Variable[\"x\"] > \"text\"", false)]    // fails at run time: logged, counts as false
    public void Conditions_read_as_booleans(string condition, bool holds)
    {
        // With an empty script, the variables and actor fields keep the values from the rig's JSON
        // (x is 0, name is empty), and the condition alone decides which line is shown. Lua treats
        // only nil and false as false.
        var rig = ScriptRig("", condition);
        rig.System.StartConversation("Talk");
        Assert.Contains(holds ? "line Nina: Guarded" : "line Nina: Fallback", rig.Take());
    }

    [Fact]
    public void Registered_functions_take_typed_arguments()
    {
        var calls = new List<string>();
        // The script names functions that are not registered yet. That works because nothing in it
        // is called until StartConversation.
        var rig = ScriptRig("LevelWon(); Log('hi'); Timer(2.5); Keypad(1.9); Fat(true)", "Owns('dress')");
        var lua = rig.System.Lua;
        lua.RegisterFunction("LevelWon", () => calls.Add("won"));
        lua.RegisterFunction("Log", (string s) => calls.Add("log " + s));
        lua.RegisterFunction("Timer", (double d) => calls.Add($"timer {d}"));
        lua.RegisterFunction("Keypad", (int i) => calls.Add($"keypad {i}"));
        lua.RegisterFunction("Fat", (bool b) => calls.Add($"fat {b}"));
        lua.RegisterFunction("Owns", (string item) => item == "dress");

        rig.System.StartConversation("Talk");

        // Calls arrive in script order. The int parameter gets 1 from 1.9, so the fraction is cut
        // off rather than rounded.
        Assert.Equal(["won", "log hi", "timer 2.5", "keypad 1", "fat True"], calls);
        Assert.Contains("line Nina: Guarded", rig.Take());
        // Names the Lua environment already uses are refused, as is a parameter type with no Lua
        // counterpart. Both show up as an exception at registration, not later in a script.
        Assert.Throws<ArgumentException>(() => lua.RegisterFunction("Variable", () => { }));
        Assert.Throws<ArgumentException>(() => lua.RegisterFunction("print", () => { }));
        Assert.Throws<ArgumentException>(() => lua.RegisterFunction("Bad", (DateTime d) => { }));
    }

    [Theory]
    [InlineData("Log()", "bad argument #1 to 'Log'")]
    [InlineData("Log({})", "bad argument #1 to 'Log'")]
    [InlineData("Boom()", "'Boom' failed: InvalidOperationException: no")]
    [InlineData("Missing()", "Talk.json entry 0 script failed")]
    public void A_bad_call_into_the_game_is_logged_with_its_entry(string script, string message)
    {
        var rig = ScriptRig(script);
        rig.System.Lua.RegisterFunction("Log", (string _) => { });
        // The explicit Action settles the delegate type for a body that only throws. "Missing" is
        // deliberately left unregistered for the last row.
        rig.System.Lua.RegisterFunction("Boom", new Action(() => throw new InvalidOperationException("no")));

        rig.System.StartConversation("Talk");

        // Both parts must be in the same message, so whoever reads the log can trace the bad call
        // to its entry.
        Assert.Contains(rig.Errors, e => e.Contains(message) && e.Contains("entry 0"));
        Assert.Contains("line Nina: Guarded", rig.Take());
    }

    [Fact]
    public void Unregistered_function_is_gone_and_actor_fields_are_shared_with_lua()
    {
        // The script reads Npc's name "Nina" from Lua, adds "!" and passes it to a game function,
        // which writes it to Player. The value therefore crosses the border in both directions.
        var rig = ScriptRig("ChangeActorName('Player', Actor['Npc']['Name'] .. '!')");
        var lua = rig.System.Lua;
        var changed = new List<string>();
        lua.ActorChanged += (actor, field) => changed.Add($"{actor}.{field}");
        lua.RegisterFunction("ChangeActorName", (string actor, string name) => lua.SetActorField(actor, DialogueDatabase.DisplayNameField, name));

        rig.System.StartConversation("Talk");
        Assert.Equal("Nina!", lua.GetDisplayName("Player"));
        // One write raises one ActorChanged, naming the actor and the field.
        Assert.Equal(["Player.Display Name"], changed);

        lua.UnregisterFunction("ChangeActorName");
        Assert.False(lua.IsFunctionRegistered("ChangeActorName"));
        // An unknown actor is reported through the return value; no exception is expected.
        Assert.False(lua.SetActorField("Ghost", "Name", "x"));
    }
}
