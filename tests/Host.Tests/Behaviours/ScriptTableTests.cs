/*
 * Checks ScriptTable, which wraps a Lua table and decides whether a named field is called, skipped
 * or refused. The first tests use it directly through Table and Outcome, with a small script per
 * case. The later ones go through a LuaBehaviour and real frames, where functions are looked up
 * again as the script changes them. Explicit calls and engine hooks treat a wrong value
 * differently: a call throws each time, a hook reports it once to the log.
 */
using Felt;
using Felt.Lua;
using Hexkit;

namespace Host.Tests.Behaviours;

/// <summary>
/// The one rule by which the host calls a script table's functions, for behaviours and windows
/// alike, and what a script sees when it changes its functions after start.
/// </summary>
public sealed class ScriptTableTests : IDisposable
{
    /// <summary>
    /// Only a label here, since the tables come from source text; behaviour errors start with it,
    /// while window errors do not name a path.
    /// </summary>
    private const string Path = "Cases/Table";

    private readonly ScriptedScene _scene = new(new Dictionary<string, string>
    {
        // A behaviour whose functions the test rewrites while it runs, through the global "live".
        ["Cases/Live"] = """
            live = { Update = function() calls[#calls + 1] = 'first' end }
            return live
            """,
        ["Cases/BadUpdate"] = "return { Update = 5 }",
    });

    public void Dispose() => _scene.Dispose();

    private Player Player => _scene.Sandbox.Player;

