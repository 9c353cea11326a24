namespace Casino.Server.Zone.Tables;

/// <summary>The tables one connected user of this node watches, and its chat allowance.</summary>
internal sealed class Watching(long accountId)
{
    private readonly HashSet<string> _tables = new(StringComparer.Ordinal);
    private CommandLimiter? _chat;

    public long AccountId { get; } = accountId;

    public void Add(string tableId)
    {
        lock (_tables)
        {
            _tables.Add(tableId);
        }
    }

    public void Remove(string tableId)
    {
        lock (_tables)
        {
            _tables.Remove(tableId);
        }
    }

    public bool Has(string tableId)
    {
        lock (_tables)
        {
            return _tables.Contains(tableId);
        }
    }

    public string[] Tables()
    {
        lock (_tables)
        {
            return [.. _tables];
        }
    }

    public CommandLimiter Chat(Grains.Tables.TableChatLimits limits)
    {
        lock (_tables)
        {
            return _chat ??= new CommandLimiter(limits.PerSecond, limits.Burst);
        }
    }
}
