using System.Text;

namespace Felt.Networking;

/// <summary>
/// Where a request's response body goes. The transfer feeds it on a background thread;
/// its results are read on the main thread once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private volatile bool _done;

    /// <summary>True once the body has been received and processed.</summary>
    public bool isDone => _done;

    /// <summary>What went wrong while processing the body, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The body bytes, for handlers that keep them; null otherwise.</summary>
    public byte[]? data => GetData();

    /// <summary>The body as UTF-8 text, for handlers that keep the bytes; null otherwise.</summary>
    public string? text => GetText();

    internal bool IsDisposed { get; private set; }

    /// <summary>The most body bytes the transfer hands this handler; a longer body is cut off and the request fails.</summary>
    internal virtual long BodyLimit => long.MaxValue;

    /// <summary>The length a successful body must have, when the handler was told; null when any length up to the limit will do.</summary>
    internal virtual long? ExactLength => null;

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        OnDispose();
        GC.SuppressFinalize(this);
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Called on the transfer's thread when the response starts; <paramref name="statusOk"/> is false for an error status.</summary>
    internal virtual void Begin(long? contentLength, bool statusOk)
    {
    }

    /// <summary>Called on the transfer's thread for each chunk of the body.</summary>
    internal abstract void Receive(ReadOnlySpan<byte> chunk);

    /// <summary>Called on the transfer's thread after the whole body arrived; throws <see cref="DownloadHandlerException"/> when the bytes are unusable.</summary>
    internal virtual void EndTransfer(bool statusOk)
    {
    }

    /// <summary>Called on the transfer's thread when the transfer failed or was aborted: drop partial results.</summary>
    internal virtual void Cancel()
    {
    }

    /// <summary>Called on the main thread before the request completes, for results that must be made there.</summary>
    internal virtual void CompleteOnMainThread(bool statusOk)
    {
    }

    internal void MarkDone(string? failure)
    {
        error = failure;
        _done = true;
    }

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText()
    {
        var bytes = GetData();
        return bytes is null ? null : DecodeText(bytes);
    }

    protected virtual void OnDispose()
    {
    }
}
