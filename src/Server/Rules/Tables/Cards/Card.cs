namespace Casino.Server.Rules.Tables.Cards;

/// <summary>One playing card. <see cref="Code"/> is its wire form: rank then suit, "AS", "TD", "7H", "KC".</summary>
public readonly record struct Card(Rank Rank, Suit Suit)
{
    private const string RankLetters = "A23456789TJQK";
    private const string SuitLetters = "CDHS";

    public string Code => $"{RankLetters[(int)Rank - 1]}{SuitLetters[(int)Suit]}";

    public override string ToString() => Code;

    /// <summary>Reads a <see cref="Code"/>; throws <see cref="FormatException"/> on anything else.</summary>
    public static Card Parse(string code)
    {
        ArgumentNullException.ThrowIfNull(code);
        var rank = code.Length == 2 ? RankLetters.IndexOf(char.ToUpperInvariant(code[0]), StringComparison.Ordinal) : -1;
        var suit = code.Length == 2 ? SuitLetters.IndexOf(char.ToUpperInvariant(code[1]), StringComparison.Ordinal) : -1;
        if (rank < 0 || suit < 0)
        {
            throw new FormatException($"\"{code}\" is not a card: expected a rank of A23456789TJQK and a suit of CDHS, as in \"TD\"");
        }

        return new Card((Rank)(rank + 1), (Suit)suit);
    }

    /// <summary>Cards from codes separated by spaces: "AS TD 7H".</summary>
    public static IReadOnlyList<Card> ParseList(string codes)
    {
        ArgumentNullException.ThrowIfNull(codes);
        return [.. codes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Parse)];
    }
}
