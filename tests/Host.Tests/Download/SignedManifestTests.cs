/*
 * Downloads packages under a trusted content key and checks that the manifest's signature and the
 * files' SHA-256 digests decide whether they are installed. Publish signs when given a private
 * key, and tests then replace the signature, the digests or the served bytes to provoke a refusal.
 * Failures are counted through server requests and log lines, where four means a first attempt and
 * three retries. The last test removes the key and shows that both checks then fall away.
 */
using System.Text;
using Casino.Content;
using Felt;

namespace Host.Tests.Download;

/// <summary>Under a content key only signed manifests are used, and files must match their SHA-256 too.</summary>
public sealed class SignedManifestTests : IDisposable
{
    private static readonly (string PrivateKeyPem, string PublicKey) Key = ContentKeys.Create();
    /// <summary>
    /// Makes signatures that are well formed but come from a key the run does not trust.
    /// </summary>
    private static readonly (string PrivateKeyPem, string PublicKey) OtherKey = ContentKeys.Create();
    private readonly DownloadRig _rig = new();

    public SignedManifestTests() => ContentTrust.SetCurrent(ContentTrust.FromPublicKey(Key.PublicKey));

    public static TheoryData<string, string> Refusals => new()
    {
        { "missing", "the signature is missing" },
        { "other key", "the signature does not match the manifest" },
        { "garbage", "the signature does not match the manifest" },
    };

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_signed_manifest_is_accepted_and_its_files_fetched()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = _rig.Publish(mng, "signed", "1.0.0", DownloadRig.Files(("a.txt", "A"), ("b.txt", "B")), privateKeyPem: Key.PrivateKeyPem);

