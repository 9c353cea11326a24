namespace Casino.Server.Rules.Tables.Baccarat;

public enum BaccaratPhase
{
    /// <summary>Bets may be placed and withdrawn.</summary>
    Betting,

    /// <summary>The coup is dealt and every bet settled.</summary>
    Settled,
}
