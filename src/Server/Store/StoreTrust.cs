using Casino.Server.Trust;

namespace Casino.Server.Store;

/// <summary>
/// What the server needs to credit store purchases and rewarded videos: the store's and the ad
/// network's keys, the server's catalogue, and the reward's amount and daily cap. A service without
/// its key (or the store without a catalogue) refuses every receipt as unavailable.
/// </summary>
public sealed class StoreTrust
{
    public const long DefaultRewardChips = 2_500;

    public const int DefaultRewardsPerDay = 10;

    private StoreTrust(PurchaseReceiptVerifier? purchases, RewardReceiptVerifier? rewards, long rewardChips, int rewardsPerDay)
    {
        Purchases = purchases;
        Rewards = rewards;
        RewardChips = rewardChips;
        RewardsPerDay = rewardsPerDay;
    }

    public static StoreTrust None { get; } = new(null, null, DefaultRewardChips, DefaultRewardsPerDay);

    public PurchaseReceiptVerifier? Purchases { get; }

    public RewardReceiptVerifier? Rewards { get; }

    /// <summary>Chips for one rewarded video, whatever the receipt's own amount says.</summary>
    public long RewardChips { get; }

    public int RewardsPerDay { get; }

    /// <summary>The trust of the given keys (base64 SubjectPublicKeyInfo) and catalogue; nulls leave that service unavailable.</summary>
    /// <exception cref="FormatException">A key is not a P-256 public key.</exception>
    public static StoreTrust From(string? storeKey, string? adsKey, StoreCatalogue? catalogue, long rewardChips = DefaultRewardChips, int rewardsPerDay = DefaultRewardsPerDay)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(rewardChips);
        ArgumentOutOfRangeException.ThrowIfNegative(rewardsPerDay);
        var purchases = string.IsNullOrWhiteSpace(storeKey) || catalogue is null
            ? null
            : new PurchaseReceiptVerifier(TrustKey.FromPublicKey(storeKey), catalogue);
        var rewards = string.IsNullOrWhiteSpace(adsKey) ? null : new RewardReceiptVerifier(TrustKey.FromPublicKey(adsKey));
        return new StoreTrust(purchases, rewards, rewardChips, rewardsPerDay);
    }
}
