/*
 * Follows a relative path through HxResourceModule to a full path or to bytes. Resolution tries
 * the persistent folder first and then the built-in assets, unless the priority setting rules the
 * persistent folder out. Synchronous loads skip that choice, since each names its own place. The
 * tests run on the sandbox's default Android platform, so built-in paths point into the package
 * file, and they write persistent copies only where they need one.
 */
using Casino.Testing.Host;
using Felt;
using Hexcore;

namespace Host.Tests.Paths;

/// <summary>Resolving relative paths: the persistent copy first, then the built-in one.</summary>
public sealed class ResolutionTests : IDisposable
{
    /// <summary>
    /// The sandbox's default package holds this entry: it resolves as built-in without a test
    /// writing it.
    /// </summary>
    private const string Bundle = "Bundles/Android/ui/badge.prefab.hx";
    private readonly HostSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void On_android_a_built_in_file_resolves_into_the_package_with_and_without_protocol()
    {
        Assert.Equal(GetResourceFullPathType.InApp, HxResourceModule.GetResourceFullPath(Bundle, true, out var withProtocol));
        Assert.Equal("jar:file://" + _box.PackageFile + "!/assets/" + Bundle, withProtocol);
        Assert.Equal(GetResourceFullPathType.InApp, HxResourceModule.GetResourceFullPath(Bundle, false, out var withoutProtocol));
        Assert.Equal(_box.PackageFile + "!/assets/" + Bundle, withoutProtocol);
        Assert.Empty(_box.Errors);
    }

    [Fact]
    public void A_persistent_copy_shadows_the_built_in_one_until_it_is_deleted()
    {
        // The same relative path now exists in both places with different text, so only the search
        // order decides which one is returned.
        _box.WritePersistent("Lua/Init.lua", TestContent.Text("print('downloaded')"));

        Assert.Equal(GetResourceFullPathType.InDocument, HxResourceModule.GetResourceFullPath("Lua/Init.lua", true, out var document));
        Assert.Equal("file://" + _box.Persistent + "/Lua/Init.lua", document);
        // This overload returns the path itself and drops the information about where it was
        // found.
        Assert.Equal(_box.Persistent + "/Lua/Init.lua", HxResourceModule.GetResourceFullPath("Lua/Init.lua", false));

        File.Delete(Path.Combine(_box.Persistent, "Lua/Init.lua"));
        // The answer changes as soon as the file is gone, so an earlier result must not be
        // remembered across calls.
        Assert.Equal(GetResourceFullPathType.InApp, HxResourceModule.GetResourceFullPath("Lua/Init.lua", true, out var inApp));
        Assert.Equal("jar:file://" + _box.PackageFile + "!/assets/Lua/Init.lua", inApp);
    }

    [Fact]
    public void With_in_app_priority_the_persistent_folder_is_never_chosen()
    {
        _box.WritePersistent("Lua/Init.lua", TestContent.Text("print('downloaded')"));
        _box.WritePersistent("Lua/OnlyDownloaded.lua", TestContent.Text("print('new')"));
        // Must be set before the lookups, which read it on each call.
        HxResourceModule.ResourcePathPriorityType = HxResourcePathPriorityType.InAppPathPriority;

        Assert.Equal(GetResourceFullPathType.InApp, HxResourceModule.GetResourceFullPath("Lua/Init.lua", true, out _));
        // This file exists only in the persistent folder, so Invalid shows that there is no
        // fallback to it, not even when the package has nothing.
        Assert.Equal(GetResourceFullPathType.Invalid, HxResourceModule.GetResourceFullPath("Lua/OnlyDownloaded.lua", true, out _));
    }

    [Fact]
    public void A_path_in_neither_place_is_invalid_with_a_null_path_and_an_error_when_asked()
    {
        Assert.Equal(GetResourceFullPathType.Invalid, HxResourceModule.GetResourceFullPath("Lua/Nowhere.lua", true, out var fullPath, isLog: true));
        Assert.Null(fullPath);
        Assert.Null(HxResourceModule.GetResourceFullPath("Lua/Nowhere.lua", true, isLog: false));
        Assert.False(HxResourceModule.ContainsResourceUrl("Lua/Nowhere.lua"));
        Assert.True(HxResourceModule.ContainsResourceUrl("Lua/Init.lua"));
        // One line from several failed lookups: only the call with isLog true reports the path,
        // while ContainsResourceUrl and the call with isLog false stay quiet.
        Assert.Equal(1, _box.Count("[Not Found] StreamingAssetsPath Url Resource: Lua/Nowhere.lua"));
    }

