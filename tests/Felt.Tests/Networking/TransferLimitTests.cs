/*
 * Sends requests from a headless player to a loopback server whose answers are too long, endless,
 * compressed, damaged or slow, and checks the result, the error text and the files left on disk.
 * The path of a request picks its answer in Answer, and Finish runs the player until the operation
 * is done. The endless bodies count what the server managed to write, which shows whether the
 * client really hung up. The last test needs no transfer: it hands times and byte totals straight
 * to the rate floor.
 */
using System.IO.Compression;
using System.Text;
using Casino.Testing.Http;
using Felt.Networking;

namespace Felt.Tests.Networking;

/// <summary>What a hostile server can make a request read, write, inflate or wait for.</summary>
public sealed class TransferLimitTests : IDisposable
{
    /// <summary>
    /// The 16384 of the expected error texts, which must change along with it.
    /// </summary>
    private const int Limit = 16 * 1024;
    private static readonly byte[] Hello = Encoding.UTF8.GetBytes("hello, compressed world");
    private readonly string _root = Directory.CreateTempSubdirectory("felt-limits-").FullName;
    private readonly Player _player;
    private readonly LoopbackFileServer _server;
    /// <summary>
    /// One for each test instance, so its count covers the endless answers of that test alone.
    /// </summary>
    private readonly HostileBodies _bodies = new();

    public TransferLimitTests()
    {
        _player = Player.CreateHeadless(Path.Combine(_root, "data"));
        // Answer is an instance method because the endless replies write through this instance's
        // _bodies.
        _server = new LoopbackFileServer { Handler = Answer };
    }

    /// <summary>
    /// Each row holds a path and how its error begins. Without inflating, the bomb is judged by its
    /// packed size, which is over the limit too; that size depends on the compressor, so its row
    /// stops before the number.
    /// </summary>
    public static TheoryData<string, string> BufferAttacks => new()
    {
        { "/announced-huge", "The answer announces 104857600 bytes, more than the 16384 allowed for it; nothing was read" },
        { "/endless", "The answer passed the 16384 bytes allowed for it; the transfer was cut off" },
        { "/gzip-bomb", "The answer announces " },
    };

    /// <summary>
    /// An announced length is judged before any body is read, an unannounced one while reading.
    /// When both bounds apply, the one crossed first names the error: the endless body fails at
    /// 16384 with 20,000 bytes expected, but at 500 with 500 expected.
    /// </summary>
    public static TheoryData<string, long?, string?> FileAttacks => new()
    {
        // path, expected length, error (null: accepted)
        { "/sized", 1000, null },
        { "/sized", 999, "The answer announces 1000 bytes, more than the 999 expected; nothing was read" },
        { "/sized", 1001, "The answer announces 1000 bytes, fewer than the 1001 expected; nothing was read" },
        { "/unsized", 999, "The answer is longer than the 999 bytes expected; the transfer was cut off" },
        { "/unsized", 1001, "The answer ended after 1000 of the 1001 bytes expected" },
        { "/unsized", null, null },
        { "/endless", null, "The answer passed the 16384 bytes allowed for it; the transfer was cut off" },
        { "/endless", 20_000, "The answer passed the 16384 bytes allowed for it; the transfer was cut off" },
        { "/endless", 500, "The answer is longer than the 500 bytes expected; the transfer was cut off" },
        { "/announced-huge", 500, "The answer announces 104857600 bytes, more than the 500 expected; nothing was read" },
    };

