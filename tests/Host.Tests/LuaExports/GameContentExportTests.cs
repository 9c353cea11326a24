/*
 * Boots the host with a one-line Lua init script, then runs small script chunks against it and
 * checks the values they return. The constructor does the boot, so a test body starts with the
 * engine already inited. Lua() hands its chunks to the same LuaModule, which is how the global
 * Attempt set by one chunk is still there for the next.
 */
using System.Text;
using Casino.Testing.Host;
using Felt;
using Hexcore;
using Hexkit;
using static Casino.Testing.Files.TestFiles;

namespace Host.Tests.LuaExports;

/// <summary>
/// What the lobby's game tiles need from the host: the text a local request read (the games'
/// configuration kept in the data folder), and the hall-icon manager that downloads the tiles' pictures.
/// </summary>
public sealed class GameContentExportTests : IDisposable
{
    private readonly HostSandbox _box;

    public GameContentExportTests()
    {
        _box = new HostSandbox(usePreferences: true, appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n", extraEntries: new Dictionary<string, byte[]>
        {
            ["assets/Lua/Init.lua.hx"] = TestContent.Text("CS.Hexcore.Log.Info('booted')"),
        });
        FirstScene.Build(SceneManager.GetActiveScene());
        // The boot goes on over stepped frames after the scene is built, so scripts must wait for
        // IsInited.
        Assert.True(_box.Player.RunUntil(() => AppEngine.EngineInstance!.IsInited, 30));
    }

    public void Dispose() => _box.Dispose();

    [Fact]
    public void A_script_reads_the_text_of_a_file_in_the_data_folder_through_the_request_it_sent()
    {
        Write(Path.Combine(Application.persistentDataPath, "CasinoGameConfigData.json"), "{\"games\":[]}");
        // Attempt is left global so that later chunks can poll it. The long bracket takes the path
        // without Lua escapes.
        Lua($"Attempt = CS.Felt.Networking.WebRequest.Get([==[file://{Application.persistentDataPath.Replace('\\', '/')}/CasinoGameConfigData.json]==])\nAttempt:SendWebRequest()");
        Assert.True(_box.StepUntil(() => Lua("return Attempt.isDone") is true));

        Assert.Equal("{\"games\":[]}", Lua("return Attempt.downloadHandler.text"));
        Assert.Null(Lua("return Attempt.downloadHandler.error"));
    }

    [Fact]
    public void The_hall_icon_manager_is_reachable_and_names_its_packages_as_the_lobby_expects()
    {
        Assert.Equal("HallIcon/project_lobby", Lua("return CS.DownloadMngForHallIcon.getInstance():getLocalManifestPath('lobby')"));
        Assert.Equal("HallIconPackage_lobby", Lua("return CS.DownloadMngForHallIcon.getInstance():getUserDefaultSaveName('lobby')"));
        // The comparison is made in Lua, so what counts is that UProgress exists, not its value.
        Assert.Equal(true, Lua("return CS.DownloadMngForHallIcon.getInstance().UProgress ~= nil"));
    }

    private static object? Lua(string code) => LuaModule.Instance.ExecuteScript(Encoding.UTF8.GetBytes(code), "attempt");
}
