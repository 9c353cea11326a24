using Casino.Sandbox;
using Casino.Server.Trust;
using Felt;

namespace Host.Tests.Services;

public sealed class AdTests
{
    private static readonly SandboxOptions Quick = new() { AdLoadSeconds = 2, RewardedVideoSeconds = 5, InterstitialSeconds = 3 };

    public static TheoryData<SandboxAnswer, string[]> Unattended => new()
    {
        { SandboxAnswer.Approve, ["ShowRewardAdSucc", "AdStart", "Availability", "RewardAdRewarded", "CloseRewardAd"] },
        { SandboxAnswer.Cancel, ["ShowRewardAdSucc", "AdStart", "Availability", "CloseRewardAd"] },
        { SandboxAnswer.Decline, ["ShowRewardAdSucc", "AdStart", "Availability", "CloseRewardAd"] },
        { SandboxAnswer.Fail, ["ShowRewardAdSucc"] },
    };

    [Fact]
    public void A_video_watched_to_the_end_raises_the_events_in_order_and_signs_one_reward()
    {
        using var host = new ServiceHost(Quick);
        var (manager, journal) = Started(host);
        manager.SetRewardUserId("1001");

        host.Lua("CS.RewardAdManager.Instance:showRewardedVideo()");
        Assert.Equal(["Availability", "ShowRewardAdSucc", "AdStart", "Availability"], journal);
        Assert.NotNull(SceneObject.Find("SandboxSheet Rewarded video"));
        host.Frames(52);
        Assert.Equal(4, journal.Count);
        host.Click("Rewarded video", "Close");

        Assert.Equal(["Availability", "ShowRewardAdSucc", "AdStart", "Availability", "RewardAdRewarded", "CloseRewardAd"], journal);
        Assert.Null(SceneObject.Find("SandboxSheet Rewarded video"));
        var receipt = Assert.Single(host.Services.Ads.Receipts());
        Assert.Equal(receipt, manager.LastRewardReceipt);
        using var key = TrustKey.FromPublicKey(host.Services.Ads.PublicKey);
        var verified = new RewardReceiptVerifier(key).Verify(receipt, "1001", DateTimeOffset.UtcNow);
        Assert.True(verified.IsValid, verified.ToString());
        Assert.Equal(("DefaultRewardedVideo", "Chips", 1L), (verified.Value!.Placement, verified.Value.RewardName, verified.Value.RewardAmount));
        Assert.Equal(TrustFailure.WrongAccount, new RewardReceiptVerifier(key).Verify(receipt, "2002", DateTimeOffset.UtcNow).Failure);
        Assert.DoesNotContain(host.Sandbox.AllLines(), l => l.Contains(receipt.Split('.')[1], StringComparison.Ordinal));

        // The next video loads by itself.
        host.Until(manager.isRewardedVideoAvailable, "the next video");
    }

    [Fact]
    public void A_video_closed_before_its_end_gives_nothing()
    {
        using var host = new ServiceHost(Quick);
        var (manager, journal) = Started(host);
        manager.showRewardedVideo();
        host.Frames(20);
        host.Click("Rewarded video", "Close");

        Assert.Equal(["Availability", "ShowRewardAdSucc", "AdStart", "Availability", "CloseRewardAd"], journal);
        Assert.Empty(host.Services.Ads.Receipts());
        Assert.Equal("", manager.LastRewardReceipt);
    }

    [Theory]
    [MemberData(nameof(Unattended))]
    public void Without_a_person_the_overlay_answers_as_the_run_option_says(SandboxAnswer answer, string[] expected)
    {
        using var host = new ServiceHost(Quick with { Answer = answer });
        var (manager, journal) = Started(host);
        journal.Clear();
        manager.showRewardedVideo();
        host.Frames(70);

        // The next video may already have loaded after an early close.
        Assert.Equal(expected, journal.Take(expected.Length));
        Assert.DoesNotContain(journal.Skip(expected.Length), e => e != "Availability");
        Assert.Equal(answer == SandboxAnswer.Approve ? 1 : 0, host.Services.Ads.Receipts().Count);
        if (answer == SandboxAnswer.Fail)
        {
            Assert.Equal(1, host.Sandbox.Count("rewarded video show failed: code = 520"));
        }
    }

