using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using static Felt.Lua.Native.LuaNative;

namespace Felt.Lua.Bench;

/// <summary>
/// What the environment's guards cost scripts that do not touch the host: a plain arithmetic loop
/// (the instruction hook), a loop that makes small tables and strings (the allocator), and host
/// objects handed to Lua (the pusher), each beside a bare state of the same library. Each benchmark
/// runs <see cref="N"/> loop steps; figures are per step.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(ShortConfig))]
public class ScriptCostBenchmarks
{
    public const int N = 100_000;

    private const string Loops = @"
        function arith(n) local s = 0 for i = 1, n do s = s + (i % 7) * 3 end return s end
        function alloc(n) local s = 0 for i = 1, n do local t = { i, tostring(i) } s = s + #t[2] end return s end";

    private LuaEnv _env = null!;
    private LuaFunction _arith = null!, _alloc = null!, _push = null!;
    private KeraLua.Lua _floor = null!;
    private int _fArith, _fAlloc;
    private readonly BenchTarget[] _targets = Enumerable.Range(0, 64).Select(_ => new BenchTarget()).ToArray();

    private sealed class ShortConfig : ManualConfig
    {
        public ShortConfig() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.Register([typeof(BenchTarget)]);
        _env.DoString(Loops + " function keep(o) return o end");
        _arith = _env.Globals.Get<LuaFunction>("arith");
        _alloc = _env.Globals.Get<LuaFunction>("alloc");
        _push = _env.Globals.Get<LuaFunction>("keep");
        _floor = new KeraLua.Lua();
        _floor.DoString(Loops);
        _fArith = FloorRef("arith");
        _fAlloc = FloorRef("alloc");
        if (BridgeArithmetic() != FloorArithmetic() || BridgeAllocation() != FloorAllocation())
        {
            throw new InvalidOperationException("the bridge and the bare state disagree");
        }
    }

    private int FloorRef(string name)
    {
        _floor.GetGlobal(name);
        return _floor.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _floor.Dispose();
    }

    [BenchmarkCategory("pure Lua loop"), Benchmark(OperationsPerInvoke = N)]
    public long BridgeArithmetic() => _arith.Invoke<int, long>(N);

    [BenchmarkCategory("pure Lua loop"), Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public long FloorArithmetic() => RunFloor(_fArith);

    [BenchmarkCategory("tables and strings"), Benchmark(OperationsPerInvoke = N)]
    public long BridgeAllocation() => _alloc.Invoke<int, long>(N);

    [BenchmarkCategory("tables and strings"), Benchmark(OperationsPerInvoke = N, Baseline = true)]
    public long FloorAllocation() => RunFloor(_fAlloc);

    [BenchmarkCategory("host object to Lua"), Benchmark(OperationsPerInvoke = 1000)]
    public long BridgePushObject()
    {
        long n = 0;
        for (var i = 0; i < 1000; i++)
        {
            n += _push.Invoke<BenchTarget, BenchTarget>(_targets[i & 63]) is null ? 0 : 1;
        }
        return n;
    }

    private unsafe long RunFloor(int reference)
    {
        var l = _floor.Handle;
        lua_rawgeti(l, RegistryIndex, reference);
        lua_pushinteger(l, N);
        if (PCall(l, 1, 1, 0) != 0)
        {
            throw new InvalidOperationException(_floor.ToString(-1));
        }
        var r = lua_tointegerx(l, -1, null);
        lua_settop(l, -2);
        return r;
    }
}
