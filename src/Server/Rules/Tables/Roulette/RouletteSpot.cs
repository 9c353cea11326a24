using System.Diagnostics.CodeAnalysis;

namespace Casino.Server.Rules.Tables.Roulette;

/// <summary>
/// A place on the layout a bet can sit on: its kind and the numbers it covers. Every spot pays
/// 36 / covered - 1 to 1, which is why every bet of a single-zero wheel returns 36/37.
/// </summary>
public sealed class RouletteSpot : IEquatable<RouletteSpot>
{
    private RouletteSpot(RouletteBetKind kind, IReadOnlyList<int> named, IReadOnlyList<int> covered)
    {
        Kind = kind;
        Named = named;
        Covered = covered;
        Key = named.Count == 0 ? Name(kind) : $"{Name(kind)}-{string.Join('-', named)}";
    }

    public RouletteBetKind Kind { get; }

    /// <summary>The numbers the bet was placed with: the covered numbers of an inside bet, the index of a dozen or column, none for an even-money bet.</summary>
    public IReadOnlyList<int> Named { get; }

    /// <summary>Every number the spot wins on, ascending.</summary>
    public IReadOnlyList<int> Covered { get; }

    /// <summary>Pay to 1 on a win.</summary>
    public int Payout => (36 / Covered.Count) - 1;

    /// <summary>Stable name of the spot, e.g. "split-8-11", "dozen-2", "red": part of ledger keys.</summary>
    public string Key { get; }

    public bool Wins(int number) => Covered.Contains(number);

    public static RouletteSpot Straight(int number) => Create(RouletteBetKind.Straight, number);

    public static RouletteSpot Split(int a, int b) => Create(RouletteBetKind.Split, a, b);

    /// <summary>The street whose numbers are first, first+1, first+2.</summary>
    public static RouletteSpot Street(int first) => Create(RouletteBetKind.Street, first, first + 1, first + 2);

    /// <summary>The corner whose lowest number is <paramref name="low"/>.</summary>
    public static RouletteSpot Corner(int low) => Create(RouletteBetKind.Corner, low, low + 1, low + 3, low + 4);

    /// <summary>The six line starting at <paramref name="first"/> (a street's first number).</summary>
    public static RouletteSpot SixLine(int first) => Create(RouletteBetKind.SixLine, first, first + 1, first + 2, first + 3, first + 4, first + 5);

    public static RouletteSpot Dozen(int index) => Create(RouletteBetKind.Dozen, index);

    public static RouletteSpot Column(int index) => Create(RouletteBetKind.Column, index);

    public static RouletteSpot Outside(RouletteBetKind kind) => Create(kind);

    /// <summary>The spot for a kind and the numbers a client named; throws <see cref="ArgumentException"/> where <see cref="TryCreate"/> refuses.</summary>
    public static RouletteSpot Create(RouletteBetKind kind, params int[] numbers)
    {
        return TryCreate(kind, numbers, out var spot, out var error) ? spot : throw new ArgumentException(error, nameof(numbers));
    }

    /// <summary>Checks a bet as it comes from a client: the numbers must form the kind's shape on the layout (in any order).</summary>
    public static bool TryCreate(RouletteBetKind kind, IReadOnlyList<int> numbers, [NotNullWhen(true)] out RouletteSpot? spot, [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(numbers);
        spot = null;
        var named = numbers.Order().ToArray();
        if (named.Any(n => n is < 0 or > 36))
        {
            error = "Roulette numbers run from 0 to 36";
            return false;
        }

        if (named.Distinct().Count() != named.Length)
        {
            error = "A bet names each number once";
            return false;
        }

        var covered = kind switch
        {
            RouletteBetKind.Straight => named.Length == 1 ? named : null,
            RouletteBetKind.Split => named.Length == 2 && IsSplit(named[0], named[1]) ? named : null,
            RouletteBetKind.Street => named.Length == 3 && IsRowStart(named[0]) && named[2] == named[0] + 2 ? named : null,
            RouletteBetKind.Corner => named.Length == 4 && IsCorner(named) ? named : null,
            RouletteBetKind.SixLine => named.Length == 6 && IsRowStart(named[0]) && named[0] <= 31 && named[5] == named[0] + 5 ? named : null,
            RouletteBetKind.Dozen => named is [>= 1 and <= 3] ? Range(n => (n - 1) / 12 == named[0] - 1) : null,
            RouletteBetKind.Column => named is [>= 1 and <= 3] ? Range(n => ((n - 1) % 3) + 1 == named[0]) : null,
            RouletteBetKind.Red => named.Length == 0 ? Range(RouletteWheel.IsRed) : null,
            RouletteBetKind.Black => named.Length == 0 ? Range(RouletteWheel.IsBlack) : null,
            RouletteBetKind.Odd => named.Length == 0 ? Range(n => n % 2 == 1) : null,
            RouletteBetKind.Even => named.Length == 0 ? Range(n => n % 2 == 0) : null,
            RouletteBetKind.Low => named.Length == 0 ? Range(n => n <= 18) : null,
            RouletteBetKind.High => named.Length == 0 ? Range(n => n >= 19) : null,
            _ => null,
        };
        if (covered is null)
        {
            error = Shape(kind);
            return false;
        }

        spot = new RouletteSpot(kind, named, covered);
        error = null;
        return true;
    }

    public bool Equals(RouletteSpot? other) => other is not null && Key == other.Key;

    public override bool Equals(object? obj) => Equals(obj as RouletteSpot);

    public override int GetHashCode() => Key.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Key;

    // The layout has 12 rows of three: row r holds 3r+1, 3r+2, 3r+3.
    private static bool IsRowStart(int n) => n >= 1 && n % 3 == 1;

    private static bool IsSplit(int a, int b)
    {
        if (a == 0)
        {
            return b is >= 1 and <= 3;
        }

        return b - a == 3 || (b - a == 1 && (a - 1) / 3 == (b - 1) / 3);
    }

    private static bool IsCorner(int[] n) => n[0] >= 1 && n[0] % 3 != 0 && n[0] <= 32 && n[1] == n[0] + 1 && n[2] == n[0] + 3 && n[3] == n[0] + 4;

    private static int[] Range(Func<int, bool> wins) => [.. Enumerable.Range(1, 36).Where(wins)];

    private static string Name(RouletteBetKind kind) => kind switch
    {
        RouletteBetKind.SixLine => "sixline",
        _ => kind.ToString().ToLowerInvariant(),
    };

    private static string Shape(RouletteBetKind kind) => kind switch
    {
        RouletteBetKind.Straight => "A straight bet names one number",
        RouletteBetKind.Split => "A split names two numbers side by side on the layout, or 0 with 1, 2 or 3",
        RouletteBetKind.Street => "A street names the three numbers of one row, such as 4, 5, 6",
        RouletteBetKind.Corner => "A corner names four numbers meeting at one corner, such as 1, 2, 4, 5",
        RouletteBetKind.SixLine => "A six line names the six numbers of two neighbouring rows, such as 1 to 6",
        RouletteBetKind.Dozen => "A dozen is named 1, 2 or 3",
        RouletteBetKind.Column => "A column is named 1, 2 or 3",
        RouletteBetKind.Red or RouletteBetKind.Black or RouletteBetKind.Odd or RouletteBetKind.Even or RouletteBetKind.Low or RouletteBetKind.High => "An even-money bet names no numbers",
        _ => $"There is no roulette bet of kind {(int)kind}",
    };
}
