using Quillfen.Engine.Dialogue;

namespace Quillfen.Engine.Tests.Dialogue;

public class LuaTests
{
    private static DialogueRig ScriptRig(string script, string condition = "") => new(("Talk", $$"""
        { "actor": "Npc", "entries": [
            { "id": 0, "script": {{Json(script)}}, "links": [1, 2] },
            { "id": 1, "text": "Guarded", "condition": {{Json(condition)}} },
            { "id": 2, "text": "Fallback" },
        ] }
        """));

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
        var rig = ScriptRig(escape + "\nVariable[\"after\"] = true");

        rig.System.StartConversation("Talk");

        Assert.False(rig.System.Lua.GetBool("after"));
        Assert.Contains(rig.Errors, e => e.Contains("Talk.json entry 0 script failed"));
        Assert.Contains("line Nina: Guarded", rig.Take());     // the conversation went on
    }

    [Fact]
    public void The_usual_libraries_are_there()
    {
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
        rig.System.Lua.StepLimit = 100_000;

        rig.System.StartConversation("Talk");

        Assert.Contains(rig.Errors, e => e.Contains("ran over 100000 steps"));
        Assert.Contains(script.Length > 0 ? "line Nina: Guarded" : "line Nina: Fallback", rig.Take());
        // The guard is usable again afterwards.
        rig.System.Lua.StepLimit = 1_000_000;
        rig.System.StartConversation("Talk");
        Assert.Contains("start Talk", rig.Take());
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
        var rig = ScriptRig("", condition);
        rig.System.StartConversation("Talk");
        Assert.Contains(holds ? "line Nina: Guarded" : "line Nina: Fallback", rig.Take());
    }

    [Fact]
    public void Registered_functions_take_typed_arguments()
    {
        var calls = new List<string>();
        var rig = ScriptRig("LevelWon(); Log('hi'); Timer(2.5); Keypad(1.9); Fat(true)", "Owns('dress')");
        var lua = rig.System.Lua;
        lua.RegisterFunction("LevelWon", () => calls.Add("won"));
        lua.RegisterFunction("Log", (string s) => calls.Add("log " + s));
        lua.RegisterFunction("Timer", (double d) => calls.Add($"timer {d}"));
        lua.RegisterFunction("Keypad", (int i) => calls.Add($"keypad {i}"));
        lua.RegisterFunction("Fat", (bool b) => calls.Add($"fat {b}"));
        lua.RegisterFunction("Owns", (string item) => item == "dress");

        rig.System.StartConversation("Talk");

        Assert.Equal(["won", "log hi", "timer 2.5", "keypad 1", "fat True"], calls);
        Assert.Contains("line Nina: Guarded", rig.Take());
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
        rig.System.Lua.RegisterFunction("Boom", new Action(() => throw new InvalidOperationException("no")));

        rig.System.StartConversation("Talk");

        Assert.Contains(rig.Errors, e => e.Contains(message) && e.Contains("entry 0"));
        Assert.Contains("line Nina: Guarded", rig.Take());
    }

    [Fact]
    public void Unregistered_function_is_gone_and_actor_fields_are_shared_with_lua()
    {
        var rig = ScriptRig("ChangeActorName('Player', Actor['Npc']['Name'] .. '!')");
        var lua = rig.System.Lua;
        var changed = new List<string>();
        lua.ActorChanged += (actor, field) => changed.Add($"{actor}.{field}");
        lua.RegisterFunction("ChangeActorName", (string actor, string name) => lua.SetActorField(actor, DialogueDatabase.DisplayNameField, name));

        rig.System.StartConversation("Talk");
        Assert.Equal("Nina!", lua.GetDisplayName("Player"));
        Assert.Equal(["Player.Display Name"], changed);

        lua.UnregisterFunction("ChangeActorName");
        Assert.False(lua.IsFunctionRegistered("ChangeActorName"));
        Assert.False(lua.SetActorField("Ghost", "Name", "x"));
    }
}
