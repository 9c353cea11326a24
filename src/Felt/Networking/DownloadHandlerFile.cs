namespace Felt.Networking;

/// <summary>
/// Writes the response body straight to a file. The body goes to a temporary file beside the
/// target and is moved over it only when the whole body arrived, so a failed or aborted download
/// never leaves half a file under the final name, and never replaces a good file with an error page.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private readonly string _path;
    private string? _tempPath;
    private FileStream? _stream;

    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = Path.GetFullPath(path);
    }

    /// <summary>The file the body is written to.</summary>
    public string path => _path;

    /// <summary>Kept for familiarity: a failed download never leaves a file under the final name either way.</summary>
    public bool removeFileOnAbort { get; set; } = true;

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

            _tempPath = _path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            _stream = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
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
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeleteTemp();
            throw new DownloadHandlerException($"Cannot write the file {_path}: {ex.Message}", ex);
        }
    }

    internal override void Cancel() => DeleteTemp();

    protected override string? GetText() => null;

    protected override void OnDispose() => DeleteTemp();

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