    public void Dispose()
    {
        // The folder goes last, since the player's data and the downloads lie inside it.
        _server.Dispose();
        _player.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [MemberData(nameof(BufferAttacks))]
    public void A_body_past_the_buffer_limit_fails_and_the_rest_is_not_read(string path, string error)
    {
        using var request = new WebRequest(_server.Url(path), WebRequest.MethodGet, new DownloadHandlerBuffer { maxBytes = Limit }, null);
        Assert.True(Finish(request.SendWebRequest()));

        // Breaking a size rule counts as a data processing error, while the rate test below
        // expects a connection error.
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith(error, request.error);
        Assert.True(request.downloadedBytes <= Limit, $"{request.downloadedBytes} bytes reached the handler");

        // The server could write no more than what sockets buffer before the client hung up.
        Assert.True(_bodies.Written < EndlessLength / 2, $"the server wrote {_bodies.Written} bytes");
    }

    /// <summary>
    /// An answer to HEAD carries the length a GET would have, but no body. Its 100 MB are far over
    /// the limit, yet nothing is to be received, so the request must succeed and still show the
    /// header.
    /// </summary>
    [Fact]
    public void The_declared_length_of_an_answer_to_HEAD_is_no_body_to_refuse()
    {
        using var request = new WebRequest(_server.Url("/head-huge"), WebRequest.MethodHead, new DownloadHandlerBuffer { maxBytes = Limit }, null);
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("104857600", request.GetResponseHeader("Content-Length"));
    }

    [Fact]
    public void A_compressed_answer_is_taken_as_sent_unless_the_request_asks_to_inflate_it()
    {
        using var plain = WebRequest.Get(_server.Url("/gzip-hello"));
        using var inflating = WebRequest.Get(_server.Url("/gzip-hello"));
        inflating.decompress = true;
        // The second request is sent only once the first has finished, so the server receives them
        // in this order, which the last assertion relies on.
        Assert.True(Finish(plain.SendWebRequest()) && Finish(inflating.SendWebRequest()));

        // Packing the same bytes again gives the same result, so this shows that the body arrived
        // untouched.
        Assert.Equal(Gzip(Hello), plain.downloadHandler!.data);
        Assert.Equal(Hello, inflating.downloadHandler!.data);
        var asked = _server.Received.Select(r => r.Headers.GetValueOrDefault("Accept-Encoding")).ToList();
        // The plain request sends no Accept-Encoding at all, hence the null.
        Assert.Equal([null, "br, gzip, deflate"], asked);
    }

    /// <summary>
    /// With inflating on, the limit applies to the inflated bytes: the bomb's packed size, refused
    /// at once in the buffer test, is let through here and the transfer is cut off while unpacking.
    /// Two stacked encodings are refused even though each of them is known.
    /// </summary>
    [Theory]
    [InlineData("/gzip-bomb", "The answer passed the 16384 bytes allowed for it; the transfer was cut off")]
    [InlineData("/gzip-damaged", "The compressed answer is damaged")]
    [InlineData("/gzip-twice", "The answer is encoded as 'gzip, gzip'")]
    public void An_inflated_answer_is_bounded_by_what_it_inflates_to(string path, string error)
    {
        using var request = new WebRequest(_server.Url(path), WebRequest.MethodGet, new DownloadHandlerBuffer { maxBytes = Limit }, null)
        {
            decompress = true,
        };
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith(error, request.error);
        Assert.True(request.downloadedBytes <= Limit);
    }

    [Theory]
    [MemberData(nameof(FileAttacks))]
    public void A_file_body_must_fit_its_limit_and_its_expected_length(string path, long? expected, string? error)
    {
        // Nothing here creates the "files" folder, so the accepted rows also need it to be made
        // during the download.
        var target = Path.Combine(_root, "files", "f.bin");
        var handler = new DownloadHandlerFile(target) { maxBytes = Limit, expectedBytes = expected };
        using var request = new WebRequest(_server.Url(path), WebRequest.MethodGet, handler, null);
        Assert.True(Finish(request.SendWebRequest()));

        // Compares the whole text, and null for the accepted rows.
        Assert.Equal(error, request.error);
        if (error is null)
        {
            Assert.Equal(Thousand, File.ReadAllBytes(target));
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.result);
            // A refused body must leave nothing under the final name, so a file found there is a
            // complete one.
            Assert.False(File.Exists(target));
        }

        // Holds for both outcomes: the partial file is gone after success as well as after
        // failure.
        Assert.False(File.Exists(handler.partialPath));
    }

