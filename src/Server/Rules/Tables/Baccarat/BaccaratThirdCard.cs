namespace Casino.Server.Rules.Tables.Baccarat;

/// <summary>The fixed drawing rules of punto banco, once neither side holds a natural 8 or 9.</summary>
public static class BaccaratThirdCard
{
    /// <summary>The player draws on 0 to 5 and stands on 6 or 7.</summary>
    public static bool PlayerDraws(int playerTotal) => playerTotal <= 5;

    /// <summary>
    /// The banker's draw. When the player stood (<paramref name="playerThirdCard"/> null) the banker draws on 0
    /// to 5; otherwise it depends on the points of the player's third card.
    /// </summary>
    public static bool BankerDraws(int bankerTotal, int? playerThirdCard)
    {
        if (playerThirdCard is not { } third)
        {
            return bankerTotal <= 5;
        }

        return bankerTotal switch
        {
            <= 2 => true,
            3 => third != 8,
            4 => third is >= 2 and <= 7,
            5 => third is >= 4 and <= 7,
            6 => third is 6 or 7,
            _ => false,
        };
    }
}
