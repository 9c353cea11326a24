using Casino.Testing.Engine;
using Felt.Networking;

namespace Felt.Tests.Assets;

public sealed class BundleDownloadTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("felt-bundle-dl-").FullName;
    private readonly Player _player;

    public BundleDownloadTests() => _player = Player.CreateHeadless(_folder);

    public void Dispose()
    {
        _player.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_downloaded_bundle_opens_from_the_request_and_a_cached_version_survives_the_file_going_away()
    {
        var builder = new AssetBundleBuilder("promo/spring.hx");
        builder.AddText("Banner", "spring sale"u8.ToArray());
        var file = Path.Combine(_folder, "spring.hx");
        File.WriteAllBytes(file, builder.Build());
        var url = new Uri(file).AbsoluteUri;

        AssetBundle Fetch()
        {
            using var request = WebRequestAssetBundle.GetAssetBundle(url, 3, 0);
            var op = request.SendWebRequest();
            Assert.True(Frames.StepUntil(_player, () => op.isDone, 500));
            Assert.Equal(WebRequestResult.Success, request.result);
            return DownloadHandlerAssetBundle.GetContent(request)!;
        }

        var bundle = Fetch();
        Assert.Equal("spring sale", bundle.LoadAsset<TextAsset>("banner")!.text);
        bundle.Unload(true);

        File.Delete(file);
        var again = Fetch();
        Assert.Equal("spring sale", again.LoadAsset<TextAsset>("banner")!.text);
    }
}
