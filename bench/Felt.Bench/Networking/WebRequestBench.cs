using BenchmarkDotNet.Attributes;
using Felt.Networking;

namespace Felt.Bench.Networking;

/// <summary>
/// A 100 MB download from a loopback server through the engine's web request (stepping frames
/// until it completes, as a game does) beside a plain HTTP client doing the same transfer.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class WebRequestBench
{
    private const int Size = 100 * 1024 * 1024;
    private readonly HttpClient _client = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private BulkServer? _server;
    private Player? _player;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[Size];
        new Random(1).NextBytes(body);
        _server = new BulkServer(body);
        _player = Player.CreateHeadless();
        _folder = Directory.CreateTempSubdirectory("felt-bench-").FullName;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player?.Dispose();
        _server?.Dispose();
        _client.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task<int> HttpClientToMemory()
    {
        // The player made in set-up owns this thread's synchronization context; continuations must not wait for a frame.
        var bytes = await _client.GetByteArrayAsync(_server!.Url).ConfigureAwait(false);
        return bytes.Length;
    }

    [Benchmark]
    public int WebRequestToMemory()
    {
        using var request = WebRequest.Get(_server!.Url);
        Run(request);
        return request.downloadHandler!.data!.Length;
    }

    [Benchmark]
    public async Task<long> HttpClientToFile()
    {
        using var response = await _client.GetAsync(_server!.Url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        var path = Path.Combine(_folder, "client.bin");
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        await using (file.ConfigureAwait(false))
        {
            await response.Content.CopyToAsync(file).ConfigureAwait(false);
        }

        return new FileInfo(path).Length;
    }

    [Benchmark]
    public long WebRequestToFile()
    {
        var path = Path.Combine(_folder, "request.bin");
        using var request = new WebRequest(_server!.Url, WebRequest.MethodGet, new DownloadHandlerFile(path), null);
        Run(request);
        return new FileInfo(path).Length;
    }

    private void Run(WebRequest request)
    {
        var op = request.SendWebRequest();
        while (!op.isDone)
        {
            // Frames pass while the transfer runs; a frame waits at most a millisecond for it.
            request.BackgroundFinished?.WaitOne(1);
            _player!.Step(1f / 60f);
        }

        if (request.result != WebRequestResult.Success)
        {
            throw new InvalidOperationException("The benchmark download failed: " + request.error);
        }
    }
}
