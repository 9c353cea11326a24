using System.Data.Common;
using Dapper;

namespace Casino.Server.Storage;

/// <summary>Free-spin features per account and machine, written with the spin that changed them.</summary>
public sealed class SlotStateStore(CasinoDatabase database)
{
    public async Task<SlotStateRecord> GetAsync(long accountId, string machineId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        var row = await connection.QuerySingleOrDefaultAsync<(long, long, long, long, long)?>(new CommandDefinition(
            "SELECT bet, remaining, multiplier, total_awarded, feature_win FROM slot_states WHERE account_id = @accountId AND machine_id = @machineId",
            new { accountId, machineId }, cancellationToken: ct)).ConfigureAwait(false);
        return row is { } r ? new SlotStateRecord(r.Item1, r.Item2, r.Item3, r.Item4, r.Item5) : SlotStateRecord.None;
    }

    public static Func<DbConnection, DbTransaction, CancellationToken, Task<ChipMoveStatus>> Save(long accountId, string machineId, SlotStateRecord state) =>
        async (connection, tx, ct) =>
        {
            await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO slot_states (account_id, machine_id, bet, remaining, multiplier, total_awarded, feature_win) "
                + "VALUES (@accountId, @machineId, @Bet, @Remaining, @Multiplier, @TotalAwarded, @FeatureWin) "
                + "ON CONFLICT (account_id, machine_id) DO UPDATE SET bet = excluded.bet, remaining = excluded.remaining, "
                + "multiplier = excluded.multiplier, total_awarded = excluded.total_awarded, feature_win = excluded.feature_win",
                new { accountId, machineId, state.Bet, state.Remaining, state.Multiplier, state.TotalAwarded, state.FeatureWin }, tx, cancellationToken: ct)).ConfigureAwait(false);
            return ChipMoveStatus.Applied;
        };
}
