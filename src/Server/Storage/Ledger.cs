using System.Data.Common;
using Dapper;

namespace Casino.Server.Storage;

/// <summary>
/// The append-only chip ledger. Every row carries the balance after it and an idempotency key
/// unique per account, and the account's balance is written in the same transaction, guarded by the
/// balance the writer saw: a redelivered move writes nothing, a racing one fails as stale, and no
/// balance goes below zero (the database refuses it too).
/// </summary>
public sealed class Ledger(CasinoDatabase database)
{
    public async Task<ChipMoveResult> MoveAsync(ChipMove move, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(move);
        using var turn = await database.WriterTurnAsync(ct).ConfigureAwait(false);
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        var status = connection is Npgsql.NpgsqlConnection postgres && !NegativeOnTheWay(move)
            ? await PostgresMove.WriteAsync(postgres, (Npgsql.NpgsqlTransaction)tx, move, ct).ConfigureAwait(false)
            : await WriteAsync(connection, tx, move, ct).ConfigureAwait(false);
        if (status != ChipMoveStatus.Applied)
        {
            await tx.RollbackAsync(ct).ConfigureAwait(false);
            var current = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                "SELECT chips FROM accounts WHERE id = @id", new { id = move.AccountId }, cancellationToken: ct)).ConfigureAwait(false);
            return new ChipMoveResult(status, current ?? 0);
        }

        await tx.CommitAsync(ct).ConfigureAwait(false);
        return new ChipMoveResult(ChipMoveStatus.Applied, move.BalanceAfter);
    }

    private static bool NegativeOnTheWay(ChipMove move)
    {
        var balance = move.ExpectedBalance;
        foreach (var change in move.Changes)
        {
            balance += change.Amount;
            if (balance < 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The stored answer of a keyed command, or null.</summary>
    public async Task<StoredReply?> FindReplyAsync(long accountId, string key, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        var row = await connection.QuerySingleOrDefaultAsync<(string Command, string RequestHash, byte[] Reply)?>(new CommandDefinition(
            "SELECT command, request_hash, reply FROM command_results WHERE account_id = @accountId AND idempotency_key = @key",
            new { accountId, key }, cancellationToken: ct)).ConfigureAwait(false);
        return row is { } r ? new StoredReply(key, r.Command, r.RequestHash, r.Reply) : null;
    }

    public async Task<IReadOnlyList<(long Change, string Reason, string Key, long BalanceAfter)>> RowsAsync(long accountId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        var rows = await connection.QueryAsync<(long, string, string, long)>(new CommandDefinition(
            "SELECT change, reason, idempotency_key, balance_after FROM ledger WHERE account_id = @accountId ORDER BY id",
            new { accountId }, cancellationToken: ct)).ConfigureAwait(false);
        return [.. rows];
    }

    private static async Task<ChipMoveStatus> WriteAsync(DbConnection connection, DbTransaction tx, ChipMove move, CancellationToken ct)
    {
        if (move.Reply is { } reply)
        {
            var stored = await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO command_results (account_id, idempotency_key, command, request_hash, reply, time_ms) "
                + "VALUES (@AccountId, @Key, @Command, @RequestHash, @Reply, @TimeMs) ON CONFLICT DO NOTHING",
                new { move.AccountId, reply.Key, reply.Command, reply.RequestHash, reply.Reply, move.TimeMs }, tx, cancellationToken: ct)).ConfigureAwait(false);
            if (stored == 0)
            {
                return ChipMoveStatus.Duplicate;
            }
        }

        var balance = move.ExpectedBalance;
        foreach (var change in move.Changes)
        {
            balance += change.Amount;
            if (balance < 0)
            {
                return ChipMoveStatus.Insufficient;
            }

            var written = await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO ledger (account_id, change, reason, idempotency_key, balance_after, time_ms) "
                + "VALUES (@AccountId, @Amount, @Reason, @Key, @balance, @TimeMs) ON CONFLICT DO NOTHING",
                new { move.AccountId, change.Amount, change.Reason, change.Key, balance, move.TimeMs }, tx, cancellationToken: ct)).ConfigureAwait(false);
            if (written == 0)
            {
                return ChipMoveStatus.Duplicate;
            }
        }

        var progress = move.Progress;
        var updated = await connection.ExecuteAsync(new CommandDefinition(
            progress is null
                ? "UPDATE accounts SET chips = @balance WHERE id = @AccountId AND chips = @ExpectedBalance"
                : "UPDATE accounts SET chips = @balance, xp = @xp, level = @level WHERE id = @AccountId AND chips = @ExpectedBalance",
            new { balance, move.AccountId, move.ExpectedBalance, xp = progress?.Xp ?? 0, level = progress?.Level ?? 1 }, tx, cancellationToken: ct)).ConfigureAwait(false);
        if (updated == 0)
        {
            return ChipMoveStatus.Stale;
        }

        return move.Extra is null ? ChipMoveStatus.Applied : await move.Extra(connection, tx, ct).ConfigureAwait(false);
    }
}
