namespace Casino.Server.Rules.Tables.Roulette;

public enum RoulettePhase
{
    /// <summary>Bets may be placed and withdrawn.</summary>
    Betting,

    /// <summary>The ball has landed and every bet is paid; the round is over.</summary>
    Settled,
}
