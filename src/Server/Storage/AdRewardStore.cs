using System.Data.Common;
using Dapper;

namespace Casino.Server.Storage;

/// <summary>Rewarded videos credited: one row per receipt nonce across every account, counted per account and day.</summary>
public sealed class AdRewardStore(CasinoDatabase database)
{
    public async Task<long> CountAsync(long accountId, long day, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM ad_rewards WHERE account_id = @accountId AND day = @day", new { accountId, day }, cancellationToken: ct)).ConfigureAwait(false);
    }

    public async Task<bool> SeenAsync(string nonce, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COUNT(*) FROM ad_rewards WHERE nonce = @nonce", new { nonce }, cancellationToken: ct)).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// Records the reward inside its chip move. A seen nonce is a duplicate; the day's count is taken
    /// again inside the transaction so that a cap reached meanwhile (by another activation) rolls it back.
    /// </summary>
    public static Func<DbConnection, DbTransaction, CancellationToken, Task<ChipMoveStatus>> Record(string nonce, long accountId, long day, string placement, long chips, long timeMs, int perDay) =>
        async (connection, tx, ct) =>
        {
            var written = await connection.ExecuteAsync(new CommandDefinition(
                "INSERT INTO ad_rewards (nonce, account_id, day, placement, chips, time_ms) VALUES (@nonce, @accountId, @day, @placement, @chips, @timeMs) ON CONFLICT DO NOTHING",
                new { nonce, accountId, day, placement, chips, timeMs }, tx, cancellationToken: ct)).ConfigureAwait(false);
            if (written != 1)
            {
                return ChipMoveStatus.Duplicate;
            }

            var count = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
                "SELECT COUNT(*) FROM ad_rewards WHERE account_id = @accountId AND day = @day", new { accountId, day }, tx, cancellationToken: ct)).ConfigureAwait(false);
            return count <= perDay ? ChipMoveStatus.Applied : ChipMoveStatus.Stale;
        };
}
