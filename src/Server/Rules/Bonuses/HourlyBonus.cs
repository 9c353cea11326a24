namespace Casino.Server.Rules.Bonuses;

/// <summary>A fixed amount once per hour of server time from the previous collection.</summary>
public static class HourlyBonus
{
    public static readonly TimeSpan Period = TimeSpan.FromHours(1);

    public const long Chips = 1_000;
}
