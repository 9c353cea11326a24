namespace Casino.Server.Rules.Tables.Baccarat;

public enum BaccaratBetKind
{
    /// <summary>Pays 1:1; pushes on a tie.</summary>
    Player,

    /// <summary>Pays 0.95:1 (5% commission); pushes on a tie.</summary>
    Banker,

    /// <summary>Pays 8:1.</summary>
    Tie,

    /// <summary>The player's first two cards are of one rank; pays 11:1.</summary>
    PlayerPair,

    /// <summary>The banker's first two cards are of one rank; pays 11:1.</summary>
    BankerPair,
}
