using System.Globalization;
using System.Text;
using Npgsql;

namespace Casino.Server.Storage;

/// <summary>
/// A chip move on PostgreSQL in one round trip: the stored answer, the ledger rows and the guarded
/// balance go as one batch, and the database's own errors say why a move cannot be applied (a key
/// seen before is a unique violation, a balance that moved makes the guard divide by zero). Many
/// spins a second wait on the network far less than with one statement at a time.
/// </summary>
internal static class PostgresMove
{
    private const string UniqueViolation = "23505";

    private const string DivisionByZero = "22012";

    private const string CheckViolation = "23514";

    public static async Task<ChipMoveStatus> WriteAsync(NpgsqlConnection connection, NpgsqlTransaction tx, ChipMove move, CancellationToken ct)
    {
        await using var batch = new NpgsqlBatch(connection, tx);
        if (move.Reply is { } reply)
        {
            batch.BatchCommands.Add(Command(
                "INSERT INTO command_results (account_id, idempotency_key, command, request_hash, reply, time_ms) VALUES ($1, $2, $3, $4, $5, $6)",
                move.AccountId, reply.Key, reply.Command, reply.RequestHash, reply.Reply, move.TimeMs));
        }

        if (move.Changes.Count > 0)
        {
            var sql = new StringBuilder("INSERT INTO ledger (account_id, change, reason, idempotency_key, balance_after, time_ms) VALUES ");
            var args = new List<object>();
            var balance = move.ExpectedBalance;
            foreach (var change in move.Changes)
            {
                balance += change.Amount;
                var n = args.Count;
                sql.Append(n == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(${n + 1}, ${n + 2}, ${n + 3}, ${n + 4}, ${n + 5}, ${n + 6})");
                args.AddRange([move.AccountId, change.Amount, change.Reason, change.Key, balance, move.TimeMs]);
            }

            batch.BatchCommands.Add(Command(sql.ToString(), [.. args]));
        }

        var progress = move.Progress;
        batch.BatchCommands.Add(progress is null
            ? Command("WITH u AS (UPDATE accounts SET chips = $1 WHERE id = $2 AND chips = $3 RETURNING 1) SELECT 1 / (SELECT COUNT(*) FROM u)::int",
                move.BalanceAfter, move.AccountId, move.ExpectedBalance)
            : Command("WITH u AS (UPDATE accounts SET chips = $1, xp = $4, level = $5 WHERE id = $2 AND chips = $3 RETURNING 1) SELECT 1 / (SELECT COUNT(*) FROM u)::int",
                move.BalanceAfter, move.AccountId, move.ExpectedBalance, progress.Value.Xp, progress.Value.Level));
        try
        {
            await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        catch (PostgresException e) when (e.SqlState is UniqueViolation or DivisionByZero or CheckViolation)
        {
            return e.SqlState switch
            {
                UniqueViolation => ChipMoveStatus.Duplicate,
                DivisionByZero => ChipMoveStatus.Stale,
                _ => ChipMoveStatus.Insufficient,
            };
        }

        return move.Extra is null ? ChipMoveStatus.Applied : await move.Extra(connection, tx, ct).ConfigureAwait(false);
    }

    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var v in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = v });
        }

        return command;
    }
}
