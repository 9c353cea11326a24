using System.Globalization;
using Casino.Testing.Host;
using Casino.Testing.Http;
using Felt;
using Felt.Lua;
using Felt.UI;
using Hexkit;

namespace Host.Tests.Media;

public sealed class WebImageManagerTests : IDisposable
{
    private static readonly Color32 Red = new(220, 20, 30, 255);
    private static readonly Color32 Blue = new(20, 40, 220, 255);
    private readonly HostSandbox _box = new();
    private readonly LoopbackFileServer _server = new();
    private readonly WebImageManager _manager;
    private readonly Image _image;
    private readonly Sprite _before;

    public WebImageManagerTests()
    {
        _manager = WebImageManager.AddTo(new SceneObject("Main"));
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var holder = new SceneObject("Picture", typeof(RectTransform));
        holder.transform.SetParent(canvas.transform, false);
        _image = holder.AddComponent<Image>();
        _before = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        _image.sprite = _before;
        _box.Player.Step();
    }

    public void Dispose()
    {
        _server.Dispose();
        _box.Dispose();
    }

    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("abcd", -1664220650)]
    [InlineData("", unchecked(5381 + (5381 * 1566083941)))]
    [InlineData("ab\0cd", 0)]
    public void Hashes_urls_as_the_field_names_their_cache_files(string url, int expected)
    {
        var hash = WebImageHash.Of(url);
        Assert.Equal(url.Contains('\0') ? WebImageHash.Of("ab") : expected, hash);
        Assert.Equal(_manager.ImageCachePath + hash.ToString(CultureInfo.InvariantCulture), _manager.getImageLocalPath(url));
    }

    [Fact]
    public void The_cache_folder_is_made_in_the_data_folder_and_names_stay_inside_it_whatever_the_url()
    {
        Assert.Equal(Application.persistentDataPath + "/ImageCache/", _manager.ImageCachePath);
        Assert.True(Directory.Exists(_manager.ImageCachePath));
        foreach (var url in new[] { "../../etc/passwd", "/abs/path.png", "http://x/..%2f..%2f", "C:\\x" })
        {
            var file = _manager.getImageLocalPath(url);
            Assert.Equal(Path.GetFullPath(_manager.ImageCachePath), Path.GetDirectoryName(Path.GetFullPath(file)) + "/");
        }
    }

    [Fact]
    public void An_async_image_downloads_writes_a_png_fades_in_and_is_kept_in_memory()
    {
        _server.Serve("/pic.png", SheetFiles.Picture(30, 20, Red));
        var url = _server.Url("/pic.png");
        _image.color = new Color(1, 1, 1, 0);

        _manager.SetAsyncWebImage(url, _image, false, 120, 0);

        Assert.True(_box.StepUntil(() => _image.sprite != _before));
        Assert.Equal(new Vector2(120, 120), _image.rectTransform.sizeDelta);
        var file = new Texture2D(2, 2);
        Assert.True(file.LoadImage(File.ReadAllBytes(_manager.getImageLocalPath(url))));
        Assert.Equal((30, 20, (Color)Red), (file.width, file.height, file.GetPixel(3, 3)));
        Assert.Same(_image.sprite, _manager.m_pSpriteDic[url]);
        _box.Advance(0.4f);
        Assert.Equal(1f, _image.color.a, 3);

        // Shown again from memory, without asking the server.
        var asked = _server.Count("/pic.png");
        var other = new SceneObject("Other", typeof(RectTransform)).AddComponent<Image>();
        _manager.SetAsyncWebImage(url, other, true);
        Assert.Same(_manager.m_pSpriteDic[url], other.sprite);
        Assert.Equal(new Vector2(30, 20), other.rectTransform.sizeDelta);
        Assert.Equal(asked, _server.Count("/pic.png"));
    }

    public static TheoryData<string, byte[]> Refused => new()
    {
        { "8 pixels wide", SheetFiles.Picture(8, 20, Red) },
        { "8 pixels high", SheetFiles.Picture(20, 8, Red) },
        { "wider than 4096", SheetFiles.Picture(4097, 2, Red) },
        { "taller than 4096", SheetFiles.Picture(2, 4097, Red) },
        { "not an image", "<html>not found</html>"u8.ToArray() },
        { "a damaged png", SheetFiles.Picture(30, 20, Red)[..60] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_download_writes_nothing_and_leaves_the_image_as_it_was(string why, byte[] body)
    {
        _server.Serve("/bad", body);
        var url = _server.Url("/bad");

        _manager.SetAsyncWebImage(url, _image);
        Assert.True(_box.StepUntil(() => _box.Count("download image error:") > 0), why);
        _box.Player.RunFrames(2);

        Assert.Same(_before, _image.sprite);
        Assert.False(File.Exists(_manager.getImageLocalPath(url)), why);
        Assert.Empty(_manager.m_pSpriteDic);
    }

    [Fact]
    public void Download_only_calls_back_with_the_url_or_with_the_url_and_the_error()
    {
        var env = LuaModule.Instance.ENV;
        var calls = (LuaTable)env.DoString("calls = {} return calls")[0]!;
        var back = (LuaFunction)env.DoString("return function(url, err) calls[#calls + 1] = url .. '|' .. tostring(err) end")[0]!;
        _server.Serve("/ok.png", SheetFiles.Picture(10, 12, Blue));
        _server.Serve("/eight.png", SheetFiles.Picture(8, 12, Blue));
        _server.Serve("/text", "hello");

        foreach (var path in new[] { "/ok.png", "/eight.png", "/text", "/missing" })
        {
            _manager.startDownloadWebImage(_server.Url(path), back);
        }

        Assert.True(_box.StepUntil(() => calls.Length == 4));
        var lines = Enumerable.Range(1, 4).Select(i => (string)calls[i]!).ToList();
        Assert.Contains(_server.Url("/ok.png") + "|nil", lines);
        Assert.Contains(_server.Url("/eight.png") + "|", lines);
        Assert.Contains(lines, l => l.StartsWith(_server.Url("/text") + "|the downloaded data is not", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith(_server.Url("/missing") + "|", StringComparison.Ordinal) && l.Length > _server.Url("/missing").Length + 1);
        Assert.True(File.Exists(_manager.getImageLocalPath(_server.Url("/ok.png"))));

        // On disk already: the call-back comes before the call returns.
        _manager.startDownloadWebImage(_server.Url("/ok.png"), back);
        Assert.Equal(5, calls.Length);
    }

    [Fact]
    public void An_image_destroyed_while_its_picture_downloads_is_left_alone_and_the_file_is_still_written()
    {
        _server.HoldReplies = true;
        _server.Serve("/slow.png", SheetFiles.Picture(16, 16, Red));
        var url = _server.Url("/slow.png");

        _manager.SetAsyncWebImage(url, _image);
        _box.Player.Step();
        Felt.Object.Destroy(_image.sceneObject);
        _box.Player.Step();
        _server.Release("/slow.png");

        Assert.True(_box.StepUntil(() => File.Exists(_manager.getImageLocalPath(url))));
        _box.Player.RunFrames(2);
        Assert.Empty(_box.Errors);
        Assert.Empty(_manager.m_pSpriteDic);
    }

    [Fact]
    public void A_sync_image_without_an_image_does_nothing_and_with_a_missing_file_shows_the_picture_later()
    {
        _server.Serve("/later.png", SheetFiles.Picture(12, 12, Blue));
        var url = _server.Url("/later.png");

        _manager.SetSynchWebImage(url);
        _box.Player.RunFrames(5);
        Assert.Equal(0, _server.Count("/later.png"));

        _manager.SetSynchWebImage(url, _image);
        Assert.Same(_before, _image.sprite);
        Assert.True(_box.StepUntil(() => _image.sprite != _before));

        // From the file at once, and not kept in memory.
        _manager.m_pSpriteDic.Clear();
        var again = new SceneObject("Again", typeof(RectTransform)).AddComponent<Image>();
        _manager.SetSynchWebImage(url, again, true);
        Assert.Equal(new Vector2(12, 12), again.rectTransform.sizeDelta);
        Assert.Empty(_manager.m_pSpriteDic);
        Assert.NotNull(_manager.getWebImageSprite(url));
        Assert.Null(_manager.getWebImageSprite(_server.Url("/never")));
    }

    [Fact]
    public void Two_urls_sharing_a_hash_share_the_file_but_never_show_each_others_picture()
    {
        var (first, second) = Colliding(_server.BaseUrl + "img/");
        Assert.Equal(_manager.getImageLocalPath(first), _manager.getImageLocalPath(second));
        _server.Serve(first[_server.BaseUrl.Length..], SheetFiles.Picture(10, 10, Red));
        _server.Serve(second[_server.BaseUrl.Length..], SheetFiles.Picture(10, 10, Blue));

        _manager.startDownloadWebImage(first, null);
        Assert.True(_box.StepUntil(() => File.Exists(_manager.getImageLocalPath(first))));
        Assert.Null(_manager.getWebImageSprite(second));

        _manager.SetSynchWebImage(second, _image);
        Assert.True(_box.StepUntil(() => _image.sprite != _before));
        Assert.Equal((Color)Blue, _image.sprite!.texture.GetPixel(5, 5));
        Assert.Equal((Color)Blue, _manager.getWebImageSprite(second)!.texture.GetPixel(5, 5));
        Assert.Null(_manager.getWebImageSprite(first));
    }

    [Fact]
    public void A_raw_image_gets_the_texture_as_it_is_and_fades_in()
    {
        _server.Serve("/raw.png", SheetFiles.Picture(14, 9, Red));
        var raw = new SceneObject("Raw", typeof(RectTransform)).AddComponent<RawImage>();
        raw.color = new Color(1, 1, 1, 0);

        _manager.SetAsyncImage(_server.Url("/raw.png"), raw);

        Assert.True(_box.StepUntil(() => raw.texture is not null));
        Assert.Equal((14, 9), (raw.texture!.width, raw.texture.height));
        _box.Advance(0.4f);
        Assert.Equal(1f, raw.color.a, 3);
    }

    /// <summary>Two URLs below <paramref name="prefix"/> with the same hash, found by trying names in order.</summary>
    private static (string, string) Colliding(string prefix)
    {
        var seen = new Dictionary<int, string>();
        for (var i = 0; ; i++)
        {
            var url = prefix + i.ToString(CultureInfo.InvariantCulture);
            if (seen.TryGetValue(WebImageHash.Of(url), out var earlier))
            {
                return (earlier, url);
            }

            seen[WebImageHash.Of(url)] = url;
        }
    }
}
