/*
 * Publishes signed manifests with chosen publication numbers on the rig's server, downloads them
 * one after another, and checks which are accepted and which number the preferences keep. The
 * constructor sets a content key as the current trust, and one test replaces it with no trust to
 * show that numbers then play no part. A DownloadEvents object collects the manager's events over
 * a whole test, so the ends passed to RunToEnd is a running total. A refusal must leave the
 * installed files, the version and the manifest copy as they were.
 */
using Casino.Content;
using Casino.Testing.Http;
using Felt;

namespace Host.Tests.Download;

/// <summary>
/// Under a content key the publication number of a package's manifests never goes down: an old,
/// correctly signed manifest served again is refused, whatever version it carries.
/// </summary>
public sealed class RollbackTests : IDisposable
{
    /// <summary>
    /// The prefix is followed by the manager's version key for package p, so the number is kept by
    /// kind of manager and by package.
    /// </summary>
    private const string Key = "ManifestSequence_SkinPackage_p";

    /// <summary>
    /// One key pair serves all tests of the class, although the test framework makes a new instance
    /// for each test case.
    /// </summary>
    private static readonly (string PrivateKeyPem, string PublicKey) Signing = ContentKeys.Create();
    private readonly DownloadRig _rig = new();

    /// <summary>
    /// Field initializers run before this body, so the rig exists by the time the trust is set.
    /// </summary>
    public RollbackTests() => ContentTrust.SetCurrent(ContentTrust.FromPublicKey(Signing.PublicKey));

    /// <summary>
    /// Two signed publications of package p, the second fetched after the first completed (its
    /// local copy dropped first when asked, as after a lost data folder); what the second ends in,
    /// which package content is installed after it, and the publication number kept.
    /// </summary>
    public static TheoryData<string, string, long?, string, long?, bool, string, string?> Publications => new()
    {
        { "older at an older version", "2.0.0", 200, "1.0.0", 100, false, "failed", "200" },
        { "older at the same version", "1.0.0", 200, "1.0.0", 100, true, "failed", "200" },
        { "the same manifest again", "1.0.0", 200, "1.0.0", 200, true, "completed", "200" },
        { "the same manifest from the local copy", "1.0.0", 200, "1.0.0", 200, false, "completed", "200" },
        { "newer", "1.0.0", 200, "2.0.0", 300, false, "completed", "300" },
        { "unnumbered after numbered", "1.0.0", 200, "2.0.0", null, false, "failed", "200" },
        { "unnumbered while none was seen", "1.0.0", null, "2.0.0", null, false, "completed", null },
        { "numbered after unnumbered", "1.0.0", null, "2.0.0", 100, false, "completed", "100" },
    };

    public void Dispose() => _rig.Dispose();

    [Theory]
    [MemberData(nameof(Publications))]
    public void A_manifest_older_than_the_one_accepted_before_is_refused(
        string caption, string firstVersion, long? first, string secondVersion, long? second, bool dropCopy, string end, string? kept)
    {
        // Traced for "older at the same version": 1.0.0 with number 200 completes and 200 is kept.
        // The copy is then deleted and 1.0.0 with number 100 is served. It is refused, the package
        // ends as failed, a.txt still reads "first" and the kept number is still 200.
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        _rig.Publish(mng, "p", firstVersion, DownloadRig.Files(("a.txt", "first")), m => m.sequence = first, Signing.PrivateKeyPem);
        mng.AddDownload("p", firstVersion, true);
        _rig.RunToEnd(events);
        Assert.Equal("completed", events.All[^1].Kind);

        // With the copy gone, the second download has to ask the server even though the version is
        // unchanged; otherwise the copy on disk could satisfy it.
        if (dropCopy)
        {
            File.Delete(mng.GetLocalPath() + "/Slots/project_p.manifest");
        }

        _rig.Publish(mng, "p", secondVersion, DownloadRig.Files(("a.txt", "second")), m => m.sequence = second, Signing.PrivateKeyPem);
        mng.AddDownload("p", secondVersion, true);
        // The total includes the end of the first download, so 2 waits for the second one.
        _rig.RunToEnd(events, ends: 2);

        Assert.True(end == events.All[^1].Kind, caption + "\n" + string.Join("\n", _rig.Box.AllLines()));
        // The null default tells a key that was not written from a stored value, which the row
        // with two unnumbered manifests relies on.
        Assert.Equal(kept, Preferences.GetString(Key, null!));
        // The text has to match the logged warning word for word. For 200 followed by 100 it says
        // publication 100 is older than publication 200, and for a missing number it names the
        // lack instead.
        var refusal = "Download manifest refused: Slots/project_p (package p offers "
            + (second is null ? "a manifest without a publication number" : "publication " + second)
            + ", older than publication " + first + " accepted before; publication " + first + " is kept)";
        if (end == "failed")
        {
            // One warning or more is enough, since a failing package is tried again and can warn
            // on every attempt.
            Assert.True(_rig.Box.Count(refusal) > 0, caption + ": no warning\n" + refusal + "\n" + string.Join("\n", _rig.Box.Warnings));
            Assert.Equal("first", File.ReadAllText(mng.GetLocalPath() + "/a.txt"));
            Assert.Equal(firstVersion, Preferences.GetString("SkinPackage_p"));
        }
        else
        {
            Assert.DoesNotContain(_rig.Box.Warnings, w => w.Contains("older than publication", StringComparison.Ordinal));
            Assert.Equal(secondVersion, Preferences.GetString("SkinPackage_p"));
        }
    }

