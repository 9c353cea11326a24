using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Casino.Content;
using Casino.Server.Content;
using Felt;

namespace Download.Bench;

/// <summary>
/// A package of 500 files (50 MB) from the content server on loopback: the skin manager fetching
/// it, one file at a time and four at a time, while a headless player steps frames as fast as it
/// can, against plain sequential HTTP GETs of the same files to disk. Goals: one at a time within
/// 1.2 times the plain GETs, four at a time at least 1.5 times faster than them.
/// </summary>
/// <remarks>
/// Each iteration is a whole package from nothing, some hundred milliseconds, so iterations are
/// measured one by one (no pilot, no unrolling) and there are enough of them to steady the ratio.
/// </remarks>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class PackageDownloadBench
{
    private const int FileCount = 500;
    private const int FileSize = 50 * 1024 * 1024 / FileCount;
    private const string Folder = "SlotsSkin/skin_v2.1/bench/";

    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };
    private string _root = "";
    private ContentServer? _server;
    private Player? _player;
    private DownloadMng? _manager;
    private bool _ended;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("download-bench-").FullName;
        var published = Path.Combine(_root, "published");
        var random = new Random(7);
        var manifest = new DownloadManifestModel { packageUrl = Folder, version = "1.0.0", assets = new List<AssetModel>() };
        for (var i = 0; i < FileCount; i++)
        {
            var body = new byte[FileSize];
            random.NextBytes(body);
            var path = $"files/f{i:D3}.bin";
            Write(Path.Combine(published, Folder, path), body);
            manifest.assets.Add(new AssetModel { path = path, md5 = ContentDigest.Md5Hex(body) });
        }

        File.WriteAllText(Path.Combine(published, Folder, "project_bench.manifest"), manifest.ToJson());
        _server = ContentServer.Start(new ContentServerOptions { PublishedRoot = published });
        _player = new Player(new PlayerOptions { DataDirectory = Path.Combine(_root, "data"), UsePreferences = true });
        _manager = DownloadMng.AddTo(new SceneObject("Downloads"));
        _player.Step();
        _manager.setDownloadServerAddress(_server.BaseUrl);
        _manager.UCompleted.AddListener(() => _ended = true);
        _manager.UFailed.AddListener(() => throw new InvalidOperationException("The benchmark package failed to download."));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player?.Dispose();
        _server?.Dispose();
        _client.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Each run starts from nothing installed: no files, no manifest copies.</summary>
    [IterationSetup]
    public void Forget()
    {
        var local = _manager!.GetLocalPath();
        Directory.Delete(local, recursive: true);
        var plain = Path.Combine(_root, "plain");
        if (Directory.Exists(plain))
        {
            Directory.Delete(plain, recursive: true);
        }

        _ended = false;
    }

    [Benchmark(Baseline = true)]
    public async Task<long> SequentialHttpClient()
    {
        long total = 0;
        for (var i = 0; i < FileCount; i++)
        {
            var path = $"files/f{i:D3}.bin";
            var target = Path.Combine(_root, "plain", path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var response = await _client.GetAsync(_server!.BaseUrl + Folder + path, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            await using (file.ConfigureAwait(false))
            {
                await response.Content.CopyToAsync(file).ConfigureAwait(false);
                total += file.Length;
            }
        }

        return total;
    }

    [Benchmark]
    public int ManagerOneTransfer() => Manager(1);

    [Benchmark]
    public int ManagerFourTransfers() => Manager(4);

    private int Manager(int transfers)
    {
        _manager!.maxDownloadingCount = transfers;
        _manager.AddDownload("bench", "1.0.0", false);
        var frames = 0;
        while (!_ended)
        {
            _player!.Step();
            frames++;
        }

        return frames;
    }

    private static void Write(string path, byte[] body)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, body);
    }
}
