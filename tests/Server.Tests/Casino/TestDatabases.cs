using Casino.Server.Storage;
using Npgsql;

namespace Casino.Server.Tests.Casino;

/// <summary>
/// Fresh databases for storage tests: an SQLite file always, and a PostgreSQL database when
/// CASINO_TEST_POSTGRES names a server. In CI the variable must be set and the server must answer:
/// a missing PostgreSQL fails those tests instead of leaving them out.
/// </summary>
public static class TestDatabases
{
    public const string Variable = "CASINO_TEST_POSTGRES";

    public static TheoryData<string> Kinds
    {
        get
        {
            var kinds = new TheoryData<string> { "sqlite" };
            if (PostgresWanted)
            {
                kinds.Add("postgres");
            }

            return kinds;
        }
    }

    /// <summary>Where PostgreSQL tests run: a server is named, or this is CI (where one must be).</summary>
    public static bool PostgresWanted =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } || Environment.GetEnvironmentVariable("CI") == "true";

    public static async Task<ScratchDatabase> CreateAsync(string kind)
    {
        if (kind == "sqlite")
        {
            var folder = Directory.CreateTempSubdirectory("casino-db-");
            return new ScratchDatabase(CasinoDatabase.Sqlite(Path.Combine(folder.FullName, "casino.db")), () =>
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                folder.Delete(recursive: true);
                return Task.CompletedTask;
            });
        }

        var admin = Environment.GetEnvironmentVariable(Variable);
        Assert.False(string.IsNullOrEmpty(admin), $"{Variable} is not set, but CI runs the PostgreSQL tests: .ci/run must install and start PostgreSQL and set it.");
        var name = "casino_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }

        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new ScratchDatabase(CasinoDatabase.PostgreSql(builder.ToString()), async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        });
    }
}
