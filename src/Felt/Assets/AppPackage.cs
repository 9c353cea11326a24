using System.IO.Compression;

namespace Felt;

/// <summary>
/// The app package: one zip archive beside the executable with the built-in assets folder
/// ("assets/") and the built-in resources ("resources/"). Opened once and read from any thread.
/// </summary>
public sealed class AppPackage : IDisposable
{
    private static readonly Dictionary<string, AppPackage> Open = new(StringComparer.Ordinal);
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly object _lock = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<DecodedImage?>> _ahead = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Starts decoding the built-in pictures of the resource <paramref name="resourcePath"/> ("Loading/Background":
    /// its .png or .jpg under "resources/") on the thread pool, so a program can have its first
    /// picture decoded while its window opens; the texture made from the entry later takes the result.
    /// </summary>
    public void DecodeAhead(string resourcePath)
    {
        ArgumentNullException.ThrowIfNull(resourcePath);
        if (PackagePath.Normalize("resources/" + resourcePath) is not { } clean)
        {
            return;
        }

        foreach (var ext in PictureExtensions)
        {
            var entry = clean + ext;
            if (!_entries.ContainsKey(entry))
            {
                continue;
            }

            var decode = _ahead.GetOrAdd(entry, e => new Lazy<DecodedImage?>(() => ImageConversion.Decode(ReadBytes(e)), LazyThreadSafetyMode.ExecutionAndPublication));
            _ = Task.Run(() => decode.Value);
        }
    }

    /// <summary>
    /// The picture decoded ahead for <paramref name="entryPath"/>, handed over once: a decode still
    /// running is waited for rather than done twice. Null when none was asked for.
    /// </summary>
    internal DecodedImage? TakeDecoded(string entryPath) =>
        _ahead.TryRemove(entryPath, out var decode) ? decode.Value : null;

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
