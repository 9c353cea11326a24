namespace Casino.Server.Rules.Bonuses;

/// <summary>Where the wheel's draws come from; uniform in [0, max).</summary>
public interface IBonusRandom
{
    int Next(int maxExclusive);
}
