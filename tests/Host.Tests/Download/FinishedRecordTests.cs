/*
 * Checks how a package's progress survives on disk: the manifest copy stays untouched while files
 * arrive, a .finished file beside it gains a JSON line for each, and the end of the package or of
 * its manager moves those lines into the copy's isCompleted flags. The tests all use a four-file
 * package called rec whose bodies derive from the file names, so Line, Md5 and Sha256 can predict
 * the record's text. Two tests hold replies to look at the disk mid-package, one plants the
 * leftovers of a killed run, and one destroys the manager during a transfer. What a later run asks
 * the server for shows what it kept.
 */
using System.Text;
using Casino.Content;
using Casino.Testing.Http;
using Felt;

namespace Host.Tests.Download;

/// <summary>
/// The record of finished files beside a manifest copy: one line per file while a package
/// downloads, what a killed run's record (torn last line and all) lets a later run keep, and a
/// manager that goes away mid-package.
/// </summary>
public sealed class FinishedRecordTests : IDisposable
{
    private const string Copy = "Resources/Slots/project_rec.manifest";
    private const string Record = Copy + ".finished";
    /// <summary>
    /// The order counts: the manifest lists the files in this order, and the expected requests,
    /// record lines and flags below are compared in it.
    /// </summary>
    private static readonly string[] Names = ["a.txt", "sub/b.txt", "c.txt", "d.txt"];
    private readonly DownloadRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The record a killed run left (lines for the files given, as the manager writes them, or as
    /// broken as the case says) and the files a later run then fetches.
    /// </summary>
    public static TheoryData<string, string[]> Leftovers => new()
    {
        { "a|b", ["c.txt", "d.txt"] },
        { "a|b|torn c", ["c.txt", "d.txt"] },
        { "a|b|c without its line feed", ["c.txt", "d.txt"] },
        { "a|garbage|b", ["c.txt", "d.txt"] },
        { "a|b|c with another md5", ["c.txt", "d.txt"] },
        { "a|b|c with another sha256", ["c.txt", "d.txt"] },
        { "a|x, not in the manifest", ["sub/b.txt", "c.txt", "d.txt"] },
        { "torn a", Names },
        { "", Names },
    };

    [Fact]
    public void While_a_package_downloads_the_copy_stays_as_fetched_and_each_finished_file_adds_one_line()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = Publish(mng);
        // With replies held, only released paths are answered, so the package stops after
        // sub/b.txt and the disk can be read at rest. This must be set before AddDownload, or the
        // first requests could slip through.
        _rig.Server.HoldReplies = true;
        _rig.Server.Release(published.ManifestPath);
        _rig.Server.Release(published.Folder + "a.txt");
        _rig.Server.Release(published.Folder + "sub/b.txt");

        mng.AddDownload("rec", "1.0.0", true);
        Assert.True(_rig.Box.StepUntil(() => events.Of("progress").Count() == 2));

        // Equal text means that no isCompleted flag has been written yet, although two files are
        // finished.
        Assert.Equal(File.ReadAllText(Path.Combine(_rig.Server.Root, published.ManifestPath)), ReadPersistent(Copy));
        // Every line ends in a line feed, so Split yields an empty last element.
        Assert.Equal(
            ["{\"path\":\"a.txt\",\"md5\":\"" + Md5("a.txt") + "\",\"sha256\":\"" + Sha256("a.txt") + "\"}",
             "{\"path\":\"sub/b.txt\",\"md5\":\"" + Md5("sub/b.txt") + "\",\"sha256\":\"" + Sha256("sub/b.txt") + "\"}", ""],
            ReadPersistent(Record).Split('\n'));

        _rig.Server.Release(published.Folder + "c.txt");
        _rig.Server.Release(published.Folder + "d.txt");
        _rig.RunToEnd(events);

        Assert.Equal("completed", events.All[^1].Kind);
        // On completion the flags go into the copy and the record, no longer needed, is deleted.
        Assert.All(CopyOnDisk().assets!, a => Assert.True(a.isCompleted));
        Assert.False(File.Exists(PersistentPath(Record)));
    }

