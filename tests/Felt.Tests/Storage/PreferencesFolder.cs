using Microsoft.Data.Sqlite;

namespace Felt.Tests.Storage;

/// <summary>A fresh data folder per test; closes the store and removes the folder afterwards.</summary>
public abstract class PreferencesFolder : IDisposable
{
    protected PreferencesFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "felt-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DbPath = Path.Combine(Folder, "prefs.db");
        Preferences.Close();
    }

    protected string Folder { get; }

    protected string DbPath { get; }

    public void Dispose()
    {
        Preferences.Close();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
            // A killed child may still be releasing its files; the folder is in the temp area.
        }

        GC.SuppressFinalize(this);
    }

    protected void Reopen()
    {
        Preferences.Close();
        Preferences.Open(DbPath);
    }

    /// <summary>What is on disk now, read through a separate connection, as (kind, value) by key.</summary>
    protected Dictionary<string, (long Kind, object? Value)> ReadDisk()
    {
        var result = new Dictionary<string, (long, object?)>(StringComparer.Ordinal);
        var cs = new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var connection = new SqliteConnection(cs);
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            result[reader.GetString(0)] = (reader.GetInt64(1), reader.IsDBNull(2) ? null : reader.GetValue(2));
        }

        return result;
    }
}
