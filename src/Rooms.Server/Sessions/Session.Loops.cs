using System.Net.Sockets;
using System.Net.WebSockets;
using Rooms.Protocol;
using Rooms.Transport;

namespace Rooms.Server;

internal sealed partial class Session
{
    private async Task ReadLoopAsync()
    {
        _lastReceive = _lastSend = Environment.TickCount64;
        _open = true;
        try
        {
            while (_closeReason is null)
            {
                // When the next request needs a system call (and most likely a wait), the replies
                // owed go out first, as an echo sends before it reads again. Pushes that come
                // while the read waits are not held, so one release before it is enough.
                var released = false;
                if (_transport is SocketFrameTransport { HasWholeFrame: false })
                {
                    Release();
                    released = true;
                }

                var reading = _transport!.ReadAsync(_limits, _cts.Token);
                if (!reading.IsCompleted && !released)
                {
                    Release();
                }

                var message = await reading.ConfigureAwait(false);
                _lastReceive = Environment.TickCount64;
                if (message is null)
                {
                    Lost("connection closed without a goodbye");
                    return;
                }
                if (!_rate.TryTake())
                {
                    var reason = $"too many messages (more than {Settings.MessagesPerSecond:0.#} per second)";
                    _server.Log(LogLevel.Warning, $"{Describe()}: closed, {reason}");
                    Close(reason);
                    return;
                }
                Hold();
                var dispatch = DispatchAsync(message.Value);
                if (!dispatch.IsCompleted)
                {
                    // Whatever the request waits for, the replies queued so far need not wait.
                    Release();
                }

                await dispatch.ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is ProtocolException or DataFormatException)
        {
            _server.CountProtocolError();
            var reason = $"protocol error: {e.Message}";
            _server.Log(LogLevel.Warning, $"{Describe()}: closed, {reason}");
            Close(reason);
        }
        catch (Exception) when (_closeReason is not null)
        {
            // Closed on purpose; the reason is set and logged already.
        }
        catch (Exception e) when (e is IOException or SocketException or WebSocketException or ObjectDisposedException)
        {
            Lost($"connection lost: {e.Message}");
        }
        finally
        {
            Release();
        }
    }

    /// <summary>Called by the server's sweep a few times per idle period: closes a connection that
    /// has been silent too long and keeps a quiet one alive. One sweep for all connections costs
    /// less than a timer reset on every frame.</summary>
    public void Sweep(long now)
    {
        if (!_open || _closeReason is not null)
        {
            return;
        }

        var idleMs = (long)Settings.IdleTimeout.TotalMilliseconds;
        if (now - _lastReceive > idleMs)
        {
            var reason = $"idle for {Settings.IdleTimeout.TotalSeconds:0.#} s";
            _server.Log(LogLevel.Info, $"{Describe()}: closed, {reason}");
            Close(reason);
        }
        else if (now - _lastSend > idleMs / 3 && Volatile.Read(ref _queuedFrames) == 0)
        {
            Enqueue(KeepAliveFrame);
        }
    }

    private void Lost(string reason)
    {
        if (Interlocked.CompareExchange(ref _closeReason, reason, null) is null && User is not null)
        {
            _server.Log(LogLevel.Info, $"{Describe()}: {reason}");
        }

        CompleteSend(drop: false);
    }

    private static readonly TimeSpan GoodbyeLinger = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// A peer still sending when it is told goodbye has bytes waiting unread here, and closing on
    /// them makes the system answer with a reset that can overtake the goodbye. So our side of the
    /// stream ends first and what the peer still sends is read and dropped, briefly, before the socket goes.
    /// </summary>
    private async Task LingerAfterGoodbyeAsync()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Send);
            using var deadline = new CancellationTokenSource(GoodbyeLinger);
            var buffer = new byte[4096];
            while (await _socket.ReceiveAsync(buffer, SocketFlags.None, deadline.Token).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Gone or silent: either way the goodbye had its chance.
        }
    }

    private async Task FinishAsync(bool opened)
    {
        CompleteSend(drop: false);
        if (opened && await Task.WhenAny(_sent.Task, Task.Delay(TimeSpan.FromSeconds(2))).ConfigureAwait(false) != _sent.Task)
        {
            Kill("goodbye not delivered within 2 s");
        }
        else if (opened && _saidGoodbye)
        {
            await LingerAfterGoodbyeAsync().ConfigureAwait(false);
        }

        Interlocked.CompareExchange(ref _closeReason, "closed", null);
        var reason = _closeReason;
        var user = User;
        if (user is not null)
        {
            User = null;
            if (user.Zone.Unregister(user, reason))
            {
                _server.Log(LogLevel.Info, $"{user} left zone {user.Zone.Name}: {reason}");
            }
        }
        try
        {
            if (_transport is not null)
            {
                await _transport.DisposeAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException or WebSocketException)
        {
            // An aborted stream may refuse the final flush.
        }
        _socket.Dispose();
        _server.Forget(this);
        _done.TrySetResult();
    }
}
