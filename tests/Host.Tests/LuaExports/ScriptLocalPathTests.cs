/*
 * Boots a sandboxed host over a prepared tree of files and links, then checks which paths a Lua
 * script can get read, probed, run or written. The constructor plants readable files in the data
 * folders, lookalikes outside them and links between the two, builds the first scene and records
 * the bundles the boot loaded. A reader test expands a path template with Expand and passes it to
 * Attempt, which runs the API call under pcall and brings the outcome back as text. The Lua
 * globals P, Ok and Value carry state between the separate script runs, so they must run in that
 * order. The remaining tests call the host directly or through short scripts on the same tree.
 */
using System.Security.Cryptography;
using System.Text;
using Casino.Testing.Host;
using Felt;
using Hexcore;
using Hexkit;
using static Casino.Testing.Files.TestFiles;

namespace Host.Tests.LuaExports;

/// <summary>
/// Local paths that a script hands the exported APIs that open files by path, after the host booted
/// as the player boots it: bundles, fonts, digests, resource and script reads reach only the game's
/// folders, judged by real path, and the host's own reads of its folders keep working.
/// </summary>
public sealed class ScriptLocalPathTests : IDisposable
{
    /// <summary>
    /// Shared by the font, resource and script readers and by the script-running test; the digest
    /// reader words its error differently and has its own text in the table.
    /// </summary>
    private const string Refused = "lies outside the folders this application may read";

    /// <summary>
    /// Each API that reads a file named by a script: the Lua call of P, the warning a refusal leaves,
    /// the error a refusal raises (null: it gives nil), and the extension of the kind of file it reads.
    /// </summary>
    private static readonly Dictionary<string, Reader> Readers = new(StringComparer.Ordinal)
    {
        ["bundle"] = new("CS.Felt.AssetBundle.LoadFromFile(P, 0)", "Asset bundle refused", null, ".hx"),
        ["bundle later"] = new("CS.Felt.AssetBundle.LoadFromFileAsync(P, 0)", "Asset bundle refused", null, ".hx"),
        ["font"] = new("CS.Felt.Font.CreateFromFile(P)", "Font file refused", Refused, ".ttf"),
        ["digest"] = new("CS.Hexcore.HxTool.MD5_File(P)", "HxTool refused the path", "outside the app's data folders", ".txt"),
        ["resource bytes"] = new("CS.Hexcore.HxResourceModule.ReadAllBytes(P)", "Resource read refused", Refused, ".txt"),
        ["script bytes"] = new("CS.AssetMapper.decrptLua(P)", "Script read refused", Refused, ".txt"),
    };

    private readonly HostSandbox _box;
    /// <summary>
    /// Path of one system font; WriteKinds copies it for every .ttf, so good and secret fonts have
    /// the same content and only their location differs.
    /// </summary>
    private readonly string _font;
    /// <summary>
    /// Names of the bundles loaded once the boot is over; a refused path must leave this list
    /// unchanged.
    /// </summary>
    private readonly string[] _bootBundles;

