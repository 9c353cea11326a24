using System.Text.Json;
using Casino.Sandbox;
using Casino.Server.Trust;
using Felt;

namespace Host.Tests.Services;

public sealed class SocialTests
{
    private const string Ava = "10000000000000001";

    public static TheoryData<SandboxAnswer, string> LoginAnswers => new()
    {
        { SandboxAnswer.Cancel, "OnLoginResult result=User Cancelled,status=Cancelled" },
        { SandboxAnswer.Decline, "OnLoginResult result=The person declined the permissions the app asked for.,status=Error" },
        { SandboxAnswer.Fail, "OnLoginResult result=Network error: the social network could not be reached.,status=Error" },
    };

    [Fact]
    public void A_profile_picked_on_the_login_sheet_logs_in_with_a_token_the_server_verifies()
    {
        using var host = new ServiceHost();
        Started(host);
        Assert.Equal("", FacebookManager.Instance().GetAccessToken());
        Assert.Equal("", FacebookManager.Instance().GetUserId());

        host.Lua("CS.FacebookManager.Instance():Login()");
        host.Frames(3);
        Assert.NotNull(SceneObject.Find("SandboxSheet Login"));
        host.Click("Login", "Profile 0");

        Assert.Equal(["OnInit ", "OnLoginResult result=,status=Success"], host.Reports());
        var manager = FacebookManager.Instance();
        Assert.True(manager.IsLogined());
        Assert.True(manager.hasUserFriendPermission());
        Assert.Equal(Ava, manager.GetUserId());
        var token = manager.GetAccessToken();
        using var key = TrustKey.FromPublicKey(host.Services.Social.PublicKey);
        var verified = new SocialTokenVerifier(key).Verify(token, DateTimeOffset.UtcNow);
        Assert.True(verified.IsValid, verified.ToString());
        Assert.Equal((Ava, "Ava Sterling"), (verified.Value!.UserId, verified.Value.Name));

        // The login's raw answer holds the token: the log has its digest only.
        Assert.Equal(1, host.Sandbox.Count("[FacebookManager] login result: sha256:"));
        Assert.DoesNotContain(host.Sandbox.AllLines(), l => l.Contains(token.Split('.')[1], StringComparison.Ordinal));
    }

    [Fact]
    public void Cancel_on_the_login_sheet_reports_a_cancelled_login()
    {
        using var host = new ServiceHost();
        Started(host);
        FacebookManager.Instance().Login();
        host.Frames(3);
        host.Click("Login", "Cancel");
        Assert.Equal("OnLoginResult result=User Cancelled,status=Cancelled", host.Reports()[^1]);
        Assert.False(FacebookManager.Instance().IsLogined());
    }

    [Theory]
    [MemberData(nameof(LoginAnswers))]
    public void Without_a_person_the_login_sheet_answers_as_the_run_option_says(SandboxAnswer answer, string report)
    {
        using var host = new ServiceHost(new SandboxOptions { Answer = answer });
        Started(host);
        FacebookManager.Instance().Login();
        host.Until(() => host.Reports().Count == 2, "the login");
        Assert.Equal(report, host.Reports()[1]);
        Assert.Null(SceneObject.Find("SandboxSheet Login"));
    }

    [Fact]
    public void Login_before_the_sdk_started_only_starts_it()
    {
        using var host = new ServiceHost(new SandboxOptions { Answer = SandboxAnswer.Approve });
        FacebookManager.Instance().Login();
        host.Frames(10);
        Assert.Equal(["OnInit "], host.Reports());
        Assert.Null(SceneObject.Find("SandboxSheet Login"));
    }

    [Fact]
    public void Friends_over_two_pages_arrive_in_one_report_and_the_profile_and_ids_for_business_as_tables()
    {
        using var host = LoggedIn();
        var manager = FacebookManager.Instance();
        manager.GetInstalledFriend("");
        host.Until(() => host.Reports().Any(r => r.StartsWith("OnGetInstalledFriends", StringComparison.Ordinal)), "the friends");
        Assert.Equal(
            "OnGetInstalledFriends 20000000000000001=Mia Rivers,20000000000000002=Leo Hart,20000000000000003=Zoe Quinn,20000000000000004=Noah Vale,20000000000000005=Ivy Moss,20000000000000008=Max Reed",
            host.Reports()[^1]);
        Assert.Equal(1, host.Reports().Count(r => r.StartsWith("OnGetInstalledFriends", StringComparison.Ordinal)));
        Assert.True(host.Services.Social.Fixture.FriendsPageSize < manager.installedFacebookFriends.Count);

        manager.GetProfile("id,name,email");
        host.Until(() => host.Reports()[^1].StartsWith("OnGetProfile", StringComparison.Ordinal), "the profile");
        Assert.Equal("OnGetProfile email=ava.sterling@example.test,id=" + Ava + ",name=Ava Sterling,status=Success", host.Reports()[^1]);

        manager.GetIdsForBusiness();
        host.Until(() => host.Reports()[^1].StartsWith("setIdsForBusiness", StringComparison.Ordinal), "the ids for business");
        Assert.Equal("30000000000000002 Casino Bingo", host.Lua("local d = Last.setIdsForBusiness.data[2] return d.id .. ' ' .. d.app.name"));
    }

