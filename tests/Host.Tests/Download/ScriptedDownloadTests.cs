/*
 * Drives a game manager from Lua: the script finds it through CS, adds listeners and queues a
 * package, and the C# side steps the player and reads the results back. The two sides share Lua
 * globals, such as serverUrl going in and heard, queued and folder coming out. The script
 * therefore declares these without local, so that later chunks can see them.
 */
using System.Text;
using Hexkit;

namespace Host.Tests.Download;

/// <summary>The managers as the scripts drive them: through the exported classes, with Lua listeners.</summary>
public sealed class ScriptedDownloadTests : IDisposable
{
    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_script_queues_a_game_listens_for_its_progress_and_end_and_reads_the_installed_folder()
    {
        var game = _rig.Add<DownloadMngForGame>();
        _rig.Publish(game, "spin", "2.0.0", DownloadRig.Files(("Lua/spin/Main.lua.txt", "return 1"), ("Resources/spin/a.txt", "A")));
        // Has to be set before the script runs, because the script passes it on as the server
        // address.
        LuaModule.Instance.ENV.Globals["serverUrl"] = _rig.Server.BaseUrl;

        Run("""
            heard = {}
            local m = CS.DownloadMngForGame.getInstance()
            m:setDownloadServerAddress(serverUrl)
            m.UProgress:AddListener(function() heard[#heard + 1] = 'progress ' .. m:GetCurrentProgress() end)
            m.UCompleted:AddListener(function() heard[#heard + 1] = 'completed ' .. m:GetCurrentPackageName() end)
            m:AddDownload('spin', '2.0.0', true)
            queued = m:getDownloadingNames()
            folder = CS.DownloadMngForGame.getInstance():GetLocalPath()
            """);

        // Three entries are expected from two files: progress 1/2 = 0.5, progress 2/2 = 1.0, and
        // then the completion.
        Assert.True(_rig.Box.StepUntil(() => Count() == 3, 3000), string.Join("\n", _rig.Box.AllLines()));
        Assert.Equal("spin", LuaModule.Instance.ENV.Globals["queued"]);
        Assert.Equal(["progress 0.5", "progress 1.0", "completed spin"], Heard());
        Assert.True(File.Exists(LuaModule.Instance.ENV.Globals["folder"] + "/Lua/spin/Main.lua.txt"));
    }

    private static void Run(string code) => LuaModule.Instance.ExecuteScript(Encoding.UTF8.GetBytes(code), "test");

    private static int Count() => Convert.ToInt32(LuaModule.Instance.ENV.DoString("return #heard")[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Lua sequences start at index 1, so the range does too.
    /// </summary>
    private static string[] Heard() =>
        Enumerable.Range(1, Count()).Select(i => (string)LuaModule.Instance.ENV.DoString($"return heard[{i}]")[0]!).ToArray();
}
