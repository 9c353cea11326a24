using System.Text;
using Casino.Testing.Host;
using Casino.Testing.Http;
using Felt;

namespace Host.Tests.Promotion;

/// <summary>Promotion templates over real loopback HTTP: local copies, downloads, stored bodies and refused names.</summary>
public sealed class PromotionTemplateTests : IDisposable
{
    private const string Name = "Spin";
    private const string ServedPath = "promo/spin.hx";

    private readonly byte[] _served;
    private readonly byte[] _onDisk;
    private readonly HostSandbox _box;
    private readonly LoopbackFileServer _server = new();
    private ResourceDownloadManager _manager;

    public PromotionTemplateTests()
    {
        // Bundle bytes are made before the sandbox's player starts; both hold the same bundle name.
        _served = TestContent.TemplateBundle("promo/spin.hx", Name, Name, "from-server");
        _onDisk = TestContent.TemplateBundle("promo/spin.hx", Name, Name, "from-file");
        _box = new HostSandbox();
        _server.Serve(ServedPath, _served);
        _manager = NewManager();
    }

    private string Url => _server.BaseUrl + ServedPath;

    private string LocalCopy => _box.Persistent + "/Promotion/" + Name;

    public void Dispose()
    {
        _server.Dispose();
        _box.Dispose();
    }

    [Fact]
    public void First_start_downloads_twice_and_the_next_start_reads_the_stored_copy()
    {
        _manager.StartDownloadResource(Url, Name);

        Assert.True(_box.StepUntil(() => _manager.GetDownloadTemplate(Url) is not null && File.Exists(LocalCopy)));
        Assert.Equal(2, _server.Count(ServedPath));
        Assert.Equal(_served, File.ReadAllBytes(LocalCopy));
        Assert.Equal("from-server", CaptionOf(_manager.GetDownloadTemplate(Url)));
        Assert.Equal(1, _box.Count("[ResourceDownloadManager] Start Download Resource. url = " + Url + "; objectName = " + Name));
        Assert.Equal(1, _box.Count("[ResourceDownloadManager] DownloadResource Begin: " + Url));
        Assert.Single(Directory.GetFiles(_box.Persistent + "/Promotion"));

        // A new run: the manager and every open bundle are gone, the stored copy is not.
        Restart();
        _manager.StartDownloadResource(Url, Name);

        Assert.Equal("from-server", CaptionOf(_manager.GetDownloadTemplate(Url)));
        _box.Player.RunFrames(5);
        Assert.Equal(2, _server.Count(ServedPath));
    }

    [Fact]
    public void A_held_template_is_copied_under_the_parent_and_a_missing_one_gives_nothing()
    {
        var parent = new SceneObject("Holder").transform;
        Assert.Null(_manager.InstantiateDownloadTemplate(Url, parent));

        _manager.StartDownloadResource(Url, Name);
        Assert.True(_box.StepUntil(() => _manager.GetDownloadTemplate(Url) is not null));
        var copy = _manager.InstantiateDownloadTemplate(Url, parent)!;

        Assert.Same(parent, copy.transform.parent);
        Assert.NotSame(_manager.GetDownloadTemplate(Url), copy);
        Assert.Equal("from-server", CaptionOf(copy));
        Assert.True(copy.activeInHierarchy);
    }

    [Fact]
    public void A_local_copy_gives_the_template_at_once_without_a_transfer()
    {
        _box.WritePersistent("Promotion/" + Name, _onDisk);

        _manager.StartDownloadResource(Url, Name);

        Assert.Equal("from-file", CaptionOf(_manager.GetDownloadTemplate(Url)));
        _box.Player.RunFrames(5);
        Assert.Empty(_server.Asked);
        Assert.Null(_manager.GetDownloadTemplate(_server.BaseUrl + "promo/unknown.hx"));
    }

