using System.Data.Common;
using Dapper;

namespace Casino.Server.Storage;

/// <summary>Daily gifts between friends: one per sender, friend and day, by the table's key.</summary>
public sealed class GiftStore(CasinoDatabase database)
{
    /// <summary>Of <paramref name="toAccounts"/>, those <paramref name="fromAccount"/> gave a gift on <paramref name="day"/>.</summary>
    public async Task<IReadOnlySet<long>> SentAsync(long fromAccount, long day, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        var rows = await connection.QueryAsync<long>(new CommandDefinition(
            "SELECT to_account FROM gifts WHERE from_account = @fromAccount AND day = @day", new { fromAccount, day }, cancellationToken: ct)).ConfigureAwait(false);
        return rows.ToHashSet();
    }

    public async Task<long> ReceivedCountAsync(long toAccount, long day, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM gifts WHERE to_account = @toAccount AND day = @day", new { toAccount, day }, cancellationToken: ct)).ConfigureAwait(false);
    }

    /// <summary>Records the gift inside the friend's chip move; a second gift the same day is a duplicate.</summary>
    public static Func<DbConnection, DbTransaction, CancellationToken, Task<ChipMoveStatus>> Record(long fromAccount, long toAccount, long day, long chips, long timeMs) =>
        async (connection, tx, ct) =>
        {
            var written = await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO gifts (from_account, to_account, day, chips, time_ms) VALUES (@fromAccount, @toAccount, @day, @chips, @timeMs) ON CONFLICT DO NOTHING",
                new { fromAccount, toAccount, day, chips, timeMs }, tx, cancellationToken: ct)).ConfigureAwait(false);
            return written == 1 ? ChipMoveStatus.Applied : ChipMoveStatus.Duplicate;
        };
}
