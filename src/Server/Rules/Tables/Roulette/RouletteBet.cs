namespace Casino.Server.Rules.Tables.Roulette;

/// <summary>A seat's chips on one spot; repeated bets on a spot add up into one.</summary>
public sealed record RouletteBet(int Seat, RouletteSpot Spot, long Amount) : ITableBet
{
    public string Key => $"seat{Seat}/bet/{Spot.Key}";
}
