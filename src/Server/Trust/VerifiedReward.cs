namespace Casino.Server.Trust;

/// <summary>A reward receipt that verified; the nonce is the ledger's idempotency key.</summary>
public sealed record VerifiedReward(string Placement, string RewardName, long RewardAmount, string Nonce, DateTimeOffset Time, string UserId);
