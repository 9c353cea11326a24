using System.IO.Compression;

namespace Felt;

/// <summary>
/// The app package: one zip archive beside the executable with the built-in assets folder
/// ("assets/") and the built-in resources ("resources/"). Opened once and read from any thread.
/// </summary>
public sealed class AppPackage : IDisposable
{
    private static readonly Dictionary<string, AppPackage> Open = new(StringComparer.Ordinal);
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly object _lock = new();

    private AppPackage(string path)
    {
        PackageFile = path;
        _zip = ZipFile.OpenRead(path);
        _entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in _zip.Entries)
        {
            var clean = PackagePath.Normalize(entry.FullName);
            if (clean is not null && !entry.FullName.EndsWith('/'))
            {
                _entries[clean] = entry;
            }
        }
    }

    /// <summary>The package file's full path.</summary>
    public string PackageFile { get; }

    /// <summary>Every file entry's path, "/"-separated.</summary>
    public IEnumerable<string> EntryNames => _entries.Keys;

    /// <summary>The package at <paramref name="path"/>, opened once per process; null when the file does not exist.</summary>
    public static AppPackage? At(string path)
    {
        var full = Path.GetFullPath(path);
        lock (Open)
        {
            if (Open.TryGetValue(full, out var open))
            {
                return open;
            }

            if (!File.Exists(full))
            {
                return null;
            }

            try
            {
                var package = new AppPackage(full);
                Open[full] = package;
                return package;
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException($"The app package '{full}' is damaged ({ex.Message}); rebuild it with 'casino-tools pack'.", ex);
            }
        }
    }

    /// <summary>The package of the running player (<see cref="Application.dataPath"/>), or null when there is none.</summary>
    public static AppPackage? Current => At(Application.dataPath);

    /// <summary>Whether the entry exists; a path that would climb out of the package is never found.</summary>
    public bool Contains(string entryPath)
    {
        var clean = PackagePath.Normalize(entryPath);
        return clean is not null && _entries.ContainsKey(clean);
    }

    /// <summary>The bytes of an entry, or null when there is no such entry.</summary>
    public byte[]? ReadBytes(string entryPath)
    {
        var clean = PackagePath.Normalize(entryPath);
        if (clean is null || !_entries.TryGetValue(clean, out var entry))
        {
            return null;
        }

        lock (_lock)
        {
            using var stream = entry.Open();
            var result = new byte[entry.Length];
            stream.ReadExactly(result);
            return result;
        }
    }

    /// <summary>Entries whose path starts with <paramref name="folder"/> + "/".</summary>
    public IEnumerable<string> EntriesUnder(string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        return _entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        lock (Open)
        {
            Open.Remove(PackageFile);
        }

        lock (_lock)
        {
            _zip.Dispose();
        }
    }
}
