namespace Casino.Server.Grains.Tables;

/// <summary>Who sits in a seat, and whether they are on their way out.</summary>
internal sealed class TableSeat(long accountId, string name)
{
    public long AccountId { get; } = accountId;

    public string Name { get; } = name;

    /// <summary>When the connection went; null while connected.</summary>
    public DateTimeOffset? AwaySince { get; set; }

    /// <summary>Stood up or gone: the seat empties when the round it plays in is settled.</summary>
    public bool Leaving { get; set; }
}