    [Fact]
    public void Interstitials_load_only_after_the_sdk_started_and_close_by_themselves()
    {
        using var host = new ServiceHost(Quick);
        var root = new SceneObject("Game");
        var manager = RewardAdManager.AddTo(root);
        var journal = Journal(manager);
        manager.loadInterstitial();
        host.Frames(30);
        Assert.False(manager.isInterstitialReady());

        manager.InitRewardSDK();
        host.Until(() => manager.IsSdkInitComplete, "the SDK");
        host.Until(manager.isInterstitialReady, "the interstitial the SDK's start loads");
        manager.showInterstitial();
        Assert.Contains("AdStart", journal);
        Assert.NotNull(SceneObject.Find("SandboxSheet Interstitial"));
        host.Frames(35);

        Assert.Equal(["AdStart", "CloseInterstitialAd"], journal.Where(e => e != "Availability"));
        Assert.Null(SceneObject.Find("SandboxSheet Interstitial"));
        host.Frames(40);
        Assert.False(manager.isInterstitialReady());
    }

    [Fact]
    public void With_nothing_ready_a_video_request_fails_at_once_and_an_interstitial_request_loads_one()
    {
        using var host = new ServiceHost(Quick with { AdLoadSeconds = 60 });
        var root = new SceneObject("Game");
        var manager = RewardAdManager.AddTo(root);
        var journal = Journal(manager);
        manager.InitRewardSDK();
        host.Frames(2);
        manager.showRewardedVideo();
        Assert.Equal(["ShowRewardAdFailed"], journal);
        Assert.Null(SceneObject.Find("SandboxSheet Rewarded video"));

        manager.showInterstitial();
        host.Frames(700);
        Assert.True(manager.isInterstitialReady());
        Assert.Equal(["ShowRewardAdFailed", "Availability"], journal);
    }

    [Fact]
    public void An_sdk_installed_after_the_behaviour_woke_still_reaches_it_once_started()
    {
        using var host = new ServiceHost(Quick);
        Casino.Platform.PlatformServices.Ads = null;
        var manager = RewardAdManager.AddTo(new SceneObject("Game"));
        host.Frames(2);
        Casino.Platform.PlatformServices.Ads = host.Services.Ads;

        manager.InitRewardSDK();
        host.Until(manager.isRewardedVideoAvailable, "a video");
        Assert.True(manager.IsSdkInitComplete);
    }

    private static (RewardAdManager Manager, List<string> Journal) Started(ServiceHost host)
    {
        var root = new SceneObject("Game");
        RewardAdManager.AddTo(root);
        var manager = RewardAdManager.Instance!;
        var journal = Journal(manager);
        host.Lua("CS.RewardAdManager.Instance:InitRewardSDK()");
        host.Until(manager.isRewardedVideoAvailable, "a video");
        Assert.True(manager.IsSdkInitComplete);
        return (manager, journal);
    }

    private static List<string> Journal(RewardAdManager manager)
    {
        var journal = new List<string>();
        manager.RewardAdAvailabilityChangedEvent.AddListener(() => journal.Add("Availability"));
        manager.ShowRewardAdSuccEvent.AddListener(() => journal.Add("ShowRewardAdSucc"));
        manager.ShowRewardAdFailedEvent.AddListener(() => journal.Add("ShowRewardAdFailed"));
        manager.RewardAdRewardedEvent.AddListener(() => journal.Add("RewardAdRewarded"));
        manager.CloseRewardAdEvent.AddListener(() => journal.Add("CloseRewardAd"));
        manager.CloseInterstitialAdEvent.AddListener(() => journal.Add("CloseInterstitialAd"));
        manager.AdStartEvent.AddListener(() => journal.Add("AdStart"));
        return journal;
    }
}
