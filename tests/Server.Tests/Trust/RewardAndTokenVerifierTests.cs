using Casino.Server.Trust;

namespace Server.Tests.Trust;

public sealed class RewardAndTokenVerifierTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 9, 0, 0, TimeSpan.Zero);

    private readonly TestSigner _ads = new();
    private readonly TestSigner _social = new();

    public static TheoryData<string, TrustFailure> RewardRefusals => new()
    {
        { "tampered amount", TrustFailure.BadSignature },
        { "another user", TrustFailure.WrongAccount },
        { "a day and a minute old", TrustFailure.Expired },
        { "an hour ahead", TrustFailure.NotYetValid },
        { "signed by the social network", TrustFailure.WrongKey },
        { "three parts", TrustFailure.Malformed },
        { "no dot", TrustFailure.Malformed },
        { "no nonce", TrustFailure.Malformed },
        { "a token offered as a reward", TrustFailure.WrongKind },
    };

    public static TheoryData<string, TrustFailure> TokenRefusals => new()
    {
        { "expired", TrustFailure.Expired },
        { "issued tomorrow", TrustFailure.NotYetValid },
        { "tampered user", TrustFailure.BadSignature },
        { "signed by the ad network", TrustFailure.WrongKey },
        { "no user id", TrustFailure.Malformed },
        { "empty", TrustFailure.Malformed },
    };

    public void Dispose()
    {
        _ads.Dispose();
        _social.Dispose();
    }

    [Fact]
    public void A_signed_recent_reward_for_the_user_verifies_with_its_nonce()
    {
        using var key = TrustKey.FromPublicKey(_ads.PublicKey);
        var result = new RewardReceiptVerifier(key).Verify(_ads.Compact(Reward()), "1001", Now);
        Assert.True(result.IsValid, result.ToString());
        Assert.Equal(new VerifiedReward("DefaultRewardedVideo", "Chips", 5000, "c0ffee00112233445566778899aabbcc", Now.AddMinutes(-3), "1001"), result.Value);
    }

    [Theory]
    [MemberData(nameof(RewardRefusals))]
    public void A_reward_receipt_that_does_not_hold_is_refused(string fault, TrustFailure expected)
    {
        using var key = TrustKey.FromPublicKey(_ads.PublicKey);
        var receipt = fault switch
        {
            "tampered amount" => Tamper(_ads.Compact(Reward()), "\"rewardAmount\":5000", "\"rewardAmount\":5000000"),
            "another user" => _ads.Compact(Reward()),
            "a day and a minute old" => _ads.Compact(Reward(("time", TestSigner.Iso(Now.AddDays(-1).AddMinutes(-1))))),
            "an hour ahead" => _ads.Compact(Reward(("time", TestSigner.Iso(Now.AddHours(1))))),
            "signed by the social network" => _social.Compact(_social.Json(RewardMembers())),
            "three parts" => _ads.Compact(Reward()) + ".x",
            "no dot" => TestSigner.Base64Url("{}"u8.ToArray()),
            "no nonce" => _ads.Compact(Reward(("nonce", null))),
            "a token offered as a reward" => _ads.Compact(Reward(("kind", "social-token"))),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        var user = fault == "another user" ? "2002" : "1001";

        var result = new RewardReceiptVerifier(key).Verify(receipt, user, Now);

        Assert.Equal(expected, result.Failure);
        Assert.DoesNotContain(receipt, result.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_signed_token_within_its_lifetime_gives_the_user_and_permissions()
    {
        using var key = TrustKey.FromPublicKey(_social.PublicKey);
        var result = new SocialTokenVerifier(key).Verify(_social.Compact(Token()), Now);
        Assert.True(result.IsValid, result.ToString());
        Assert.Equal(("10000000000000001", "Ava Sterling"), (result.Value!.UserId, result.Value.Name));
        Assert.Equal(["email", "public_profile", "user_friends"], result.Value.Permissions);
    }

    [Theory]
    [MemberData(nameof(TokenRefusals))]
    public void A_token_that_does_not_hold_is_refused(string fault, TrustFailure expected)
    {
        using var key = TrustKey.FromPublicKey(_social.PublicKey);
        var token = fault switch
        {
            "expired" => _social.Compact(Token(("expiresAt", TestSigner.Iso(Now)))),
            "issued tomorrow" => _social.Compact(Token(("issuedAt", TestSigner.Iso(Now.AddDays(1))))),
            "tampered user" => Tamper(_social.Compact(Token()), "10000000000000001", "10000000000000002"),
            "signed by the ad network" => _ads.Compact(_ads.Json(TokenMembers())),
            "no user id" => _social.Compact(Token(("userId", null))),
            "empty" => "",
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        var result = new SocialTokenVerifier(key).Verify(token, Now);

        Assert.Equal(expected, result.Failure);
    }

    /// <summary>Changes the signed text of a compact item and keeps its old signature.</summary>
    private static string Tamper(string compact, string from, string to)
    {
        var parts = compact.Split('.');
        var text = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[0].Replace('-', '+').Replace('_', '/'))));
        Assert.Contains(from, text, StringComparison.Ordinal);
        return TestSigner.Base64Url(System.Text.Encoding.UTF8.GetBytes(text.Replace(from, to, StringComparison.Ordinal))) + "." + parts[1];
    }

    private static string Pad(string text) => text.PadRight(text.Length + ((4 - (text.Length % 4)) % 4), '=');

    private static Dictionary<string, object?> RewardMembers() => new()
    {
        ["kind"] = "reward",
        ["placement"] = "DefaultRewardedVideo",
        ["rewardName"] = "Chips",
        ["rewardAmount"] = 5000,
        ["nonce"] = "c0ffee00112233445566778899aabbcc",
        ["time"] = TestSigner.Iso(Now.AddMinutes(-3)),
        ["userId"] = "1001",
    };

    private static Dictionary<string, object?> TokenMembers() => new()
    {
        ["kind"] = "social-token",
        ["userId"] = "10000000000000001",
        ["name"] = "Ava Sterling",
        ["permissions"] = new[] { "email", "public_profile", "user_friends" },
        ["issuedAt"] = TestSigner.Iso(Now.AddDays(-1)),
        ["expiresAt"] = TestSigner.Iso(Now.AddDays(59)),
        ["nonce"] = "00112233445566778899aabbccddeeff",
    };

    private string Reward(params (string Name, object? Value)[] changes) => _ads.Json(Change(RewardMembers(), changes));

    private string Token(params (string Name, object? Value)[] changes) => _social.Json(Change(TokenMembers(), changes));

    private static Dictionary<string, object?> Change(Dictionary<string, object?> members, (string Name, object? Value)[] changes)
    {
        foreach (var (name, value) in changes)
        {
            if (value is null)
            {
                members.Remove(name);
            }
            else
            {
                members[name] = value;
            }
        }

        return members;
    }
}
