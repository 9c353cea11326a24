namespace Casino.Server.Grains.Tables;

/// <summary>Table chat: the longest line and a token bucket per player.</summary>
public sealed record TableChatLimits(int MaxLength = 200, double PerSecond = 0.5, int Burst = 5);
