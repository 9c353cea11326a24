/*
 * Checks LoadLuaFiles.load, whose second argument selects the download folder (true) or the
 * built-in resources (false). Scripts leave their mark in global variables, which the tests read
 * back through the shared LuaModule environment.
 */
using Casino.Testing.Host;
using Felt.Lua;
using Hexkit;

namespace Host.Tests.Download;

/// <summary>Plain script text run from the download folder or from the built-in resources.</summary>
public sealed class LoadLuaFilesTests : IDisposable
{
    private readonly HostSandbox _box = new(extraEntries: new Dictionary<string, byte[]>
    {
        ["resources/Scripts/Builtin.lua.txt"] = TestContent.Text("builtinRan = (builtinRan or 0) + 1"),
    });

    public void Dispose() => _box.Dispose();

    [Fact]
    public void A_downloaded_script_runs_from_the_skin_folder_with_dots_as_folders()
    {
        // The dots of "Games.Slot.Boot" become folders below Resources, and .lua.txt is appended.
        _box.WritePersistent("Resources/Games/Slot/Boot.lua.txt", TestContent.Text("downloadedRan = 'yes'; return 1, 2"));

        LoadLuaFiles.load("Games.Slot.Boot", true);

        Assert.Equal("yes", LuaModule.Instance.ENV.DoString("return downloadedRan")[0]);
        Assert.Same(LuaModule.Instance.ENV, LoadLuaFiles.luaEnv);
    }

    [Fact]
    public void A_missing_downloaded_script_is_an_error_and_a_script_error_reaches_the_caller()
    {
        // A missing file throws here, whereas the built-in source skips a missing script silently.
        Assert.ThrowsAny<IOException>(() => LoadLuaFiles.load("Nope.Missing", true));

        _box.WritePersistent("Resources/Bad.lua.txt", TestContent.Text("error('broken on purpose')"));
        var error = Assert.Throws<LuaException>(() => LoadLuaFiles.load("Bad", true));
        Assert.Contains("broken on purpose", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_built_in_script_runs_and_a_missing_one_is_skipped()
    {
        LoadLuaFiles.load("Scripts.Builtin", false);
        LoadLuaFiles.load("Scripts.Builtin", false);
        LoadLuaFiles.load("Scripts.Absent", false);

        // Two loads give 2, so a script runs again on each load and is not cached as done. Lua
        // integers arrive as long, hence 2L.
        Assert.Equal(2L, LuaModule.Instance.ENV.DoString("return builtinRan")[0]);
    }
}
