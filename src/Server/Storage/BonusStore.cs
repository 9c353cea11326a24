using System.Data.Common;
using Dapper;

namespace Casino.Server.Storage;

/// <summary>The last claim of each bonus per account, guarded so a claim is taken once per period.</summary>
public sealed class BonusStore(CasinoDatabase database)
{
    public const string DailyWheel = "wheel";

    public const string Hourly = "hourly";

    public async Task<BonusClaim?> GetAsync(long accountId, string kind, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        var row = await connection.QuerySingleOrDefaultAsync<(long LastMs, long Streak)?>(new CommandDefinition(
            "SELECT last_ms, streak FROM bonus_claims WHERE account_id = @accountId AND kind = @kind", new { accountId, kind }, cancellationToken: ct)).ConfigureAwait(false);
        return row is { } r ? new BonusClaim(r.LastMs, r.Streak) : null;
    }

    /// <summary>Writes the new claim inside a chip move, failing as stale when the previous claim is not the one the writer saw.</summary>
    public static Func<DbConnection, DbTransaction, CancellationToken, Task<ChipMoveStatus>> Claim(long accountId, string kind, BonusClaim? previous, BonusClaim next) =>
        async (connection, tx, ct) =>
        {
            var written = previous is null
                ? await connection.ExecuteAsync(new CommandDefinition(
                    "INSERT INTO bonus_claims (account_id, kind, last_ms, streak) VALUES (@accountId, @kind, @LastMs, @Streak) ON CONFLICT DO NOTHING",
                    new { accountId, kind, next.LastMs, next.Streak }, tx, cancellationToken: ct)).ConfigureAwait(false)
                : await connection.ExecuteAsync(new CommandDefinition(
                    "UPDATE bonus_claims SET last_ms = @LastMs, streak = @Streak WHERE account_id = @accountId AND kind = @kind AND last_ms = @previous",
                    new { accountId, kind, next.LastMs, next.Streak, previous = previous.LastMs }, tx, cancellationToken: ct)).ConfigureAwait(false);
            return written == 1 ? ChipMoveStatus.Applied : ChipMoveStatus.Stale;
        };
}
