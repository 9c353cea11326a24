namespace Felt;

/// <summary>
/// Small values that persist between runs. Reads come from memory; a value set during a frame
/// is on disk once that frame ends (or at once with <see cref="Save"/>). Reading a key stored as
/// another type gives the default, as it would on the phone.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static PreferenceStore? _store;
    private static bool _commitFailureLogged;

    /// <summary>
    /// Loads the database engine behind the store on the thread pool (its library, its types, a first
    /// statement), for a program that opens its window before the player opens the store: the open
    /// is then only the file's. Safe to call any number of times, before or after a store is open.
    /// </summary>
    public static void WarmUp() => ThreadPool.QueueUserWorkItem(static _ => PreferenceStore.WarmUp());

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Store.TryGet(key, out var v) && v.Type == PreferenceValue.Kind.String ? v.Text ?? "" : defaultValue;
        }
    }

    /// <summary>A null value is stored as the empty string.</summary>
    public static void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Store.Set(key, PreferenceValue.FromString(value ?? ""));
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Store.TryGet(key, out var v) && v.Type == PreferenceValue.Kind.Int ? v.Integer : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Store.Set(key, PreferenceValue.FromInt(value));
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Store.TryGet(key, out var v) && v.Type == PreferenceValue.Kind.Float ? v.Number : defaultValue;
        }
    }

    public static void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Store.Set(key, PreferenceValue.FromFloat(value));
        }
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Store.Contains(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Store.Delete(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Store.DeleteAll();
        }
    }

    /// <summary>Writes pending changes now instead of at the end of the frame; throws when the disk refuses them.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            Store.Commit();
            _commitFailureLogged = false;
        }
    }

    internal static bool IsOpen
    {
        get
        {
            lock (Gate)
            {
                return _store is not null;
            }
        }
    }

    /// <summary>Opens the store at dbPath; throws <see cref="PreferencesLockedException"/> when another instance holds it.</summary>
    internal static void Open(string dbPath)
    {
        lock (Gate)
        {
            if (_store is not null)
            {
                if (string.Equals(_store.Path, Path.GetFullPath(dbPath), StringComparison.Ordinal))
                {
                    throw PreferencesLockedException.ForFolder(Path.GetDirectoryName(_store.Path) ?? _store.Path, null);
                }

                throw new InvalidOperationException(
                    "The preferences store '" + _store.Path + "' is already open; close it before opening '" + dbPath + "'.");
            }

            _store = PreferenceStore.Open(dbPath);
            _commitFailureLogged = false;
        }
    }

    /// <summary>Commits what is pending and releases the store; does nothing when it is not open.</summary>
    internal static void Close()
    {
        lock (Gate)
        {
            var store = _store;
            _store = null;
            store?.Dispose();
        }
    }

    /// <summary>
    /// The frame loop's last step: commits the frame's changes in one transaction. Costs a flag
    /// test when nothing changed. A failed commit is logged and retried next frame rather than
    /// thrown into the loop.
    /// </summary>
    internal static void EndFrame()
    {
        lock (Gate)
        {
            if (_store is null || !_store.IsDirty)
            {
                return;
            }

            try
            {
                _store.Commit();
                _commitFailureLogged = false;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                if (!_commitFailureLogged)
                {
                    _commitFailureLogged = true;
                    EngineLog.LogError("Preferences could not be saved to '" + _store.Path + "' (" + e.Message
                        + "); they are kept in memory and saving is retried every frame. Check the disk space and permissions of the data folder.");
                }
            }
        }
    }

    private static PreferenceStore Store => _store ?? throw new InvalidOperationException(
        "Preferences are not open yet: the player opens them in its data folder when it starts; use them after that.");
}
