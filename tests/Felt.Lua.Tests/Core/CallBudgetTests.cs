using Felt.Lua.Tests.Fixtures;

namespace Felt.Lua.Tests.Core;

/// <summary>A call from the host into Lua ends once it runs past its time budget, however the script tries to go on.</summary>
public sealed class CallBudgetTests : EnvFixture
{
    private const string Stopped = "loops:1: the script ran past its time budget of 50 ms and was stopped";
    private readonly List<string> _reported = [];

    public CallBudgetTests()
    {
        Env.CallBudget = TimeSpan.FromMilliseconds(50);
        Env.CallBudgetExceeded += _reported.Add;
        Env.Globals.Set("host", new Calc());
    }

    public static TheoryData<string, string> EndlessScripts() => new()
    {
        { "a plain loop", "while true do end" },
        { "a loop of string work", "local s = '' while true do s = s .. 'x' if #s > 100 then s = '' end end" },
        { "a loop that catches with pcall", "while true do pcall(function() while true do end end) end" },
        { "a loop that catches with xpcall", "while true do xpcall(function() while true do end end, function(e) return e end) end" },
        { "an error handler that never ends", "xpcall(error, function() while true do end end)" },
        { "a coroutine", "coroutine.wrap(function() while true do end end)()" },
        { "a coroutine resumed for ever", "local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end" },
        { "a coroutine made inside a coroutine", "coroutine.wrap(function() coroutine.wrap(function() while true do end end)() end)()" },
        { "a loop of host calls", "while true do host:Add(1, 2) end" },
        { "a loop inside a host callback", "host:CallBack(function() while true do end end)" },
        { "host code that swallows the error", "while true do host:Swallow(function() while true do end end) end" },
        { "a closing handler that never ends", "do local x <close> = setmetatable({}, { __close = function() while true do end end }) end" },
    };

    [Theory]
    [MemberData(nameof(EndlessScripts))]
    public void An_endless_script_ends_with_an_error_naming_its_place_and_the_next_call_runs(string kind, string code)
    {
        var e = Assert.Throws<LuaException>(() => Env.DoString(code, "=loops"));

        Assert.True(e.Message.Contains(Stopped, StringComparison.Ordinal), $"{kind}: {e.Message}");
        Assert.Equal([Stopped], _reported);
        // The host's own Lua work right after is not the spent call's, and the next call has a budget of its own
        // (a roomy one, so a busy machine cannot make this loop look endless too).
        Env.CallBudget = TimeSpan.FromSeconds(5);
        Env.Register([typeof(Leaky)]);
        Assert.Equal(5000050000L, Eval("local s = 0 for i = 1, 100000 do s = s + i end return s"));
        Assert.Equal(true, Eval("return CS.Leaky ~= nil"));
        Assert.Single(_reported);
    }

    [Fact]
    public void A_function_called_by_the_host_is_stopped_the_same_way()
    {
        using var spin = (LuaFunction)Env.DoString("return function(n) while true do n = n + 1 end end", "=loops")[0]!;
        var e = Assert.Throws<LuaException>(() => spin.Call(1));
        Assert.StartsWith(Stopped, e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        var again = Assert.Throws<LuaException>(() => spin.Invoke<int, int>(1));
        Assert.StartsWith(Stopped, again.Message);
        Assert.Equal(2, _reported.Count);
    }

    [Fact]
    public void Without_a_budget_long_calls_run_to_their_end()
    {
        Env.CallBudget = TimeSpan.FromMilliseconds(1);
        Env.CallBudget = null;
        Assert.Null(Env.CallBudget);
        Assert.Equal(20_000_000L, Eval("local n = 0 for i = 1, 20000000 do n = n + 1 end return n"));
        Assert.Empty(_reported);
        Assert.Throws<ArgumentOutOfRangeException>(() => Env.CallBudget = TimeSpan.Zero);
    }
}
