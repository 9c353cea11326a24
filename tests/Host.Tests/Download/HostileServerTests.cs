/*
 * Runs package downloads through DownloadMng against a loopback server that misbehaves, and checks
 * the events, log lines, requests and files left behind. Most tests publish a package, replace one
 * reply through the server's Intercept hook, queue the package with AddDownload and let RunToEnd
 * drive it until it ends. The attack names in the theory data select a reply in FileReply or
 * ManifestReply, so a name must match in both places. Limits come from the settings text given to
 * the rig, and the content trust is static state that the constructor resets before each test.
 */
using System.IO.Compression;
using System.Text;
using Casino.Content;
using Casino.Testing.Http;
using Felt;
using Hexcore;
using Reply = Casino.Testing.Http.LoopbackFileServer.Reply;

namespace Host.Tests.Download;

/// <summary>
/// A content server that sends too much, too slowly or compressed past every limit: each attempt
/// fails with a warning that names the cause, leaves no file or partial file, and reads no more
/// than the limit of its kind.
/// </summary>
public sealed class HostileServerTests : IDisposable
{
    /// <summary>
    /// 2^30 bytes, which is the 1073741824 in the expected warnings; a change here must be made
    /// there too.
    /// </summary>
    private const long Endless = 1L << 30;
    /// <summary>
    /// The limits are small so that a short body passes them, and the expected warnings repeat
    /// their numbers. MaxSignatureBytes is not set, so signatures meet the default of 16384.
    /// </summary>
    private const string Limits = "[Casino.Download]\nMaxFileBytes = 32768\nMaxManifestBytes = 262144\nMaxConfigBytes = 65536\n"
        + "MaxManifestEntries = 1000\nMinTransferRate = 1000\nMinTransferRateWindow = 0.5\n";

    private static readonly (string PrivateKeyPem, string PublicKey) Key = ContentKeys.Create();
    private static readonly byte[] Hundred = Encoding.UTF8.GetBytes(new string('h', 100));
    private readonly DownloadRig _rig = new(Limits);
    private readonly HostileBodies _bodies = new();

    /// <summary>
    /// The flag decides which bound applies: with a size in the entry, b.bin may have exactly 100
    /// bytes; without one, MaxFileBytes (32768) is the bound. {url} is filled in by the test,
    /// because the server's address is known only at run time. The slow transfer warning is matched
    /// only up to its fixed start.
    /// </summary>
    public static TheoryData<string, bool, string> FileAttacks => new()
    {
        // attack, whether the entry carries its size, the warning each attempt logs
        { "longer than its size", true, "Download stopped: {url} (The answer announces 5000 bytes, more than the 100 expected; nothing was read)" },
        { "longer than its size, unannounced", true, "Download stopped: {url} (The answer is longer than the 100 bytes expected; the transfer was cut off)" },
        { "shorter than its size", true, "Download stopped: {url} (The answer ended after 50 of the 100 bytes expected)" },
        { "announced shorter than its size", true, "Download stopped: {url} (The answer announces 50 bytes, fewer than the 100 expected; nothing was read)" },
        { "endless", false, "Download stopped: {url} (The answer passed the 32768 bytes allowed for it; the transfer was cut off)" },
        { "endless past its size", true, "Download stopped: {url} (The answer is longer than the 100 bytes expected; the transfer was cut off)" },
        { "announced huge", false, "Download stopped: {url} (The answer announces 1073741824 bytes, more than the 32768 allowed for it; nothing was read)" },
        { "gzip bomb", false, "Download stopped: {url} (The answer passed the 32768 bytes allowed for it; the transfer was cut off)" },
        { "drip", true, "Download stopped: {url} (Transfer too slow: " },
    };

    /// <summary>Attacks on the manifest stage and the warning each of its four attempts (the first and three retries) meets.</summary>
    public static TheoryData<string, string> ManifestAttacks => new()
    {
        { "signature announced huge", "Download signature refused: {sig} (The answer announces 1073741824 bytes, more than the 16384 allowed for it; nothing was read)" },
        { "signature endless", "Download signature refused: {sig} (The answer passed the 16384 bytes allowed for it; the transfer was cut off)" },
        { "signature gzip bomb", "Download signature refused: {sig} (The answer passed the 16384 bytes allowed for it; the transfer was cut off)" },
        { "signature drip", "Download signature refused: {sig} (Transfer too slow: " },
        { "manifest endless", "Download stopped: {manifest} (The answer passed the 262144 bytes allowed for it; the transfer was cut off)" },
        { "manifest drip", "Download stopped: {manifest} (Transfer too slow: " },
        { "too many entries", "Download manifest refused: Slots/project_bomb (it lists more than 1000 files; setting Casino.Download.MaxManifestEntries)" },
    };

