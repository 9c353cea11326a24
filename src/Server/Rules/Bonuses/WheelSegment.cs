namespace Casino.Server.Rules.Bonuses;

/// <summary>A segment of the daily wheel: the chips it pays and its weight among the segments.</summary>
public sealed record WheelSegment(long Chips, int Weight);