        mng.AddDownload("signed", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("completed", events.All[^1].Kind);
        // The signature is asked for once, beside the manifest, under the manifest's path with
        // .sig added.
        Assert.Equal(1, _rig.Server.Count(published.ManifestPath + ".sig"));
        Assert.Empty(Directory.GetFiles(mng.GetLocalPath() + "/Slots", "*" + "unverified"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3_000_000, false)]
    [InlineData(3_000_000, true)]
    public void A_file_is_checked_against_both_digests_as_it_arrives_whatever_its_size(int size, bool lastByteChanged)
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var body = new byte[size];
        // The size is the seed, so a case uses the same bytes in every run. Sizes 0 and 1 cover an
        // empty body and the smallest one.
        new Random(size).NextBytes(body);
        var published = _rig.Publish(mng, "sized", "1.0.0", new Dictionary<string, byte[]> { ["big.bin"] = body }, privateKeyPem: Key.PrivateKeyPem);
        if (lastByteChanged)
        {
            // The same MD5 cannot be forged this simply, so the manifest keeps the body's MD5 and only the SHA-256 must catch it.
            var served = (byte[])body.Clone();
            served[^1] ^= 1;
            _rig.Server.WriteFile(published.Folder + "big.bin", served);
            // Here the manifest receives the MD5 of the altered bytes while its SHA-256 stays that
            // of the unaltered body. The served file thus passes the MD5 check and fails the
            // other.
            _rig.Publish(mng, "sized", "1.0.0", new Dictionary<string, byte[]> { ["big.bin"] = body },
                m => m.assets![0].md5 = ContentDigest.Md5Hex(served), Key.PrivateKeyPem);
            // Publishing puts the unaltered body on the server again, so the altered bytes have to
            // be written once more after it.
            _rig.Server.WriteFile(published.Folder + "big.bin", served);
        }

        mng.AddDownload("sized", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal(lastByteChanged ? "failed" : "completed", events.All[^1].Kind);
        // A body that fails its digest must not be left under its final name.
        Assert.Equal(!lastByteChanged, File.Exists(mng.GetLocalPath() + "/big.bin"));
        if (lastByteChanged)
        {
            // One mismatch for each of the four attempts; the message quotes the digest the
            // manifest holds, which is that of the unaltered body.
            Assert.Equal(4, _rig.Box.Count("(SHA-256 mismatch for big.bin: the manifest says " + ContentDigest.Sha256Hex(body)));
        }
        else
        {
            Assert.Equal(body, File.ReadAllBytes(mng.GetLocalPath() + "/big.bin"));
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_manifest_without_a_valid_signature_is_refused_and_the_package_fails(string signature, string why)
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = _rig.Publish(mng, "unsigned", "1.0.0", DownloadRig.Files(("a.txt", "A")));
        // The signature covers the exact bytes served, so they are read back from the server's
        // folder instead of being serialized again.
        var json = File.ReadAllBytes(Path.Combine(_rig.Server.Root, published.ManifestPath));
        // "missing" has no case: the package was published without a private key, so there is no
        // signature file to replace.
        switch (signature)
        {
            case "other key":
                _rig.Server.WriteFile(published.ManifestPath + ".sig", ContentKeys.Sign(json, OtherKey.PrivateKeyPem));
                break;
            case "garbage":
                _rig.Server.WriteFile(published.ManifestPath + ".sig", Encoding.UTF8.GetBytes("not a signature"));
                break;
        }

        mng.AddDownload("unsigned", "1.0.0", true);
        _rig.RunToEnd(events);

        // The single event is the failure. No progress is reported, because the manifest is
        // refused before any package file is requested.
        Assert.Equal(["failed"], events.All.Select(e => e.Kind));
        // The first attempt and each of the three retries fetch the manifest once.
        Assert.Equal(4, _rig.Box.Count("Download manifest refused: Slots/project_unsigned (" + why + ")"));
        Assert.Equal(4, _rig.Server.Count(published.ManifestPath));
        Assert.Empty(_rig.FilesAsked());
        // The folder must be quite empty: neither a manifest nor an unverified download of one may
        // remain.
        Assert.Empty(Directory.GetFiles(mng.GetLocalPath() + "/Slots"));
    }

    [Fact]
    public void A_refused_manifest_leaves_the_verified_copy_in_place()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        _rig.Publish(mng, "keep", "1.0.0", DownloadRig.Files(("a.txt", "A")), privateKeyPem: Key.PrivateKeyPem);
        mng.AddDownload("keep", "1.0.0", true);
        _rig.RunToEnd(events);
        var copy = mng.GetLocalPath() + "/Slots/project_keep.manifest";
        // Read after the good download, so it includes the completed marks; the comparison below
        // would notice a change to these as well.
        var verified = File.ReadAllText(copy);

        // A forged newer manifest: the stale copy is refused for its version, the forgery for its signature.
        _rig.Publish(mng, "keep", "2.0.0", DownloadRig.Files(("a.txt", "evil")), privateKeyPem: OtherKey.PrivateKeyPem);
        mng.AddDownload("keep", "2.0.0", true);
        _rig.RunToEnd(events, ends: 2);

        Assert.Equal("failed", events.All[^1].Kind);
        Assert.Equal(verified, File.ReadAllText(copy));
        Assert.Equal("A", File.ReadAllText(mng.GetLocalPath() + "/a.txt"));
        // The recorded version must stay at 1.0.0 too, in step with the files still on disk.
        Assert.Equal("1.0.0", Preferences.GetString("SkinPackage_keep"));
    }

    [Fact]
    public void A_file_whose_sha256_differs_is_deleted_like_an_md5_mismatch()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        // Index 1 is b.txt, as the assets follow the order of the files given. The digest is
        // changed in the callback, before the manifest is signed, so the signature holds and the
        // file check is what fails.
        var published = _rig.Publish(mng, "sha", "1.0.0", DownloadRig.Files(("a.txt", "A"), ("b.txt", "B")),
            m => m.assets![1].sha256 = ContentDigest.Sha256Hex("something else"u8),
            Key.PrivateKeyPem);

        mng.AddDownload("sha", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("failed", events.All[^1].Kind);
        // Four requests show that a SHA-256 mismatch goes through the same retries as other
        // failures, while a.txt, which matched, stays installed.
        Assert.Equal(4, _rig.Server.Count(published.Folder + "b.txt"));
        Assert.False(File.Exists(mng.GetLocalPath() + "/b.txt"));
        Assert.True(File.Exists(mng.GetLocalPath() + "/a.txt"));
    }

    [Fact]
    public void Without_a_key_the_sha256_is_not_checked_and_no_signature_is_asked_for()
    {
        // Without trust the wrong digest set below has no effect and the package completes, its
        // MD5 still being that of the served file.
        ContentTrust.SetCurrent(ContentTrust.None);
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = _rig.Publish(mng, "plain", "1.0.0", DownloadRig.Files(("a.txt", "A")),
            m => m.assets![0].sha256 = ContentDigest.Sha256Hex("something else"u8));

        mng.AddDownload("plain", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("completed", events.All[^1].Kind);
        Assert.Equal(0, _rig.Server.Count(published.ManifestPath + ".sig"));
    }
}
