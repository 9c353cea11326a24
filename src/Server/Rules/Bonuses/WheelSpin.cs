namespace Casino.Server.Rules.Bonuses;

/// <summary>One daily-wheel spin: the segment landed on, its chips, the streak it makes and the chips credited.</summary>
public sealed record WheelSpin(int Segment, long SegmentChips, int Streak, int Multiplier, long Chips);
