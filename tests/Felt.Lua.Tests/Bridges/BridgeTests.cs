namespace Felt.Lua.Tests.Bridges;

public class BridgeTests : Core.EnvFixture
{
    /// <summary>A purchases bridge written the way the host writes its bridges.</summary>
    private sealed class PurchasesBridge(LuaTable table) : LuaInterfaceBridge(table)
    {
        public void OnInitialized(LuaTable t) => Call("OnInitialized", t);

        public void OnInit() => Call("OnInit");
    }

    private PurchasesBridge Bridge(string global) => new(Env.Globals.Get<LuaTable>(global));

    [Fact]
    public void CallsTheFunctionOfTheSameNameWithTheTableFirst()
    {
        Env.DoString("IAPManager = { OnInitialized = function(self, t) self.got = t.sku; self.same = self == IAPManager end, OnInit = function(...) n = select('#', ...) end }");
        using var bridge = Bridge("IAPManager");
        using var arg = Env.NewTable();
        arg.Set("sku", "chips_100");
        bridge.OnInitialized(arg);
        bridge.OnInit();
        Assert.Equal(["chips_100", true, 1L], Env.DoString("return IAPManager.got, IAPManager.same, n"));
        Assert.True(bridge.Reference > 0);
    }

    [Theory]
    [InlineData("IAPManager = {}")]
    [InlineData("IAPManager = { OnInitialized = 5 }")]
    [InlineData("IAPManager = setmetatable({}, { __index = function() return 'text' end })")]
    public void AMissingFunctionRaisesNoSuchFunction(string setup)
    {
        Env.DoString(setup);
        using var bridge = Bridge("IAPManager");
        using var arg = Env.NewTable();
        var e = Assert.Throws<LuaException>(() => bridge.OnInitialized(arg));
        Assert.Equal("no such function OnInitialized", e.Message);
    }

    [Fact]
    public void LuaErrorsInsideTheCallReachTheHost()
    {
        Env.DoString("IAPManager = { OnInitialized = function(self, t) error('bad receipt ' .. t.sku) end }");
        using var bridge = Bridge("IAPManager");
        using var arg = Env.NewTable();
        arg.Set("sku", "x");
        var e = Assert.Throws<LuaException>(() => bridge.OnInitialized(arg));
        Assert.Equal("[string \"chunk\"]:1: bad receipt x", e.Message);
        Env.DoString("IAPManager = setmetatable({}, { __index = function(t, k) error('no ' .. k) end })");
        using var failing = Bridge("IAPManager");
        Assert.Contains("no OnInitialized", Assert.Throws<LuaException>(() => failing.OnInitialized(arg)).Message);
        Assert.Equal(2L, Env.DoString("return 2")[0]);
    }

    [Fact]
    public void TaskTablesStepAsEnumerators()
    {
        var tasks = Env.DoString(@"
            local n = 0
            return { Current = nil, MoveNext = function(self) n = n + 1; self.Current = n * 10; return n < 3 end,
                     Reset = function(self) n = 0 end }")[0] as LuaTable;
        using var task = new LuaEnumeratorBridge(tasks!);
        var seen = new List<object?>();
        while (task.MoveNext())
        {
            seen.Add(task.Current);
        }
        task.Reset();
        Assert.True(task.MoveNext());
        Assert.Equal([10L, 20L], seen);
        Assert.Equal(10L, task.Current);
        Assert.Equal(4L, Env.DoString("local n = 0 return CS.Calc():Drain({ MoveNext = function() n = n + 1 return n <= 4 end })")[0]);
    }
}
