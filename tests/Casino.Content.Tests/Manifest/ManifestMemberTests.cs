namespace Casino.Content.Tests.Manifest;

/// <summary>The optional members a file's size and the publication number: written after the others, read when present.</summary>
public sealed class ManifestMemberTests
{
    private const string Head = "{\"assets\":[{\"path\":\"a\",\"md5\":\"m\",\"isCompleted\":false";
    private const string Tail = "\"engineVersion\":\"1\",\"packageUrl\":\"p/\",\"remoteManifestUrl\":\"p/m\",\"remoteVersionUrl\":\"\",\"version\":\"1.0.0\"";

    /// <summary>Manifests as publishers wrote them, before and after each member; each must read and write back byte for byte, so its signature holds.</summary>
    public static TheoryData<string, long?, long?> Published => new()
    {
        { Head + "}]," + Tail + "}", null, null },
        { Head + ",\"sha256\":\"s\"}]," + Tail + "}", null, null },
        { Head + ",\"sha256\":\"s\",\"size\":0}]," + Tail + "}", 0, null },
        { Head + ",\"size\":4294967296}]," + Tail + ",\"sequence\":1767225600}", 4_294_967_296, 1_767_225_600 },
        { Head + "}]," + Tail + ",\"sequence\":0}", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Published))]
    public void A_published_manifest_reads_and_writes_back_to_the_same_bytes(string json, long? size, long? sequence)
    {
        var model = DownloadManifestModel.FromJson(json);

        Assert.Equal((size, sequence), (model.assets![0].size, model.sequence));
        Assert.Equal(json, model.ToJson());
    }

    [Theory]
    [InlineData("{\"assets\":[{\"size\":null}],\"sequence\":null}")]
    [InlineData("{\"sequence\":null,\"version\":\"1\"}")]
    public void A_null_member_reads_as_absent(string json)
    {
        var model = DownloadManifestModel.FromJson(json);

        Assert.Null(model.sequence);
        Assert.All(model.assets ?? [], a => Assert.Null(a.size));
        Assert.DoesNotContain("size", model.ToJson(), StringComparison.Ordinal);
        Assert.DoesNotContain("sequence", model.ToJson(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"assets\":[{\"size\":-1}]}", "assets[0].size")]
    [InlineData("{\"assets\":[{\"path\":\"a\"},{\"size\":1.5}]}", "assets[1].size")]
    [InlineData("{\"assets\":[{\"size\":\"3\"}]}", "assets[0].size")]
    [InlineData("{\"assets\":[{\"size\":1e30}]}", "assets[0].size")]
    [InlineData("{\"sequence\":\"7\"}", "sequence")]
    [InlineData("{\"sequence\":-7}", "sequence")]
    [InlineData("{\"sequence\":true}", "sequence")]
    [InlineData("{\"sequence\":99999999999999999999}", "sequence")]
    public void A_size_or_number_that_is_not_a_whole_count_is_a_format_error(string json, string where)
    {
        var error = Assert.Throws<FormatException>(() => DownloadManifestModel.FromJson(json));

        Assert.Contains(where, error.Message, StringComparison.Ordinal);
    }
}
