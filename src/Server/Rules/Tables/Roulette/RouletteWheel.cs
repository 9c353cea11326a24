using Casino.Server.Rules.Slots;

namespace Casino.Server.Rules.Tables.Roulette;

/// <summary>The single-zero wheel: 37 pockets, 0 green.</summary>
public static class RouletteWheel
{
    public const int Pockets = 37;

    private static readonly HashSet<int> RedNumbers = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    /// <summary>Pockets in wheel order clockwise from 0, for drawing the wheel; the draw itself is uniform over numbers.</summary>
    public static readonly IReadOnlyList<int> WheelOrder =
    [
        0, 32, 15, 19, 4, 21, 2, 25, 17, 34, 6, 27, 13, 36, 11, 30, 8, 23, 10, 5, 24, 16, 33, 1, 20, 14, 31, 9, 22, 18, 29, 7, 28, 12, 35, 3, 26,
    ];

    public static bool IsRed(int number) => RedNumbers.Contains(number);

    public static bool IsBlack(int number) => number is >= 1 and <= 36 && !RedNumbers.Contains(number);

    public static int Spin(ISlotRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return random.NextInt(Pockets);
    }
}
