namespace Host.Tests.Download;

/// <summary>The manifest's JSON form, and the carry-over that decides which files a job needs.</summary>
public sealed class ManifestTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("manifest-tests-").FullName;

    // Jobs made here have no player to read the content key from; these cases are about carry-over without one.
    public ManifestTests() => Casino.Content.ContentTrust.SetCurrent(Casino.Content.ContentTrust.None);

    public void Dispose()
    {
        Casino.Content.ContentTrust.ResetStatics();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_manifest_is_written_compact_in_field_order()
    {
        var model = new DownloadManifestModel
        {
            assets =
            [
                new AssetModel { path = "Lua/ä b.lua", md5 = "ab", isCompleted = true },
                new AssetModel { path = "x\"y", md5 = "cd", sha256 = "ef" },
            ],
            engineVersion = "e",
            packageUrl = "Game/g/",
            remoteManifestUrl = "r",
            remoteVersionUrl = "",
            version = "1.0",
        };

        Assert.Equal(
            "{\"assets\":[{\"path\":\"Lua/ä b.lua\",\"md5\":\"ab\",\"isCompleted\":true},{\"path\":\"x\\\"y\",\"md5\":\"cd\",\"isCompleted\":false,\"sha256\":\"ef\"}],"
            + "\"engineVersion\":\"e\",\"packageUrl\":\"Game/g/\",\"remoteManifestUrl\":\"r\",\"remoteVersionUrl\":\"\",\"version\":\"1.0\"}",
            model.ToJson());
        Assert.Equal(model.ToJson(), DownloadManifestModel.FromJson(model.ToJson()).ToJson());
    }

    [Fact]
    public void Reading_takes_any_order_ignores_unknown_members_and_defaults_absent_ones()
    {
        var model = DownloadManifestModel.FromJson(
            "{ \"version\": \"2\", \"extra\": {\"a\": [1]}, \"assets\": [ {\"md5\": \"m\", \"path\": \"p\", \"size\": 3} ] }");

        var asset = Assert.Single(model.assets!);
        Assert.Equal(("p", "m", false, (string?)null), (asset.path, asset.md5, asset.isCompleted, asset.sha256));
        Assert.Equal(("2", "", ""), (model.version, model.packageUrl, model.engineVersion));
        Assert.Null(DownloadManifestModel.FromJson("{}").assets);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"assets\":{}}")]
    [InlineData("{\"assets\":[1]}")]
    [InlineData("{\"version\":3}")]
    [InlineData("{\"assets\":[{\"isCompleted\":\"yes\"}]}")]
    public void Text_that_is_not_a_manifest_is_a_format_error(string text) =>
        Assert.NotEmpty(Assert.Throws<FormatException>(() => DownloadManifestModel.FromJson(text)).Message);

    public static TheoryData<string, long, string?, string?, bool> Outlines => new()
    {
        // text, entries, version, packageUrl, well formed
        { "{\"assets\":[{\"path\":\"a\"},{\"path\":\"b\"}],\"version\":\"1\",\"packageUrl\":\"P/\"}", 2, "1", "P/", true },
        { "\uFEFF{\"version\":\"2\",\"assets\":[{},{},{}]}", 3, "2", null, true },
        { "{\"version\":\"1\",\"version\":\"2\",\"assets\":[[1],\"x\",null]}", 3, "2", null, true },
        { "{\"version\":3,\"assets\":[{}],\"x\":{\"version\":\"nested\",\"assets\":[1,2]}}", 1, null, null, true },
        { "{\"assets\":[{\"a\":[{},{}]},{}],\"assets\":[{}]}", 3, null, null, true },
        { "{\"assets\":[{},{},", 2, null, null, false },
        { "{\"assets\":[{}]} trailing", 1, null, null, false },
        { "", 0, null, null, false },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void The_outline_counts_top_level_entries_and_reads_version_and_address_without_parsing(
        string text, long entries, string? version, string? packageUrl, bool wellFormed)
    {
        using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text));

        Assert.Equal(new ManifestOutline(entries, version, packageUrl, wellFormed), ManifestOutline.Scan(stream, 1000));
    }

    [Fact]
    public void The_outline_reads_across_blocks_and_tokens_longer_than_a_block_and_stops_past_its_limit()
    {
        var model = new DownloadManifestModel
        {
            assets = Enumerable.Range(0, 5000).Select(i => new AssetModel { path = "Lua/" + new string('p', i % 300) + i, md5 = "m" }).ToList(),
            version = "9.1",
            packageUrl = new string('u', 200_000) + "/",
        };
        var bytes = System.Text.Encoding.UTF8.GetBytes(model.ToJson());

        Assert.Equal(new ManifestOutline(5000, "9.1", model.packageUrl, true), ManifestOutline.Scan(new MemoryStream(bytes), 5000));
        Assert.Equal(4001, ManifestOutline.Scan(new MemoryStream(bytes), 4000).Entries);
        Assert.False(ManifestOutline.Scan(new MemoryStream(bytes), 4000).WellFormed);
    }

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
        var job = new DownloadMng.DownloadMode(_folder, "pkg", "Sub/project_pkg", "1");
        File.WriteAllText(Path.Combine(_folder, "x"), "");
        Directory.CreateDirectory(Path.Combine(_folder, "Sub"));
        File.WriteAllText(Path.Combine(_folder, "Sub/project_pkg.manifest"), new string('z', 5000));
        job.setManifest(new DownloadManifestModel { assets = [new AssetModel { path = "a", md5 = "1", isCompleted = true }], version = "1" });

        job.saveManifestFile(_folder, false);
        job.saveManifestFile(_folder, true);

        Assert.Equal(job.manifestModel!.ToJson(), File.ReadAllText(Path.Combine(_folder, "Sub/project_pkg.manifest")));
        Assert.Equal(job.manifestModel.ToJson(), File.ReadAllText(Path.Combine(_folder, "Sub/project_pkg_local.manifest")));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_folder, "Sub")).Length);
    }
}