    [Fact]
    public void An_empty_path_is_reported_and_found_nowhere()
    {
        // An empty path is reported even with isLog false, unlike an ordinary missing file.
        Assert.Equal(GetResourceFullPathType.Invalid, HxResourceModule.GetResourceFullPath("", true, out var fullPath, isLog: false));
        Assert.Null(fullPath);
        Assert.Equal(1, _box.Count("尝试获取一个空的资源路径！"));
    }

    [Fact]
    public void The_candidate_urls_are_given_whether_or_not_the_file_exists()
    {
        // False means the file is absent, but the out value still holds the URL where it would be.
        // Callers must test the result, not whether the string is empty.
        Assert.False(HxResourceModule.TryGetDocumentResourceUrl("Lua/Init.lua", true, out var document));
        Assert.Equal(HxResourceModule.DocumentResourcesPath + "Lua/Init.lua", document);
        Assert.True(HxResourceModule.TryGetInAppStreamingUrl("Lua/Init.lua", false, out var inApp));
        Assert.Equal(HxResourceModule.ProductPathWithoutFileProtocol + "Lua/Init.lua", inApp);
    }

    [Fact]
    public void Synchronous_reads_come_from_the_package_and_the_persistent_folder()
    {
        // The two copies differ in text, so the content shows which place each load used. The
        // downloaded copy does not shadow the built-in one here.
        _box.WritePersistent("Lua/Init.lua", TestContent.Text("print('downloaded')"));

        Assert.True(HxResourceModule.IsStreamingAssetsExists("Lua/Init.lua"));
        Assert.Equal("print('built-in init')", TestContent.Decode(HxResourceModule.LoadSyncFromStreamingAssets("Lua/Init.lua")));
        Assert.True(HxResourceModule.IsPersistentDataExist("Lua/Init.lua"));
        Assert.Equal("print('downloaded')", TestContent.Decode(HxResourceModule.LoadSyncFromPersistentDataPath("Lua/Init.lua")));
    }

    [Fact]
    public void Missing_files_raise_the_two_messages()
    {
        var builtIn = Assert.Throws<FileNotFoundException>(() => HxResourceModule.LoadSyncFromStreamingAssets("Lua/Nowhere.lua"));
        // The message carries the relative path as it was passed in, not the resolved full path.
        Assert.Equal("Not exist StreamingAssets path: Lua/Nowhere.lua", builtIn.Message);
        var persistent = Assert.Throws<FileNotFoundException>(() => HxResourceModule.LoadSyncFromPersistentDataPath("Lua/Nowhere.lua"));
        Assert.Equal("Not exist PersistentData path: Lua/Nowhere.lua", persistent.Message);
    }

    [Fact]
    public void Read_all_bytes_reads_a_file_another_writer_still_holds_open()
    {
        var path = Path.Combine(_box.Root, "growing.bin");
        // The writer shares both reading and writing and stays open during the read. On Windows a
        // reader that does not itself allow other writers would fail with a sharing violation.
        using var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer.Write([1, 2, 3]);
        // Moves the bytes out of the stream's buffer; without it the reader could find an empty
        // file.
        writer.Flush();

        Assert.Equal([1, 2, 3], HxResourceModule.ReadAllBytes(path));
    }

    [Fact]
    public void The_module_lives_on_one_kept_object_and_logs_its_roots_in_a_debug_build()
    {
        var module = HxResourceModule.Instance;
        Assert.Same(module, HxResourceModule.Instance);
        Assert.Equal(HxResourceModule.ModuleObjectName, module.sceneObject.name);
        Assert.Equal("DontDestroyOnLoad", module.sceneObject.scene.name);

        // A frame is run before the log is counted. Each line is expected once although Instance
        // was read twice, which agrees with there being a single module.
        _box.Player.Step();
        Assert.Equal(1, _box.Count("ResourceManager ApplicationPath: " + HxResourceModule.ApplicationPath));
        Assert.Equal(1, _box.Count("ResourceManager DocumentResourcesPath: " + HxResourceModule.DocumentResourcesPath));
        Assert.Equal(1, _box.Count(new string('=', 80)));
    }
}
