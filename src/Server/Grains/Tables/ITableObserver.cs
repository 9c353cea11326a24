namespace Casino.Server.Grains.Tables;

/// <summary>A node's end of a table: it mirrors the public state into the table's room and hands players their own views.</summary>
public interface ITableObserver : Orleans.IGrainObserver
{
    /// <summary>The public state changed: a TableState's bytes.</summary>
    [Orleans.Concurrency.OneWay]
    void StateChanged(string tableId, byte[] state);

    /// <summary>A message for one player only (its cards' options, its bets, its balance).</summary>
    [Orleans.Concurrency.OneWay]
    void Private(string tableId, long accountId, string command, byte[] payload);
}
