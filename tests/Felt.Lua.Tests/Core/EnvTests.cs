using Felt.Lua.Tests.Fixtures;

namespace Felt.Lua.Tests.Core;

public class EnvTests : EnvFixture
{
    [Theory]
    [InlineData("return io", null)]
    [InlineData("return os.execute", null)]
    [InlineData("return os.remove", null)]
    [InlineData("return os.rename", null)]
    [InlineData("return os.exit", null)]
    [InlineData("return os.getenv('HOME')", null)]
    [InlineData("return package.loadlib", null)]
    [InlineData("return dofile", null)]
    [InlineData("return loadfile", null)]
    [InlineData("return debug", null)]
    [InlineData("return type(os.time())", "number")]
    [InlineData("return type(os.clock())", "number")]
    [InlineData("return type(os.date('%Y'))", "string")]
    [InlineData("return load('return 1 + 1')()", 2L)]
    [InlineData("return select(2, load(string.dump(function() end)))", "attempt to load a binary chunk (mode is 't')")]
    [InlineData("return select(2, load(string.dump(function() end), 'x', 'b'))", "attempt to load a binary chunk (mode is 't')")]
    [InlineData("local e = {y = 5} return load('return y', 'c', 't', e)()", 5L)]
    [InlineData("return utf8.char(72) .. string.upper('i') .. table.concat({1, 2}) .. math.floor(2.5)", "HI122")]
    [InlineData("return coroutine.wrap(function() coroutine.yield(4) end)()", 4L)]
    public void ScriptsGetTheReducedLibrary(string code, object? expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void ChunksReturnEveryValueUnderTheirName()
    {
        Assert.Equal([1L, "two", null, 3.5], Env.DoString("return 1, 'two', nil, 3.5"));
        Assert.Empty(Env.DoString("local x = 1"));
        Assert.Equal([42L], Env.DoBuffer("return 42"u8, "bytes"));
        var e = Assert.Throws<LuaException>(() => Env.DoString("error('boom')", "UI/Login"));
        Assert.Equal("[string \"UI/Login\"]:1: boom", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Throws<LuaException>(() => Env.DoString("return +", "bad"));
    }

    [Fact]
    public void HostErrorsBecomeLuaErrorsWithTheirPlace()
    {
        var r = Env.DoString("local ok, e = pcall(function() CS.Calc():Fail('nope') end) return ok, e");
        Assert.Equal([false, "[string \"chunk\"]:1: nope"], r);
        var direct = Env.DoString("local c = CS.Calc() return pcall(c.Fail, c, 'direct')");
        Assert.Equal([false, "direct"], direct);
        var e = Assert.Throws<LuaException>(() => Env.DoString("CS.Calc():Fail('raw')"));
        Assert.Equal("[string \"chunk\"]:1: raw", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        var co = Env.DoString("local c = CS.Calc() local co = coroutine.create(function() return c:Fail('in co') end) return coroutine.resume(co)");
        Assert.Equal(false, co[0]);
        Assert.Contains("in co", (string)co[1]!);
        var getter = Env.DoString("local ok, e = pcall(function() local x = CS.Calc().Broken return 'not reached' end) return ok, e");
        Assert.Equal([false, "[string \"chunk\"]:1: getter failed"], getter);
        // A failing host call in tail position returns straight to the host: it still fails there.
        var tail = Assert.Throws<LuaException>(() => Env.DoString("return CS.Calc():Fail('tail')"));
        Assert.Contains("tail", tail.Message);
        Assert.Equal(3L, Eval("return 1 + 2"));
    }

    [Fact]
    public void NestedHostAndLuaErrorsKeepEveryMessage()
    {
        Env.Globals.Set("host", new Calc());
        var e = Assert.Throws<LuaException>(() => Env.DoString(@"
            host:CallBack(function(c)
                c:CallBack(function() error('innermost') end)
            end)", "outer"));
        Assert.Contains("innermost", e.Message);
        Assert.Equal(3, e.Message.Split("[string \"outer\"]").Length - 1);
    }

    [Fact]
    public void CoroutinesYieldAroundHostCallsButNotThroughThem()
    {
        Env.Globals.Set("host", new Calc());
        var r = Env.DoString(@"
            local co = coroutine.wrap(function() local a = host:Add(1, 2) coroutine.yield(a) return host:Add(a, 4) end)
            local first, second = co(), co()
            local ok, e = pcall(coroutine.wrap(function() host:CallBack(function() coroutine.yield(1) end) end))
            return first, second, ok, e");
        Assert.Equal([3L, 7L, false], r[..3]);
        Assert.Contains("attempt to yield", (string)r[3]!);
    }

    [Fact]
    public void RequireGoesToPreloadNativeModulesThenTheImportHook()
    {
        var imported = new List<string>();
        Env.Import = name =>
        {
            imported.Add(name);
            return name == "missing" ? throw new InvalidOperationException("Not exist Lua: " + name) : "module " + name;
        };
        Env.RegisterModule("native", env =>
        {
            var t = env.NewTable();
            t.Set("name", "native");
            return t;
        });
        var r = Env.DoString("package.preload.pre = function() return 'pre' end return require('pre'), require('native').name, require('native') == require('native'), require('UI.Login')");
        Assert.Equal(["pre", "native", true, "module UI.Login"], r);
        var e = Assert.Throws<LuaException>(() => Env.DoString("require('missing')"));
        Assert.Contains("Not exist Lua: missing", e.Message);
        Assert.Equal(["UI.Login", "missing"], imported);
    }

    [Fact]
    public void DisposeReleasesCallbacksStillHeldByLua()
    {
        var env = new LuaEnv();
        env.Register([typeof(Calc)]);
        var fn = env.CreateFunction("f", s => 0);
        env.DoString("keep = CS.Calc() keepfn = function() return keep end");
        env.Globals.Set("cb", fn);
        env.Dispose();
        env.Dispose();
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        fn.Dispose();
    }

    [Fact]
    public void TickReleasesReferencesCollectedOnOtherThreads()
    {
        Env.FullGc();
        for (var i = 0; i < 3; i++)
        {
            MakeGarbage();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Env.Tick();
            Env.FullGc();
        }
        var before = Env.MemoryInUse;
        MakeGarbage();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Env.Tick();
        Env.FullGc();
        Assert.True(Env.MemoryInUse - before < 32 * 1024, $"grew by {Env.MemoryInUse - before}");
    }

    private void MakeGarbage()
    {
        for (var i = 0; i < 2000; i++)
        {
            _ = Env.DoString("return {string.rep('x', 100)}")[0];
        }
    }
}