    /// <summary>
    /// Lines are judged one by one: in "a|garbage|b" the bad middle line is passed over and b still
    /// counts, so c.txt and d.txt are fetched. A whole line without its line feed counts as torn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leftovers))]
    public void A_record_left_by_a_killed_run_keeps_only_whole_lines_whose_path_and_digests_agree(string leftover, string[] fetched)
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = Publish(mng);

        // What the killed run left: the copy as fetched, the files it finished, and its record.
        _rig.Box.WritePersistent(Copy, Encoding.UTF8.GetBytes(published.Manifest.ToJson()));
        var record = new StringBuilder();
        // An empty case yields no parts, so the record is then written as an empty file rather
        // than left out.
        foreach (var part in leftover.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // The cuts fall in different places: 20 characters of a's line end inside the md5 key,
            // while 30 of c's line end seven digits into the digest.
            record.Append(part switch
            {
                "a" => Line("a.txt") + "\n",
                "b" => Line("sub/b.txt") + "\n",
                "torn a" => Line("a.txt")[..20],
                "torn c" => Line("c.txt")[..30],
                "c without its line feed" => Line("c.txt"),
                "garbage" => "not a line\n",
                "c with another md5" => Line("c.txt").Replace(Md5("c.txt"), new string('0', 32), StringComparison.Ordinal) + "\n",
                "c with another sha256" => Line("c.txt").Replace(Sha256("c.txt"), new string('0', 64), StringComparison.Ordinal) + "\n",
                "x, not in the manifest" => "{\"path\":\"x.txt\",\"md5\":\"" + Md5("a.txt") + "\"}\n",
                _ => throw new ArgumentException(part),
            });
        }

        _rig.Box.WritePersistent(Record, Encoding.UTF8.GetBytes(record.ToString()));
        // Only files the run is expected to keep are put on disk. Their bodies must be real, since
        // every file is compared with its body at the end.
        foreach (var name in Names.Except(fetched))
        {
            _rig.Box.WritePersistent("Resources/" + name, Body(name));
        }

        mng.AddDownload("rec", "1.0.0", true);
        _rig.RunToEnd(events);

