using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Felt.Lua.Bench;

/// <summary>
/// One call kind per category, through our bridge, NLua's reflection binding and the bare native
/// floor, side by side. Each benchmark makes <see cref="N"/> calls; figures are per call.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(ShortConfig))]
public class CallBenchmarks
{
    public const int N = 10_000;

    private readonly BenchTarget _target = new();
    private readonly BenchMethodsOnly _plainTarget = new();
    private LuaFunction _bPlain = null!, _bPlainVec = null!;
    private LuaEnv _env = null!;
    private LuaFunction _bInst = null!, _bStat = null!, _bProp = null!, _bVec = null!, _bAdd = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nInst = null!, _nStat = null!, _nProp = null!, _nVec = null!, _nAdd = null!;
    private KeraLua.Lua _floor = null!;
    private int _fInst, _fStat, _fProp, _fVec, _fAdd;

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    [GlobalSetup]
    public void Setup()
    {
        LuaEnv.RegisterStruct<BenchVec3>();
        _env = new LuaEnv();
        _env.Register([typeof(BenchTarget), typeof(BenchVec3), typeof(BenchMethodsOnly)]);
        _env.DoString(LuaLoops.Bridge);
        var g = _env.Globals;
        (_bInst, _bStat, _bProp, _bVec, _bAdd) = (g.Get<LuaFunction>("inst"), g.Get<LuaFunction>("stat"),
            g.Get<LuaFunction>("prop"), g.Get<LuaFunction>("vec"), g.Get<LuaFunction>("add"));
        (_bPlain, _bPlainVec) = (g.Get<LuaFunction>("plain"), g.Get<LuaFunction>("plainvec"));

        _nlua = new NLua.Lua();
        _nlua.RegisterFunction("StaticAdd", null, typeof(BenchTarget).GetMethod(nameof(BenchTarget.StaticAdd)));
        _nlua.DoString(LuaLoops.NLua);
        (_nInst, _nStat, _nProp, _nVec, _nAdd) = (_nlua.GetFunction("inst"), _nlua.GetFunction("stat"),
            _nlua.GetFunction("prop"), _nlua.GetFunction("vec"), _nlua.GetFunction("add"));

        _floor = new KeraLua.Lua();
        FloorBinding.Install(_floor, _target);
        _floor.DoString(LuaLoops.Floor);
        _fInst = FloorRef("inst");
        _fStat = FloorRef("stat");
        _fProp = FloorRef("prop");
        _fVec = FloorRef("vec");
        _fAdd = FloorRef("add");
        Verify();
    }

    private int FloorRef(string name)
    {
        _floor.GetGlobal(name);
        return _floor.Ref(KeraLua.LuaRegistry.Index);
    }

    // A benchmark that measured an error path would be worthless: every loop must compute the same sums.
    private void Verify()
    {
        var addSum = ((long)N * (N + 1) / 2) + N;
        Check(addSum, BridgeInstance(), NLuaInstance(), FloorInstance(), BridgeInstanceMethodsOnly());
        Check(addSum, BridgeStatic(), NLuaStatic(), FloorStatic());
        Check(7L * N, BridgeProperty(), NLuaProperty(), FloorProperty());
        Check(6L * N, BridgeVector(), NLuaVector(), FloorVector(), BridgeVectorMethodsOnly());
        var luaSum = ((long)N * (N - 1) / 2) + N;
        Check(luaSum, BridgeLuaFunction(), NLuaLuaFunction(), FloorLuaFunction());
    }

    private static void Check(long expected, params long[] actual)
    {
        if (actual.Any(a => a != expected))
        {
            throw new InvalidOperationException($"expected {expected}, got {string.Join(", ", actual)}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _nlua.Dispose();
        _floor.Dispose();
    }

    [BenchmarkCategory("instance (int,int)->int"), Benchmark(OperationsPerInvoke = N)]
    public long BridgeInstance() => _bInst.Invoke<BenchTarget, int, long>(_target, N);

    [BenchmarkCategory("instance (int,int)->int"), Benchmark(OperationsPerInvoke = N)]
    public long BridgeInstanceMethodsOnly() => _bPlain.Invoke<BenchMethodsOnly, int, long>(_plainTarget, N);

    [BenchmarkCategory("instance (int,int)->int"), Benchmark(OperationsPerInvoke = N)]
    public long NLuaInstance() => Convert.ToInt64(_nInst.Call(_target, N)[0]);

    [BenchmarkCategory("instance (int,int)->int"), Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public long FloorInstance() => RunFloor(_fInst);

    [BenchmarkCategory("static (int,int)->int"), Benchmark(OperationsPerInvoke = N)]
    public long BridgeStatic() => _bStat.Invoke<BenchTarget, int, long>(_target, N);

    [BenchmarkCategory("static (int,int)->int"), Benchmark(OperationsPerInvoke = N)]
    public long NLuaStatic() => Convert.ToInt64(_nStat.Call(_target, N)[0]);

    [BenchmarkCategory("static (int,int)->int"), Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public long FloorStatic() => RunFloor(_fStat);

    [BenchmarkCategory("property read"), Benchmark(OperationsPerInvoke = N)]
    public long BridgeProperty() => _bProp.Invoke<BenchTarget, int, long>(_target, N);

    [BenchmarkCategory("property read"), Benchmark(OperationsPerInvoke = N)]
    public long NLuaProperty() => Convert.ToInt64(_nProp.Call(_target, N)[0]);

    [BenchmarkCategory("property read"), Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public long FloorProperty() => RunFloor(_fProp);

    [BenchmarkCategory("struct argument"), Benchmark(OperationsPerInvoke = N)]
    public long BridgeVector() => (long)_bVec.Invoke<BenchTarget, int, double>(_target, N);

    [BenchmarkCategory("struct argument"), Benchmark(OperationsPerInvoke = N)]
    public long BridgeVectorMethodsOnly() => (long)_bPlainVec.Invoke<BenchMethodsOnly, int, double>(_plainTarget, N);

    [BenchmarkCategory("struct argument"), Benchmark(OperationsPerInvoke = N)]
    public long NLuaVector() => (long)Convert.ToDouble(_nVec.Call(_target, N, new BenchVec3(1, 2, 3))[0]);

    [BenchmarkCategory("struct argument"), Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public long FloorVector() => RunFloor(_fVec);

    [BenchmarkCategory("Lua function from C#"), Benchmark(OperationsPerInvoke = N)]
    public long BridgeLuaFunction()
    {
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += _bAdd.Invoke<int, int, long>(i, 1);
        }
        return sum;
    }

    [BenchmarkCategory("Lua function from C#"), Benchmark(OperationsPerInvoke = N)]
    public long NLuaLuaFunction()
    {
        long sum = 0;
        for (var i = 0; i < N; i++)
        {
            sum += Convert.ToInt64(_nAdd.Call(i, 1)[0]);
        }
        return sum;
    }

    [BenchmarkCategory("Lua function from C#"), Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public long FloorLuaFunction() => FloorBinding.CallLua(_floor, _fAdd, N);

    private unsafe long RunFloor(int reference)
    {
        var l = _floor.Handle;
        Native.LuaNative.lua_rawgeti(l, Native.LuaNative.RegistryIndex, reference);
        Native.LuaNative.lua_pushnil(l);
        Native.LuaNative.lua_pushinteger(l, N);
        if (Native.LuaNative.PCall(l, 2, 1, 0) != 0)
        {
            throw new InvalidOperationException(_floor.ToString(-1));
        }
        var r = (long)Native.LuaNative.lua_tonumberx(l, -1, null);
        Native.LuaNative.lua_settop(l, -2);
        return r;
    }
}