    [Fact]
    public void A_profile_query_without_a_login_reports_the_networks_error()
    {
        using var host = new ServiceHost();
        Started(host);
        FacebookManager.Instance().GetProfile("id,name");
        host.Until(() => host.Reports().Count == 2, "the profile");
        Assert.Equal("OnGetProfile reason=An active access token must be used to query information about the current user.,status=Error", host.Reports()[1]);
    }

    [Fact]
    public void A_share_posted_on_its_sheet_is_kept_and_logged_and_a_cancelled_one_is_not()
    {
        using var host = LoggedIn(SandboxAnswer.Person);
        FacebookManager.Instance().Share("https://casino.example.test/invite?from=ava");
        host.Frames(2);
        host.Click("Share", "Post");
        FacebookManager.Instance().Share("https://casino.example.test/other");
        host.Frames(2);
        host.Click("Share", "Cancel");

        Assert.Equal(1, host.Sandbox.Count("[FacebookManager] Share Finish"));
        var share = Assert.Single(File.ReadAllLines(host.Services.Social.SharesFile));
        using var line = JsonDocument.Parse(share);
        Assert.Equal(("https://casino.example.test/invite?from=ava", Ava), (line.RootElement.GetProperty("url").GetString(), line.RootElement.GetProperty("userId").GetString()));
    }

    [Fact]
    public void An_invitation_goes_to_the_friends_who_do_not_play_and_is_logged()
    {
        using var host = LoggedIn();
        FacebookManager.Instance().inviteDlg("Join me", "Spin with me tonight");
        host.Frames(10);
        var line = host.Sandbox.AllLines().Single(l => l.Contains("Invite Finish To: ", StringComparison.Ordinal));
        Assert.EndsWith("#20000000000000006,20000000000000007", line.Split('\n')[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Purchases_log_the_purchase_and_the_mapped_app_event_only_once_the_sdk_runs()
    {
        using var host = new ServiceHost();
        var manager = FacebookManager.Instance();
        manager.LogPurchase(1.99f, "com.tamsel.games.casino.19999.4000000chips");
        Started(host);
        manager.LogPurchase(199.99f, "com.tamsel.games.casino.19999.4000000chips");
        manager.LogPurchase(4.99f, "com.tamsel.games.casino.499.600000chips");
        manager.LogEvent("spin", 1, "machine", "lucky7");

        var events = File.ReadAllLines(host.Services.Social.AppEventsFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal(["fb_mobile_activate_app", "fb_mobile_purchase", "purchase_store_19999", "fb_mobile_purchase", "spin"], events);
        Assert.Equal(1, host.Sandbox.Count("[facebook] logEvent = spin; paraName = machine; paraValue = lucky7"));
    }

    [Fact]
    public void The_session_survives_a_restart_until_logout()
    {
        var host = LoggedIn();
        try
        {
            host = host.Restart();
            Assert.True(FacebookManager.Instance().IsLogined());
            Assert.Equal(Ava, FacebookManager.Instance().GetUserId());
            FacebookManager.Instance().Logout();
            host = host.Restart();
            Assert.False(FacebookManager.Instance().IsLogined());
            Assert.Equal("", FacebookManager.Instance().GetAccessToken());
        }
        finally
        {
            host.Dispose();
        }
    }

    private static void Started(ServiceHost host)
    {
        host.Lua("CS.FacebookManager.Instance():InitSDK()");
        host.Until(() => host.Reports().Count == 1, "the SDK's start");
    }

    private static ServiceHost LoggedIn(SandboxAnswer later = SandboxAnswer.Approve)
    {
        var host = new ServiceHost(new SandboxOptions { Answer = SandboxAnswer.Approve });
        Started(host);
        FacebookManager.Instance().Login();
        host.Until(() => FacebookManager.Instance().IsLogined(), "the login");
        if (later == SandboxAnswer.Approve)
        {
            return host;
        }

        return host.Restart(new SandboxOptions { Answer = later });
    }
}
