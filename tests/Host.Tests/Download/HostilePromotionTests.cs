/*
 * Checks how ResourceDownloadManager handles a promotion bundle that is too large and a Promotion
 * folder that is a link. The sandbox, loopback server and manager are new for each test, and a
 * download moves forward only while StepUntil steps the sandbox, so each test starts one and then
 * waits for the log lines that mark its outcome. The log gives the reason for a refusal,
 * GetDownloadTemplate shows what reached memory, and the folders show what reached disk.
 */
using Casino.Testing.Host;
using Casino.Testing.Http;
using Felt;

namespace Host.Tests.Download;

/// <summary>Promotion bundles go into memory and then into the Promotion folder: bounded, and never written through a link.</summary>
public sealed class HostilePromotionTests : IDisposable
{
    private const string Name = "Spin";
    private const string ServedPath = "promo/spin.hx";
    private readonly byte[] _served = TestContent.TemplateBundle(ServedPath, Name, Name, "from-server");
    private readonly HostSandbox _box = new(appConfigs: "[Casino.Download]\nMaxBundleBytes = 65536\n");
    private readonly LoopbackFileServer _server = new();
    private readonly ResourceDownloadManager _manager = ResourceDownloadManager.AddTo(new SceneObject("Downloads"));
    private readonly HostileBodies _bodies = new();

    private string Url => _server.Url(ServedPath);

    public void Dispose()
    {
        _server.Dispose();
        _box.Dispose();
    }

    [Fact]
    public void A_bundle_past_its_limit_is_refused_by_both_transfers_and_nothing_is_stored()
    {
        _server.Intercept = path => path == ServedPath ? new LoopbackFileServer.Reply(200, []) { Writer = _bodies.Endless() } : null;

        _manager.StartDownloadResource(Url, Name);
        // One StartDownloadResource call leads to two transfers of the same URL, so the wait ends
        // at the second refusal.
        Assert.True(_box.StepUntil(() => _box.Count(" refused: ") == 2));

        Assert.Equal(2, _box.Count("[ResourceDownloadManager] " + Url + " refused: The answer passed the 65536 bytes allowed for it; the transfer was cut off"));
        Assert.Null(_manager.GetDownloadTemplate(Url));
        // The folder may be missing or present but empty; only an entry inside it fails the test.
        Assert.False(Directory.Exists(_box.Persistent + "/Promotion") && Directory.EnumerateFileSystemEntries(_box.Persistent + "/Promotion").Any());
        Assert.True(_bodies.Written < 64L << 20, $"the server got {_bodies.Written} bytes out");
    }

    [Fact]
    public void A_promotion_folder_that_is_a_link_leading_outside_is_not_written_through()
    {
        _server.Serve(ServedPath, _served);
        var outside = Directory.CreateDirectory(Path.Combine(_box.Root, "outside")).FullName;
        // The link has to exist before the download starts, so that the manager finds it in place
        // of a real folder.
        Directory.CreateSymbolicLink(_box.Persistent + "/Promotion", outside);

        _manager.StartDownloadResource(Url, Name);
        // Both conditions matter: the store on disk is refused, yet the template still becomes
        // available from memory.
        Assert.True(_box.StepUntil(() => _box.Count("[ResourceDownloadManager] Refused to store " + Url) == 1 && _manager.GetDownloadTemplate(Url) is not null));

        Assert.Empty(Directory.GetFileSystemEntries(outside));
        Assert.Equal(1, _box.Count("leads through a link to " + Path.Combine(outside, Name)));
    }
}
