/*
 * Loads a built-in file, a downloaded file and a file outside the game's folders through the
 * asynchronous loaders, with the policy from HxResourceModule.GameFoldersPolicy installed. The
 * files are put in place first, then the module is brought up and the policy installed, and only
 * then do the loads start. Stepping the sandbox drives all three to completion.
 */
using Casino.Testing.Host;
using Felt;
using Felt.Networking;
using Hexcore;

namespace Host.Tests.Paths;

/// <summary>The host's own local loads on each kind of platform row, held to the game's folders.</summary>
public sealed class LocalUrlRootsTests
{
    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.OSXEditor)]
    public void Built_in_and_downloaded_assets_still_load_and_a_file_beside_them_does_not(RuntimePlatform platform)
    {
        // A space in the folder puts the escaped URL forms to the test as well.
        using var box = new HostSandbox(platform, packageFolder: "my app", extraEntries: new Dictionary<string, byte[]>
        {
            ["assets/Lua/BuiltIn.lua"] = TestContent.Text("built in"),
        });
        // Android needs no folder because its copy is the extra package entry above; the editor
        // row reads from the Product folder and the other players from the built-in folder.
        var builtInFolder = platform switch
        {
            RuntimePlatform.Android => null,
            RuntimePlatform.OSXEditor => box.Root + "/Product",
            _ => box.BuiltInFolder,
        };
        if (builtInFolder is not null)
        {
            Directory.CreateDirectory(builtInFolder + "/Lua");
            File.WriteAllBytes(builtInFolder + "/Lua/BuiltIn.lua", TestContent.Text("built in"));
        }

        box.WritePersistent("Lua/Downloaded.lua", TestContent.Text("downloaded"));
        // Shares its parent folder with the package file, so a check that allowed the whole parent
        // would let it through.
        var beside = Path.Combine(Path.GetDirectoryName(box.PackageFile)!, "beside.txt").Replace('\\', '/');
        File.WriteAllText(beside, "not the game's");
        _ = HxResourceModule.Instance;
        box.Player.Step();
        LocalUrlPolicy.Install(HxResourceModule.GameFoldersPolicy());

        var builtIn = HotBytesLoader.Load("Lua/BuiltIn.lua", LoaderMode.Async);
        var downloaded = HotBytesLoader.Load("Lua/Downloaded.lua", LoaderMode.Async);
        var outside = HxWWWLoader.Load(HxTool.FormatToAssetUrl(beside));
        // The refused load must complete too: a refusal ends as an error on the loader, not as a
        // wait without end.
        Assert.True(box.StepUntil(() => builtIn.IsCompleted && downloaded.IsCompleted && outside.IsCompleted));

        Assert.Equal("built in", TestContent.Decode(builtIn.Bytes!));
        Assert.Equal("downloaded", TestContent.Decode(downloaded.Bytes!));
        Assert.True(outside.IsError);
        Assert.EndsWith("lies outside the folders this application may read", outside.Www!.error, StringComparison.Ordinal);
    }
}
