using System.Globalization;
using Casino.Server.Storage;
using Dapper;
using Orleans;
using Orleans.Runtime;

namespace Casino.Server.Cluster;

/// <summary>
/// The cluster engine's membership table in the casino's own database: the nodes that share one
/// database find each other here. Each change is guarded twice, by the table's version and by the
/// row's etag, in one transaction, as the engine's protocol asks.
/// </summary>
public sealed class SqlMembershipTable(CasinoDatabase database, string clusterId) : IMembershipTable
{
    private const string Columns =
        "address AS Address, status AS Status, proxy_port AS ProxyPort, host_name AS HostName, silo_name AS SiloName, role_name AS RoleName, "
        + "update_zone AS UpdateZone, fault_zone AS FaultZone, start_time AS StartTime, i_am_alive AS IAmAlive, suspect_times AS SuspectTimes, etag AS Etag";

    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        if (!tryInitTableVersion)
        {
            return;
        }

        using var turn = await database.WriterTurnAsync().ConfigureAwait(false);
        await using var c = await database.OpenAsync().ConfigureAwait(false);
        await c.ExecuteAsync("INSERT INTO cluster_versions (cluster_id, version) VALUES (@clusterId, 0) ON CONFLICT DO NOTHING", new { clusterId }).ConfigureAwait(false);
    }

    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        using var turn = await database.WriterTurnAsync().ConfigureAwait(false);
        await using var c = await database.OpenAsync().ConfigureAwait(false);
        await c.ExecuteAsync("DELETE FROM cluster_members WHERE cluster_id = @clusterId", new { clusterId }).ConfigureAwait(false);
        await c.ExecuteAsync("DELETE FROM cluster_versions WHERE cluster_id = @clusterId", new { clusterId }).ConfigureAwait(false);
    }

    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        using var turn = await database.WriterTurnAsync().ConfigureAwait(false);
        await using var c = await database.OpenAsync().ConfigureAwait(false);
        await c.ExecuteAsync("DELETE FROM cluster_members WHERE cluster_id = @clusterId AND status = @dead AND i_am_alive < @before",
            new { clusterId, dead = (long)SiloStatus.Dead, before = beforeDate.ToUnixTimeMilliseconds() }).ConfigureAwait(false);
    }

    public Task<MembershipTableData> ReadRow(SiloAddress key) => ReadAsync(key);

    public Task<MembershipTableData> ReadAll() => ReadAsync(null);

    public async Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion)
    {
        using var turn = await database.WriterTurnAsync().ConfigureAwait(false);
        await using var c = await database.OpenAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        if (!await BumpVersionAsync(c, tx, tableVersion).ConfigureAwait(false))
        {
            return false;
        }

        var inserted = await c.ExecuteAsync(
            "INSERT INTO cluster_members (cluster_id, address, status, proxy_port, host_name, silo_name, role_name, update_zone, fault_zone, start_time, i_am_alive, suspect_times, etag) "
            + "VALUES (@clusterId, @Address, @Status, @ProxyPort, @HostName, @SiloName, @RoleName, @UpdateZone, @FaultZone, @StartTime, @IAmAlive, @SuspectTimes, 1) ON CONFLICT DO NOTHING",
            Row(entry), tx).ConfigureAwait(false);
        if (inserted != 1)
        {
            return false;
        }

        await tx.CommitAsync().ConfigureAwait(false);
        return true;
    }

    public async Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion)
    {
        if (!long.TryParse(etag, NumberStyles.None, CultureInfo.InvariantCulture, out var expected))
        {
            return false;
        }

        using var turn = await database.WriterTurnAsync().ConfigureAwait(false);
        await using var c = await database.OpenAsync().ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync().ConfigureAwait(false);
        if (!await BumpVersionAsync(c, tx, tableVersion).ConfigureAwait(false))
        {
            return false;
        }

        var row = Row(entry);
        row.Add("expected", expected);
        var updated = await c.ExecuteAsync(
            "UPDATE cluster_members SET status = @Status, proxy_port = @ProxyPort, host_name = @HostName, silo_name = @SiloName, role_name = @RoleName, "
            + "update_zone = @UpdateZone, fault_zone = @FaultZone, start_time = @StartTime, i_am_alive = @IAmAlive, suspect_times = @SuspectTimes, etag = etag + 1 "
            + "WHERE cluster_id = @clusterId AND address = @Address AND etag = @expected",
            row, tx).ConfigureAwait(false);
        if (updated != 1)
        {
            return false;
        }

        await tx.CommitAsync().ConfigureAwait(false);
        return true;
    }

    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        using var turn = await database.WriterTurnAsync().ConfigureAwait(false);
        await using var c = await database.OpenAsync().ConfigureAwait(false);
        await c.ExecuteAsync("UPDATE cluster_members SET i_am_alive = @alive WHERE cluster_id = @clusterId AND address = @address",
            new { alive = Ms(entry.IAmAliveTime), clusterId, address = entry.SiloAddress.ToParsableString() }).ConfigureAwait(false);
    }

    private async Task<bool> BumpVersionAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, TableVersion next)
    {
        // The engine hands the next version and the etag of the one it read: the bump succeeds only on that one.
        if (!long.TryParse(next.VersionEtag, NumberStyles.None, CultureInfo.InvariantCulture, out var seen))
        {
            return false;
        }

        return await c.ExecuteAsync("UPDATE cluster_versions SET version = @version WHERE cluster_id = @clusterId AND version = @seen",
            new { version = (long)next.Version, clusterId, seen }, tx).ConfigureAwait(false) == 1;
    }

    private async Task<MembershipTableData> ReadAsync(SiloAddress? key)
    {
        await using var c = await database.OpenAsync().ConfigureAwait(false);
        var version = await c.ExecuteScalarAsync<long?>("SELECT version FROM cluster_versions WHERE cluster_id = @clusterId", new { clusterId }).ConfigureAwait(false) ?? 0;
        var rows = key is null
            ? await c.QueryAsync<MemberRow>($"SELECT {Columns} FROM cluster_members WHERE cluster_id = @clusterId", new { clusterId }).ConfigureAwait(false)
            : await c.QueryAsync<MemberRow>($"SELECT {Columns} FROM cluster_members WHERE cluster_id = @clusterId AND address = @address", new { clusterId, address = key.ToParsableString() }).ConfigureAwait(false);
        var members = rows.Select(r => Tuple.Create(r.ToEntry(), r.Etag.ToString(CultureInfo.InvariantCulture))).ToList();
        return new MembershipTableData(members, new TableVersion((int)version, version.ToString(CultureInfo.InvariantCulture)));
    }

    private DynamicParameters Row(MembershipEntry e)
    {
        var p = new DynamicParameters();
        p.Add("clusterId", clusterId);
        p.Add("Address", e.SiloAddress.ToParsableString());
        p.Add("Status", (long)e.Status);
        p.Add("ProxyPort", (long)e.ProxyPort);
        p.Add("HostName", e.HostName ?? "");
        p.Add("SiloName", e.SiloName ?? "");
        p.Add("RoleName", e.RoleName ?? "");
        p.Add("UpdateZone", (long)e.UpdateZone);
        p.Add("FaultZone", (long)e.FaultZone);
        p.Add("StartTime", Ms(e.StartTime));
        p.Add("IAmAlive", Ms(e.IAmAliveTime));
        p.Add("SuspectTimes", string.Join(";", (e.SuspectTimes ?? []).Select(s => s.Item1.ToParsableString() + "," + Ms(s.Item2).ToString(CultureInfo.InvariantCulture))));
        return p;
    }

    private static long Ms(DateTime time) => new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    private static DateTime Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    private sealed class MemberRow
    {
        public string Address { get; init; } = "";

        public long Status { get; init; }

        public long ProxyPort { get; init; }

        public string HostName { get; init; } = "";

        public string SiloName { get; init; } = "";

        public string RoleName { get; init; } = "";

        public long UpdateZone { get; init; }

        public long FaultZone { get; init; }

        public long StartTime { get; init; }

        public long IAmAlive { get; init; }

        public string SuspectTimes { get; init; } = "";

        public long Etag { get; init; }

        public MembershipEntry ToEntry() => new()
        {
            SiloAddress = SiloAddress.FromParsableString(Address),
            Status = (SiloStatus)Status,
            ProxyPort = (int)ProxyPort,
            HostName = HostName,
            SiloName = SiloName,
            RoleName = RoleName,
            UpdateZone = (int)UpdateZone,
            FaultZone = (int)FaultZone,
            StartTime = Time(StartTime),
            IAmAliveTime = Time(IAmAlive),
            SuspectTimes = [.. SuspectTimes.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(s =>
            {
                var parts = s.Split(',');
                return Tuple.Create(SiloAddress.FromParsableString(parts[0]), Time(long.Parse(parts[1], CultureInfo.InvariantCulture)));
            })],
        };
    }
}