    /// <summary>
    /// The test framework creates a new instance for each test, so a key set by a manifest test
    /// does not carry over to the next one. Field initialisers run before this body, so the rig
    /// already exists here.
    /// </summary>
    public HostileServerTests() => ContentTrust.SetCurrent(ContentTrust.None);

    // The data root holds the persistent folder, the cache and the preferences.
    private string DataRoot => Path.GetDirectoryName(Path.GetFullPath(_rig.Persistent))!;

    public void Dispose() => _rig.Dispose();

    [Theory]
    [MemberData(nameof(FileAttacks))]
    public void A_hostile_file_body_fails_every_attempt_and_leaves_nothing(string attack, bool sized, string warning)
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = _rig.Publish(mng, "hostile", "1.0.0", new Dictionary<string, byte[]> { ["a.txt"] = "A"u8.ToArray(), ["b.bin"] = Hundred },
            m => m.assets!.ForEach(a => a.size = sized ? a.path == "b.bin" ? Hundred.Length : 1 : null));
        var target = published.Folder + "b.bin";
        _rig.Server.Intercept = path => path == target ? FileReply(attack) : null;
        // Taken after publishing and before the download, so the comparison at the end shows only
        // what the download changed outside the data root.
        var outside = Snapshot(_rig.Box.Root, DataRoot);

        mng.AddDownload("hostile", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("failed", events.All[^1].Kind);
        // The first attempt and three retries each log the warning once. On a mismatch the whole
        // log becomes the failure message.
        Assert.True(4 == _rig.Box.Count(warning.Replace("{url}", _rig.Server.Url(target))), string.Join("\n", _rig.Box.AllLines()));
        // The good neighbour a.txt stays on disk although the package as a whole failed.
        Assert.Equal("A", File.ReadAllText(mng.GetLocalPath() + "/a.txt"));
        Assert.False(File.Exists(mng.GetLocalPath() + "/b.bin"));
        Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.part", SearchOption.AllDirectories));
        Assert.Equal(outside, Snapshot(_rig.Box.Root, DataRoot));
        // 64 MB is far above every limit but far below the 1 GB on offer. The slack leaves room
        // for bytes the server hands over before it notices that the client has stopped reading.
        Assert.True(_bodies.Written < 64L << 20, $"the server got {_bodies.Written} bytes out");
    }

    [Fact]
    public void An_entry_that_claims_more_than_the_file_limit_is_not_fetched()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        // The real body of b.bin is one byte; only the claim of 40000 is above the limit of 32768,
        // so the refusal must come from the manifest entry and not from a reply.
        var published = _rig.Publish(mng, "big", "1.0.0", DownloadRig.Files(("a.txt", "A"), ("b.bin", "B")),
            m => m.assets![1].size = 40_000);

        mng.AddDownload("big", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("failed", events.All[^1].Kind);
        Assert.Equal(4, _rig.Box.Count("Download refused: b.bin claims 40000 bytes; a package file may have from 0 to 32768 bytes"));
        // Four attempts, yet a single request: b.bin is refused before it is asked for, and a.txt
        // is not fetched again once it is there.
        Assert.Equal([published.Folder + "a.txt"], _rig.FilesAsked());
    }

    [Fact]
    public void Files_whose_bodies_match_their_sizes_complete_and_old_manifests_without_sizes_still_read()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        // Only a.txt gets a size; b.txt keeps none, so one manifest covers both the new and the
        // old form.
        var published = _rig.Publish(mng, "fine", "1.0.0", DownloadRig.Files(("a.txt", "A"), ("b.txt", "BB")), m => m.assets![0].size = 1);

