/*
 * Serves oversized or overfull signatures and manifests to a player in a child process and checks
 * that each ends in the expected refusal. A test publishes a sound package, replaces one reply
 * through Server.Intercept, runs the child and reads its output lines, the last of which gives the
 * result and the memory figures. Two bombs are streamed through writers that count the bytes sent
 * in _written; the other three are whole manifests built by Listing. Memory is reported and not
 * asserted, so only the refusal and the bytes sent can fail a test.
 */
using System.Globalization;
using System.Text;
using Casino.Content;
using Casino.Testing.Http;
using Xunit.Abstractions;
using Reply = Casino.Testing.Http.LoopbackFileServer.Reply;

namespace Host.Tests.Download;

/// <summary>
/// The signature and manifest bombs against a player in a process of its own, with the default
/// limits: each is refused after reading no more than its limit, and the player's memory on the
/// way (resident peak over the idle player) goes to the test output.
/// </summary>
public sealed class HostileMemoryTests : IDisposable
{
    private const string Folder = "Game/spin/Android/tag_v1.1/";
    private const string ManifestPath = Folder + "project_spin.manifest";
    /// <summary>
    /// This is 209715200 bytes, fifty times the 4194304 a manifest may have.
    /// </summary>
    private const long ManifestBomb = 200L << 20;

    // Entries of LongEntry's 73 bytes that fill the default manifest limit of 4 MB but for a little.
    private const int AtTheLimit = 57_000;
    private static readonly TimeSpan ChildTimeout = TimeSpan.FromSeconds(120);
    private static readonly (string PrivateKeyPem, string PublicKey) Key = ContentKeys.Create();
    private readonly string _dataRoot = Directory.CreateTempSubdirectory("hostile-memory-").FullName;
    private readonly LoopbackFileServer _server = new();
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// The server's writers add to this while the test reads it, hence the Interlocked calls. The
    /// Listing replies do not pass through it, so the report shows 0.0 MB sent for them.
    /// </summary>
    private long _written;

