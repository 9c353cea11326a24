namespace Felt.Networking;

/// <summary>Keeps the response body in memory: <see cref="DownloadHandler.data"/> and <see cref="DownloadHandler.text"/>.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>What <see cref="maxBytes"/> starts as: room for any page, image or sound, not for a whole disk.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    // A declared length is only a hint: never reserve more than this up front for it.
    private const long MaxPresize = 256L * 1024 * 1024;

    private MemoryStream _buffer = new();
    private byte[]? _data;
    private long _maxBytes = DefaultMaxBytes;

    /// <summary>
    /// The most body bytes kept; a server that announces or sends more is cut off and the request
    /// fails. Set it to what the kind of body can reasonably need before sending.
    /// </summary>
    public long maxBytes
    {
        get => _maxBytes;
        set => _maxBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The body limit must be a positive number of bytes.");
    }

    internal override long BodyLimit => _maxBytes;

    internal override void Begin(long? contentLength, bool statusOk)
    {
        if (contentLength is > 0 && contentLength <= Math.Min(MaxPresize, _maxBytes))
        {
            _buffer = new MemoryStream((int)contentLength.Value);
        }
    }

    internal override void Receive(ReadOnlySpan<byte> chunk) => _buffer.Write(chunk);

    internal override void EndTransfer(bool statusOk) => Seal();

    internal override void Cancel() => Seal();

    /// <summary>The whole body, for handlers that turn it into something once it arrived.</summary>
    internal byte[] ReceivedArray => _data ?? Seal();

    protected override byte[]? GetData() => isDone ? _data : null;

    protected override void OnDispose()
    {
        _data = null;
        _buffer = new MemoryStream();
    }

    private byte[] Seal()
    {
        if (_data is null)
        {
            // The exact-size array is what callers keep; the stream's own buffer is usually larger.
            _data = _buffer.Length == _buffer.Capacity ? _buffer.GetBuffer() : _buffer.ToArray();
            _buffer = new MemoryStream();
        }

        return _data;
    }
}
