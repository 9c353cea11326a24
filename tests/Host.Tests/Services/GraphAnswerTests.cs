using Casino.Platform;

namespace Host.Tests.Services;

/// <summary>Graph answers the sandbox never gives, from a network that answers as told, for the readers of friends and ids for business.</summary>
public sealed class GraphAnswerTests
{
    public static TheoryData<string, string?, string> FriendPages => new()
    {
        { "empty page with a next link", """{"data":[],"paging":{"next":"x","cursors":{"after":"QQ"}}}""", "OnGetInstalledFriends " },
        { "an error string", """{"error":"rate limited"}""", "OnGetInstalledFriends " },
        { "no data list", """{"summary":{}}""", "OnGetInstalledFriends " },
        { "a friend without a name", """{"data":[{"id":"1"}]}""", "OnGetInstalledFriends " },
        { "no answer", null, "OnGetInstalledFriends " },
        { "one page", """{"data":[{"id":"1","name":"Mia"},{"id":"2","name":"Leo"}]}""", "OnGetInstalledFriends 1=Mia,2=Leo" },
    };

    [Theory]
    [MemberData(nameof(FriendPages))]
    public void A_friend_query_reports_friends_only_for_a_successful_answer(string what, string? answer, string report)
    {
        using var host = new ServiceHost();
        var network = new ScriptedNetwork();
        PlatformServices.Social = network;
        network.Answers.Enqueue(answer);
        FacebookManager.Instance().InitSDK();
        FacebookManager.Instance().GetInstalledFriend("");

        var reports = host.Reports();
        Assert.True(reports.SequenceEqual(["OnInit ", report]), what + " gave: " + string.Join(" | ", reports));
        Assert.Equal(["/me/friends?fields=installed,id,name&limit=50"], network.Asked);
    }

    [Fact]
    public void A_next_page_is_asked_for_with_its_cursor_and_both_pages_are_reported_once()
    {
        using var host = new ServiceHost();
        var network = new ScriptedNetwork();
        PlatformServices.Social = network;
        network.Answers.Enqueue("""{"data":[{"id":"1","name":"Mia"}],"paging":{"next":"more","cursors":{"after":"MQ"}}}""");
        network.Answers.Enqueue("""{"data":[{"id":"2","name":"Leo"}],"paging":{"cursors":{"after":"Mg"}}}""");
        FacebookManager.Instance().InitSDK();
        FacebookManager.Instance().GetInstalledFriend("");

        Assert.Equal(["/me/friends?fields=installed,id,name&limit=50", "/me/friends?fields=installed,id,name&limit=50&after=MQ"], network.Asked);
        Assert.Equal(["OnInit ", "OnGetInstalledFriends 1=Mia,2=Leo"], host.Reports());
    }

    [Theory]
    [InlineData("""{"data":[]}""", 0)]
    [InlineData("""{"error":"no"}""", 0)]
    [InlineData("""{"data":[{"id":"31","app":{"id":"9","name":"Casino"}},{"id":"32"}]}""", 2)]
    public void Ids_for_business_are_an_array_of_entries_or_an_empty_table(string answer, int count)
    {
        using var host = new ServiceHost();
        var network = new ScriptedNetwork();
        PlatformServices.Social = network;
        network.Answers.Enqueue(answer);
        FacebookManager.Instance().InitSDK();
        FacebookManager.Instance().GetIdsForBusiness();

        Assert.Equal((long)count, host.Lua("local d = Last.setIdsForBusiness.data return d and #d or 0"));
        if (count > 0)
        {
            Assert.Equal("31 9 Casino|32 none", host.Lua("local d = Last.setIdsForBusiness.data return d[1].id .. ' ' .. d[1].app.id .. ' ' .. d[1].app.name .. '|' .. d[2].id .. ' ' .. tostring(d[2].app or 'none')"));
        }
    }

    /// <summary>A started network whose Graph answers are given in order, at once.</summary>
    private sealed class ScriptedNetwork : ISocialNetworkSdk
    {
        public Queue<string?> Answers { get; } = new();

        public List<string> Asked { get; } = new();

        public bool IsInitialized => true;

        public bool IsLoggedIn => false;

        public SocialAccessToken? CurrentAccessToken => null;

        public void Init(Action onInitComplete, Action<bool> onHideUnity) => onInitComplete();

        public void ActivateApp()
        {
        }

        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult?> completion) => completion(null);

        public void LogOut()
        {
        }

        public void GraphGet(string query, Action<SocialResult?> completion)
        {
            Asked.Add(query);
            var text = Answers.Dequeue();
            completion(text is null ? null : new SocialResult { RawResult = text, ResultDictionary = Casino.Sandbox.GraphJson.Parse(text) });
        }

        public void ShareLink(string url, string title, string description, string? picture, Action<SocialResult?> completion) => completion(null);

        public void AppRequest(SocialAppRequest request, Action<SocialResult?> completion) => completion(null);

        public void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters)
        {
        }

        public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object> parameters)
        {
        }
    }
}
