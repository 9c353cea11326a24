using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Casino.Server.Storage;

/// <summary>
/// Where the durable truth lives: an SQLite file (the default, in the data folder) or a PostgreSQL
/// server named by a connection string. Connections come from the providers' own pools.
/// </summary>
public sealed class CasinoDatabase : IAsyncDisposable
{
    /// <summary>The SQLite file's name in the data folder when no database is given.</summary>
    public const string DefaultFileName = "casino.db";

    /// <summary>PostgreSQL connections one node keeps at most, unless its connection string says otherwise.</summary>
    public const int DefaultPoolSize = 40;

    private readonly NpgsqlDataSource? _postgres;

    // SQLite takes one writer at a time and makes the others sleep and retry; queueing them here
    // instead hands the lock over at once.
    private readonly SemaphoreSlim? _sqliteWriter;

    private CasinoDatabase(DatabaseKind kind, string connectionString)
    {
        Kind = kind;
        ConnectionString = connectionString;
        if (kind == DatabaseKind.PostgreSql)
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            {
                // A server's default allows 100 connections in all; a node that took them all would
                // starve the other nodes and the operator's own tools. Commands wait for a free one.
                b.MaxPoolSize = DefaultPoolSize;
            }

            _postgres = NpgsqlDataSource.Create(b.ToString());
        }
        else
        {
            _sqliteWriter = new SemaphoreSlim(1, 1);
        }
    }

    public DatabaseKind Kind { get; }

    /// <summary>Holds the password of a PostgreSQL server: never log it, use <see cref="Describe"/>.</summary>
    public string ConnectionString { get; }

    public static CasinoDatabase Sqlite(string path)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(path),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers wait for each other rather than fail: SQLite has one writer at a time.
            DefaultTimeout = 30,
        };
        return new CasinoDatabase(DatabaseKind.Sqlite, builder.ToString());
    }

    public static CasinoDatabase PostgreSql(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        _ = new NpgsqlConnectionStringBuilder(connectionString);
        return new CasinoDatabase(DatabaseKind.PostgreSql, connectionString);
    }

    /// <summary>
    /// The database a setting names: none for the SQLite file in <paramref name="dataFolder"/>, a
    /// PostgreSQL connection string ("Host=...;Database=...") or URL ("postgresql://..."), or an
    /// SQLite file path (optionally "sqlite:PATH").
    /// </summary>
    public static CasinoDatabase FromSetting(string? setting, string dataFolder)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            Directory.CreateDirectory(dataFolder);
            return Sqlite(Path.Combine(dataFolder, DefaultFileName));
        }

        if (setting.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase))
        {
            return Sqlite(setting["sqlite:".Length..]);
        }

        if (setting.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || setting.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            return PostgreSql(FromUrl(new Uri(setting)));
        }

        return setting.Contains('=', StringComparison.Ordinal) ? PostgreSql(setting) : Sqlite(setting);
    }

    /// <summary>The database without its password, for logs.</summary>
    public string Describe()
    {
        if (Kind == DatabaseKind.Sqlite)
        {
            return "SQLite " + new SqliteConnectionStringBuilder(ConnectionString).DataSource;
        }

        var b = new NpgsqlConnectionStringBuilder(ConnectionString);
        return $"PostgreSQL {b.Username}@{b.Host}:{b.Port}/{b.Database}";
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_postgres is not null)
        {
            return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        }

        var connection = new SqliteConnection(ConnectionString);
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            await using var pragma = connection.CreateCommand();
            // WAL lets readers go on beside the writer; NORMAL keeps every commit through a killed
            // process (only a power cut may take the last ones).
            pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
            await pragma.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Waits for this process's turn to write: SQLite's writers queue here; PostgreSQL's run side by side.</summary>
    public async Task<IDisposable> WriterTurnAsync(CancellationToken ct = default)
    {
        if (_sqliteWriter is null)
        {
            return NoTurn.Instance;
        }

        await _sqliteWriter.WaitAsync(ct).ConfigureAwait(false);
        return new Turn(_sqliteWriter);
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null)
        {
            await _postgres.DisposeAsync().ConfigureAwait(false);
        }
    }

    private sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                gate.Release();
            }
        }
    }

    private sealed class NoTurn : IDisposable
    {
        public static readonly NoTurn Instance = new();

        public void Dispose() { }
    }

    private static string FromUrl(Uri url)
    {
        var userInfo = url.UserInfo.Split(':', 2);
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = url.Host,
            Port = url.IsDefaultPort || url.Port < 0 ? 5432 : url.Port,
            Database = url.AbsolutePath.Trim('/'),
            Username = Uri.UnescapeDataString(userInfo[0]),
        };
        if (userInfo.Length > 1)
        {
            b.Password = Uri.UnescapeDataString(userInfo[1]);
        }

        return b.ToString();
    }
}
