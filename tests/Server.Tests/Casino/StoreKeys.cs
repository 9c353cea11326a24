using Casino.Server.Trust;

namespace Casino.Server.Tests.Casino;

/// <summary>What a test server trusts for purchases and rewards: public keys, its catalogue, the reward and its cap.</summary>
public sealed record StoreKeys(string StoreKey, string AdsKey, StoreCatalogue Catalogue, long RewardChips, int RewardsPerDay);
