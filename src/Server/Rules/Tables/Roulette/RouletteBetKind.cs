namespace Casino.Server.Rules.Tables.Roulette;

/// <summary>The bets of a single-zero layout. Inside bets name numbers; outside bets name a group.</summary>
public enum RouletteBetKind
{
    /// <summary>One number, 0 to 36; pays 35:1.</summary>
    Straight,

    /// <summary>Two numbers side by side on the layout, or 0 with 1, 2 or 3; pays 17:1.</summary>
    Split,

    /// <summary>A row of three (1-2-3 ... 34-35-36); pays 11:1.</summary>
    Street,

    /// <summary>Four numbers meeting at a corner (1-2-4-5 ...); pays 8:1.</summary>
    Corner,

    /// <summary>Two neighbouring rows, six numbers; pays 5:1.</summary>
    SixLine,

    /// <summary>1 to 12, 13 to 24 or 25 to 36, named 1, 2, 3; pays 2:1.</summary>
    Dozen,

    /// <summary>The column starting with 1, 2 or 3, named by that number; pays 2:1.</summary>
    Column,

    Red,
    Black,
    Odd,
    Even,

    /// <summary>1 to 18.</summary>
    Low,

    /// <summary>19 to 36.</summary>
    High,
}
