using System.Net.Sockets;
using System.Net.WebSockets;

namespace Rooms.Server;

/// <summary>The send side. Whoever finds the transport's write side free takes it and drains the
/// queue: the read loop itself when its burst of requests has been answered (so a reply costs no
/// hand-over to another thread and a burst goes out in one flush), a pool thread otherwise. Only a
/// flush that cannot complete at once leaves the thread that started it.</summary>
internal sealed partial class Session
{
    /// <summary>Past this many requests in one burst the replies go out before more are read.</summary>
    private const int MaxHeldRequests = 32;

    private readonly object _sendSync = new();
    private readonly TaskCompletionSource _sent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private List<byte[]> _pending = new();
    private List<byte[]>? _spare = new();
    private bool _writable;
    private bool _draining;
    private bool _holding;
    private bool _sendClosed;
    private int _held;

    /// <summary>Adds a frame; the send goes out at once unless the read loop is answering a burst
    /// and will send it with the rest.</summary>
    private void Push(byte[] frame)
    {
        bool start;
        lock (_sendSync)
        {
            if (_sendClosed)
            {
                return;
            }

            _pending.Add(frame);
            start = TakeWriteSide();
        }
        if (start)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static s => _ = s.DrainAsync(), this, preferLocal: false);
        }
    }

    /// <summary>No frames after this; those queued still go out unless <paramref name="drop"/>.</summary>
    private void CompleteSend(bool drop)
    {
        bool start;
        lock (_sendSync)
        {
            _sendClosed = true;
            if (drop)
            {
                _pending.Clear();
                _writable = false;
            }
            start = TakeWriteSide();
            if (!_draining && (_pending.Count == 0 || !_writable))
            {
                _sent.TrySetResult();
            }
        }
        if (start)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static s => _ = s.DrainAsync(), this, preferLocal: false);
        }
    }

    /// <summary>The handshake is done: frames may go out from now on.</summary>
    private void OpenSend()
    {
        lock (_sendSync)
        {
            _writable = !_sendClosed || _pending.Count > 0;
        }
        Release();
    }

    /// <summary>The read loop is about to answer a request it read without waiting.</summary>
    private void Hold()
    {
        if (++_held > MaxHeldRequests)
        {
            Release();
            _held = 1;
        }
        lock (_sendSync)
        {
            _holding = true;
        }
    }

    /// <summary>The read loop's burst is over (or it waits for something): send what it produced,
    /// on this thread.</summary>
    private void Release()
    {
        _held = 0;
        bool start;
        lock (_sendSync)
        {
            _holding = false;
            start = TakeWriteSide();
        }
        if (start)
        {
            _ = DrainAsync();
        }
    }

    /// <summary>Under <see cref="_sendSync"/>: true when the caller now owns the write side.</summary>
    private bool TakeWriteSide()
    {
        if (_draining || _holding || !_writable || _pending.Count == 0)
        {
            return false;
        }

        _draining = true;
        return true;
    }

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                List<byte[]> batch;
                lock (_sendSync)
                {
                    if (_pending.Count == 0 || !_writable)
                    {
                        _draining = false;
                        if (_sendClosed)
                        {
                            _sent.TrySetResult();
                        }

                        return;
                    }
                    batch = _pending;
                    _pending = _spare ?? new List<byte[]>();
                    _spare = null;
                }
                foreach (var frame in batch)
                {
                    Interlocked.Decrement(ref _queuedFrames);
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    await _transport!.WriteAsync(frame, _killCts.Token).ConfigureAwait(false);
                }
                batch.Clear();
                _spare = batch;
                await _transport!.FlushAsync(_killCts.Token).ConfigureAwait(false);
                _lastSend = Environment.TickCount64;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            // A failed write means the peer is gone; the reader notices as well.
            Kill($"connection lost while writing: {e.Message}");
            lock (_sendSync)
            {
                _draining = false;
                _writable = false;
                _sent.TrySetResult();
            }
        }
    }
}
