using DbUp;
using DbUp.Builder;
using DbUp.Engine.Output;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Casino.Server.Storage;

/// <summary>
/// Brings a database to the current schema with DbUp: the scripts of <c>Storage/Sql/&lt;dialect&gt;/</c>,
/// embedded in order, each run once and recorded in the database's journal.
/// </summary>
public static class SchemaMigrator
{
    // Any fixed number: it only keeps two nodes that start together from migrating at once.
    private const long MigrationLockId = 0x63617369_6e6f0001;

    /// <summary>The scripts in order, by their short names ("Script0001_accounts_and_ledger").</summary>
    public static IReadOnlyList<string> Scripts { get; } = ScriptNames(DatabaseKind.Sqlite);

    /// <summary>Runs every script not yet run, or those up to and including <paramref name="upTo"/>.</summary>
    /// <exception cref="InvalidOperationException">A script failed; the message names it and the database's error.</exception>
    public static IReadOnlyList<string> Upgrade(CasinoDatabase database, string? upTo = null, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(database);
        var prefix = ResourcePrefix(database.Kind);
        var allowed = ScriptNames(database.Kind);
        if (upTo is not null)
        {
            var last = allowed.ToList().IndexOf(upTo);
            if (last < 0)
            {
                throw new ArgumentException($"No migration script named {upTo}.", nameof(upTo));
            }

            allowed = [.. allowed.Take(last + 1)];
        }

        bool Filter(string resource) => resource.StartsWith(prefix, StringComparison.Ordinal) && allowed.Contains(ShortName(resource, prefix));
        using var guard = Lock(database);
        UpgradeEngineBuilder builder = database.Kind == DatabaseKind.Sqlite
            ? DeployChanges.To.SqliteDatabase(database.ConnectionString)
            : DeployChanges.To.PostgresqlDatabase(database.ConnectionString);
        var engine = builder
            .WithScriptsEmbeddedInAssembly(typeof(SchemaMigrator).Assembly, Filter)
            .WithTransactionPerScript()
            .LogTo(new Forward(log))
            .Build();
        var result = engine.PerformUpgrade();
        if (!result.Successful)
        {
            throw new InvalidOperationException($"Migration {result.ErrorScript?.Name ?? "?"} failed on {database.Describe()}: {result.Error?.Message}", result.Error);
        }

        if (database.Kind == DatabaseKind.Sqlite)
        {
            using var connection = new SqliteConnection(database.ConnectionString);
            connection.Open();
            using var wal = connection.CreateCommand();
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }

        return [.. result.Scripts.Select(s => ShortName(s.Name, prefix))];
    }

    private static string ResourcePrefix(DatabaseKind kind) =>
        $"{typeof(SchemaMigrator).Namespace}.Sql.{(kind == DatabaseKind.Sqlite ? "Sqlite" : "PostgreSql")}.";

    private static string ShortName(string resource, string prefix) =>
        resource.StartsWith(prefix, StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(resource[prefix.Length..]) : resource;

    private static string[] ScriptNames(DatabaseKind kind)
    {
        var prefix = ResourcePrefix(kind);
        return [.. typeof(SchemaMigrator).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .Select(n => ShortName(n, prefix))
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>A PostgreSQL session lock held while the scripts run; SQLite's own write lock suffices there.</summary>
    private static IDisposable? Lock(CasinoDatabase database)
    {
        if (database.Kind != DatabaseKind.PostgreSql)
        {
            return null;
        }

        // Unpooled: a pooled connection would keep the session, and with it the lock, after closing.
        var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database.ConnectionString) { Pooling = false }.ToString());
        connection.Open();
        using var command = new NpgsqlCommand("SELECT pg_advisory_lock(@id)", connection);
        command.Parameters.AddWithValue("id", MigrationLockId);
        command.ExecuteNonQuery();
        return connection;
    }

    private sealed class Forward(Action<string>? log) : IUpgradeLog
    {
        public void LogTrace(string format, params object[] args) { }

        public void LogDebug(string format, params object[] args) { }

        public void LogInformation(string format, params object[] args) => log?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

        public void LogWarning(string format, params object[] args) => log?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

        public void LogError(string format, params object[] args) => log?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

        public void LogError(Exception ex, string format, params object[] args) => log?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args) + ": " + ex.Message);
    }
}
