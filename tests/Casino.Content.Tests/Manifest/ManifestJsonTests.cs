namespace Casino.Content.Tests.Manifest;

/// <summary>The manifest's JSON form.</summary>
public sealed class ManifestJsonTests
{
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
}
