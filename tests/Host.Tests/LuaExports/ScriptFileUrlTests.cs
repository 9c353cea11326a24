/*
 * Plants files inside and outside the folders the application may read, boots the host, then sends
 * local URLs from Lua and checks whether the content or a refusal comes back. The URL rows are
 * templates, because the sandbox's paths are not known when the rows are built; Expand fills them
 * in. Send keeps the request in the Lua global Attempt and also returns it, so a test can look at
 * the same request from the script's side and from the host's. The image loader is tested through
 * its own path, from a file name.
 */
using System.IO.Compression;
using System.Text;
using Casino.Testing.Host;
using Felt;
using Felt.Networking;
using Hexcore;
using Hexkit;
using static Casino.Testing.Files.TestFiles;

namespace Host.Tests.LuaExports;

/// <summary>
/// Local URLs that a script sends through the exported web request, after the host booted as the
/// player boots it: only the persistent data folder, the cache folder and the app package are read.
/// </summary>
public sealed class ScriptFileUrlTests : IDisposable
{
    private const string Secret = "the secret outside";
    private readonly HostSandbox _box;

    public ScriptFileUrlTests()
    {
        _box = new HostSandbox(usePreferences: true, appConfigs: "[Hexkit.Lua]\nLuaPath = Lua\n", extraEntries: new Dictionary<string, byte[]>
        {
            ["assets/Lua/Init.lua.hx"] = TestContent.Text("CS.Hexcore.Log.Info('booted')"),
            ["assets/Data/entry.txt"] = TestContent.Text("in the package"),
        });

        // Things worth stealing: beside the data folders, in a sibling whose name starts like
        // files/, in the data root itself, and a package of someone else's.
        Write(Path.Combine(_box.Root, "outside", "secret.txt"), Secret);
        Write(Path.Combine(_box.Root, "data", "files2", "secret.txt"), Secret);
        Write(Path.Combine(_box.Root, "data", "prefs.db"), Secret);
        // The block closes the entry and then the archive before anything reads it; a zip gets its
        // directory of entries only when it is closed.
        using (var zip = ZipFile.Open(Path.Combine(_box.Root, "outside", "other.zip"), ZipArchiveMode.Create))
        {
            using var entry = new StreamWriter(zip.CreateEntry("x").Open());
            entry.Write(Secret);
        }

        Write(Path.Combine(Application.persistentDataPath, "Notes", "note.txt"), "in files");
        Write(Path.Combine(Application.temporaryCachePath, "note.txt"), "in cache");
        // Links are not refused as such; where they end decides. escape, passwd-link and
        // climb-link lead outside, the last by a relative target counted from the link's own
        // folder. inner-link and cache-link end in folders that may be read.
        Directory.CreateSymbolicLink(Path.Combine(Application.persistentDataPath, "escape"), Path.Combine(_box.Root, "outside"));
        File.CreateSymbolicLink(Path.Combine(Application.persistentDataPath, "passwd-link"), Path.Combine(_box.Root, "outside", "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(Application.persistentDataPath, "climb-link"), "../../outside/secret.txt");
        File.CreateSymbolicLink(Path.Combine(Application.persistentDataPath, "inner-link"), "Notes/note.txt");
        Directory.CreateSymbolicLink(Path.Combine(Application.persistentDataPath, "cache-link"), Application.temporaryCachePath);

        FirstScene.Build(SceneManager.GetActiveScene());
        // The files are in place before the boot, and no URL is sent until the engine is inited.
        Assert.True(_box.Player.RunUntil(() => AppEngine.EngineInstance!.IsInited, 30));
    }

    public void Dispose()
    {
        _box.Dispose();
    }

    /// <summary>
    /// The rows vary the spelling of the scheme, the host part, climbing dots, links, network
    /// shares and the archive named before "!/". Escaped rows hold only if the path is decoded
    /// before it is resolved: "%2e%2e" is ".." and "%2F" is a slash. The missing folder must give
    /// the same answer as an existing file, so the reason does not reveal what is on the disk.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "file:///etc/passwd",
        "FILE:///etc/passwd",
        "file://localhost/etc/passwd",
        "file:///no/such/folder/secret.txt",
        "file://{files}/../../outside/secret.txt",
        "file://{files}/Notes/../../../outside/secret.txt",
        "file://{files}/%2e%2e/%2E%2E/outside/secret.txt",
        "file://{files}%2F%2e%2e%2F%2e%2e%2Foutside%2Fsecret.txt",
        "file://{files}/escape/secret.txt",
        "file://{files}/passwd-link",
        "file://{files}/climb-link",
        "file://{files}2/secret.txt",
        "file://{data}/prefs.db",
        "file://{files}/..",
        "file:////server/share/secret.txt",
        "file://\\\\server\\share\\secret.txt",
        "file://relative/secret.txt",
        "jar:file://{root}/outside/other.zip!/x",
        "jar:file://{files}/escape/other.zip!/x",
        "jar:file://{files}/../../outside/other.zip!/x",
        "jar:file:///etc/passwd!/x",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_local_url_outside_the_games_folders_fails_with_the_reason_the_script_sees(string template)
    {
        var url = Expand(template);
        var request = Send(url);

        Assert.Equal(true, Lua("return Attempt.isNetworkError"));
        // The message quotes the URL as the script sent it, not the decoded or resolved path.
        Assert.Equal($"'{url}' lies outside the folders this application may read", Lua("return Attempt.error"));
        // Convert takes whichever numeric type Lua hands back, so the check does not depend on it
        // being a long.
        Assert.Equal(0L, Convert.ToInt64(Lua("return Attempt.downloadedBytes"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(request.downloadHandler!.data is null or { Length: 0 });
    }

    /// <summary>
    /// The positive side of the rule: dots that stay inside, an escaped letter ("%6E" is "n") and
    /// links between permitted folders must all still work, as must an entry of the app package.
    /// </summary>
    [Theory]
    [InlineData("file://{files}/Notes/note.txt", "in files")]
    [InlineData("file://{files}/Notes/../Notes/./note.txt", "in files")]
    [InlineData("file://{files}/Notes/%6Eote.txt", "in files")]
    [InlineData("file://{files}/inner-link", "in files")]
    [InlineData("file://{files}/cache-link/note.txt", "in cache")]
    [InlineData("file://{cache}/note.txt", "in cache")]
    [InlineData("jar:file://{pkg}!/assets/Data/entry.txt", "in the package")]
    public void A_local_url_inside_the_games_folders_is_read(string template, string expected)
    {
        var request = Send(Expand(template));

        Assert.Null(Lua("return Attempt.error"));
        // A local read reports 200, the status a script would also see for a successful web
        // request.
        Assert.Equal(200L, Convert.ToInt64(Lua("return Attempt.responseCode"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, request.downloadHandler!.text);
    }

    [Fact]
    public void A_host_path_built_from_a_script_name_stays_in_the_folders_too()
    {
        // The image loader joins its folder and the name it is given; a climbing name used to reach past it.
        var picture = new Texture2D(2, 2).EncodeToPNG();
        File.WriteAllBytes(Path.Combine(_box.Root, "outside", "picture.png"), picture);
        var mng = DownloadMng.getInstance()!;
        Directory.CreateDirectory(mng.GetSavePath());
        var climb = Path.GetRelativePath(mng.GetSavePath(), Path.Combine(_box.Root, "outside", "picture.png")).Replace('\\', '/');
        // Guards the test's own premise: if the name did not climb, the null expected below would
        // prove nothing.
        Assert.StartsWith("../", climb, StringComparison.Ordinal);
        // The same picture bytes lie in both places, so a null for the climbing name cannot come
        // from a bad image.
        File.WriteAllBytes(Path.Combine(mng.GetSavePath(), "inside.png"), picture);

        var loaded = new Dictionary<string, Texture2D?>();
        foreach (var name in new[] { "inside.png", climb })
        {
            var done = false;
            // The callback is expected for a refused name too, with null in place of a texture.
            // done is declared inside the loop, so each name waits for its own callback.
            mng.StartCoroutine(mng.LoadImage(name, t =>
            {
                loaded[name] = t;
                done = true;
            }));
            Assert.True(_box.StepUntil(() => done));
        }

        Assert.NotNull(loaded["inside.png"]);
        Assert.Null(loaded[climb]);
    }

    /// <summary>Sends the URL from a script and steps frames until the request is done.</summary>
    private WebRequest Send(string url)
    {
        // The long bracket passes the URL on untouched, which the rows with backslashes need.
        // Attempt stays global for the chunks that follow.
        Lua($"Attempt = CS.Felt.Networking.WebRequest.Get([==[{url}]==])\nAttempt:SendWebRequest()");
        var request = Assert.IsType<WebRequest>(Lua("return Attempt"));
        // A refused request must end as well; one that never finished would fail here, with its
        // URL in the message.
        Assert.True(_box.StepUntil(() => request.isDone), "the request ends: " + url);
        return request;
    }

    private static object? Lua(string code) => LuaModule.Instance.ExecuteScript(Encoding.UTF8.GetBytes(code), "attempt");

    /// <summary>
    /// This is plain text replacement, so "{files}2" becomes the path of the sibling folder files2.
    /// </summary>
    private string Expand(string template) => template
        .Replace("{files}", UrlPath(Application.persistentDataPath), StringComparison.Ordinal)
        .Replace("{cache}", UrlPath(Application.temporaryCachePath), StringComparison.Ordinal)
        .Replace("{data}", UrlPath(Path.Combine(_box.Root, "data")), StringComparison.Ordinal)
        .Replace("{pkg}", UrlPath(_box.PackageFile), StringComparison.Ordinal)
        .Replace("{root}", UrlPath(_box.Root), StringComparison.Ordinal);

    // A path as it follows "file://": "/C:/..." on Windows.
    private static string UrlPath(string path)
    {
        var slashed = path.Replace('\\', '/');
        return slashed.StartsWith('/') ? slashed : "/" + slashed;
    }
}
