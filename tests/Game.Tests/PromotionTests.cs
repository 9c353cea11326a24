using Casino.Testing.Http;
using Casino.Tools.Publish;

namespace Game.Tests;

/// <summary>The lobby's promotion banner: the bundle the build publishes, fetched from the content server, shown only when it is there.</summary>
public sealed class PromotionTests : IDisposable
{
    private const string Bundle = "HallIcon/tag_v2.0/promotion/Bundles/Android/promotion/lobbybanner.prefab.hx";

    private readonly string _root = Directory.CreateTempSubdirectory("casino-promotion-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_banner_takes_the_titles_place_when_the_content_server_has_the_bundle_and_nothing_shows_without_it(bool published)
    {
        var served = Path.Combine(_root, "published");
        new PublishRun(GuestPlayTests.ContentFolder(), served, privateKeyPem: null, testBuild: false).Publish([], TextWriter.Null);
        Assert.True(File.Exists(Path.Combine(served, Bundle)));
        if (!published)
        {
            File.Delete(Path.Combine(served, Bundle));
        }

        using var content = new LoopbackFileServer(served);
        using var game = LobbyPlay.Start(Path.Combine(_root, "data"), LobbyPlay.Package(_root));
        game.Script($"CS.MainController.Instance:SetConfigDownloadUrl('{content.BaseUrl}config.json')");
        game.AsGuest();
        game.StepUntil(() => content.Count(Bundle) >= 1, "the bundle asked for");
        game.Settle(120);

        var banner = game.Window("Lobby").Find("Promotion/LobbyBanner");
        Assert.Equal(published, banner is not null && banner.sceneObject.activeInHierarchy);
        Assert.Equal(!published, game.Active("Lobby", "Title"));
        if (published)
        {
            Assert.Equal("Spin the Daily Wheel every day: prizes up to ×7!", game.Text("Lobby", "Promotion/LobbyBanner/Text"));
            game.Click("Lobby", "Promotion/LobbyBanner");
            game.WaitForWindow("DailyWheel");
        }

        Assert.Empty(game.Errors);
    }
}
