using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Felt;

/// <summary>
/// The preferences database: an in-memory copy serves reads, changes collect until
/// <see cref="Commit"/> writes them in one transaction. An exclusive lock file beside the
/// database keeps every other opener out, in this process and in others, for as long as it is open.
/// </summary>
internal sealed class PreferenceStore : IDisposable
{
    private static readonly HashSet<string> OpenPaths = new(
        RuntimeInformation.IsOSPlatform(OSPlatform.Linux) ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);

    private readonly string _path;
    private readonly FileStream _lock;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _deleteAll;
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PreferenceValue> _pending = new(StringComparer.Ordinal);
    private bool _pendingDeleteAll;
    private bool _disposed;

    private PreferenceStore(string path, FileStream lockFile, SqliteConnection connection)
    {
        _path = path;
        _lock = lockFile;
        _connection = connection;

        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$value", SqliteType.Blob);

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
    }

    public string Path => _path;

    /// <summary>True when changes wait for <see cref="Commit"/>.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Locks and opens the store at path, creating it when missing, and loads every value.</summary>
    public static PreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var fullPath = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(fullPath) ?? fullPath;

        lock (OpenPaths)
        {
            // The file lock would refuse this too, but not on every system for the same process.
            if (!OpenPaths.Add(fullPath))
            {
                throw PreferencesLockedException.ForFolder(folder, null);
            }
        }

        FileStream? lockFile = null;
        SqliteConnection? connection = null;
        try
        {
            Directory.CreateDirectory(folder);
            lockFile = AcquireLock(fullPath + ".lock", folder);
            connection = OpenDatabase(fullPath);
            var store = new PreferenceStore(fullPath, lockFile, connection);
            store.Load();
            return store;
        }
        catch
        {
            connection?.Dispose();
            lockFile?.Dispose();
            lock (OpenPaths)
            {
                OpenPaths.Remove(fullPath);
            }

            throw;
        }
    }

    public bool TryGet(string key, out PreferenceValue value) => _values.TryGetValue(key, out value);

    public bool Contains(string key) => _values.ContainsKey(key);

    public void Set(string key, PreferenceValue value)
    {
        _values[key] = value;
        _pending[key] = value;
        IsDirty = true;
    }

    public void Delete(string key)
    {
        if (_values.Remove(key) || _pending.ContainsKey(key))
        {
            _pending[key] = PreferenceValue.Deleted;
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        _pending.Clear();
        _pendingDeleteAll = true;
        IsDirty = true;
    }

    /// <summary>
    /// Writes every pending change in one transaction. On failure nothing is written and the
    /// changes stay pending, so the next commit tries them again.
    /// </summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsDirty)
        {
            return;
        }

        using (var tx = _connection.BeginTransaction())
        {
            if (_pendingDeleteAll)
            {
                _deleteAll.Transaction = tx;
                _deleteAll.ExecuteNonQuery();
            }

            _upsert.Transaction = tx;
            _delete.Transaction = tx;
            foreach (var (key, value) in _pending)
            {
                if (value.Type == PreferenceValue.Kind.Deleted)
                {
                    _delete.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                    continue;
                }

                _upsert.Parameters[0].Value = key;
                _upsert.Parameters[1].Value = (int)value.Type;
                _upsert.Parameters[2].Value = value.Type switch
                {
                    PreferenceValue.Kind.String => value.Text ?? "",
                    PreferenceValue.Kind.Int => value.Integer,

                    // SQLite has no NaN: it is written as NULL and read back as NaN.
                    _ => float.IsNaN(value.Number) ? DBNull.Value : (double)value.Number,
                };
                _upsert.Parameters[2].SqliteType = value.Type switch
                {
                    PreferenceValue.Kind.String => SqliteType.Text,
                    PreferenceValue.Kind.Int => SqliteType.Integer,
                    _ => SqliteType.Real,
                };
                _upsert.ExecuteNonQuery();
            }

            tx.Commit();
        }

        _pending.Clear();
        _pendingDeleteAll = false;
        IsDirty = false;
    }

    /// <summary>Commits what is pending, then closes the database and releases the lock, even when the commit fails.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        try
        {
            Commit();
        }
        finally
        {
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _connection.Dispose();
            _lock.Dispose();
            lock (OpenPaths)
            {
                OpenPaths.Remove(_path);
            }
        }
    }

    private static FileStream AcquireLock(string lockPath, string folder)
    {
        try
        {
            // FileShare.None is an exclusive flock on Unix and a share-mode lock on Windows; either
            // way the system drops it when the process dies, however it dies.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            throw PreferencesLockedException.ForFolder(folder, e);
        }
    }

    /// <summary>
    /// Games keep sign-in secrets among their preferences, so the store and its log are readable by
    /// the user alone, as a key file would be.
    /// </summary>
    private static void KeepToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (File.Exists(file))
            {
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }
    }

    internal static void WarmUp()
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
            using var probe = connection.CreateCommand();
            probe.CommandText = "CREATE TABLE warm (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value); SELECT count(*) FROM warm;";
            probe.ExecuteScalar();
        }
        catch (Exception ex) when (ex is SqliteException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            // The real open reports what is wrong with the engine, with the store's path.
        }
    }

    private static SqliteConnection OpenDatabase(string path)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,

            // A pooled connection would keep the file open after Close, past the lock's lifetime.
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using var setup = connection.CreateCommand();

            // WAL with synchronous=FULL syncs the log at every commit: a committed frame survives
            // not only a killed process (NORMAL would do for that) but a power cut or system crash too.
            // Commits happen only in frames that changed something, so the extra sync is rare.
            setup.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; "
                + "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);";
            setup.ExecuteNonQuery();
            KeepToOwner(path);
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new IOException(
                "The preferences store '" + path + "' cannot be opened: " + e.Message
                + " If it is damaged, move it away and start the game again to begin with fresh preferences.",
                e);
        }
    }

    private void Load()
    {
        using var select = _connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var value = (PreferenceValue.Kind)reader.GetInt32(1) switch
            {
                PreferenceValue.Kind.String => PreferenceValue.FromString(reader.IsDBNull(2) ? "" : reader.GetString(2)),
                PreferenceValue.Kind.Int => PreferenceValue.FromInt(reader.IsDBNull(2) ? 0 : reader.GetInt32(2)),

                // SQLite stores NaN as NULL.
                PreferenceValue.Kind.Float => PreferenceValue.FromFloat(reader.IsDBNull(2) ? float.NaN : (float)reader.GetDouble(2)),
                _ => PreferenceValue.Deleted,
            };
            if (value.Type != PreferenceValue.Kind.Deleted)
            {
                _values[key] = value;
            }
        }
    }
}
