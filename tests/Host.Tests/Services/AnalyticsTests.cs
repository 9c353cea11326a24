using Casino.Testing.Http;
using Felt;

namespace Host.Tests.Services;

public sealed class AnalyticsTests
{
    public static TheoryData<int, string[]> Levels => new()
    {
        { 20, ["level_up level=20", "level_up_20 level=20"] },
        { 21, ["level_up level=21"] },
        { 0, ["level_up level=0", "level_up_0 level=0"] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_multiple_of_ten_adds_its_own_event(int level, string[] expected)
    {
        using var host = new ServiceHost();
        var manager = Started(host);
        manager.AnalyticsLevel(level);
        Assert.Equal(expected, Lines(host));
    }

    [Fact]
    public void A_purchase_logs_the_purchase_the_item_and_the_mapped_event_with_the_same_parameters()
    {
        using var host = new ServiceHost();
        var manager = Started(host);
        host.Lua("CS.FirebaseManager.Instance:AnalyticsPurchase('USD', 3.99, 'SBX.42', 'com.tamsel.games.casino.399.cat')");
        const string parameters = " currency=USD,transaction_id=SBX.42,value=3.99";
        Assert.Equal(["purchase" + parameters, "purchase_com_tamsel_games_casino_399_cat" + parameters, "purchase_cat_399" + parameters], Lines(host));
        Assert.Equal(1, host.Sandbox.Count("[Firebase Analytics] Logging all purchase event: purchase_com_tamsel_games_casino_399_cat"));
        manager.AnalyticsLogin("facebook");
        Assert.Equal("login method=facebook", Lines(host)[^1]);
    }

    [Fact]
    public void Events_before_the_dependency_check_are_dropped()
    {
        using var host = new ServiceHost();
        var manager = new SceneObject("Analytics").AddComponent<FirebaseManager>();
        Assert.Same(manager, FirebaseManager.Instance);
        manager.AnalyticsLogin("guest");
        host.Frames(2);
        Assert.True(manager.firebaseInitialized);
        Assert.True(host.Services.Analytics.CollectionEnabled);
        Assert.Equal(TimeSpan.FromMinutes(30), host.Services.Analytics.SessionTimeout);
        Assert.Equal(1, host.Sandbox.Count("[Firebase Analytics] Enabling data collection."));
        Assert.Empty(Lines(host));
    }

    [Fact]
    public void A_post_hands_its_outcome_and_body_to_the_lua_function()
    {
        using var server = new LoopbackFileServer();
        server.Serve("collect", "ok:1");
        using var host = new ServiceHost();
        ITSAnalytics.AddTo(new SceneObject("Game"));
        host.Lua($$"""
            CS.ITSAnalytics.sendEvent('{{server.Url("collect")}}', 'spin=1', function(status, body) Posted = status .. '|' .. body end)
            CS.ITSAnalytics.sendEvent('http://127.0.0.1:1/collect', 'spin=2', function(status, body) Refused = status end)
            """);
        host.Until(() => host.Lua("return Posted") is not null && host.Lua("return Refused") is not null, "both posts");
        Assert.Equal("success|ok:1", host.Lua("return Posted"));
        var refused = (string)host.Lua("return Refused")!;
        Assert.NotEqual("success", refused);
        Assert.NotEmpty(refused);
    }

    private static FirebaseManager Started(ServiceHost host)
    {
        var manager = new SceneObject("Analytics").AddComponent<FirebaseManager>();
        host.Until(() => manager.firebaseInitialized, "the analytics SDK");
        return manager;
    }

    private static List<string> Lines(ServiceHost host) => host.Services.Analytics.ReadEvents()
        .Select(e => e.Event + (e.Parameters.Count == 0 ? "" : " " + string.Join(",", e.Parameters.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value))))
        .ToList();
}
