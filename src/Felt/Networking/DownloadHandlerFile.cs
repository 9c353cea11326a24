namespace Felt.Networking;

/// <summary>
/// Writes the response body straight to a file. The body goes to the partial file
/// <see cref="partialPath"/> beside the target and is moved over it only when the whole body
/// arrived, so a failed or aborted download never leaves half a file under the final name, and
/// never replaces a good file with an error page. The partial file's name is the same for every
/// attempt, so one left by a killed process is overwritten by the next attempt rather than piling up.
/// Asked to, it takes the body's MD5 and SHA-256 on the way, so the file need not be read back.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    /// <summary>What <see cref="maxBytes"/> starts as: generous, but a server cannot fill the disk.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024 * 1024;

    /// <summary>Appended to the target's name for the file the body is written to until it is complete.</summary>
    public const string PartialSuffix = ".part";

    private readonly string _path;
    private string? _tempPath;
    private FileStream? _stream;
    private long _maxBytes = DefaultMaxBytes;
    private long? _expectedBytes;
    private BodyDigest? _digest;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = Path.GetFullPath(path);
    }

    /// <summary>The file the body is written to.</summary>
    public string path => _path;

    /// <summary>Where the body is written until it is complete.</summary>
    public string partialPath => _path + PartialSuffix;

    /// <summary>Kept for familiarity: a failed download never leaves a file under the final name either way.</summary>
    public bool removeFileOnAbort { get; set; } = true;

    /// <summary>The most body bytes written; a server that announces or sends more is cut off and the request fails.</summary>
    public long maxBytes
    {
        get => _maxBytes;
        set => _maxBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The body limit must be a positive number of bytes.");
    }

    /// <summary>
    /// The exact length of the file when the caller knows it (null when not): a body that passes it
    /// is cut off, and one that ends short of it fails, so neither replaces the file.
    /// </summary>
    public long? expectedBytes
    {
        get => _expectedBytes;
        set => _expectedBytes = value is null or >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A file length cannot be negative.");
    }

    /// <summary>Whether to take the body's MD5 as it is written, for <see cref="md5"/>; set before sending.</summary>
    public bool computeMd5 { get; set; }

    /// <summary>Whether to take the body's SHA-256 as it is written, for <see cref="sha256"/>; set before sending.</summary>
    public bool computeSha256 { get; set; }

    /// <summary>
    /// True once the digests asked for are known: they are taken beside the transfer and may come
    /// a little after the request is done. True at once when none were asked for.
    /// </summary>
    public bool digestsDone => _digest?.IsDone ?? true;

    /// <summary>MD5 of the file written, lower-case hexadecimal; null unless asked for, the whole body arrived and <see cref="digestsDone"/>.</summary>
    public string? md5 => _digest is { IsDone: true } digest ? digest.Md5 : null;

    /// <summary>SHA-256 of the file written, as <see cref="md5"/>.</summary>
    public string? sha256 => _digest is { IsDone: true } digest ? digest.Sha256 : null;

    internal override long BodyLimit => _maxBytes;

    internal override long? ExactLength => _expectedBytes;

    internal override void Begin(long? contentLength, bool statusOk)
    {
        if (!statusOk)
        {
            return;
        }

        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Truncating whatever an earlier attempt left there is the point of the fixed name. The
            // name is recorded only once the file is ours, so a failure never deletes another
            // transfer's partial file.
            _stream = new FileStream(partialPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            _tempPath = partialPath;
            _digest?.Abandon();
            _digest = computeMd5 || computeSha256 ? new BodyDigest(computeMd5, computeSha256) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DownloadHandlerException($"Cannot write the file {_path}: {ex.Message}", ex);
        }
    }

    internal override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (_stream is null)
        {
            return;
        }

        try
        {
            _stream.Write(chunk);
        }
        catch (IOException ex)
        {
            throw new DownloadHandlerException($"Cannot write the file {_path}: {ex.Message}", ex);
        }

        // The bytes hashed are the bytes written, so the digest is the file's own.
        _digest?.Append(chunk);
    }

    internal override void EndTransfer(bool statusOk)
    {
        if (_stream is null || _tempPath is null)
        {
            return;
        }

        try
        {
            _stream.Flush(flushToDisk: false);
            _stream.Dispose();
            _stream = null;
            File.Move(_tempPath, _path, overwrite: true);
            _tempPath = null;
            _digest?.Finish();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _digest?.Abandon();
            DeleteTemp();
            throw new DownloadHandlerException($"Cannot write the file {_path}: {ex.Message}", ex);
        }
    }

    internal override void Cancel()
    {
        _digest?.Abandon();
        DeleteTemp();
    }

    protected override string? GetText() => null;

    protected override void OnDispose()
    {
        _digest?.Abandon();
        DeleteTemp();
    }

    private void DeleteTemp()
    {
        _stream?.Dispose();
        _stream = null;
        if (_tempPath is not null)
        {
            try
            {
                File.Delete(_tempPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning($"Could not remove the partial download {_tempPath}: {ex.Message}");
            }

            _tempPath = null;
        }
    }
}
