namespace Casino.Server.Rules.Tables;

/// <summary>A seat's chips on one spot of a table whose bets are placed before the deal or the spin.</summary>
public interface ITableBet
{
    int Seat { get; }

    long Amount { get; }

    /// <summary>Names the seat and spot; movement keys start with it.</summary>
    string Key { get; }
}