        Assert.Equal("completed", events.All[^1].Kind);
        // The comparison covers order as well as content, so the remaining files must be fetched
        // in manifest order.
        Assert.Equal(fetched.Select(f => published.Folder + f), _rig.FilesAsked());
        Assert.All(Names, n => Assert.Equal(Body(n), File.ReadAllBytes(mng.GetLocalPath() + "/" + n)));
        Assert.All(CopyOnDisk().assets!, a => Assert.True(a.isCompleted));
        Assert.False(File.Exists(PersistentPath(Record)));
    }

    [Fact]
    public void A_record_that_ends_torn_puts_the_next_line_on_a_line_of_its_own()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = Publish(mng);
        _rig.Box.WritePersistent(Copy, Encoding.UTF8.GetBytes(published.Manifest.ToJson()));
        _rig.Box.WritePersistent(Record, Encoding.UTF8.GetBytes(Line("a.txt")[..25]));
        _rig.Server.HoldReplies = true;
        // The manifest is not released, so the run gets this far only by using the planted copy,
        // whose version already matches.
        _rig.Server.Release(published.Folder + "a.txt");

        mng.AddDownload("rec", "1.0.0", true);
        Assert.True(_rig.Box.StepUntil(() => events.Of("progress").Any()));

        // The torn 25 characters stay where they are and a line feed is put before the new line.
        // Without it the two would join into one unreadable line and a.txt would be fetched again
        // later.
        Assert.Equal([Line("a.txt")[..25], Line("a.txt"), ""], ReadPersistent(Record).Split('\n'));
        foreach (var name in Names.Skip(1))
        {
            _rig.Server.Release(published.Folder + name);
        }

        _rig.RunToEnd(events);
        Assert.Equal("completed", events.All[^1].Kind);
    }

    [Fact]
    public void A_manager_that_goes_away_mid_package_stops_its_transfers_and_the_next_one_fetches_only_the_rest()
    {
        var mng = _rig.Add<DownloadMng>();
        var events = new DownloadEvents(mng);
        var published = Publish(mng);
        var held = published.Folder + "sub/b.txt";
        var release = new ManualResetEventSlim();
        _rig.Server.Intercept = path =>
        {
            if (path == held && !release.IsSet)
            {
                // Half the file, then nothing until the manager is gone.
                return new LoopbackFileServer.Reply(200, [])
                {
                    DeclaredLength = Body("sub/b.txt").Length,
                    Writer = async (stream, stop) =>
                    {
                        // Two of the 20 bytes are sent although all 20 are declared, so the client
                        // goes on waiting for the rest.
                        await stream.WriteAsync(Body("sub/b.txt").AsMemory(0, 2), stop);
                        // Without the flush the two bytes could stay in a buffer.
                        await stream.FlushAsync(stop);
                        await Task.Run(() => release.Wait(TimeSpan.FromSeconds(30)), stop);
                    },
                };
            }

            return null;
        };

        mng.AddDownload("rec", "1.0.0", true);
        Assert.True(_rig.Box.StepUntil(() => events.Of("progress").Any() && _rig.Server.Count(held) == 1));
        // The partial file is written by the transfer itself, so this waits without stepping
        // frames.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(mng.GetLocalPath() + "/sub/b.txt.part"), TimeSpan.FromSeconds(10)));

        Felt.Object.DestroyImmediate(mng);
        // The file must vanish while the server is still holding its reply, which shows that
        // destroying the manager ended the transfer. The path comes from the rig because the
        // manager is gone.
        Assert.True(SpinWait.SpinUntil(() => !File.Exists(PersistentPath("Resources/sub/b.txt.part")), TimeSpan.FromSeconds(10)));
        // Besides freeing the held writer, this turns the intercept off, so the next manager gets
        // sub/b.txt whole.
        release.Set();

        // Going away moves the record into the copy just as completing does, here with a.txt alone
        // finished.
        Assert.Equal([true, false, false, false], CopyOnDisk().assets!.Select(a => a.isCompleted));
        Assert.False(File.Exists(PersistentPath(Record)));
        // The package stays listed, which is what lets restoreDownloadingList on the next manager
        // take it up again.
        Assert.Equal("{\"packageNameList\":[\"rec_1.0.0\"]}", Preferences.GetString("SlotsSkinDownloadingList"));
        Assert.Equal(1, _rig.Box.Count("Download stopped with its manager: rec; a later run resumes it."));

        _rig.Server.ClearAsked();
        var next = _rig.Add<DownloadMng>();
        var later = new DownloadEvents(next);
        next.restoreDownloadingList();
        _rig.RunToEnd(later);

        Assert.Equal("completed", later.All[^1].Kind);
        Assert.Equal(Names.Skip(1).Select(n => published.Folder + n), _rig.FilesAsked());
        Assert.All(Names, n => Assert.Equal(Body(n), File.ReadAllBytes(next.GetLocalPath() + "/" + n)));
    }

    private static byte[] Body(string name) => Encoding.UTF8.GetBytes("content of " + name);

    private static string Md5(string name) => ContentDigest.Md5Hex(Body(name));

    private static string Sha256(string name) => ContentDigest.Sha256Hex(Body(name));

    /// <summary>The record's line for a file, as the manager writes it.</summary>
    private static string Line(string name) =>
        "{\"path\":\"" + name + "\",\"md5\":\"" + Md5(name) + "\",\"sha256\":\"" + Sha256(name) + "\"}";

    /// <summary>
    /// Names serves as the key order, and each body is computed from its name, so the digests in
    /// the manifest agree with those in Line.
    /// </summary>
    private DownloadRig.Published Publish(DownloadMng mng) =>
        _rig.Publish(mng, "rec", "1.0.0", Names.ToDictionary(n => n, Body, StringComparer.Ordinal));

    private string PersistentPath(string relative) => Path.Combine(_rig.Persistent, relative);

    private string ReadPersistent(string relative) => File.ReadAllText(PersistentPath(relative));

    private DownloadManifestModel CopyOnDisk() => DownloadManifestModel.FromJson(ReadPersistent(Copy));
}
