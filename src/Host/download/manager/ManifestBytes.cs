using System.Buffers;
using Casino.Content;
using Hexcore;

/// <summary>
/// A manifest file, its length checked before anything is read and its bytes read at most once,
/// into a pooled buffer, when first asked for. Its signature and its parse work on those bytes; its
/// outline is scanned from them once read, from the file a block at a time before. So a look at a
/// manifest reads it once and parses it at most once, and never makes a text copy of it: with a
/// long manifest the copies and the parse are what cost the memory.
/// </summary>
internal sealed class ManifestBytes : IDisposable
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly string _file;
    private readonly int _expected;
    private byte[]? _buffer;
    private int _length;
    private int _start;
    private bool _disposed;

    private ManifestBytes(string file, int expected)
    {
        _file = file;
        _expected = expected;
    }

    /// <summary>The file's bytes as they are on disk, as a signature covers them.</summary>
    public ReadOnlySpan<byte> Signed => Buffer.AsSpan(0, _length);

    /// <summary>The JSON text without a byte order mark.</summary>
    public ReadOnlyMemory<byte> Json => Buffer.AsMemory(_start, _length - _start);

    /// <summary>Whether the file holds nothing (a byte order mark alone included).</summary>
    public bool IsEmpty => _buffer is null ? _expected == 0 : _length - _start == 0;

    private byte[] Buffer
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _buffer ?? Load();
        }
    }

    /// <summary>
    /// The manifest file <paramref name="file"/>, or null (with a warning naming <paramref name="name"/>)
    /// when it is longer than a manifest may be: that is refused before anything is read.
    /// </summary>
    public static ManifestBytes? Open(string file, string name)
    {
        var length = new FileInfo(file).Length;
        var most = DownloadLimits.MaxManifestBytes;
        if (length > most || length > Array.MaxLength)
        {
            Log.Warning("Download manifest refused: " + name + " (it has " + length + " bytes, more than the " + most
                + " a manifest may have; setting " + DownloadLimits.ConfigSection + ".MaxManifestBytes)");
            return null;
        }

        return new ManifestBytes(file, (int)length);
    }

    /// <summary>
    /// The outline of the manifest, or null (with a warning naming <paramref name="name"/>) when it
    /// lists more files than one may: that is refused before a parse.
    /// </summary>
    public ManifestOutline? Outline(string name)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var entries = DownloadLimits.MaxManifestEntries;
        ManifestOutline outline;
        using (Stream stream = _buffer is null
            ? new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read, 1)
            : new MemoryStream(_buffer, 0, _length, writable: false))
        {
            outline = ManifestOutline.Scan(stream, entries);
        }

        if (outline.Entries > entries)
        {
            Log.Warning("Download manifest refused: " + name + " (it lists more than " + entries
                + " files; setting " + DownloadLimits.ConfigSection + ".MaxManifestEntries)");
            return null;
        }

        return outline;
    }

    /// <summary>Parses the manifest; an empty file is no manifest either.</summary>
    /// <exception cref="FormatException">The bytes are not a manifest.</exception>
    public DownloadManifestModel Parse() =>
        IsEmpty ? throw new FormatException("The manifest is empty.") : DownloadManifestModel.FromJson(Json);

    /// <summary>The manifest of <paramref name="file"/> when it is within the limits and parses; null (the fault logged) otherwise.</summary>
    public static DownloadManifestModel? Load(string file, string name)
    {
        using var bytes = Open(file, name);
        if (bytes is null || bytes.IsEmpty || bytes.Outline(name) is null)
        {
            return null;
        }

        try
        {
            return bytes.Parse();
        }
        catch (FormatException ex)
        {
            Log.Warning("Download manifest not readable: " + name + " (" + ex.Message + ")");
            return null;
        }
    }

    public void Dispose()
    {
        _disposed = true;
        if (_buffer is { } buffer)
        {
            _buffer = null;
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private byte[] Load()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(_expected);
        try
        {
            using var stream = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);

            // What the file holds up to the length it was judged by; a file that grew since is cut there.
            _length = stream.ReadAtLeast(buffer.AsSpan(0, _expected), _expected, throwOnEndOfStream: false);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }

        _start = buffer.AsSpan(0, _length).StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        _buffer = buffer;
        return buffer;
    }
}
