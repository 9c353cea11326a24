using Felt.Lua;
using Hexkit;

namespace Host.Tests.MainControllerTests;

public sealed class ControllerLuaTests
{
    [Fact]
    public void Messages_reach_OnHostMessage_with_the_table_itself_and_cmd_and_para()
    {
        using var host = new ControllerHost();
        LuaModule.Instance.ExecuteScript("""
            MainController = { got = {} }
            function MainController:OnHostMessage(msg)
              self.got[#self.got + 1] = (self == MainController and "self " or "other ") .. msg.cmd .. "=" .. msg.para
            end
            """);
        host.Controller.DispatchEventToLua("before", "init");
        host.Controller.initLuaHost();
        host.Controller.DispatchEventToLua("OnConfigDownloadCompleted", "a.json");

        var got = (LuaTable)LuaModule.Instance.ExecuteScript("return MainController.got")!;
        Assert.Equal(1, got.Length);
        Assert.Equal("self OnConfigDownloadCompleted=a.json", got[1]);
        Assert.Same(LuaModule.Instance.ENV, host.Controller.luaEnv);
    }

    [Fact]
    public void Without_a_MainController_table_no_bridge_is_made_and_messages_are_dropped()
    {
        using var host = new ControllerHost();
        LuaModule.Instance.ExecuteScript("MainController = 5");
        host.Controller.initLuaHost();
        Assert.Null(host.Controller.iController);
        host.Controller.DispatchEventToLua("cmd", "para");
    }

    [Theory]
    [InlineData("MainController = { OnHostMessage = 3 }", "no such function OnHostMessage")]
    [InlineData("MainController = {}", "no such function OnHostMessage")]
    [InlineData("MainController = { OnHostMessage = function(self, m) error('handler broke') end }", "handler broke")]
    public void A_broken_handler_raises_its_error_to_the_host(string script, string message)
    {
        using var host = new ControllerHost();
        LuaModule.Instance.ExecuteScript(script);
        host.Controller.initLuaHost();
        var error = Assert.Throws<LuaException>(() => host.Controller.DispatchEventToLua("cmd", "para"));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