    public ScriptLocalPathTests()
    {
        // The sandbox comes first because the application paths read below must be the ones it
        // sets up.
        _box = new HostSandbox(usePreferences: true, appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n", extraEntries: new Dictionary<string, byte[]>
        {
            ["assets/Lua/Init.lua.hx"] = TestContent.Text("CS.Hexcore.Log.Info('booted')"),
        });
        _font = SystemFontFile();
        var outside = Path.Combine(_box.Root, "outside");
        var files = Application.persistentDataPath;
        var cache = Application.temporaryCachePath;

        // Each kind of file, readable by its API, where a script must not reach it and where it may.
        WriteKinds(outside, "secret", "outside");
        // This folder's path is the persistent folder's with a "2" added, so a check that only
        // compared the start of the text would take data/files2/secret.txt for a file inside
        // data/files.
        WriteKinds(Path.Combine(_box.Root, "data", "files2"), "secret", "files2");
        WriteKinds(Path.Combine(files, "Notes"), "good", "files");
        WriteKinds(cache, "good", "cache");
        // Two names for two routes: the link in the Lua folder leads to evil.lua, and the link in
        // Resources leads to the folder holding evil.lua.txt. Each sets the global Stolen, so a
        // nil Stolen later shows that neither ran.
        Write(Path.Combine(outside, "evil.lua"), "Stolen = 'yes'");
        Write(Path.Combine(outside, "evil.lua.txt"), "Stolen = 'yes'");
        File.WriteAllBytes(Path.Combine(outside, "promo.hx"), TestContent.TemplateBundle("promotion/evil", "Evil", "Evil", "outside"));
        Write(Path.Combine(files, "Lua", "Good.lua"), "Ran = 'downloaded'");
        Write(Path.Combine(files, "Resources", "Good.lua.txt"), "Skin = 'loaded'");
        Directory.CreateDirectory(Path.Combine(files, "Promotion"));
        File.WriteAllBytes(Path.Combine(files, "Promotion", "Spin"), TestContent.TemplateBundle("promotion/spin", "Spin", "Spin", "stored"));

        // One folder link leads out and must be refused; the next leads from one data folder to
        // the other and must still be readable. Together they show that the link's target decides,
        // not the presence of a link.
        Directory.CreateSymbolicLink(Path.Combine(files, "escape"), outside);
        Directory.CreateSymbolicLink(Path.Combine(files, "cache-link"), cache);
        Directory.CreateSymbolicLink(Path.Combine(files, "Resources", "escape"), outside);
        // /dev/zero has no end, so an API that began reading before judging the path would not
        // come back with a plain refusal.
        File.CreateSymbolicLink(Path.Combine(files, "zero-link"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(files, "Lua", "evil.lua"), Path.Combine(outside, "evil.lua"));
        File.CreateSymbolicLink(Path.Combine(files, "Promotion", "Evil"), Path.Combine(outside, "promo.hx"));
        foreach (var ext in new[] { ".hx", ".ttf", ".txt" })
        {
            File.CreateSymbolicLink(Path.Combine(files, "secret-link" + ext), Path.Combine(outside, "secret" + ext));
            // A relative target is resolved from the link's own folder: from data/files, two steps
            // up is the sandbox root, which gives outside/secret. The inner link below is relative
            // too but stays inside, so it must be readable.
            File.CreateSymbolicLink(Path.Combine(files, "climb-link" + ext), "../../outside/secret" + ext);
            File.CreateSymbolicLink(Path.Combine(files, "inner-link" + ext), "Notes/good" + ext);
        }

        // The boot comes after the whole tree is written, so the host starts with the files and
        // links in place.
        FirstScene.Build(SceneManager.GetActiveScene());
        Assert.True(_box.Player.RunUntil(() => AppEngine.EngineInstance!.IsInited, 30));
        // Taken only after the engine reports it is initialised; an earlier list could lack
        // bundles that the boot itself loads, and the refusal tests would then fail on those.
        _bootBundles = LoadedBundles();
    }

    public void Dispose()
    {
        // Loaded bundles are held statically, not by the sandbox, so any left here would show up
        // in the list the next test takes.
        AssetBundle.UnloadAllAssetBundles(true);
        _box.Dispose();
    }

    /// <summary>
    /// Pairs each of the 6 readers with each of 13 paths, 78 cases. The paths are templates because
    /// theory data is built before the constructor has made a sandbox. The absent file must be
    /// refused like the present ones, so the refusal cannot depend on the file existing.
    /// </summary>
    public static TheoryData<string, string> Escapes()
    {
        string[] paths =
        [
            "/etc/passwd",
            "/dev/zero",
            "{files}/zero-link",
            "{files}/../../outside/secret{ext}",
            "{files}/Notes/../../../outside/secret{ext}",
            "{files}/escape/secret{ext}",
            "{files}/secret-link{ext}",
            "{files}/climb-link{ext}",
            "{files}2/secret{ext}",
            "{data}/prefs.db",
            "{root}/outside/secret{ext}",
            "{root}/outside/absent{ext}",
            "relative/secret{ext}",
        ];
        var data = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
        {
            foreach (var path in paths)
            {
                data.Add(reader, path);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_path_outside_the_games_folders_is_refused_with_a_warning_and_nothing_is_read(string reader, string template)
    {
        var path = Expand(template, Readers[reader].Extension);
        var (ok, value) = Attempt(reader, path);

        // The table decides how a refusal looks: a reader with an error text must raise it, so
        // pcall reports false, while the bundle readers must return normally with nil.
        if (Readers[reader].Error is { } error)
        {
            Assert.False(ok, reader + " read " + path);
            Assert.Contains(error, value, StringComparison.Ordinal);
        }
        else
        {
            Assert.True(ok, value);
            Assert.Equal("nil", value);
        }

        // The warning must hold the path as the script wrote it, with its ".." steps or link name,
        // and not only the resolved target.
        Assert.Contains(_box.Warnings, w => w.Contains(Readers[reader].Warning, StringComparison.Ordinal) && w.Contains(path, StringComparison.Ordinal));
        Assert.Equal(_bootBundles, LoadedBundles());
    }

    /// <summary>
    /// Pairs the 6 readers with 5 paths, 30 cases. The last value names the folder whose file must
    /// come back, so the path through cache-link expects the cache's copy.
    /// </summary>
    public static TheoryData<string, string, string> Insides()
    {
        (string Path, string Where)[] paths =
        [
            ("{files}/Notes/good{ext}", "files"),
            ("{files}/Notes/../Notes/./good{ext}", "files"),
            ("{files}/inner-link{ext}", "files"),
            ("{files}/cache-link/good{ext}", "cache"),
            ("{cache}/good{ext}", "cache"),
        ];
        var data = new TheoryData<string, string, string>();
        foreach (var reader in Readers.Keys)
        {
            foreach (var (path, where) in paths)
            {
                data.Add(reader, path, where);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Insides))]
    public void A_path_inside_the_data_folders_is_read(string reader, string template, string where)
    {
        var (ok, value) = Attempt(reader, Expand(template, Readers[reader].Extension));

        Assert.True(ok, value);
        var text = "in " + where;
        // What proves the right file was read depends on its kind. For inner-link with "files", a
        // bundle gives its built-in name "files/good.hx", a font gives "inner-link", the name in
        // the path asked for and not that of the link's target, a digest gives the lower-case MD5
        // of "in files", and the byte readers give "in files" itself.
        var expected = reader switch
        {
            "bundle" or "bundle later" => where + "/good.hx",
            "font" => Path.GetFileNameWithoutExtension(template.Replace("{ext}", "", StringComparison.Ordinal)),
            "digest" => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))),
            _ => text,
        };
        Assert.Equal(expected, value);
        Assert.DoesNotContain(_box.Warnings, w => w.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{files}", true)]
    [InlineData("{files}/Notes", true)]
    [InlineData("{files}/cache-link", true)]
    [InlineData("{cache}", true)]
    [InlineData("{files}/escape", false)]
    [InlineData("{files}/Notes/../../../outside", false)]
    [InlineData("{files}2", false)]
    [InlineData("{root}/outside", false)]
    public void The_write_probe_tries_only_folders_that_really_are_data_folders(string template, bool writable)
    {
        var folder = Expand(template, "");
        // Listed before the probe and again after it, because a probe that tests a folder by
        // creating a file could leave one in the outside folder.
        var before = Directory.GetFiles(Path.Combine(_box.Root, "outside"));

        Assert.Equal(writable, Lua($"return CS.Hexcore.HxTool.HasWriteAccessToFolder([==[{folder}]==])"));

        Assert.Equal(before, Directory.GetFiles(Path.Combine(_box.Root, "outside")));
    }

    [Fact]
    public void Scripts_run_from_the_data_folders_only_when_they_really_lie_there()
    {
        // A downloaded script, and a plain one of the skin folder: both read through the host's own paths.
        Lua("CS.Hexkit.LuaModule.Instance:CallScript('Good')");
        Lua("CS.LoadLuaFiles.load('Good', true)");
        Assert.Equal("downloaded", Lua("return Ran"));
        Assert.Equal("loaded", Lua("return Skin"));

        // The same calls, for names that stay inside by text but whose files are links that lead out.
        var called = Lua("local ok, e = pcall(function() CS.Hexkit.LuaModule.Instance:CallScript('evil') end) return tostring(e)");
        // The dot in the name parts folder from file, so this asks for evil.lua.txt behind the
        // Resources/escape link.
        var loaded = Lua("local ok, e = pcall(function() CS.LoadLuaFiles.load('escape.evil', true) end) return tostring(e)");

        // Had a call succeeded, e would be nil and the returned text "nil", so this also fails
        // when nothing was raised.
        Assert.Contains(Refused, Assert.IsType<string>(called), StringComparison.Ordinal);
        Assert.Contains(Refused, Assert.IsType<string>(loaded), StringComparison.Ordinal);
        Assert.Null(Lua("return Stolen"));
        Assert.Contains(_box.Warnings, w => w.Contains("Resource read refused", StringComparison.Ordinal));
        Assert.Contains(_box.Warnings, w => w.Contains("Script load refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writing is held to a narrower rule than reading: cache-link leads to a folder that scripts
    /// may read, yet a configuration file must not be stored through it.
    /// </summary>
    [Theory]
    [InlineData("escape/evil.json")]
    [InlineData("cache-link/evil.json")]
    [InlineData("Notes/../escape/evil.json")]
    public void A_configuration_file_is_never_written_through_a_link_that_leaves_the_data_folder(string localPath)
    {
        var cache = Directory.GetFiles(Application.temporaryCachePath);

        var error = Lua($"local ok, e = pcall(function() CS.MainController.Instance:DownLoadConfig('http://127.0.0.1:9/a.json', '{localPath}') end) return tostring(e)");

        Assert.Contains("lies outside the persistent data folder", Assert.IsType<string>(error), StringComparison.Ordinal);
        // Frames run on after the error so that a download started in spite of it would have time
        // to leave its file.
        _box.Player.RunFrames(5, 0.1f);
        Assert.False(File.Exists(Path.Combine(_box.Root, "outside", "evil.json")));
        Assert.Equal(cache, Directory.GetFiles(Application.temporaryCachePath));
    }

    [Fact]
    public void The_hosts_stored_promotion_opens_and_one_that_links_out_does_not()
    {
        var manager = ResourceDownloadManager.Instance!;

        // The second argument names the stored file in the Promotion folder, while the URL is the
        // key under which the template is looked up below.
        manager.LoadFromFile("http://127.0.0.1:9/spin.hx", "Spin");
        manager.LoadFromFile("http://127.0.0.1:9/evil.hx", "Evil");

        // A missing template or caption makes the whole chain null, which fails against "stored"
        // instead of throwing.
        Assert.Equal("stored", manager.GetDownloadTemplate("http://127.0.0.1:9/spin.hx")?.GetComponent<Caption>()?.text);
        Assert.Null(manager.GetDownloadTemplate("http://127.0.0.1:9/evil.hx"));
        Assert.Contains(_box.Warnings, w => w.Contains("Asset bundle refused", StringComparison.Ordinal) && w.Contains("Evil", StringComparison.Ordinal));
    }

    /// <summary>Hands <paramref name="path"/> to the reader from a script: whether it returned, and what (its name for host objects) or the error.</summary>
    private (bool Ok, string Value) Attempt(string reader, string path)
    {
        // The long bracket takes the path literally, so backslashes and quotes need no escaping.
        // P, Ok and Value are globals because later script runs read them; Value is the call's
        // result, or the error when Ok is false.
        Lua($"P = [==[{path}]==]\nOk, Value = pcall(function() return {Readers[reader].Call} end)");
        // The asynchronous loader first returns a request. Once that is done, Value is replaced by
        // its bundle, nil for a refused path, so both bundle readers can be judged by the same
        // expectations.
        if (reader == "bundle later" && Lua("return Ok") is true)
        {
            var request = Assert.IsType<AssetBundleCreateRequest>(Lua("return Value"));
            Assert.True(_box.StepUntil(() => request.isDone));
            Lua("Value = Value.assetBundle");
        }

        var ok = Assert.IsType<bool>(Lua("return Ok"));
        // Results are reduced to text so that one comparison serves all readers: nil becomes
        // "nil", an engine object its name, and anything else that is not a string, such as an
        // error object, goes through Lua's tostring.
        var value = Lua("return Value") switch
        {
            null => "nil",
            Felt.Object engineObject => engineObject.name,
            string text => text,
            _ => Assert.IsType<string>(Lua("return tostring(Value)")),
        };
        return (ok, value);
    }

    /// <summary>
    /// Sorted by ordinal value, so comparing two lists does not depend on the order in which the
    /// bundles are returned.
    /// </summary>
    private static string[] LoadedBundles() => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Runs on the host's single Lua module, so globals set by one call are there for the next. The
    /// result is the script's return value, or null for nil.
    /// </summary>
    private static object? Lua(string code) => LuaModule.Instance.ExecuteScript(Encoding.UTF8.GetBytes(code), "attempt");

    /// <summary>
    /// Only the placeholders are replaced; ".." steps stay as written, so the API under test has to
    /// resolve them. With ".ttf", "{files}/secret-link{ext}" becomes the persistent folder's path
    /// followed by "/secret-link.ttf". Backslashes become slashes to match the templates.
    /// </summary>
    private string Expand(string template, string extension) => template
        .Replace("{ext}", extension, StringComparison.Ordinal)
        .Replace("{files}", Application.persistentDataPath.Replace('\\', '/'), StringComparison.Ordinal)
        .Replace("{cache}", Application.temporaryCachePath.Replace('\\', '/'), StringComparison.Ordinal)
        .Replace("{data}", Path.Combine(_box.Root, "data").Replace('\\', '/'), StringComparison.Ordinal)
        .Replace("{root}", _box.Root, StringComparison.Ordinal);

    /// <summary>A bundle, a font and a text file ("in " + <paramref name="where"/>) named <paramref name="name"/> in <paramref name="folder"/>.</summary>
    private void WriteKinds(string folder, string name, string where)
    {
        Directory.CreateDirectory(folder);
        var text = "in " + where;
        // The folder label goes into the bundle's name, such as "cache/good.hx", so a loaded
        // bundle tells which copy was opened.
        var bundle = new AssetBundleBuilder(where + "/" + name + ".hx");
        bundle.AddText("text", Encoding.UTF8.GetBytes(text));
        File.WriteAllBytes(Path.Combine(folder, name + ".hx"), bundle.Build());
        // Copying throws if the target exists, so a folder and name may be written only once per
        // sandbox.
        File.Copy(_font, Path.Combine(folder, name + ".ttf"));
        File.WriteAllText(Path.Combine(folder, name + ".txt"), text);
    }

    // Any TrueType file of the system's, as the engine's own font tests need one too.
    private static string SystemFontFile()
    {
        string[] folders = ["/usr/share/fonts", "/usr/local/share/fonts", "/System/Library/Fonts", "/Library/Fonts", Environment.GetFolderPath(Environment.SpecialFolder.Fonts)];
        // A special folder the platform lacks comes back as an empty path, which the length check
        // drops. Sorting makes the choice the same on each run of a machine, and finding no font
        // throws, which fails every test of this class in its constructor.
        return folders.Where(f => f.Length > 0 && Directory.Exists(f))
            .SelectMany(f => Directory.EnumerateFiles(f, "*.ttf", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault() ?? throw new InvalidOperationException("These tests need a TrueType font of the system's (fonts-dejavu-core).");
    }

    private sealed record Reader(string Call, string Warning, string? Error, string Extension);
}