    [Fact]
    public void The_partial_file_of_a_killed_attempt_is_overwritten_by_the_next_one()
    {
        var target = Path.Combine(_root, "files", "f.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Longer than the 1000 bytes to come, so appending to it, or writing over it without
        // cutting it short, would leave a wrong file.
        File.WriteAllBytes(target + ".part", new byte[100_000]);

        var handler = new DownloadHandlerFile(target);
        Assert.Equal(target + ".part", handler.partialPath);
        using var request = new WebRequest(_server.Url("/sized"), WebRequest.MethodGet, handler, null);
        Assert.True(Finish(request.SendWebRequest()));

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(Thousand, File.ReadAllBytes(target));
        // The target is the only file left, so the partial one did not stay beside it.
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// The drip brings some 25 bytes in each half-second window, where 1000 bytes per second ask
    /// for 500. The second row is the counterpart: the same floor must not stop a short body that
    /// arrives at once.
    /// </summary>
    [Theory]
    [InlineData("/drip", "Transfer too slow: ")]
    [InlineData("/sized", null)]
    public void A_body_below_the_minimum_rate_ends_although_bytes_keep_coming(string path, string? error)
    {
        var target = Path.Combine(_root, "files", "drip.bin");
        using var request = new WebRequest(_server.Url(path), WebRequest.MethodGet, new DownloadHandlerFile(target), null)
        {
            // A byte every 20 ms always beats the stall limit, never 1000 bytes per second.
            stallTimeout = 30,
            minimumRate = 1000,
            minimumRateWindow = 0.5,
        };
        Assert.True(Finish(request.SendWebRequest()));

        if (error is null)
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            return;
        }

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.StartsWith(error, request.error);
        Assert.Contains("below the 1000 bytes per second asked for", request.error);
        // Bytes did arrive, so the request ended for its rate and not for silence.
        Assert.True(request.downloadedBytes > 0);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".part"));
    }

    /// <summary>
    /// A window of 30 seconds at 1024 bytes per second needs 30,720 bytes. In the fourth row the
    /// first window passes with 40,000, but the second adds only 10. In the last row 31,000 bytes
    /// would do for 30 seconds, but over the 45 that really passed they make about 689 per second.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10.0, 29.9 }, new long[] { 0, 0 }, true)] // no whole window yet
    [InlineData(new[] { 30.0 }, new long[] { 30 }, false)] // a byte a second
    [InlineData(new[] { 30.0 }, new long[] { 30 * 1024 }, true)] // exactly the floor
    [InlineData(new[] { 30.0, 60.0 }, new long[] { 40_000, 40_010 }, false)] // a fast window does not excuse the next
    [InlineData(new[] { 45.0 }, new long[] { 31_000 }, false)] // a late look measures the time it really covered
    public void The_rate_floor_judges_each_whole_window_on_its_own(double[] times, long[] totals, bool holds)
    {
        var floor = new TransferRateFloor(1024, 30, 0, 0);
        var last = true;
        for (var i = 0; i < times.Length; i++)
        {
            // The totals are running sums, not amounts since the last call, and only the final
            // verdict is compared.
            last = floor.Holds(times[i], totals[i]);
        }

        Assert.Equal(holds, last);
        // Shortfall must agree with the verdict: null while the floor holds, set once it is
        // missed.
        Assert.Equal(holds, floor.Shortfall is null);
    }

    /// <summary>
    /// Far more than socket buffers are expected to hold, so a server that wrote less than half of
    /// it must have been cut off.
    /// </summary>
    private const long EndlessLength = 64L * 1024 * 1024;

    /// <summary>
    /// The cast wraps at 256, so 37 * 7 = 259 becomes 3. The pattern repeats only every 256 bytes,
    /// so most lost or shifted pieces show up in a comparison.
    /// </summary>
    private static readonly byte[] Thousand = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>
    /// Packed when first asked for and then shared by the tests, as compressing 64 MB for each
    /// would be slow.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        // 64 MB of zeros on the wire as some 64 KB.
        using var packed = new MemoryStream();
        // The inner block closes the gzip stream before ToArray, because closing is what writes
        // the last data and the trailer.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 64; i++)
            {
                gzip.Write(zeros);
            }
        }

        return packed.ToArray();
    });

    /// <summary>
    /// Makes both the bodies the server sends and the bytes the tests expect.
    /// </summary>
    private static byte[] Gzip(byte[] bytes)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(bytes);
        }

        return packed.ToArray();
    }

    /// <summary>
    /// Paths arrive here without their leading slash. Replies with a Writer and no DeclaredLength
    /// announce no length, so the client must find the limit while reading. The damaged body keeps
    /// the first 12 bytes, a valid gzip header and the start of the data, and goes on with zeros,
    /// so it fails while inflating and not at the header.
    /// </summary>
    private LoopbackFileServer.Reply? Answer(LoopbackFileServer.Request request)
    {
        var gzip = new Dictionary<string, string> { ["Content-Encoding"] = "gzip" };
        return request.Path switch
        {
            "announced-huge" => new(200, []) { DeclaredLength = 100L * 1024 * 1024, Writer = _bodies.Endless(EndlessLength) },
            "endless" => new(200, []) { Writer = _bodies.Endless(EndlessLength) },
            "head-huge" => new(200, []) { DeclaredLength = 100L * 1024 * 1024 },
            "gzip-bomb" => new(200, Bomb.Value) { Headers = gzip },
            "gzip-hello" => new(200, Gzip(Hello)) { Headers = gzip },
            "gzip-damaged" => new(200, [.. Gzip(Hello)[..12], .. new byte[40]]) { Headers = gzip },
            "gzip-twice" => new(200, Gzip(Gzip(Hello))) { Headers = new Dictionary<string, string> { ["Content-Encoding"] = "gzip, gzip" } },
            "sized" => new(200, Thousand),
            "unsized" => new(200, []) { Writer = (s, stop) => s.WriteAsync(Thousand, stop).AsTask() },
            "drip" => new(200, []) { Writer = HostileBodies.Drip(3000, TimeSpan.FromMilliseconds(20)) },
            _ => LoopbackFileServer.Reply.Text(404, "no such page"),
        };
    }

    /// <summary>
    /// True when the operation ended within the allowance given to RunUntil. Each check waits up to
    /// 50 ms for the background work, so the player does not use up its turns while the network is
    /// busy.
    /// </summary>
    private bool Finish(WebRequestAsyncOperation op) =>
        _player.RunUntil(
            () =>
            {
                op.webRequest.BackgroundFinished?.WaitOne(TimeSpan.FromMilliseconds(50));
                return op.isDone;
            },
            600);
}
