namespace Casino.Platform;

/// <summary>A rewarded placement: its name and the reward it grants.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName, int RewardAmount);
