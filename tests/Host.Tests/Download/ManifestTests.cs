/*
 * Builds DownloadMode jobs directly over a temporary folder, without a manager or a server. A test
 * writes the local manifest first, then constructs the job, and then hands it the server's
 * manifest through setManifest, which marks the entries that need no download. The job's counts
 * and lists, or the files written by saveManifestFile, are then compared with what the folder
 * held.
 */
using Felt;

namespace Host.Tests.Download;

/// <summary>The carry-over that decides which files a job needs, and the saved manifest copies.</summary>
public sealed class ManifestTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("manifest-tests-").FullName;

    // A job checks manifests against the trust of the host run.
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose()
    {
        _player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The flags stand for a, b and c in that order. With "a=1,b=9", a matches, b has 9 against the
    /// server's 2, and c keeps its own mark, giving true, false, true and one file to fetch. With
    /// "a=9,a=1,b=2" the first entry for a decides, so the later match does not count. "A=1" does
    /// not match a, because paths are compared with case.
    /// </summary>
    public static TheoryData<string, bool[]> CarryOvers => new()
    {
        // local manifest entries as path=md5; the server has a=1, b=2, c=3 (c already completed in the copy)
        { "a=1,b=2", [true, true, true] },
        { "a=1,b=9", [true, false, true] },
        { "b=2", [false, true, true] },
        { "a=9,a=1,b=2", [false, true, true] },
        { "A=1,b=2", [false, true, true] },
        { "", [false, false, true] },
    };

    [Theory]
    [MemberData(nameof(CarryOvers))]
    public void Carry_over_keeps_files_whose_first_local_entry_has_the_same_digest(string local, bool[] completed)
    {
        // The empty row writes no local manifest at all, so it covers a package that was not
        // installed before.
        if (local.Length > 0)
        {
            var installed = new DownloadManifestModel
            {
                assets = local.Split(',').Select(e => new AssetModel { path = e.Split('=')[0], md5 = e.Split('=')[1], isCompleted = true }).ToList(),
            };
            File.WriteAllText(Path.Combine(_folder, "pkg_local.manifest"), installed.ToJson());
        }

        var job = new DownloadMng.DownloadMode(_folder, "pkg", "pkg", "1");
        job.setManifest(new DownloadManifestModel
        {
            assets =
            [
                new AssetModel { path = "a", md5 = "1" },
                new AssetModel { path = "b", md5 = "2" },
                new AssetModel { path = "c", md5 = "3", isCompleted = true },
            ],
        });

        Assert.Equal(completed, job.manifestModel!.assets!.Select(a => a.isCompleted));
        // The number of files to fetch must equal the number of false flags; for the empty row
        // that is two, since c is complete already.
        Assert.Equal(completed.Count(c => !c), job.needDownloadCout);
        Assert.All(job.needDowloadList, n => Assert.Contains(n, job.manifestModel.assets!));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{broken")]
    public void An_empty_or_broken_local_manifest_means_no_carry_over(string text)
    {
        File.WriteAllText(Path.Combine(_folder, "pkg_local.manifest"), text);

        var job = new DownloadMng.DownloadMode(_folder, "pkg", "pkg", "1");

        Assert.Null(job.localManifestModel);
    }

    [Fact]
    public void Saving_replaces_the_whole_file_and_leaves_nothing_beside_it()
    {
        // The third argument is the manifest's path below the folder without its extension, so
        // this job's files lie in Sub.
        var job = new DownloadMng.DownloadMode(_folder, "pkg", "Sub/project_pkg", "1");
        File.WriteAllText(Path.Combine(_folder, "x"), "");
        Directory.CreateDirectory(Path.Combine(_folder, "Sub"));
        // The old content is far longer than the new JSON, so a save that wrote over it without
        // cutting the file would leave a tail of z and fail the comparison.
        File.WriteAllText(Path.Combine(_folder, "Sub/project_pkg.manifest"), new string('z', 5000));
        job.setManifest(new DownloadManifestModel { assets = [new AssetModel { path = "a", md5 = "1", isCompleted = true }], version = "1" });

        // False writes project_pkg.manifest and true writes project_pkg_local.manifest, both from
        // the same model.
        job.saveManifestFile(_folder, false);
        job.saveManifestFile(_folder, true);

        Assert.Equal(job.manifestModel!.ToJson(), File.ReadAllText(Path.Combine(_folder, "Sub/project_pkg.manifest")));
        Assert.Equal(job.manifestModel.ToJson(), File.ReadAllText(Path.Combine(_folder, "Sub/project_pkg_local.manifest")));
        // Exactly the two manifests may remain; a temporary file left by a save would raise the
        // count.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_folder, "Sub")).Length);
    }
}
