using System.Data.Common;
using Dapper;

namespace Casino.Server.Storage;

/// <summary>Accounts: made with their welcome chips as the first ledger row, found by device, social id or id.</summary>
public sealed class AccountStore(CasinoDatabase database)
{
    /// <summary>The ledger key of the chips an account starts with.</summary>
    public const string WelcomeKey = "welcome";

    internal const string Columns =
        "id AS Id, kind AS Kind, device_id AS DeviceId, secret_hash AS SecretHash, social_id AS SocialId, name AS Name, "
        + "chips AS Chips, xp AS Xp, level AS Level, icon AS Icon, created_ms AS CreatedMs";

    public async Task<AccountRecord> CreateAsync(AccountRecord account, long welcomeChips, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(account);
        ArgumentOutOfRangeException.ThrowIfNegative(welcomeChips);
        using var turn = await database.WriterTurnAsync(ct).ConfigureAwait(false);
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        var id = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "INSERT INTO accounts (kind, device_id, secret_hash, social_id, name, chips, xp, level, icon, created_ms) "
            + "VALUES (@Kind, @DeviceId, @SecretHash, @SocialId, @Name, @Chips, 0, 1, @Icon, @CreatedMs) RETURNING id",
            new { account.Kind, account.DeviceId, account.SecretHash, account.SocialId, account.Name, Chips = welcomeChips, account.Icon, account.CreatedMs },
            tx, cancellationToken: ct)).ConfigureAwait(false);
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO ledger (account_id, change, reason, idempotency_key, balance_after, time_ms) VALUES (@id, @chips, 'welcome', @key, @chips, @ms)",
            new { id, chips = welcomeChips, key = WelcomeKey, ms = account.CreatedMs }, tx, cancellationToken: ct)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        // On the same connection: a second one while this is held could wait forever on a full pool.
        return (await GetAsync(connection, null, id, ct).ConfigureAwait(false))!;
    }

    public async Task<AccountRecord?> GetAsync(long id, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        return await GetAsync(connection, null, id, ct).ConfigureAwait(false);
    }

    internal static Task<AccountRecord?> GetAsync(DbConnection connection, DbTransaction? tx, long id, CancellationToken ct) =>
        connection.QuerySingleOrDefaultAsync<AccountRecord>(new CommandDefinition($"SELECT {Columns} FROM accounts WHERE id = @id", new { id }, tx, cancellationToken: ct));

    /// <summary>Every guest account made for this device id, oldest first (a device id is not unique: it is only a hint).</summary>
    public async Task<IReadOnlyList<AccountRecord>> FindGuestsAsync(string deviceId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        var rows = await connection.QueryAsync<AccountRecord>(new CommandDefinition(
            $"SELECT {Columns} FROM accounts WHERE kind = 'guest' AND device_id = @deviceId ORDER BY id", new { deviceId }, cancellationToken: ct)).ConfigureAwait(false);
        return [.. rows];
    }

    public async Task<AccountRecord?> FindBySocialIdAsync(long socialId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        return await connection.QuerySingleOrDefaultAsync<AccountRecord>(new CommandDefinition(
            $"SELECT {Columns} FROM accounts WHERE social_id = @socialId", new { socialId }, cancellationToken: ct)).ConfigureAwait(false);
    }

    /// <summary>The accounts bound to these social ids, in no order; unknown ids have none.</summary>
    public async Task<IReadOnlyList<AccountRecord>> FindBySocialIdsAsync(IReadOnlyCollection<long> socialIds, CancellationToken ct = default)
    {
        if (socialIds.Count == 0)
        {
            return [];
        }

        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        var found = new List<AccountRecord>();
        // In slices, so no database meets more parameters than it takes.
        foreach (var slice in socialIds.Distinct().Chunk(200))
        {
            var names = string.Join(", ", slice.Select((_, i) => "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var args = new DynamicParameters();
            for (var i = 0; i < slice.Length; i++)
            {
                args.Add("p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), slice[i]);
            }

            found.AddRange(await connection.QueryAsync<AccountRecord>(new CommandDefinition(
                $"SELECT {Columns} FROM accounts WHERE social_id IN ({names})", args, cancellationToken: ct)).ConfigureAwait(false));
        }
        return found;
    }

    /// <summary>Every account whose balance is not the sum of its ledger rows (empty when the books agree).</summary>
    public async Task<IReadOnlyList<(long AccountId, long Chips, long LedgerSum)>> FindDriftAsync(CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        var rows = await connection.QueryAsync<(long, long, long)>(new CommandDefinition(
            "SELECT a.id, a.chips, COALESCE(SUM(l.change), 0) FROM accounts a LEFT JOIN ledger l ON l.account_id = a.id "
            + "GROUP BY a.id, a.chips HAVING a.chips <> COALESCE(SUM(l.change), 0)", cancellationToken: ct)).ConfigureAwait(false);
        return [.. rows];
    }

    public async Task<long> LedgerSumAsync(long accountId, CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition(
            "SELECT COALESCE(SUM(change), 0) FROM ledger WHERE account_id = @accountId", new { accountId }, cancellationToken: ct)).ConfigureAwait(false);
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var connection = await database.OpenAsync(ct).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<long>(new CommandDefinition("SELECT COUNT(*) FROM accounts", cancellationToken: ct)).ConfigureAwait(false);
    }
}