    [Fact]
    public void A_corrupt_local_copy_falls_through_to_a_download_that_replaces_it()
    {
        _box.WritePersistent("Promotion/" + Name, Encoding.UTF8.GetBytes("not a bundle"));

        _manager.StartDownloadResource(Url, Name);

        Assert.Null(_manager.GetDownloadTemplate(Url));
        Assert.True(_box.StepUntil(() => _manager.GetDownloadTemplate(Url) is not null && File.ReadAllBytes(LocalCopy).SequenceEqual(_served)));
        Assert.Equal("from-server", CaptionOf(_manager.GetDownloadTemplate(Url)));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_answer_adds_nothing_and_never_replaces_the_stored_copy(int status)
    {
        _server.Intercept = path => path == ServedPath ? new LoopbackFileServer.Reply(status, Encoding.UTF8.GetBytes("<html>error page</html>")) : null;

        var download = _manager.StartCoroutine(_manager.DownloadResource(Url, Name));
        var save = _manager.StartCoroutine(_manager.SaveDownloadResource(Url, Name));
        Assert.True(_box.StepUntil(() => download.isDone && save.isDone));
        Assert.Null(_manager.GetDownloadTemplate(Url));
        Assert.False(File.Exists(LocalCopy));

        // With a good copy on disk, a later error page leaves it as it was.
        _box.WritePersistent("Promotion/" + Name, _onDisk);
        save = _manager.StartCoroutine(_manager.SaveDownloadResource(Url, Name));
        Assert.True(_box.StepUntil(() => save.isDone));
        Assert.Equal(_onDisk, File.ReadAllBytes(LocalCopy));
        Assert.Single(Directory.GetFiles(_box.Persistent + "/Promotion"));
    }

    [Fact]
    public void A_bundle_without_the_named_template_adds_nothing_and_is_closed_again()
    {
        var task = _manager.StartCoroutine(_manager.DownloadResource(Url, "Other"));
        Assert.True(_box.StepUntil(() => task.isDone));

        Assert.Null(_manager.GetDownloadTemplate(Url));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "promo/spin.hx");

        // Nothing of that bundle stays open, so the right name still works in this run.
        task = _manager.StartCoroutine(_manager.DownloadResource(Url, Name));
        Assert.True(_box.StepUntil(() => task.isDone));
        Assert.Equal("from-server", CaptionOf(_manager.GetDownloadTemplate(Url)));
    }

    [Fact]
    public void A_held_template_is_not_downloaded_again()
    {
        _box.WritePersistent("Promotion/" + Name, _onDisk);
        _manager.StartDownloadResource(Url, Name);

        var task = _manager.StartCoroutine(_manager.DownloadResource(Url, Name));
        Assert.True(_box.StepUntil(() => task.isDone));
        _manager.StartDownloadResource(Url, Name);
        _box.Player.RunFrames(3);

        Assert.Empty(_server.Asked);
        Assert.Equal("from-file", CaptionOf(_manager.GetDownloadTemplate(Url)));
    }

    [Fact]
    public void Unloading_a_template_forgets_it_without_destroying_it_and_it_can_be_loaded_again()
    {
        _box.WritePersistent("Promotion/" + Name, _onDisk);
        _manager.StartDownloadResource(Url, Name);
        var template = _manager.GetDownloadTemplate(Url)!;

        _manager.Unload(Url, true);

        Assert.Null(_manager.GetDownloadTemplate(Url));
        Assert.False(template.IsDestroyed);
        Assert.Equal("from-file", CaptionOf(template));
        Assert.Null(_manager.getAssetBundle(Url));

        _manager.StartDownloadResource(Url, Name);
        Assert.Equal("from-file", CaptionOf(_manager.GetDownloadTemplate(Url)));
        _box.Player.RunFrames(3);
        Assert.Empty(_server.Asked);
    }

    public static TheoryData<string> HostileNames => new()
    {
        "../Escape", "sub/Spin", "sub\\Spin", "/tmp/Spin", "C:Spin", "Spin\0.txt", "..", ".", "",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void Names_that_are_not_plain_file_names_are_refused_and_nothing_is_read_or_written(string name)
    {
        // A real bundle just outside the promotion folder, where "../Escape" would point.
        _box.WritePersistent("Escape", _onDisk);
        var before = FilesUnder(_box.Root);

        _manager.StartDownloadResource(Url, name);
        _manager.LoadFromFile(Url, name);
        var download = _manager.StartCoroutine(_manager.DownloadResource(Url, name));
        var save = _manager.StartCoroutine(_manager.SaveDownloadResource(Url, name));
        Assert.True(_box.StepUntil(() => download.isDone && save.isDone));
        _box.Player.RunFrames(3);

        Assert.Null(_manager.GetDownloadTemplate(Url));
        Assert.Empty(_server.Asked);
        Assert.False(Directory.Exists(_box.Persistent + "/Promotion"));
        Assert.Equal(before, FilesUnder(_box.Root));
        Assert.Equal(4, _box.Warnings.Count(w => w.Contains("[ResourceDownloadManager] Refused the object name", StringComparison.Ordinal)));
    }

    private static string? CaptionOf(SceneObject? template) => template?.GetComponent<Caption>()?.text;

    private static string[] FilesUnder(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Where(f => !f.Contains("prefs", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    private ResourceDownloadManager NewManager() => ResourceDownloadManager.AddTo(new SceneObject("Downloads"));

    private void Restart()
    {
        Felt.Object.DestroyImmediate(_manager.sceneObject);
        AssetBundle.UnloadAllAssetBundles(true);
        _manager = NewManager();
        Assert.Same(_manager, ResourceDownloadManager.Instance);
    }
}