        mng.AddDownload("fine", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("completed", events.All[^1].Kind);
        var kept = DownloadManifestModel.FromJson(File.ReadAllText(mng.GetLocalPath() + "/Slots/project_fine_local.manifest"));
        // The local copy of the manifest must keep the difference: 1 for a.txt and null, not zero,
        // for b.txt.
        Assert.Equal([1L, null], kept.assets!.Select(a => a.size));
        Assert.Contains("\"size\":1", File.ReadAllText(Path.Combine(_rig.Server.Root, published.ManifestPath)), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(ManifestAttacks))]
    public void A_hostile_manifest_or_signature_is_refused_and_the_package_fails(string attack, string warning)
    {
        // With a public key set, the signature matters, so the package below is signed with the
        // matching private key. In the attacks on the manifest body or the entry count the
        // signature itself is genuine.
        ContentTrust.SetCurrent(ContentTrust.FromPublicKey(Key.PublicKey));
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        // 1001 entries are one more than MaxManifestEntries allows. Here the manifest is served as
        // published, since ManifestReply returns null for this attack.
        var files = attack == "too many entries"
            ? Enumerable.Range(0, 1001).ToDictionary(i => $"f{i}.txt", i => Encoding.UTF8.GetBytes(i.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            : DownloadRig.Files(("a.txt", "A"));
        var published = _rig.Publish(mng, "bomb", "1.0.0", files, privateKeyPem: Key.PrivateKeyPem);
        var signature = published.ManifestPath + ContentTrust.SignatureSuffix;
        _rig.Server.Intercept = path => ManifestReply(attack, path == published.ManifestPath, path == signature);
        var outside = Snapshot(_rig.Box.Root, DataRoot);

        mng.AddDownload("bomb", "1.0.0", true);
        _rig.RunToEnd(events);

        var expected = warning.Replace("{sig}", _rig.Server.Url(signature)).Replace("{manifest}", _rig.Server.Url(published.ManifestPath));
        // The only event is the failure: the package never gets as far as reporting anything else.
        Assert.Equal(["failed"], events.All.Select(e => e.Kind));
        Assert.Equal(4, _rig.Box.Count(expected));
        // No package file may be requested while the manifest stage has not passed.
        Assert.Empty(_rig.FilesAsked());
        Assert.Empty(Directory.GetFiles(_rig.Persistent, "*.part", SearchOption.AllDirectories));
        Assert.Equal(outside, Snapshot(_rig.Box.Root, DataRoot));
        Assert.True(_bodies.Written < 64L << 20, $"the server got {_bodies.Written} bytes out");
    }

    /// <summary>
    /// Each row breaks one limit only. With padding 300000 the copy has one entry and 300071 bytes,
    /// above the 262144 allowed. With padding 0 it has 1001 entries but just 22071 bytes, so the
    /// entry count is what refuses it.
    /// </summary>
    [Theory]
    [InlineData(300_000, "it has {0} bytes, more than the 262144 a manifest may have")]
    [InlineData(0, "it lists more than 1000 files")]
    public void An_oversized_manifest_copy_on_disk_is_refused_unread_and_fetched_again(int padding, string why)
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        _rig.Publish(mng, "stale", "1.0.0", DownloadRig.Files(("a.txt", "A")));
        var entries = string.Join(',', Enumerable.Repeat("{\"path\":\"x\",\"md5\":\"\"}", padding > 0 ? 1 : 1001));
        // The text is plain ASCII, so copy.Length is also the byte count that the warning reports.
        // The spaces sit inside a string value, which keeps the JSON valid at any padding.
        var copy = "{\"assets\":[" + entries + "],\"version\":\"1.0.0\",\"engineVersion\":\"" + new string(' ', padding) + "\"}";
        _rig.Box.WritePersistent("Resources/Slots/project_stale.manifest", Encoding.UTF8.GetBytes(copy));

        mng.AddDownload("stale", "1.0.0", true);
        _rig.RunToEnd(events);

        // The stale copy costs one warning and no failure: the manifest is fetched from the server
        // and the package completes.
        Assert.Equal("completed", events.All[^1].Kind);
        Assert.Equal(1, _rig.Box.Count("Download manifest refused: Slots/project_stale (" + string.Format(System.Globalization.CultureInfo.InvariantCulture, why, copy.Length)));
    }

    [Fact]
    public void Broken_limit_settings_fall_back_to_their_defaults_with_one_warning_each()
    {
        // The settings come from the app package, so this case needs a player of its own.
        _rig.Dispose();
        using var rig = new DownloadRig("[Casino.Download]\nMaxSignatureBytes = lots\nMinTransferRate = -1\n");

        Assert.Equal(16 * 1024, DownloadLimits.MaxSignatureBytes);
        // Read a second time on purpose: the count below must still be one, so the warning may not
        // be repeated on each read.
        Assert.Equal(16 * 1024, DownloadLimits.MaxSignatureBytes);
        Assert.Equal(1024, DownloadLimits.MinTransferRate);
        // A setting that is absent gives its default without being part of the warnings.
        Assert.Equal(4 * 1024 * 1024, DownloadLimits.MaxManifestBytes);
        Assert.Equal(1, rig.Box.Count("The setting Casino.Download.MaxSignatureBytes = 'lots' is not a positive number; the default 16384 is used."));
        Assert.Equal(1, rig.Box.Count("The setting Casino.Download.MinTransferRate = '-1' is not a positive or zero number; the default 1024 is used."));
    }

    /// <summary>Gzip members of 64 MB of zeros each, back to back: some 64 KB on the wire per member, inflating a thousandfold.</summary>
    internal static byte[] GzipBomb(int members)
    {
        using var packed = new MemoryStream();
        // The gzip stream writes its last block and trailer when it is disposed, so the inner
        // block must close before ToArray. leaveOpen keeps the memory stream usable after that.
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 64; i++)
            {
                gzip.Write(zeros);
            }
        }