    [Fact]
    public void A_refused_older_manifest_leaves_the_newer_copy_and_its_finished_files_in_place()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var newer = _rig.Publish(mng, "p", "2.0.0", DownloadRig.Files(("a.txt", "new a"), ("b.txt", "new b")), m => m.sequence = 200, Signing.PrivateKeyPem);
        var serveB = false;
        // A null answer lets the server reply as usual; b.txt gets status 500 until serveB is set.
        // Volatile access makes the change visible should the server answer on another thread.
        _rig.Server.Intercept = path => path == newer.Folder + "b.txt" && !Volatile.Read(ref serveB) ? new LoopbackFileServer.Reply(500, []) : null;
        mng.AddDownload("p", "2.0.0", true);
        _rig.RunToEnd(events);
        Assert.Equal("failed", events.All[^1].Kind);
        var copy = mng.GetLocalPath() + "/Slots/project_p.manifest";
        // Taken after the failed run, when a.txt is marked completed and b.txt is not. These marks
        // are what a later download resumes from.
        var halfDone = File.ReadAllText(copy);

        // An older publication, correctly signed, served for an older version: refused for its number.
        _rig.Publish(mng, "p", "1.0.0", DownloadRig.Files(("a.txt", "old a"), ("b.txt", "old b")), m => m.sequence = 100, Signing.PrivateKeyPem);
        mng.AddDownload("p", "1.0.0", true);
        _rig.RunToEnd(events, ends: 2);
        Assert.Equal("failed", events.All[^1].Kind);
        Assert.True(_rig.Box.Count("Download manifest refused: Slots/project_p (package p offers publication 100, older than publication 200") > 0);
        // The whole text is compared, so the refused manifest may neither replace the copy nor
        // reset its completed marks.
        Assert.Equal(halfDone, File.ReadAllText(copy));
        Assert.Equal([true, false], DownloadManifestModel.FromJson(halfDone).assets!.Select(a => a.isCompleted));
        Assert.Empty(Directory.GetFiles(mng.GetLocalPath() + "/Slots", "*.unverified"));

        // The newer one again: only the file it had not finished is fetched.
        _rig.Publish(mng, "p", "2.0.0", DownloadRig.Files(("a.txt", "new a"), ("b.txt", "new b")), m => m.sequence = 200, Signing.PrivateKeyPem);
        Volatile.Write(ref serveB, true);
        // Forgets the earlier requests, so that the list checked below holds just those of the
        // third download.
        _rig.Server.ClearAsked();
        mng.AddDownload("p", "2.0.0", true);
        _rig.RunToEnd(events, ends: 3);

        Assert.Equal("completed", events.All[^1].Kind);
        // a.txt is not asked for again, because the kept copy marks it completed with the same
        // digest.
        Assert.Equal([newer.Folder + "b.txt"], _rig.FilesAsked());
        Assert.Equal(("new a", "new b"), (File.ReadAllText(mng.GetLocalPath() + "/a.txt"), File.ReadAllText(mng.GetLocalPath() + "/b.txt")));
    }

    [Fact]
    public void The_kept_number_survives_a_new_manager_and_holds_for_its_package_only()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        _rig.Publish(mng, "p", "2.0.0", DownloadRig.Files(("a.txt", "new")), m => m.sequence = 200, Signing.PrivateKeyPem);
        mng.AddDownload("p", "2.0.0", true);
        _rig.RunToEnd(events);
        // This removes the component alone. The preferences and the files on disk stay, which is
        // why a.txt can still be read as "new" at the end.
        Felt.Object.DestroyImmediate(mng);

        // The next run's manager starts from the preferences alone.
        var next = _rig.Add<DownloadMng>();
        var later = new DownloadEvents(next);
        _rig.Publish(next, "p", "1.0.0", DownloadRig.Files(("a.txt", "old")), m => m.sequence = 100, Signing.PrivateKeyPem);
        _rig.Publish(next, "q", "1.0.0", DownloadRig.Files(("b.txt", "other")), m => m.sequence = 100, Signing.PrivateKeyPem);
        next.AddDownload("p", "1.0.0", true);
        // q is offered with the same number 100 that p is refused for. It has no number kept yet,
        // so 100 is accepted and stored under its own key.
        next.AddDownload("q", "1.0.0", true);
        _rig.RunToEnd(later, ends: 2);

        // The comparison is ordered: p, with its retries, has to end before q does.
        Assert.Equal(["p failed", "q completed"], later.All.Where(e => e.Kind != "progress").Select(e => e.Name + " " + e.Kind));
        Assert.Equal("new", File.ReadAllText(next.GetLocalPath() + "/a.txt"));
        Assert.Equal(("200", "100"), (Preferences.GetString(Key), Preferences.GetString("ManifestSequence_SkinPackage_q")));
    }

    [Fact]
    public void Without_a_key_numbers_are_neither_checked_nor_kept()
    {
        // Replaces the trust set by the constructor before anything is published, so these
        // manifests can go unsigned.
        ContentTrust.SetCurrent(ContentTrust.None);
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        _rig.Publish(mng, "p", "2.0.0", DownloadRig.Files(("a.txt", "new")), m => m.sequence = 200);
        mng.AddDownload("p", "2.0.0", true);
        _rig.RunToEnd(events);

        _rig.Publish(mng, "p", "1.0.0", DownloadRig.Files(("a.txt", "old")), m => m.sequence = 100);
        mng.AddDownload("p", "1.0.0", true);
        _rig.RunToEnd(events, ends: 2);

        Assert.Equal("completed", events.All[^1].Kind);
        Assert.Equal("old", File.ReadAllText(mng.GetLocalPath() + "/a.txt"));
        // The key must be absent altogether, so 200 was not recorded even though its download
        // completed.
        Assert.False(Preferences.HasKey(Key));
    }
}