    // The field F of each table, then what an explicit call with (2, 3) gives: the results joined by
    // ",", "nothing" for no call at all, or the error text (behaviour wording, window wording).
    public static TheoryData<string, string, string, string> Cases => new()
    {
        { "nil", "return {}", "nothing", "nothing" },
        { "a function", "return { F = function(a, b) return a + b, 'x' end }", "5,x", "5,x" },
        { "a function without results", "return { F = function() end }", "", "" },
        { "inherited", "return setmetatable({}, { __index = { F = function(a, b) return a * b end } })", "6", "6" },
        { "an index function", "return setmetatable({}, { __index = function(_, k) return function() return k end end })", "F", "F" },
        { "a number", "return { F = 5 }", Path + ": F must be function!", "no such function F" },
        { "a string", "return { F = 'text' }", Path + ": F must be function!", "no such function F" },
        { "false", "return { F = false }", Path + ": F must be function!", "no such function F" },
        { "a callable table", "return { F = setmetatable({}, { __call = function() return 1 end }) }", Path + ": F must be function!", "no such function F" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_field_is_called_when_it_is_a_function_skipped_when_nil_and_an_error_otherwise(string kind, string source, string asBehaviour, string asWindow)
    {
        // The kind only names the case in the test results; the discard marks it as deliberately
        // unused.
        _ = kind;
        // The source is run once for each wrapper, so the two outcomes come from separate tables.
        Assert.Equal(asBehaviour, Outcome(ScriptTable.OfBehaviour(Table(source), Path)));
        Assert.Equal(asWindow, Outcome(ScriptTable.OfWindow(Table(source))));
    }

    [Fact]
    public void Has_tells_a_missing_function_from_a_present_one_and_refuses_a_value_that_is_none()
    {
        var table = ScriptTable.OfWindow(Table("return { F = function() end, N = 1 }"));

        Assert.True(table.Has("F"));
        Assert.False(table.Has("G"));
        // Has does not answer false for a number: false means nil only, so a mistyped field is not
        // taken for a missing one.
        Assert.Equal("no such function N", Assert.Throws<LuaException>(() => table.Has("N")).Message);
    }

    [Fact]
    public void An_error_inside_the_function_or_its_lookup_reaches_the_caller()
    {
        var failing = ScriptTable.OfBehaviour(Table("return { F = function() error('inside F') end }"), Path);
        // The table has no fields of its own, so looking up any name runs the index function and
        // raises its error, before there is anything to call.
        var lookup = ScriptTable.OfBehaviour(Table("return setmetatable({}, { __index = function() error('no lookup') end })"), Path);

        Assert.Contains("inside F", Assert.Throws<LuaException>(() => failing.Call("F")).Message, StringComparison.Ordinal);
        Assert.Contains("no lookup", Assert.Throws<LuaException>(() => lookup.Call("F")).Message, StringComparison.Ordinal);
        // Hook only looks the function up, yet the lookup's error comes through here as well.
        Assert.Contains("no lookup", Assert.Throws<LuaException>(() => lookup.Hook(ScriptHook.Update)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_function_replaced_removed_or_added_after_start_is_heard_at_the_next_frame()
    {
        LuaBehaviour.Create(new SceneObject("Holder"), "Cases/Live");
        Player.Step();
        // Changes a field of the table the behaviour already holds; the script is not loaded
        // again.
        Lua("live.Update = function() calls[#calls + 1] = 'second' end");
        Player.Step();
        Lua("live.Update = nil");
        Player.Step();
        Lua("live.LateUpdate = function() calls[#calls + 1] = 'late' end");
        Player.Step();
        Lua("setmetatable(live, { __index = { Update = function() calls[#calls + 1] = 'inherited' end } })");
        Player.Step();

        // Five frames, five entries: "first", "second", none while Update is nil, "late", and in
        // the last frame "inherited" and "late", as the metatable fills only the missing Update.
        Assert.Equal(["first", "second", "late", "inherited", "late"], _scene.Calls);
    }

    [Fact]
    public void A_hook_reports_a_value_that_is_no_function_once_until_the_field_changes()
    {
        var behaviour = LuaBehaviour.Create(new SceneObject("Holder"), "Cases/BadUpdate");
        Player.RunFrames(5);
        Assert.Equal(1, _scene.Sandbox.Count("Cases/BadUpdate: Update must be function!"));

        // A working function in between, then the mistake again: that is a new mistake, reported again.
        var table = behaviour._cacheTable!;
        // Written straight into the behaviour's own table, so the next frame's lookup meets the
        // new value.
        table["Update"] = ScriptedScene.Env.DoString("return function() calls[#calls + 1] = 'fixed' end")[0];
        Player.RunFrames(2);
        table["Update"] = "broken";
        Player.RunFrames(5);

        Assert.Equal(["fixed", "fixed"], _scene.Calls);
        // Twelve frames in all: five with the number give one report, two run the function, and
        // five with the text give the second.
        Assert.Equal(2, _scene.Sandbox.Count("Cases/BadUpdate: Update must be function!"));
    }

    [Fact]
    public void An_explicit_call_reports_a_value_that_is_no_function_every_time()
    {
        // No frame runs in this test, so both errors come from the explicit calls, and the first
        // does not silence the second.
        var behaviour = LuaBehaviour.Create(new SceneObject("Holder"), "Cases/BadUpdate");

        for (var i = 0; i < 2; i++)
        {
            Assert.Equal("Cases/BadUpdate: Update must be function!", Assert.Throws<LuaException>(() => behaviour.CallLuaFunction("Update")).Message);
        }
    }

    private static LuaTable Table(string source) => (LuaTable)ScriptedScene.Env.DoString(source, "=case")[0]!;

    private static void Lua(string code) => ScriptedScene.Env.DoString(code, "=test");

    /// <summary>
    /// Puts the ways a call can end into one comparable text. Null, for no call, becomes "nothing",
    /// while a function without results gives an empty array and so an empty text. Only
    /// LuaException is turned into its message; another exception fails the test.
    /// </summary>
    private static string Outcome(ScriptTable table)
    {
        try
        {
            var results = table.Call("F", 2, 3);
            return results is null ? "nothing" : string.Join(",", results);
        }
        catch (LuaException e)
        {
            return e.Message;
        }
    }
}