        var member = packed.ToArray();
        // Gzip allows members to follow one another in a stream, so one compressed member can be
        // copied repeatedly. With two members, the second starts at member.Length and the whole
        // inflates to 128 MB.
        var bomb = new byte[member.Length * members];
        for (var i = 0; i < members; i++)
        {
            member.CopyTo(bomb, i * member.Length);
        }

        return bomb;
    }

    /// <summary>
    /// Built on first use and then shared by the tests, because compressing 64 MB takes time and
    /// the bytes are only read.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() => GzipBomb(2));

    /// <summary>
    /// A reply with a byte array announces that array's length, while one with only a Writer
    /// announces none unless DeclaredLength is set. That is what separates the attacks refused
    /// before reading from those cut off midway. Both endless attacks send the same bytes; they
    /// differ in the size flag of their theory row.
    /// </summary>
    private Reply? FileReply(string attack) => attack switch
    {
        "longer than its size" => new Reply(200, new byte[5000]),
        "longer than its size, unannounced" => new Reply(200, []) { Writer = (s, stop) => s.WriteAsync(new byte[5000], stop).AsTask() },
        "shorter than its size" => new Reply(200, []) { Writer = (s, stop) => s.WriteAsync(Hundred.AsMemory(0, 50), stop).AsTask() },
        "announced shorter than its size" => new Reply(200, Hundred[..50]),
        "endless" or "endless past its size" => new Reply(200, []) { Writer = EndlessWriter },
        "announced huge" => new Reply(200, []) { Writer = EndlessWriter, DeclaredLength = Endless },
        "gzip bomb" => new Reply(200, []) { Writer = BombWriter, Headers = Gzipped },
        "drip" => new Reply(200, []) { Writer = Drip },
        _ => throw new ArgumentException("No such attack: " + attack, nameof(attack)),
    };

    /// <summary>
    /// Null lets the server answer normally. Each case is guarded by the path it attacks, so in a
    /// manifest attack the signature is still served as published, and the other way round.
    /// </summary>
    private Reply? ManifestReply(string attack, bool manifest, bool signature) => attack switch
    {
        "signature announced huge" when signature => new Reply(200, []) { Writer = EndlessWriter, DeclaredLength = Endless },
        "signature endless" when signature => new Reply(200, []) { Writer = EndlessWriter },
        "signature gzip bomb" when signature => new Reply(200, []) { Writer = BombWriter, Headers = Gzipped },
        "signature drip" when signature => new Reply(200, []) { Writer = Drip },
        "manifest endless" when manifest => new Reply(200, []) { Writer = EndlessWriter },
        "manifest drip" when manifest => new Reply(200, []) { Writer = Drip },
        _ => null,
    };

    private static readonly Dictionary<string, string> Gzipped = new() { ["Content-Encoding"] = "gzip" };

    /// <summary>
    /// Made by a static method, so unlike the two writers below it adds nothing to _bodies.Written.
    /// </summary>
    private static readonly Func<Stream, CancellationToken, Task> Drip = HostileBodies.Drip(3000, TimeSpan.FromMilliseconds(20), (byte)' ');

    /// <summary>
    /// Each access makes a new writer on this test's own _bodies, so the bytes of all four attempts
    /// add up in Written.
    /// </summary>
    private Func<Stream, CancellationToken, Task> EndlessWriter => _bodies.Endless(Endless, (byte)' ');

    private Func<Stream, CancellationToken, Task> BombWriter => _bodies.Counted(Bomb.Value);

    /// <summary>Every file under <paramref name="root"/> but inside <paramref name="except"/>, with its length.</summary>
    private static string Snapshot(string root, string except)
    {
        // The trailing separator keeps a sibling whose name merely begins like the excluded folder
        // from being skipped as well.
        var skip = Path.GetFullPath(except) + Path.DirectorySeparatorChar;
        return string.Join('\n', Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(skip, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => f + " " + new FileInfo(f).Length));
    }
}
