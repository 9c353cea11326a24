using Felt.Lua.Tests.Fixtures;

namespace Felt.Lua.Tests.Core;

/// <summary>Past its memory limit a script meets Lua's own error; the host and the environment go on.</summary>
public sealed class MemoryLimitTests : EnvFixture
{
    private const long Limit = 32 * 1024 * 1024;

    public MemoryLimitTests()
    {
        Env.MemoryLimit = Limit;
        Env.Globals.Set("host", new Calc());
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = i end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = { i, tostring(i) } end")]
    [InlineData("local s = string.rep('x', 1 << 30)")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("keep = {} for i = 1, 1e9 do keep[i] = tostring(i) end")]
    [InlineData("coroutine.wrap(function() local t = {} for i = 1, 1e9 do t[i] = i end end)()")]
    [InlineData("host:CallBack(function() local t = {} for i = 1, 1e9 do t[i] = i end end)")]
    [InlineData("local s = host:Repeat('x', 40 * 1024 * 1024) return s .. s")]
    public void A_script_past_the_limit_gets_not_enough_memory_and_the_env_goes_on(string code)
    {
        var e = Assert.Throws<LuaException>(() => Env.DoString(code));
        Assert.Contains("not enough memory", e.Message);

        Env.DoString("keep = nil");
        Env.FullGc();
        Assert.True(Env.MemoryInUse < Limit / 4, $"{Env.MemoryInUse} bytes still in use");
        Assert.Equal("ok 1000", Eval("local t = {} for i = 1, 1000 do t[i] = tostring(i) end return 'ok ' .. t[1000]"));
    }

    [Fact]
    public void Scripts_can_catch_it_like_any_error()
    {
        var r = Env.DoString("local ok, e = pcall(string.rep, 'x', 1 << 30) return ok, e");
        Assert.Equal([false, "not enough memory"], r);
    }

    [Fact]
    public void The_hosts_own_pushes_are_never_refused()
    {
        using var twice = (LuaFunction)Env.DoString("return function(s) return s .. s end")[0]!;
        var big = new string('y', (int)Limit + 1024);

        // Past the limit the host still hands the string over and reads it back.
        Env.Globals.Set("big", big);
        Assert.Equal(big.Length, Env.Globals.Get<string>("big").Length);
        Assert.True(Env.MemoryInUse > Limit);
        var e = Assert.Throws<LuaException>(() => twice.Call(big));
        Assert.Contains("not enough memory", e.Message);
        Assert.Contains("not enough memory", Assert.Throws<LuaException>(() => Env.DoString("return big .. '!'")).Message);

        Env.Globals.Set("big", null);
        Env.FullGc();
        Assert.Equal("ab", twice.Call("a")[0] is string s ? s[..1] + "b" : null);
        Assert.Equal(2L, Eval("return 1 + 1"));
    }

    [Fact]
    public void A_chunk_too_big_to_compile_fails_like_a_script()
    {
        var huge = "return '" + new string('x', (int)Limit + 1024) + "'";
        var e = Assert.Throws<LuaException>(() => Env.DoString(huge));
        Assert.Contains("not enough memory", e.Message);
        Assert.Equal(3L, Eval("return 1 + 2"));
    }

    [Fact]
    public void The_limit_is_set_or_lifted()
    {
        Assert.Equal(Limit, Env.MemoryLimit);
        Env.MemoryLimit = null;
        Assert.Null(Env.MemoryLimit);
        Assert.Equal(48L * 1024 * 1024, Eval("return #string.rep('x', 48 * 1024 * 1024)"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Env.MemoryLimit = 0);
    }
}
