namespace Casino.Server.Storage;

/// <summary>When a bonus of one kind was last claimed, and the streak that claim made.</summary>
public sealed record BonusClaim(long LastMs, long Streak);
