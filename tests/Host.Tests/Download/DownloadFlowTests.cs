/*
 * Runs a DownloadMng frame by frame against a loopback server and checks what it leaves behind:
 * events, files, preferences, log lines and the paths it asked for. Each test takes a manager from
 * the rig, attaches a DownloadEvents listener before AddDownload so that no event is missed, and
 * lets RunToEnd step frames until enough completed or failed events were heard. To spoil or hold a
 * reply a test sets Server.Intercept, where null lets the published file be served. xUnit builds a
 * new instance for each test, so each has a rig of its own.
 */
using Casino.Testing.Host;
using Casino.Testing.Http;
using Felt;

namespace Host.Tests.Download;

/// <summary>Packages fetched over real loopback HTTP: completion, progress, retries, updates and the queue.</summary>
public sealed class DownloadFlowTests : IDisposable
{
    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Four_files_report_quarters_one_per_frame_then_complete()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var files = DownloadRig.Files(("a.txt", "A"), ("b/b.txt", "BB"), ("c.txt", "CCC"), ("d.txt", "DDDD"));
        _rig.Publish(mng, "lucky", "1.0.0", files);

        mng.AddDownload("lucky", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal(["progress", "progress", "progress", "progress", "completed"], events.All.Select(e => e.Kind));
        // Each finished file adds 1/4, and the completed event still reads 1 because the progress
        // is not reset before it is raised.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], events.All.Select(e => e.Progress));
        Assert.All(events.All, e => Assert.Equal("lucky", e.Name));
        var frames = events.All.Select(e => e.Frame).ToList();
        // No two of the five events may share a frame, so the completed event also comes in a
        // later frame than the last file's progress.
        Assert.Equal(frames.Count, frames.Distinct().Count());

        var local = mng.GetLocalPath();
        foreach (var (path, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(local + "/" + path));
        }

        Assert.Equal("1.0.0", Preferences.GetString("SkinPackage_lucky"));
        // The _local manifest records what is installed; the next test plants one to stand for an
        // earlier download.
        var installed = DownloadManifestModel.FromJson(File.ReadAllText(local + "/Slots/project_lucky_local.manifest"));
        Assert.Equal("1.0.0", installed.version);
        Assert.All(installed.assets!, a => Assert.True(a.isCompleted));
        Assert.Equal("", mng.getDownloadingNames());
        Assert.Equal("{\"packageNameList\":[]}", Preferences.GetString("SlotsSkinDownloadingList"));
        Assert.Equal(1, _rig.Box.Count("Download success: lucky"));
    }

    [Fact]
    public void A_package_unchanged_since_the_last_complete_download_fetches_nothing()
    {
        var mng = _rig.Add<DownloadMng>();
        var files = DownloadRig.Files(("a.txt", "A"), ("b.txt", "B"));
        var published = _rig.Publish(mng, "same", "2.0.0", files);
        // The trip through JSON makes a separate model, so setting the flags leaves
        // published.Manifest as it was.
        var installed = DownloadManifestModel.FromJson(published.Manifest.ToJson());
        installed.assets!.ForEach(a => a.isCompleted = true);
        // Neither a.txt nor b.txt is put on disk. That no file is asked for below therefore shows
        // that the manager goes by this manifest's entries and does not look for the files
        // themselves.
        _rig.Box.WritePersistent("Resources/Slots/project_same_local.manifest", TestContent.Text(installed.ToJson()));
        var events = new DownloadEvents(mng);

        mng.AddDownload("same", "2.0.0", true);
        _rig.RunToEnd(events);

        Assert.Empty(_rig.FilesAsked());
        Assert.Equal([published.ManifestPath], _rig.Server.Asked);
        // Progress comes from fetched files, so a package with nothing to fetch raises the
        // completed event alone.
        Assert.Equal(["completed"], events.All.Select(e => e.Kind));
        Assert.Equal("2.0.0", Preferences.GetString("SkinPackage_same"));
    }

