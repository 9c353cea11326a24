using Casino.Server.Protocol;
using Casino.Server.Rules.Tables;

namespace Casino.Server.Grains.Tables;

/// <summary>One configured table.</summary>
public sealed record TableSettings(string Id, TableGame Game, string Name, TableLimits Limits)
{
    /// <summary>Blackjack only: the dealer draws to a soft 17.</summary>
    public bool DealerHitsSoft17 { get; init; }

    public int Seats => Game switch
    {
        TableGame.Blackjack => 5,
        TableGame.Roulette => 6,
        _ => 7,
    };

    public string RoomName => "table." + Id;

    public TableInfo Info() => new()
    {
        TableId = Id,
        Game = Game,
        Name = Name,
        Seats = Seats,
        MinBet = Limits.Minimum,
        MaxBet = Limits.Maximum,
        RoundMax = Limits.RoundMaximum,
        Unit = Limits.Unit,
        RoomName = RoomName,
    };
}
