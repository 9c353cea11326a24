namespace Casino.Server.Grains.Tables;

/// <summary>
/// One table's single writer: its seats, the round and its timers, and every chip the round moves.
/// Keyed by the table's id from the table configuration.
/// </summary>
public interface ITableGrain : Orleans.IGrainWithStringKey
{
    /// <summary>Adds the node's observer and clears the player's away mark; answers a TableState.</summary>
    Task<CommandAnswer> Watch(long accountId, ITableObserver observer);

    /// <summary>The player left the table's room: a seat it holds is given up as by <see cref="StandUp"/>.</summary>
    Task Leave(long accountId);

    /// <summary>The player's connection is gone: the seat is stood after the grace time unless it comes back.</summary>
    Task Disconnected(long accountId);

    /// <summary>Seat -1 takes the lowest free seat; answers a TableSeatView.</summary>
    Task<CommandAnswer> SitDown(long accountId, string name, int seat);

    Task<CommandAnswer> StandUp(long accountId);

    /// <summary>A TableBetRequest's bytes; answers a TableSeatView.</summary>
    Task<CommandAnswer> Bet(long accountId, byte[] request);

    /// <summary>A TableMove; answers a TableSeatView.</summary>
    Task<CommandAnswer> Act(long accountId, int move);

    /// <summary>Runs out whatever timer is due on the server's clock; the grain's own timer calls it too.</summary>
    Task Tick();
}