    [Fact]
    public void A_file_that_keeps_arriving_wrong_is_deleted_retried_and_the_package_fails()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        // The edit runs before the manifest is serialised, so the server lists a wrong MD5 for a
        // file whose bytes are intact. Index 1 is wrong.txt because the assets follow the order
        // given to Files.
        var published = _rig.Publish(mng, "bad", "1.0.0", DownloadRig.Files(("good.txt", "good"), ("wrong.txt", "wrong")),
            m => m.assets![1].md5 = "00000000000000000000000000000000");

        mng.AddDownload("bad", "1.0.0", true);
        _rig.RunToEnd(events);

        var local = mng.GetLocalPath();
        Assert.False(File.Exists(local + "/wrong.txt"));
        Assert.True(File.Exists(local + "/good.txt"));
        Assert.Equal(1, _rig.Server.Count(published.Folder + "good.txt"));
        // One first attempt and three retries make four requests, each refused for its digest,
        // while good.txt is fetched once and left out of the retries.
        Assert.Equal(4, _rig.Server.Count(published.Folder + "wrong.txt"));
        Assert.Equal(3, _rig.Box.Count("Download retry: bad"));
        Assert.Equal(1, _rig.Box.Count("Download failed: bad"));
        Assert.Equal(4, _rig.Box.Count("Download file refused: " + _rig.Server.Url(published.Folder + "wrong.txt") + " (MD5 mismatch for wrong.txt"));
        Assert.Equal(1, _rig.Box.Count("Download failed: bad (1 of 2 files still missing after 3 retries; the last fault: MD5 mismatch for wrong.txt"));
        var failed = Assert.Single(events.Of("failed"));
        // The progress is back at 0 when the failed event is raised, although one of the two files
        // did arrive.
        Assert.Equal(("bad", 0f), (failed.Name, failed.Progress));
        Assert.Empty(events.Of("completed"));
        // The version is stored on completion, so a failed package leaves the preference empty,
        // just as it leaves no _local manifest.
        Assert.Equal("", Preferences.GetString("SkinPackage_bad"));

