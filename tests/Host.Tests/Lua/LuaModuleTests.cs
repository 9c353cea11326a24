using System.Text;
using Casino.Testing.Host;
using Felt.Lua;
using Hexcore;
using Hexkit;

namespace Host.Tests.Lua;

public sealed class LuaModuleTests : IDisposable
{
    private readonly HostSandbox _sandbox;

    public LuaModuleTests()
    {
        _sandbox = new HostSandbox(appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n", extraEntries: new Dictionary<string, byte[]>
        {
            ["assets/Lua/Init.lua.hx"] = Bytes("runs = (runs or 0) + 1; return 'built-in'"),
            ["assets/Lua/UI/Login.lua.hx"] = Bytes("logins = (logins or 0) + 1; return { name = 'login' }"),
            ["assets/Lua/Common/Silent.lua.hx"] = Bytes("silent = (silent or 0) + 1"),
            ["assets/Lua/Common/Pair.lua.hx"] = Bytes("return 1, 'two'"),
            ["assets/Lua/Common/Broken.lua.hx"] = Bytes("local x = nil; return x.field"),
            ["assets/Lua/Top.lua.hx"] = Bytes("return 'top'"),
            // Beside the built-in script folder, in the same assets: never a script.
            ["assets/Secret.lua.hx"] = Bytes("evil = 'built-in'"),
            ["assets/Log/evil.lua.hx"] = Bytes("evil = 'built-in log'"),
        });
    }

    public void Dispose() => _sandbox.Dispose();

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static LuaModule Module => LuaModule.Instance;

    private static object? Global(string name) => Module.ENV.Globals[name];

    [Fact]
    public void A_downloaded_script_wins_over_the_built_in_one_and_keeps_the_relative_chunk_name()
    {
        Assert.Equal("Lua/Init.lua.hx", LuaModule.GetScriptPath("Init"));
        Assert.Equal("built-in", Module.CallScript("Init"));

        _sandbox.WritePersistent("Lua/Init.lua", Bytes("error('downloaded failed on purpose')"));
        Assert.Equal(_sandbox.Persistent + "/Lua/Init.lua", LuaModule.GetScriptPath("Init"));
        var ex = Assert.Throws<LuaException>(() => Module.CallScript("Init"));
        Assert.Contains("Init:1: downloaded failed on purpose", ex.Message);
    }

    [Fact]
    public void Dotted_and_slashed_imports_share_one_cache_entry_and_run_once()
    {
        var first = Module.Import("UI.Login");
        Assert.True(Module.TryImport("UI/Login", out var second));
        Assert.Same(first, second);
        Assert.Equal(1L, Global("logins"));
        Assert.True(Module.ClearCache("UI/Login"));
        Assert.False(Module.ClearCache("UI/Login"));
        Module.Import("UI.Login");
        Assert.Equal(2L, Global("logins"));
    }

    [Fact]
    public void Nothing_returned_is_cached_too_and_two_values_come_back_as_a_list()
    {
        Assert.Null(Module.DoImportScript("Common/Silent"));
        Assert.Null(Module.DoImportScript("Common/Silent"));
        Assert.Equal(1L, Global("silent"));
        var pair = Assert.IsType<object?[]>(Module.CallScript("Common/Pair"));
        Assert.Equal([1L, "two"], pair);
    }

    [Fact]
    public void With_the_cache_off_scripts_run_again_but_earlier_entries_still_count()
    {
        Module.Import("UI.Login");
        LuaModule.CacheMode = false;
        Module.Import("UI.Login");
        Module.Import("Common.Silent");
        Module.Import("Common.Silent");
        Assert.Equal(1L, Global("logins"));
        Assert.Equal(2L, Global("silent"));
    }

    [Fact]
    public void A_missing_script_fails_the_assertion_on_import_and_only_logs_on_try_import()
    {
        var ex = Assert.Throws<AssertionException>(() => Module.Import("UI.Missing"));
        Assert.Equal("Assert Failed! Not exist Lua: UI/Missing", ex.Message);
        Assert.False(Module.TryImport("UI/Missing", out var result));
        Assert.Null(result);
        Assert.Equal(1, _sandbox.Count("UI/Missing not exist !"));
    }

