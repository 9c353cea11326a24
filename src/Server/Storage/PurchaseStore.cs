using System.Data.Common;
using Dapper;

namespace Casino.Server.Storage;

/// <summary>Store transactions credited: one row per transaction id across every account.</summary>
public sealed class PurchaseStore(CasinoDatabase database)
{
    /// <summary>The account a transaction was credited to, or null when it never was.</summary>
    public async Task<long?> CreditedToAsync(string transactionId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
            "SELECT account_id FROM store_purchases WHERE transaction_id = @transactionId", new { transactionId }, cancellationToken: ct)).ConfigureAwait(false);
    }

    /// <summary>Records the transaction inside the purchase's chip move; one credited before makes it a duplicate.</summary>
    public static Func<DbConnection, DbTransaction, CancellationToken, Task<ChipMoveStatus>> Record(string transactionId, long accountId, string productId, long chips, long timeMs) =>
        async (connection, tx, ct) =>
        {
            var written = await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO store_purchases (transaction_id, account_id, product_id, chips, time_ms) VALUES (@transactionId, @accountId, @productId, @chips, @timeMs) ON CONFLICT DO NOTHING",
                new { transactionId, accountId, productId, chips, timeMs }, tx, cancellationToken: ct)).ConfigureAwait(false);
            return written == 1 ? ChipMoveStatus.Applied : ChipMoveStatus.Duplicate;
        };
}
