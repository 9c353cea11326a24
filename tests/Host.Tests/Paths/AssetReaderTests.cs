/*
 * Checks how built-in assets are read on the two kinds of platform. With the sandbox's default
 * Android platform, a Java-style class found by name answers from the package; on the iOS, Windows
 * and macOS players the module reads files from a plain folder. A test opens its HostSandbox
 * first, because the package, the folder and the registered reader class belong to that set-up.
 */
using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Paths;

/// <summary>The asset reader behind the Android row, and the folder-based rows' own file checks.</summary>
public sealed class AssetReaderTests
{
    [Fact]
    public void The_desktop_reader_answers_the_java_calls_from_the_package_assets()
    {
        using var box = new HostSandbox();
        using var reader = new AndroidJavaClass(HexcoreAndroidPlugin.AssetReaderClassName);

        Assert.True(reader.CallStatic<bool>("isAssetExists", "Lua/Init.lua"));
        Assert.False(reader.CallStatic<bool>("isAssetExists", "Lua/Nowhere.lua"));
        Assert.Equal("print('built-in init')", reader.CallStatic<string>("getAssetString", "Lua/Init.lua"));
        Assert.Equal(TestContent.Text("print('built-in init')"), reader.CallStatic<byte[]>("getAssetBytes", "Lua/Init.lua"));
        // A missing asset gives null from the reader, not an exception.
        Assert.Null(reader.CallStatic<byte[]?>("getAssetBytes", "Lua/Nowhere.lua"));

        // Entries outside "assets/" are not assets, even though the package holds them.
        Assert.False(HexcoreAndroidPlugin.IsAssetExists("../secret.txt"));
        Assert.False(HexcoreAndroidPlugin.IsAssetExists("secret.txt"));
    }

    [Fact]
    public void Without_the_reader_class_an_android_build_reports_the_missing_library()
    {
        using var box = new HostSandbox();
        // The class is removed after the sandbox is up, so the later lookup by name fails. The
        // existence check then throws instead of answering false, which keeps a broken build from
        // looking like a missing file.
        AndroidJavaRegistry.Unregister(HexcoreAndroidPlugin.AssetReaderClassName);

        var error = Assert.Throws<InvalidOperationException>(() => HxResourceModule.IsStreamingAssetsExists("Lua/Init.lua"));
        Assert.Contains("Android library is missing", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.OSXPlayer)]
    public void Folder_platforms_read_the_built_in_folder_and_never_the_package(RuntimePlatform platform)
    {
        using var box = new HostSandbox(platform);
        box.WriteBuiltIn("Lua/Folder.lua", TestContent.Text("print('from the folder')"));

        Assert.True(HxResourceModule.IsStreamingAssetsExists("Lua/Folder.lua"));
        // The default package does hold Lua/Init.lua, as the first test shows, so false here means
        // the package was not consulted.
        Assert.False(HxResourceModule.IsStreamingAssetsExists("Lua/Init.lua"));
        Assert.Equal("print('from the folder')", TestContent.Decode(HxResourceModule.LoadSyncFromStreamingAssets("Lua/Folder.lua")));
        Assert.Equal(GetResourceFullPathType.InApp, HxResourceModule.GetResourceFullPath("Lua/Folder.lua", false, out var fullPath));
        Assert.Equal(box.BuiltInFolder + "/Lua/Folder.lua", fullPath);
    }
}
