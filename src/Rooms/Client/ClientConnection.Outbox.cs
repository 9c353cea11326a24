using Rooms.Protocol;

namespace Rooms;

/// <summary>The send side. A request is written by the thread that sends it when the write side is
/// free, so it costs no hand-over to another thread; only a flush that cannot complete at once goes
/// on in the background, and requests sent meanwhile queue behind it.</summary>
internal sealed partial class ClientConnection
{
    private readonly object _sendSync = new();
    private readonly TaskCompletionSource _sent = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private List<OutFrame> _pending = new();
    private List<OutFrame>? _spare = new();
    private bool _writable;
    private bool _draining;
    private bool _sendClosed;

    /// <summary>False when the queue is full or closed.</summary>
    private bool Push(OutFrame frame)
    {
        lock (_sendSync)
        {
            if (_sendClosed || _pending.Count >= _settings.MaxQueuedRequests)
            {
                return false;
            }

            _pending.Add(frame);
            if (!TakeWriteSide())
            {
                return true;
            }
        }
        _ = DrainAsync();
        return true;
    }

    /// <summary>No frames after this; those queued still go out unless <paramref name="drop"/>.</summary>
    private void CompleteSend(bool drop)
    {
        lock (_sendSync)
        {
            _sendClosed = true;
            if (drop)
            {
                // Never handed to the transport, so their arrays can go back at once.
                foreach (var frame in _pending)
                {
                    frame.Release();
                }
                _pending.Clear();
                _writable = false;
            }
            if (!TakeWriteSide())
            {
                if (!_draining)
                {
                    Finished();
                }

                return;
            }
        }
        _ = DrainAsync();
    }

    /// <summary>The handshake is done: frames may go out from now on.</summary>
    private void OpenSend()
    {
        lock (_sendSync)
        {
            _writable = !_sendClosed || _pending.Count > 0;
            if (!TakeWriteSide())
            {
                return;
            }
        }
        _ = DrainAsync();
    }

    /// <summary>Under <see cref="_sendSync"/>: true when the caller now owns the write side.</summary>
    private bool TakeWriteSide()
    {
        if (_draining || !_writable || _pending.Count == 0)
        {
            return false;
        }

        _draining = true;
        return true;
    }

    /// <summary>Under <see cref="_sendSync"/>: nothing more will be written.</summary>
    private void Finished()
    {
        if (_sent.TrySetResult() && _closeReason == DisconnectionReasons.Manual)
        {
            // Give the server a moment to read the goodbye and close its side; the reader
            // ends on that close, or on this cancellation.
            _cts.CancelAfter(TimeSpan.FromSeconds(2));
        }
    }

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                List<OutFrame> batch;
                lock (_sendSync)
                {
                    if (_pending.Count == 0 || !_writable)
                    {
                        _draining = false;
                        if (_sendClosed)
                        {
                            Finished();
                        }

                        return;
                    }
                    batch = _pending;
                    _pending = _spare ?? new List<OutFrame>();
                    _spare = null;
                }
                foreach (var frame in batch)
                {
                    await _transport!.WriteAsync(frame.Memory, _cts.Token).ConfigureAwait(false);
                }
                await _transport!.FlushAsync(_cts.Token).ConfigureAwait(false);
                Interlocked.Exchange(ref _lastSend, Environment.TickCount64);

                // Sent: the transport holds none of the bytes any more. (A failed write drops its
                // batch to the collector instead, as the transport may still point into it.)
                foreach (var frame in batch)
                {
                    frame.Release();
                }
                batch.Clear();
                _spare = batch;
            }
        }
        catch (Exception e)
        {
            if (_closeReason is null && e is not OperationCanceledException)
            {
                Fail(DisconnectionReasons.ConnectionError, $"{ClientLogTexts.ConnectionError}: {e.Message}");
            }

            lock (_sendSync)
            {
                _draining = false;
                _writable = false;
                _sent.TrySetResult();
            }
        }
    }
}