    public HostileMemoryTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<string, string> Bombs => new()
    {
        { "signature bomb", "Download signature refused: {url}.sig (The answer passed the 16384 bytes allowed for it; the transfer was cut off)" },
        { "manifest bomb", "Download stopped: {url} (The answer passed the 4194304 bytes allowed for it; the transfer was cut off)" },
        { "too many entries", "Download manifest refused: Game/spin/project_spin (it lists more than 100000 files; setting Casino.Download.MaxManifestEntries)" },
        { "another version at the limits", "Download version error! local version: 4.2.0server version: 9.9.9" },
        { "parsed at the limits", "Download manifest failed: Game/spin/project_spin" },
    };

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dataRoot, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Bombs))]
    public async Task A_bomb_is_refused_within_its_limit_and_the_peak_memory_is_reported(string bomb, string warning)
    {
        var signed = bomb == "signature bomb";
        // A null key leaves the package without a signature file; only the signature bomb needs
        // one published.
        DownloadRig.Publish(_server, Folder, ManifestPath, "4.2.0", DownloadRig.Files(("Lua/spin/main.lua", "return 1")),
            privateKeyPem: signed ? Key.PrivateKeyPem : null);
        var gzip = new Dictionary<string, string> { ["Content-Encoding"] = "gzip" };
        // The gzip header makes the client unpack this body, so a small number of bytes sent can
        // exceed the limit once unpacked.
        var bombBody = signed ? HostileServerTests.GzipBomb(256) : [];
        // The short entries take 22 bytes with their comma, so 150,000 of them make about 3.3 MB.
        // That is under the byte limit, and the limit of 100000 entries is what refuses them. Null
        // marks the two streamed bombs.
        var listing = bomb switch
        {
            "too many entries" => Listing(150_000, "4.2.0", Folder, _ => "{\"path\":\"f\",\"md5\":\"\"}"),
            "another version at the limits" => Listing(AtTheLimit, "9.9.9", Folder, LongEntry),

            // As much as a manifest may be, found wrong only by the parse, at its last entry.
            "parsed at the limits" => Listing(AtTheLimit, "4.2.0", Folder, i => i < AtTheLimit - 1 ? LongEntry(i) : "1"),
            _ => null,
        };
        // Each bomb replaces a single path; any other request falls through to null and is served
        // from the published package.
        _server.Intercept = path => (bomb, path) switch
        {
            ("signature bomb", ManifestPath + ContentTrust.SignatureSuffix) => new Reply(200, []) { Writer = (s, stop) => Write(s, bombBody, stop), Headers = gzip },
            ("manifest bomb", ManifestPath) => new Reply(200, []) { Writer = EndlessManifest },
            (_, ManifestPath) when listing is not null => new Reply(200, listing),
            _ => null,
        };

        string[] arguments = signed
            ? [_dataRoot, _server.BaseUrl, "spin", "4.2.0", "--measure", Key.PublicKey]
            : [_dataRoot, _server.BaseUrl, "spin", "4.2.0", "--measure"];
        var lines = await RunChild(arguments);

        var end = lines.LastOrDefault(l => l.StartsWith("ended ", StringComparison.Ordinal));
        Assert.True(end is not null, "The child did not end; it wrote:\n" + string.Join("\n", lines));
        // The line reads like "ended failed idle=... peak=...": the first word is skipped, and
        // words without an equals sign drop out through the length test.
        var figures = end.Split(' ').Skip(1).Select(p => p.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        Assert.StartsWith("ended failed ", end);
        Assert.Contains(lines, l => l.Contains(warning.Replace("{url}", _server.Url(ManifestPath)), StringComparison.Ordinal));
        // The streamed bombs alone count their bytes. For the manifest bomb sent is 7 × 209715200
        // = 1468006400, so fewer than 367001600 bytes may have gone out over all attempts.
        if (listing is null)
        {
            var sent = bomb == "signature bomb" ? bombBody.Length * 7L : ManifestBomb * 7;
            Assert.True(Interlocked.Read(ref _written) < sent / 4, $"the server got {_written} of {sent} bytes out");
        }

        var idle = long.Parse(figures["idle"], CultureInfo.InvariantCulture);
        var peak = long.Parse(figures["peak"], CultureInfo.InvariantCulture);
        _output.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "{0}: idle {1:0.0} MB, peak {2:0.0} MB, {3:0.0} MB above idle (peak measured from the idle point: {4}); the server sent {5:0.0} MB",
            bomb,
            idle / 1048576.0,
            peak / 1048576.0,
            (peak - idle) / 1048576.0,
            figures["fresh-peak"],
            Interlocked.Read(ref _written) / 1048576.0));
    }

    /// <summary>
    /// An entry is 72 characters, or 73 with its comma. 57,000 of them make 4,161,000 bytes, just
    /// under the limit of 4,194,304, so the size check passes and later checks get their turn. The
    /// six digits keep the length constant.
    /// </summary>
    private static string LongEntry(int i) =>
        "{\"path\":\"Lua/spin/f" + i.ToString("D6", CultureInfo.InvariantCulture) + ".lua\",\"md5\":\"" + new string('0', 32) + "\"}";

    /// <summary>A whole manifest of <paramref name="count"/> entries at <paramref name="version"/>.</summary>
    private static byte[] Listing(int count, string version, string packageUrl, Func<int, string> entry)
    {
        var json = new StringBuilder("{\"assets\":[");
        for (var i = 0; i < count; i++)
        {
            json.Append(i == 0 ? "" : ",").Append(entry(i));
        }

        json.Append("],\"engineVersion\":\"1\",\"packageUrl\":\"").Append(packageUrl).Append("\",\"version\":\"").Append(version).Append("\"}");
        return Encoding.UTF8.GetBytes(json.ToString());
    }

    private async Task Write(Stream stream, byte[] body, CancellationToken stop)
    {
        // Small chunks keep the count close to what the client took: when it hangs up, WriteAsync
        // throws and the rest is not counted.
        for (var offset = 0; offset < body.Length; offset += 64 * 1024)
        {
            var chunk = body.AsMemory(offset, Math.Min(64 * 1024, body.Length - offset));
            await stream.WriteAsync(chunk, stop);
            Interlocked.Add(ref _written, chunk.Length);
        }
    }

    /// <summary>A 200 MB manifest, made as it is sent: entries after entries, never in memory at once.</summary>
    private async Task EndlessManifest(Stream stream, CancellationToken stop)
    {
        var head = Encoding.UTF8.GetBytes("{\"assets\":[");
        var entries = new StringBuilder();
        for (var i = 0; i < 1000; i++)
        {
            entries.Append("{\"path\":\"Lua/spin/f").Append(i.ToString("D6", CultureInfo.InvariantCulture)).Append(".lua\",\"md5\":\"").Append('0', 32).Append("\"},");
        }

        // A block is 1000 × 73 = 73,000 bytes and is sent again and again, so memory here stays
        // small. The array is not closed, since the client should hang up long before the 2,873
        // blocks are out.
        var block = Encoding.UTF8.GetBytes(entries.ToString());
        await stream.WriteAsync(head, stop);
        for (var sent = 0L; sent < ManifestBomb; sent += block.Length)
        {
            await stream.WriteAsync(block, stop);
            Interlocked.Add(ref _written, block.Length);
        }
    }

    private static async Task<List<string>> RunChild(string[] arguments)
    {
        using var child = ChildPlayer.Start(true, arguments);
        var lines = new List<string>();
        try
        {
            // One deadline covers both reading the output and waiting for the exit.
            using var timeout = new CancellationTokenSource(ChildTimeout);
            while (await child.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                lines.Add(line);
            }

            await child.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // A timeout adds a line instead of throwing, so the test's own message can show all
            // that the child wrote before it.
            lines.Add("(the child was stopped after " + ChildTimeout.TotalSeconds + " s)");
        }
        finally
        {
            // This also runs when reading fails for another reason, so no child outlives its test.
            if (!child.HasExited)
            {
                child.Kill();
            }
        }

        return lines;
    }
}