        // The copy keeps the finished file's flag so that a later attempt resumes.
        var copy = DownloadManifestModel.FromJson(File.ReadAllText(local + "/Slots/project_bad.manifest"));
        Assert.Equal([true, false], copy.assets!.Select(a => a.isCompleted));
        Assert.False(File.Exists(local + "/Slots/project_bad_local.manifest"));
    }

    [Fact]
    public void A_retry_pass_restarts_its_progress_from_its_first_file()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = _rig.Publish(mng, "flaky", "1.0.0", DownloadRig.Files(("a.txt", "A"), ("b.txt", "B"), ("c.txt", "C")));
        var failures = 0;
        // The handler runs off the thread that steps the frames, hence the interlocked counter.
        // The path is tested first, so other requests do not count, and the first request for
        // b.txt alone gets the 500.
        _rig.Server.Intercept = path => path == published.Folder + "b.txt" && Interlocked.Increment(ref failures) == 1
            ? new LoopbackFileServer.Reply(500, [])
            : null;

        mng.AddDownload("flaky", "1.0.0", true);
        _rig.RunToEnd(events);

        // The 500 adds no event of its own: three files give 1/3, 2/3 and 1, and the last 1 is
        // read in the completed event.
        Assert.Equal([1f / 3, 2f / 3, 1f, 1f], events.All.Select(e => e.Progress));
        Assert.Equal("completed", events.All[^1].Kind);
        Assert.Equal(1, _rig.Box.Count("Download retry: flaky"));
        Assert.Single(_rig.Box.Warnings, w => w.Contains("Download file failed: " + _rig.Server.Url(published.Folder + "b.txt") + " (HTTP/1.1 500 Internal Server Error)", StringComparison.Ordinal));
        Assert.Equal(1, _rig.Server.Count(published.Folder + "a.txt"));
    }

    [Fact]
    public void A_server_manifest_of_another_version_is_tried_three_more_times_then_the_package_fails()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = _rig.Publish(mng, "old", "1.0.0", DownloadRig.Files(("a.txt", "A")));

        // The server holds 1.0.0, so asking for 1.0.1 makes every fetched manifest a mismatch.
        mng.AddDownload("old", "1.0.1", true);
        _rig.RunToEnd(events);

        Assert.Equal(4, _rig.Server.Count(published.ManifestPath));
        // What the log calls the local version is the one passed to AddDownload, not an installed
        // one. The text must match to the letter, with no space before "server".
        Assert.Equal(4, _rig.Box.Count("Download version error! local version: 1.0.1server version: 1.0.0"));
        Assert.Equal(3, _rig.Box.Count("Download manifest retry: Slots/project_old"));
        Assert.Equal(1, _rig.Box.Count("Download manifest failed: Slots/project_old"));
        Assert.Equal(["failed"], events.All.Select(e => e.Kind));
        // Files are asked for after a manifest has been accepted, so four refused ones lead to no
        // file request.
        Assert.Empty(_rig.FilesAsked());
    }

    [Fact]
    public void A_manifest_that_arrives_broken_is_fetched_again_and_a_sound_one_taken()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = _rig.Publish(mng, "mend", "1.0.0", DownloadRig.Files(("a.txt", "A")));
        var broken = 1;
        // Exchange returns 1 once and 0 from then on, so the first manifest request gets the
        // broken body and the retry gets the real one. The body is valid JSON whose entry is a
        // number, so it is refused for its shape and not its syntax.
        _rig.Server.Intercept = path => path == published.ManifestPath && Interlocked.Exchange(ref broken, 0) == 1
            ? new LoopbackFileServer.Reply(200, "{\"assets\":[1]}"u8.ToArray())
            : null;

        mng.AddDownload("mend", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("completed", events.All[^1].Kind);
        Assert.Equal(2, _rig.Server.Count(published.ManifestPath));
        Assert.Equal(1, _rig.Box.Count("Download manifest refused: Slots/project_mend (The manifest entry assets[0] is not an object.)"));
        Assert.Equal(1, _rig.Box.Count("Download manifest retry: Slots/project_mend"));
        // The installed manifest differs from the published one in its isCompleted flags alone.
        // Turning each "true" back to "false" makes the texts equal, which works as long as no
        // path or other value contains "true".
        Assert.Equal(published.Manifest.ToJson(), File.ReadAllText(mng.GetLocalPath() + "/Slots/project_mend_local.manifest").Replace("true", "false", StringComparison.Ordinal));
    }

    [Fact]
    public void Updating_spends_a_retry_on_the_stale_copy_and_fetches_only_the_changed_files()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        _rig.Publish(mng, "upd", "1.0.0", DownloadRig.Files(("a.txt", "A1"), ("b.txt", "B1"), ("c.txt", "C1")));
        mng.AddDownload("upd", "1.0.0", true);
        _rig.RunToEnd(events);
        // Requests and log lines of the first download are dropped here so that the exact lists
        // and counts below cover the update alone.
        _rig.Server.ClearAsked();
        _rig.Box.ClearLogs();

        var published = _rig.Publish(mng, "upd", "1.1.0", DownloadRig.Files(("a.txt", "A1"), ("b.txt", "B2"), ("c.txt", "C1"), ("d.txt", "D2")));
        mng.AddDownload("upd", "1.1.0", true);
        // The listener still holds the first package's end, so waiting for one end would return at
        // once.
        _rig.RunToEnd(events, ends: 2);

        // The copy left by 1.0.0 is read first and fails the version check; that costs one retry,
        // which then brings the server's 1.1.0 manifest.
        Assert.Equal(1, _rig.Box.Count("Download version error! local version: 1.1.0server version: 1.0.0"));
        Assert.Equal(1, _rig.Box.Count("Download manifest retry: Slots/project_upd"));
        // b.txt has a new digest and d.txt is new, while a.txt and c.txt keep the digests already
        // marked as finished.
        Assert.Equal([published.Folder + "b.txt", published.Folder + "d.txt"], _rig.FilesAsked());
        Assert.Equal("completed", events.All[^1].Kind);
        Assert.Equal("1.1.0", Preferences.GetString("SkinPackage_upd"));
        Assert.Equal("B2", File.ReadAllText(mng.GetLocalPath() + "/b.txt"));
    }

    [Fact]
    public void Two_packages_added_in_one_frame_run_one_after_the_other_and_both_stay_listed_until_each_ends()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var first = _rig.Publish(mng, "one", "1.0.0", DownloadRig.Files(("one/a.txt", "1a"), ("one/b.txt", "1b")));
        var second = _rig.Publish(mng, "two_x", "2.0.0", DownloadRig.Files(("two/a.txt", "2a")));
        var held = new ManualResetEventSlim();
        _rig.Server.Intercept = path =>
        {
            if (path == first.Folder + "one/b.txt")
            {
                // Holding this reply freezes the first package halfway so that the queue can be
                // examined. The 30 seconds keep a failed assertion from blocking the server's
                // handler for good.
                held.Wait(TimeSpan.FromSeconds(30));
            }

            return null;
        };

        mng.AddDownload("one", "1.0.0", true);
        mng.AddDownload("two_x", "2.0.0", true);
        // A name that is already queued is not added again, even with another version: the list
        // below keeps one_1.0.0.
        mng.AddDownload("one", "9.9.9", true);

        Assert.Equal("one,two_x", mng.getDownloadingNames());
        // Entries are name_version, and a name may itself hold underscores, as two_x_2.0.0 shows,
        // so the first underscore does not mark where the version begins.
        Assert.Equal("{\"packageNameList\":[\"one_1.0.0\",\"two_x_2.0.0\"]}", Preferences.GetString("SlotsSkinDownloadingList"));
        Assert.True(_rig.Box.StepUntil(() => _rig.Server.Count(first.Folder + "one/b.txt") == 1));
        Assert.Equal("one", mng.GetDownloadingPackageName());
        // One of two files is finished, hence 0.5, and nothing of the second package may have been
        // requested yet.
        Assert.Equal(0.5f, mng.GetDownloadingProgress());
        Assert.DoesNotContain(_rig.Server.Asked, p => p.StartsWith(second.Folder, StringComparison.Ordinal));
        held.Set();
        _rig.RunToEnd(events, ends: 2);

        Assert.Equal([("one", "completed"), ("two_x", "completed")], events.Of("completed").Select(e => (e.Name, e.Kind)));
        // FindIndex gives -1 when nothing matches, so the comparison also fails if the second
        // package was never asked for.
        Assert.True(_rig.Server.Asked.ToList().FindIndex(p => p.StartsWith(second.Folder, StringComparison.Ordinal))
            > _rig.Server.Asked.ToList().IndexOf(first.Folder + "one/b.txt"));
        Assert.Equal("1.0.0", Preferences.GetString("SkinPackage_one"));
        Assert.Equal("{\"packageNameList\":[]}", Preferences.GetString("SlotsSkinDownloadingList"));
        Assert.Equal("", mng.GetDownloadingPackageName());
        Assert.Equal(0f, mng.GetDownloadingProgress());
    }

    [Fact]
    public void Four_transfers_at_once_still_fetch_every_file_once()
    {
        var mng = _rig.Add<DownloadMng>();
        mng.maxDownloadingCount = 4;
        var events = new DownloadEvents(mng);
        // The bodies are 1 to 10 bytes long, so each file has its own digest and a mix-up between
        // parallel transfers would be refused.
        var files = DownloadRig.Files(Enumerable.Range(0, 10).Select(i => ($"f{i}.txt", new string('x', i + 1))).ToArray());
        var published = _rig.Publish(mng, "wide", "1.0.0", files);

        mng.AddDownload("wide", "1.0.0", false);
        _rig.RunToEnd(events);

        Assert.Equal("completed", events.All[^1].Kind);
        // Parallel transfers still raise one progress event per file, and the count of running
        // items must be back at 0 at the end.
        Assert.Equal(10, events.Of("progress").Count());
        Assert.All(files.Keys, f => Assert.Equal(1, _rig.Server.Count(published.Folder + f)));
        Assert.Equal(0, mng.downloadingItemCount);
    }
}
