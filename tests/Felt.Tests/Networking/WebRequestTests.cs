using System.IO.Compression;
using System.Text;
using Casino.Testing.Http;
using Felt.Networking;
using Felt.Tests.Audio;

namespace Felt.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("felt-web-").FullName;
    private readonly Player _player;
    private readonly LoopbackFileServer _server;
    private readonly List<string> _warnings = new();

    public WebRequestTests()
    {
        _player = Player.CreateHeadless(Path.Combine(_root, "data"));
        _server = new LoopbackFileServer { Handler = Answer };
        EngineLog.logMessageReceived += OnLog;
    }

    public void Dispose()
    {
        EngineLog.logMessageReceived -= OnLog;
        _server.Dispose();
        _player.Dispose();
        WebRequest.DefaultStallTimeout = 60;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Get_to_memory_gives_text_bytes_status_and_headers()
    {
        using var request = WebRequest.Get(_server.Url("/hello"));
        request.SetRequestHeader("X-Asked", "yes");
        var op = request.SendWebRequest();

        Assert.True(Finish(op));
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("héllo wörld", request.downloadHandler!.text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), request.downloadHandler.data);
        Assert.Equal("kept", request.GetResponseHeader("x-SERVER-note"));
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal((ulong)Encoding.UTF8.GetByteCount("héllo wörld"), request.downloadedBytes);
        Assert.True(_server.Received.Single().Headers.TryGetValue("X-Asked", out var asked) && asked == "yes");
    }

    [Fact]
    public void A_task_waiting_on_the_request_resumes_once_it_completed()
    {
        var host = new SceneObject("host").AddComponent<Behaviour>();
        string? seen = null;
        host.StartCoroutine(Fetch());
        Assert.True(_player.RunUntil(() => { WaitABit(); return seen is not null; }, 600));
        Assert.Equal("héllo wörld", seen);

        System.Collections.IEnumerator Fetch()
        {
            using var request = WebRequest.Get(_server.Url("/hello"));
            yield return request.SendWebRequest();
            seen = request.downloadHandler!.text;
        }
    }

    [Theory]
    [InlineData("application/json", "{\"a\":1}")]
    [InlineData("application/x-www-form-urlencoded", "a=1&b=two%20words")]
    public void Post_sends_the_body_with_its_content_type(string contentType, string body)
    {
        using var request = contentType.Contains("form")
            ? WebRequest.Post(_server.Url("/echo"), body)
            : WebRequest.Post(_server.Url("/echo"), Encoding.UTF8.GetBytes(body), contentType);
        Assert.True(Finish(request.SendWebRequest()));

        var received = _server.Received.Single();
        Assert.Equal("POST", received.Method);
        Assert.Equal(contentType, received.Headers["Content-Type"]);
        Assert.Equal(body, Encoding.UTF8.GetString(received.Body));
        Assert.Equal(body, request.downloadHandler!.text);
        Assert.Equal(1f, request.uploadProgress);
    }

    [Fact]
    public void A_missing_page_is_a_protocol_error_with_the_status_line_and_the_body_kept()
    {
        using var request = WebRequest.Get(_server.Url("/missing"));
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        Assert.Equal(404, request.responseCode);
        Assert.True(request.isHttpError);
        Assert.False(request.isNetworkError);
        Assert.Equal("no such page", request.downloadHandler!.text);
    }

    [Fact]
    public void A_refused_connection_cannot_connect()
    {
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackFileServer.UnusedPort()}/x");
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Cannot connect to destination host", request.error);
        Assert.True(request.isNetworkError);
        Assert.Equal(0, request.responseCode);
    }

    [Theory]
    [InlineData("/stall", 0.3, 0)] // headers and a few bytes, then silence: the stall limit ends it
    [InlineData("/trickle", 30, 1)] // a byte every 50 ms never stalls, but the whole-transfer limit ends it
    public void A_transfer_that_stalls_or_overruns_ends_with_a_timeout(string path, double stall, int timeout)
    {
        WebRequest.DefaultStallTimeout = stall;
        using var request = WebRequest.Get(_server.Url(path));
        request.timeout = timeout;
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        Assert.True(request.downloadedBytes > 0);
    }

    [Theory]
    [InlineData("/stall", 0.01f)] // 10 of 1000 announced bytes
    [InlineData("/stall-unknown-length", 0f)] // no length yet: no guess
    public void Progress_is_a_fraction_of_the_announced_length_and_zero_without_one(string path, float expected)
    {
        using var request = WebRequest.Get(_server.Url(path));
        var op = request.SendWebRequest();
        Assert.True(_player.RunUntil(() => { WaitABit(); return request.downloadedBytes >= 10; }, 600));

        Assert.False(op.isDone);
        Assert.Equal(expected, request.downloadProgress, 4);
        request.Abort();
        Assert.True(Finish(op));
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void Dispose_aborts_a_running_transfer_and_can_be_repeated()
    {
        var target = Path.Combine(_root, "out", "partial.bin");
        var request = new WebRequest(_server.Url("/stall"), WebRequest.MethodGet, new DownloadHandlerFile(target), null);
        var op = request.SendWebRequest();
        Assert.True(_player.RunUntil(() => { WaitABit(); return request.downloadedBytes >= 10; }, 600));

        request.Dispose();
        request.Dispose();
        Assert.True(Finish(op));
        Assert.Equal("Request aborted", request.error);
        Assert.False(File.Exists(target));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void A_file_download_creates_folders_and_replaces_the_file_whole()
    {
        var target = Path.Combine(_root, "files", "a", "b", "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old content");

        using var request = new WebRequest(_server.Url("/big"), WebRequest.MethodGet, new DownloadHandlerFile(target), null);
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(BigBody, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
        Assert.Null(request.downloadHandler!.text);
    }

    [Fact]
    public void A_failed_file_download_leaves_the_old_file_and_no_partial_one()
    {
        var target = Path.Combine(_root, "files", "keep.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "good");

        using var request = new WebRequest(_server.Url("/missing"), WebRequest.MethodGet, new DownloadHandlerFile(target), null);
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal("good", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    [Fact]
    public void A_texture_download_decodes_the_image()
    {
        using var request = WebRequestTexture.GetTexture(_server.Url("/image.png"));
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.Success, request.result);
        var texture = DownloadHandlerTexture.GetContent(request);
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture!.width, texture.height));
        Assert.Equal(ImagePixels, texture.GetPixels32());
    }

    [Theory]
    [InlineData("texture")]
    [InlineData("audio")]
    public void Bytes_a_handler_cannot_decode_are_a_data_processing_error(string kind)
    {
        using var request = kind == "texture"
            ? WebRequestTexture.GetTexture(_server.Url("/hello"))
            : WebRequestMultimedia.GetAudioClip(_server.Url("/hello"), AudioType.MPEG);
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Equal(request.error, request.downloadHandler!.error);
        Assert.Null(kind == "texture" ? DownloadHandlerTexture.GetContent(request) : DownloadHandlerAudioClip.GetContent(request));
    }

    [Fact]
    public void An_audio_download_gives_a_clip_named_after_the_file()
    {
        using var request = WebRequestMultimedia.GetAudioClip(_server.Url("/sounds/coin%20drop.wav?v=2"), AudioType.WAV);
        Assert.True(Finish(request.SendWebRequest()));

        var clip = DownloadHandlerAudioClip.GetContent(request);
        Assert.NotNull(clip);
        Assert.Equal("coin drop", clip!.name);
        Assert.Equal((1, 8000, 800), (clip.channels, clip.frequency, clip.samples));
        Assert.Equal(0.1f, clip.length, 4);
    }

    [Fact]
    public void A_cached_bundle_version_is_not_fetched_again()
    {
        var url = _server.Url("/bundles/lobby.hx");
        Assert.False(Caching.IsVersionCached(url, 3));

        byte[]? first = null, second = null;
        using (var request = WebRequestAssetBundle.GetAssetBundle(url, 3, 0))
        {
            Assert.True(Finish(request.SendWebRequest()));
            first = ((DownloadHandlerAssetBundle)request.downloadHandler!).BundleBytes;
        }

        using (var again = WebRequestAssetBundle.GetAssetBundle(url, 3, 0))
        {
            Assert.True(Finish(again.SendWebRequest()));
            var handler = (DownloadHandlerAssetBundle)again.downloadHandler!;
            Assert.True(handler.fromCache);
            second = handler.BundleBytes;
        }

        Assert.Equal(1, _server.Count("/bundles/lobby.hx"));
        Assert.Equal(BigBody[..5000], first);
        Assert.Equal(first, second);
        Assert.True(Caching.IsVersionCached(url, 3));
        Assert.Equal(1, Caching.cacheCount);
        Assert.Equal(5000, Caching.spaceOccupied);

        // Another version is another entry, fetched once more; clearing empties the cache.
        using (var newer = WebRequestAssetBundle.GetAssetBundle(url, 4, 0))
        {
            Assert.True(Finish(newer.SendWebRequest()));
        }

        Assert.Equal(2, _server.Count("/bundles/lobby.hx"));
        Assert.Equal(2, Caching.cacheCount);
        Assert.True(Caching.ClearCache());
        Assert.Equal(0, Caching.cacheCount);
        Assert.All(Directory.GetFiles(Path.Combine(Application.temporaryCachePath, "Bundles")), f => Assert.DoesNotContain("lobby", f));
    }

    [Fact]
    public void A_bundle_with_the_wrong_crc_is_refused_and_not_cached()
    {
        var url = _server.Url("/bundles/lobby.hx");
        using var request = WebRequestAssetBundle.GetAssetBundle(url, 1, 0x12345678);
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith("CRC Mismatch", request.error);
        Assert.False(Caching.IsVersionCached(url, 1));
        Assert.Null(((DownloadHandlerAssetBundle)request.downloadHandler!).BundleBytes);
    }

    [Fact]
    public void A_package_entry_is_read_through_a_jar_url()
    {
        var package = MakePackage();
        using var request = WebRequest.Get("jar:file://" + package + "!/assets/Lua/main%20menu.lua");
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("print('menu')", request.downloadHandler!.text);
        Assert.Equal(200, request.responseCode);
    }

    [Theory]
    [InlineData("!/assets/../secret.txt", true)]
    [InlineData("!/../secret.txt", true)]
    [InlineData("!//etc/passwd", true)]
    [InlineData("!/assets/absent.txt", false)]
    public void Package_entries_outside_the_package_are_refused_and_missing_ones_fail(string entry, bool refused)
    {
        var package = MakePackage();
        using var request = WebRequest.Get("jar:file://" + package + entry);
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        if (refused)
        {
            Assert.Contains("outside the package", request.error);
            Assert.Contains(_warnings, w => w.Contains("refused"));
        }
        else
        {
            Assert.Equal("Cannot connect to destination host", request.error);
        }
    }

    [Fact]
    public void A_local_file_is_read_through_a_file_url_and_a_missing_one_fails()
    {
        var path = Path.Combine(_root, "local dir", "note.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "local");
        var url = "file://" + (OperatingSystem.IsWindows() ? "/" : "") + path.Replace('\\', '/');

        using var found = WebRequest.Get(url);
        using var missing = WebRequest.Get(url + ".absent");
        var a = found.SendWebRequest();
        var b = missing.SendWebRequest();
        Assert.True(Finish(a) && Finish(b));

        Assert.Equal("local", found.downloadHandler!.text);
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        Assert.Equal("Cannot connect to destination host", missing.error);
    }

    [Fact]
    public void A_request_cannot_be_changed_or_sent_twice_and_refuses_broken_headers()
    {
        using var request = WebRequest.Get(_server.Url("/hello"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Bad", "a\r\nInjected: yes"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X Bad", "a"));
        var op = request.SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.timeout = 5);
        Assert.True(Finish(op));
    }

    // Headers and a few bytes, then silence; and a byte every 50 ms, which never stalls.
    private static readonly Func<Stream, CancellationToken, Task> StallAfterTenBytes = HostileBodies.Stall(10, TimeSpan.FromSeconds(30));
    private static readonly Func<Stream, CancellationToken, Task> Trickle = HostileBodies.Drip(600, TimeSpan.FromMilliseconds(50));

    private static readonly byte[] BigBody = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31 % 251)).ToArray();

    private static readonly Color32[] ImagePixels =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
        new(10, 20, 30, 40), new(200, 100, 50, 255), new(0, 0, 0, 0),
    ];

    private static byte[] Png()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixels32(ImagePixels);
        return texture.EncodeToPNG();
    }

    private LoopbackFileServer.Reply? Answer(LoopbackFileServer.Request request) => request.Path switch
    {
        "hello" => new(200, Encoding.UTF8.GetBytes("héllo wörld"))
        {
            Headers = new Dictionary<string, string> { ["X-Server-Note"] = "kept", ["Content-Type"] = "text/plain; charset=utf-8" },
        },
        "echo" => new(200, request.Body),
        "big" => new(200, BigBody),
        "bundles/lobby.hx" => new(200, BigBody[..5000]),
        "image.png" => new(200, Png()),
        // The space arrives escaped, as a request line cannot carry it.
        "sounds/coin drop.wav" when request.Target.StartsWith("/sounds/coin%20drop.wav?", StringComparison.Ordinal) => new(200, WavWriter.Write(WavWriter.Sine(800, 8000, 440), 1, 8000, 16)),
        "stall" => new(200, []) { DeclaredLength = 1000, Writer = StallAfterTenBytes },
        "stall-unknown-length" => new(200, []) { Writer = StallAfterTenBytes },
        "trickle" => new(200, []) { DeclaredLength = 100_000, Writer = Trickle },
        _ => LoopbackFileServer.Reply.Text(404, "no such page"),
    };

    private string MakePackage()
    {
        var path = Path.Combine(_root, "casino.pkg");
        if (!File.Exists(path))
        {
            using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
            Add(zip, "assets/Lua/main menu.lua", "print('menu')");
            Add(zip, "secret.txt", "outside the assets");
        }

        return path.Replace('\\', '/');

        static void Add(ZipArchive zip, string name, string text)
        {
            using var writer = new StreamWriter(zip.CreateEntry(name).Open());
            writer.Write(text);
        }
    }

    /// <summary>Steps frames until the request completed; the transfer runs on other threads, so each frame may wait briefly for it.</summary>
    private bool Finish(WebRequestAsyncOperation op) =>
        _player.RunUntil(
            () =>
            {
                op.webRequest.BackgroundFinished?.WaitOne(TimeSpan.FromMilliseconds(50));
                return op.isDone;
            },
            600);

    private static void WaitABit() => Thread.Sleep(5);

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Warning)
        {
            _warnings.Add(text);
        }
    }
}
