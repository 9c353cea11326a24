using System.Net;
using System.Net.Http.Headers;

namespace Casino.Server.Tests.Content;

public sealed class ServingTests(PublishedServer fixture) : IClassFixture<PublishedServer>
{
    private HttpClient Client => fixture.Client;

    [Theory]
    [InlineData(PublishedServer.MainLua, "text/plain", "utf-8")]
    [InlineData(PublishedServer.Manifest, "application/json", "utf-8")]
    [InlineData(PublishedServer.Signature, "application/octet-stream", null)]
    [InlineData(PublishedServer.Bundle, "application/octet-stream", null)]
    [InlineData(PublishedServer.Icon, "image/png", null)]
    public async Task FileIsServedWithItsBytesAndType(string path, string mediaType, string? charset)
    {
        using var response = await Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(fixture[path], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(charset, response.Content.Headers.ContentType?.CharSet);
    }

    [Theory]
    [InlineData(0L, 9L, 0, 9)]
    [InlineData(100L, 199L, 100, 199)]
    [InlineData(990L, null, 990, 999)]
    [InlineData(null, 10L, 990, 999)]
    [InlineData(500L, 5000L, 500, 999)]
    public async Task RangeGivesTheExactSlice(long? from, long? to, int first, int last)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, PublishedServer.Bundle);
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        var range = response.Content.Headers.ContentRange!;
        Assert.Equal((first, last, 1000L), (range.From, range.To, range.Length));
        Assert.Equal(fixture[PublishedServer.Bundle][first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task RangeBeyondTheEndIsUnsatisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, PublishedServer.Bundle);
        request.Headers.Range = new RangeHeaderValue(5000, 6000);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal("bytes */1000", response.Content.Headers.ContentRange?.ToString());
    }

    [Theory]
    [InlineData(PublishedServer.Bundle, false)]
    [InlineData(PublishedServer.Bundle, true)]
    [InlineData("config.json?nocache=1", false)]
    [InlineData("CasinoGameConfigData.json?nocache=2", true)]
    public async Task RevalidationOfAnUnchangedFileIsNotModified(string path, bool byDate)
    {
        using var first = await Client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var etag = first.Headers.ETag!;
        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        if (byDate)
        {
            again.Headers.IfModifiedSince = first.Content.Headers.LastModified;
        }
        else
        {
            again.Headers.IfNoneMatch.Add(etag);
        }

        using var response = await Client.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
        Assert.Equal(etag, response.Headers.ETag);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(PublishedServer.Manifest, null, HttpStatusCode.OK)]
    [InlineData(PublishedServer.Bundle, "bytes=0-1", HttpStatusCode.PartialContent)]
    [InlineData("config.json", null, HttpStatusCode.OK)]
    [InlineData("missing.manifest", null, HttpStatusCode.NotFound)]
    [InlineData(PublishedServer.Manifest, "if-none-match", HttpStatusCode.NotModified)]
    public async Task EveryResponseMustBeRevalidated(string path, string? extra, HttpStatusCode status)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (extra == "if-none-match")
        {
            using var first = await Client.GetAsync(path);
            request.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        }
        else if (extra is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", extra);
        }

        using var response = await Client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        Assert.True(response.Headers.CacheControl?.NoCache, $"Cache-Control was '{response.Headers.CacheControl}'");
    }

    [Fact]
    public async Task HeadGivesTheHeadersWithoutTheBody()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, PublishedServer.Bundle);

        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.NotNull(response.Headers.ETag);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("missing.txt")]
    [InlineData("Game/Slots/Android/tag_v1.1/Lua/Missing.lua.txt")]
    [InlineData("")]
    [InlineData("Game/")]
    [InlineData("Game/Slots/Android/tag_v1.1/Lua")]
    public async Task MissingFilesAndFoldersAreNotFound(string path)
    {
        using var response = await Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/Game/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/Game/%2E%2E/%2e%2e/secret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/.hidden")]
    [InlineData("/%2ehidden")]
    [InlineData("/Game/.git/config")]
    [InlineData("/Game/Slots/.env")]
    [InlineData("/.config.json")]
    public async Task NothingOutsideTheRootOrDotNamedIsServed(string target)
    {
        var (status, response) = await RawHttp.GetAsync(fixture.Server.Port, target);

        Assert.True(status is 400 or 404, $"{target} gave {status}");
        Assert.DoesNotContain(TempTree.Secret, response, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("config.json", """{"from":"config"}""")]
    [InlineData("CasinoGameConfigData.json", """{"games":[1,2]}""")]
    [InlineData("CasinoCollectionConfigData.json", """{"collections":[]}""")]
    public async Task ConfigFilesComeFromTheConfigFolderWhateverTheQuery(string name, string body)
    {
        using var response = await Client.GetAsync($"{name}?nocache=638712345678901234");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task A_configuration_signature_comes_from_the_config_folder_beside_its_file()
    {
        using var response = await Client.GetAsync("config.json.sig?nocache=638712345678901234");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("signature from config", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("other.json?nocache=1")]
    [InlineData("other.json.sig?nocache=1")]
    public async Task OtherFilesOfTheConfigFolderAreNotServed(string path)
    {
        using var response = await Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
