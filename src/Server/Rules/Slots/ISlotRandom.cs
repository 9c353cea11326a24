namespace Casino.Server.Rules.Slots;

/// <summary>Where reel stops come from. Draws must be uniform: a biased draw shifts the return to player.</summary>
public interface ISlotRandom
{
    /// <summary>A uniformly drawn integer in [0, <paramref name="maxExclusive"/>); <paramref name="maxExclusive"/> is at least 1.</summary>
    int NextInt(int maxExclusive);
}
