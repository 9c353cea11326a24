/*
 * Checks the bridge through which host code calls OnHostMessage on a Lua table. Bridge() evaluates
 * a table, stores it in the global MainController and wraps it; the scripts leave their findings
 * in globals, which the tests read back. Each bridge is disposed at the end of its test, before
 * the fixture closes the sandbox.
 */
using Felt.Lua;

namespace Host.Tests.LuaExports;

public sealed class InterfaceBridgeTests : IDisposable
{
    private readonly LuaExportsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private MainControllerIMainControllerBridge Bridge(string table) =>
        new((LuaTable)_fx.Lua("MainController = " + table + "; return MainController")!);

    [Fact]
    public void The_table_comes_first_and_the_message_second()
    {
        // Comparing self with the global MainController proves that the table itself is passed
        // first, ahead of the message.
        using var bridge = Bridge("{ OnHostMessage = function(self, msg) seenSelf = (self == MainController); seenCmd = msg.cmd end }");
        var message = _fx.Env.NewTable();
        message["cmd"] = "pause";

        bridge.OnHostMessage(message);

        Assert.Equal(true, _fx.Env.Globals["seenSelf"]);
        Assert.Equal("pause", _fx.Env.Globals["seenCmd"]);
        Assert.Equal(bridge.Reference, bridge.luaReference);
    }

    [Theory]
    [InlineData("{ }")]
    [InlineData("{ OnHostMessage = 3 }")]
    [InlineData("{ OnHostMessage = 'text' }")]
    [InlineData("setmetatable({}, { __index = function() return 'not a function' end })")]
    public void A_field_that_is_not_a_function_raises_no_such_function(string table)
    {
        // Creating the bridge succeeds even for an unfit table; the function is looked up and
        // refused at the call. The last case supplies the bad value through __index.
        using var bridge = Bridge(table);

        var ex = Assert.Throws<LuaException>(() => bridge.OnHostMessage(_fx.Env.NewTable()));

        Assert.Equal("no such function OnHostMessage", ex.Message);
    }

    [Fact]
    public void A_lua_error_reaches_the_host_with_its_message_and_an_inherited_function_is_found()
    {
        using var failing = Bridge("{ OnHostMessage = function() error('script refused') end }");
        var ex = Assert.Throws<LuaException>(() => failing.OnHostMessage(_fx.Env.NewTable()));
        Assert.Contains("script refused", ex.Message, StringComparison.Ordinal);

        // The table has no field of its own, so the call works only if the lookup follows the
        // metatable.
        using var inherited = Bridge("setmetatable({}, { __index = { OnHostMessage = function(self) called = true end } })");
        inherited.OnHostMessage(_fx.Env.NewTable());
        Assert.Equal(true, _fx.Env.Globals["called"]);
    }
}