    [Theory]
    [InlineData("pb")]
    [InlineData("pb.buffer")]
    [InlineData("pb.slice")]
    [InlineData("pb.conv")]
    [InlineData("rapidjson")]
    public void The_codec_modules_and_their_companions_are_reached_by_require(string name)
    {
        var kind = Module.ExecuteScript(Bytes($"return type(require('{name}'))"), "test");
        Assert.Equal("table", kind);
    }

    [Fact]
    public void A_lua_error_surfaces_to_the_caller_and_nothing_is_cached()
    {
        var ex = Assert.Throws<LuaException>(() => Module.Import("Common.Broken"));
        Assert.Contains("Common/Broken:1:", ex.Message);
        Assert.Throws<LuaException>(() => Module.Import("Common.Broken"));
    }

    [Theory]
    [InlineData("..Top", "../../Top")]
    [InlineData("...x", "../../../x")]
    [InlineData("x.y.z", "x/y/z")]
    public void Leading_dots_climb_folders(string module, string expectedPath)
    {
        var ex = Record.Exception(() => Module.Import(module));
        Assert.NotNull(ex);
        Assert.Contains(expectedPath, ex.Message);
    }

    [Fact]
    public void A_relative_import_may_climb_inside_the_script_folder_but_never_out_of_it()
    {
        // "Lua/UI/../Top" stays inside the script folder.
        Assert.Equal("top", Module.DoImportScript("UI/../Top"));
        var ex = Assert.Throws<ArgumentException>(() => Module.Import("...etc.passwd"));
        Assert.Contains("leads outside the script folders", ex.Message);
        Assert.False(Module.HasScript("../../../../etc/passwd"));
    }

    [Theory]
    [InlineData(".Log.evil")]
    [InlineData("..Log.evil")]
    [InlineData(".Secret")]
    public void Leading_dot_imports_never_reach_a_script_beside_the_script_folders(string module)
    {
        // The log folder sits beside the downloaded scripts in the persistent data folder.
        _sandbox.WritePersistent("Log/evil.lua", Bytes("evil = 'downloaded log'"));

        var ex = Assert.Throws<ArgumentException>(() => Module.Import(module));
        Assert.Contains("leads outside the script folders", ex.Message);
        var fromLua = Assert.Throws<LuaException>(() => Module.ENV.DoString($"require('{module}')"));
        Assert.Contains("leads outside the script folders", fromLua.Message);
        Assert.Null(Global("evil"));
    }

    [Theory]
    [InlineData("../Log/evil")]
    [InlineData("UI/../../Log/evil")]
    [InlineData("../Secret")]
    [InlineData("..\\Log\\evil")]
    [InlineData("../../../../../../etc/passwd")]
    public void Script_names_that_climb_out_are_refused_by_every_way_in(string name)
    {
        _sandbox.WritePersistent("Log/evil.lua", Bytes("evil = 'downloaded log'"));

        Assert.False(Module.HasScript(name));
        Assert.Throws<ArgumentException>(() => LuaModule.GetScriptPath(name));
        Assert.Throws<ArgumentException>(() => Module.CallScript(name));
        Assert.Throws<ArgumentException>(() => Module.DoImportScript(name));
        Assert.False(Module.TryImport(name, out _));
        Assert.Null(Global("evil"));
    }

    [Fact]
    public void Init_waits_a_frame_runs_the_main_script_and_scripts_can_require_each_other()
    {
        var module = Module;
        module.ENV.DoString("function useRequire() return require('UI.Login').name end");
        var host = new Felt.SceneObject("host").AddComponent<Felt.Behaviour>();
        host.StartCoroutine(module.Init());
        Assert.False(module.IsInited);
        _sandbox.Player.Step();
        Assert.True(module.IsInited);
        Assert.Equal(1L, Global("runs"));
        Assert.Equal("login", module.ENV.DoString("return useRequire()")[0]);
        Assert.Equal(0, module.InitProgress);
    }
}
