/*
 * Runs content from publisher to script: the constructor writes a small skin package, Publish
 * signs it into a new folder, a content server offers that folder and a download manager fetches
 * it. The player's configuration holds the public half of the key made for the test, so the
 * signing key passed to Publish decides the outcome. With the matching key the script is
 * downloaded and run; with another the manifest is refused before any script is requested.
 */
using Casino.Content;
using Casino.Server.Content;
using Casino.Testing.Host;
using Casino.Tools.Publish;
using Felt;
using Hexkit;
using Host.Tests.Download;
using static Casino.Testing.Files.TestFiles;

namespace Host.Tests.Content;

/// <summary>
/// The whole chain a player relies on: a package folder published and signed by the publisher,
/// served by the content server, downloaded and checked by the managers, and its script run.
/// </summary>
public sealed class PublishedContentTests : IDisposable
{
    /// <summary>
    /// The sum is worked out by Lua, so reading back "lucky7 7" proves that the script ran and not
    /// merely that its text arrived.
    /// </summary>
    private const string Script = "PublishedSkin = 'lucky7 ' .. (6 + 1)";

    private readonly string _work = Directory.CreateTempSubdirectory("published-content-").FullName;
    private readonly (string PrivateKeyPem, string PublicKey) _key = ContentKeys.Create();

    /// <summary>
    /// The folder layout below "content" is what the publisher takes as input; paths under the
    /// package folder, such as Slots/lucky7/Main.lua.txt, come back unchanged under the manager's
    /// local path.
    /// </summary>
    public PublishedContentTests()
    {
        var package = Path.Combine(_work, "content", "packages", "skins", "lucky7");
        Write(Path.Combine(package, "package.json"), "{\"version\": \"1.0.0\", \"engineVersion\": \"1\"}");
        Write(Path.Combine(package, "Slots", "lucky7", "Main.lua.txt"), Script);
        Write(Path.Combine(package, "Slots", "lucky7", "paytable.txt"), "7\t7\t7\t500\n");
    }

    /// <summary>
    /// The server and the player are disposed at the end of the test method, so they are already
    /// closed when this deletes the folder they served from.
    /// </summary>
    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Fact]
    public void A_signed_published_skin_downloads_from_the_content_server_and_its_script_runs()
    {
        var published = Publish(_key.PrivateKeyPem);
        using var server = ContentServer.Start(new ContentServerOptions { PublishedRoot = published });
        using var box = TrustingPlayer();
        var (manager, events) = DownloadToEnd(box, server, "lucky7", "1.0.0");

        Assert.Equal("completed", events.All[^1].Kind);
        Assert.Equal(Script, File.ReadAllText(Path.Combine(manager.GetLocalPath(), "Slots", "lucky7", "Main.lua.txt")));
        Assert.Equal("1.0.0", Preferences.GetString("SkinPackage_lucky7"));

        // The dotted name maps to the downloaded Slots/lucky7/Main.lua.txt, so the load has to
        // come after the download has completed.
        LoadLuaFiles.load("Slots.lucky7.Main", true);
        Assert.Equal("lucky7 7", LuaModule.Instance.ENV.DoString("return PublishedSkin")[0]);
    }

    [Fact]
    public void Content_signed_with_another_key_is_refused_and_nothing_is_fetched()
    {
        // A second key pair signs this content while the player still holds the public key of the
        // first, so the signature cannot match.
        var published = Publish(ContentKeys.Create().PrivateKeyPem);
        var asked = new List<string>();
        using var server = ContentServer.Start(new ContentServerOptions
        {
            PublishedRoot = published,
            RequestLog = line =>
            {
                // The log callback can run on a server thread while the test reads the list, so
                // both sides take the same lock.
                lock (asked)
                {
                    asked.Add(line);
                }
            },
        });
        using var box = TrustingPlayer();
        var (manager, events) = DownloadToEnd(box, server, "lucky7", "1.0.0");

        Assert.Equal("failed", events.All[^1].Kind);
        Assert.True(box.Count("Download manifest refused: Slots/project_lucky7 (the signature does not match the manifest)") > 0, string.Join("\n", box.Warnings));
        lock (asked)
        {
            Assert.DoesNotContain(asked, line => line.Contains("Main.lua.txt", StringComparison.Ordinal));
        }

        Assert.False(File.Exists(Path.Combine(manager.GetLocalPath(), "Slots", "lucky7", "Main.lua.txt")));
        // The null default tells a missing preference from an empty one: a refused package must
        // leave no installed version behind.
        Assert.Null(Preferences.GetString("SkinPackage_lucky7", null!));
    }

    /// <summary>A headless player whose app configuration carries this test's public key.</summary>
    private HostSandbox TrustingPlayer() =>
        new(usePreferences: true, appConfigs: $"[{ContentTrust.ConfigSection}]\n{ContentTrust.PublicKeyConfig} = {_key.PublicKey}\n");

    /// <summary>A skin manager of a player that trusts this test's key, pointed at <paramref name="server"/>, run until the package ends.</summary>
    private static (DownloadMng Manager, DownloadEvents Events) DownloadToEnd(HostSandbox box, ContentServer server, string name, string version)
    {
        // Order matters here: the manager gets one step before its address is set, and the event
        // recorder is attached before AddDownload so that no event is missed. The loop ends at the
        // first end event, whether completed or failed, and callers check which it was.
        var manager = DownloadMng.AddTo(new SceneObject("Downloads"));
        box.Player.Step();
        manager.setDownloadServerAddress(server.BaseUrl);
        var events = new DownloadEvents(manager);
        manager.AddDownload(name, version, true);
        Assert.True(box.StepUntil(() => events.Ends > 0, 3000), string.Join("\n", box.AllLines()));
        return (manager, events);
    }

    private string Publish(string privateKeyPem)
    {
        // A fresh folder name per call keeps one publish run from seeing the output of another.
        var output = Path.Combine(_work, "published-" + Guid.NewGuid().ToString("N"));
        new PublishRun(Path.Combine(_work, "content"), output, privateKeyPem, testBuild: false).Publish([], TextWriter.Null);
        return output;
    }
}
