namespace Casino.Server.Rules.Tables.Baccarat;

/// <summary>A seat's chips on one bet; repeated bets on one kind add up.</summary>
public sealed record BaccaratBet(int Seat, BaccaratBetKind Kind, long Amount) : ITableBet
{
    public string Key => $"seat{Seat}/bet/{Kind.ToString().ToLowerInvariant()}";
}
