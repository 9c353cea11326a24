namespace Casino.Server.Rules.Tables.Baccarat;

/// <summary>
/// Exact coup outcomes from a full shoe, as counts of the ordered six-card sequences that lead to each (a coup
/// of four or five cards stands for all its continuations), so every figure is a ratio of whole numbers.
/// </summary>
public sealed record BaccaratOutcomes(int Decks, long Sequences, long PlayerWins, long BankerWins, long Ties, long PlayerPairs, long BankerPairs)
{
    public double PlayerWinProbability => (double)PlayerWins / Sequences;

    public double BankerWinProbability => (double)BankerWins / Sequences;

    public double TieProbability => (double)Ties / Sequences;

    /// <summary>The player's expected result per chip staked on <paramref name="kind"/>: negative, the house edge with its sign turned.</summary>
    public double ExpectedValue(BaccaratBetKind kind)
    {
        // Numerators in twentieths keep the banker's 0.95 exact until the one division at the end.
        var twentieths = kind switch
        {
            BaccaratBetKind.Player => 20 * (PlayerWins - BankerWins),
            BaccaratBetKind.Banker => (19 * BankerWins) - (20 * PlayerWins),
            BaccaratBetKind.Tie => 20 * ((8 * Ties) - (Sequences - Ties)),
            BaccaratBetKind.PlayerPair => 20 * ((11 * PlayerPairs) - (Sequences - PlayerPairs)),
            BaccaratBetKind.BankerPair => 20 * ((11 * BankerPairs) - (Sequences - BankerPairs)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a baccarat bet"),
        };
        return twentieths / (20.0 * Sequences);
    }

    public double HouseEdge(BaccaratBetKind kind) => -ExpectedValue(kind);
}
