/*
 * Feeds paths that climb out of their folder, or are absolute, to the resolving, existence and
 * reading calls, and expects each to turn them down. Real files are placed just outside the
 * folders, so a refusal cannot be mistaken for a file that was simply absent. The last test guards
 * the other side: a path may contain ".." as long as it ends inside.
 */
using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Paths;

/// <summary>Relative paths from content and scripts never reach outside the folder they belong to.</summary>
public sealed class PathSafetyTests : IDisposable
{
    private readonly HostSandbox _box = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so every row gets its own sandbox and its
    /// own outside files.
    /// </summary>
    public PathSafetyTests()
    {
        // Real files just outside both places: a path that escaped would find them.
        File.WriteAllText(Path.Combine(_box.Root, "data", "outside.txt"), "outside the persistent folder");
        File.WriteAllText(Path.Combine(_box.Root, "outside.txt"), "far outside");
    }

    /// <summary>
    /// Covers plain climbing, climbing after a descent, rooted paths, a drive letter and a network
    /// share. "Lua/../../outside.txt" goes down one level and up two, ending one level above the
    /// root.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../outside.txt",
        "../../outside.txt",
        "Lua/../../outside.txt",
        "../secret.txt",
        "/etc/passwd",
        "C:/Windows/win.ini",
        "\\\\server\\share\\x",
    };

    public void Dispose() => _box.Dispose();

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_path_leaving_its_folder_is_refused_by_resolution_with_an_error_line(string path)
    {
        // Logging is switched off here, yet the error line is still expected below: a refusal is
        // reported whatever isLog says.
        Assert.Equal(GetResourceFullPathType.Invalid, HxResourceModule.GetResourceFullPath(path, true, out var fullPath, isLog: false));
        Assert.Null(fullPath);
        Assert.False(HxResourceModule.TryGetDocumentResourceUrl(path, false, out var document));
        Assert.Equal("", document);
        Assert.False(HxResourceModule.TryGetInAppStreamingUrl(path, false, out var inApp));
        Assert.Equal("", inApp);
        Assert.Contains(_box.Errors, e => e.Contains($"The resource path '{path}' is refused", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_path_leaving_its_folder_is_never_read(string path)
    {
        // A refused path looks like a missing file to callers: false, FileNotFoundException or
        // null, depending on the call.
        Assert.False(HxResourceModule.IsPersistentDataExist(path));
        Assert.False(HxResourceModule.IsStreamingAssetsExists(path));
        Assert.Throws<FileNotFoundException>(() => HxResourceModule.LoadSyncFromPersistentDataPath(path));
        Assert.Throws<FileNotFoundException>(() => HxResourceModule.LoadSyncFromStreamingAssets(path));
        Assert.False(DesktopAssetReader.isAssetExists(path));
        Assert.Null(DesktopAssetReader.getAssetBytes(path));
    }

    [Fact]
    public void A_path_that_climbs_but_stays_inside_is_still_found()
    {
        // This reduces to "Lua/Init.lua" without rising above the root, so refusing every path
        // that contains ".." would break it.
        Assert.Equal(GetResourceFullPathType.InApp, HxResourceModule.GetResourceFullPath("Lua/../Lua/Init.lua", false, out _));
        Assert.Empty(_box.Errors);
    }
}
