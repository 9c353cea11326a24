/*
 * Runs one connection from the TCP connect to the final report to its client. Start launches
 * RunAsync, which connects and shakes hands, opens the send queue, reads messages until the link
 * ends, then waits for the writer to stop before disposing the transport. Close, Kill, Fail and a
 * Disconnect from the server compete to set _closeReason, and the first one wins; the rest of the
 * code reads it to tell an intended end from a failure. A timer started by the read loop watches
 * for silence in both directions.
 */
using System.Net.Security;
using System.Net.Sockets;
using Rooms.Protocol;
using Rooms.Transport;

namespace Rooms;

/// <summary>One connection attempt and its life: the socket work on background tasks. It talks
/// to its <see cref="RoomsClient"/> only through the client's queue, so every effect on the
/// client's state happens on the thread that calls ProcessEvents.</summary>
internal sealed partial class ClientConnection
{
    private readonly RoomsClient _client;
    private readonly string _host;
    private readonly int _port;
    private readonly ClientSettings _settings;
    private readonly CancellationTokenSource _cts = new();
    private IFrameTransport? _transport;
    /// <summary>
    /// Null while nobody has ended the connection. It is set by compare-and-exchange against null,
    /// so the first reason stands and is the one OnConnectionLost reports.
    /// </summary>
    private string? _closeReason;
    private volatile bool _connected;
    private volatile bool _finished;
    /// <summary>
    /// Tick counts in milliseconds of the last message read and the last completed flush; Sweep
    /// measures silence from them.
    /// </summary>
    private long _lastReceive;
    private long _lastSend;

    /// <summary>
    /// Encoded once, since each keep-alive is the same empty ping.
    /// </summary>
    private static readonly byte[] KeepAliveFrame = FrameCodec.Encode(MessageType.Ping, new DataObject(), 0);

    public ClientConnection(RoomsClient client, string host, int port, ClientSettings settings)
    {
        _client = client;
        _host = host;
        _port = port;
        _settings = settings;
    }

    public bool IsConnected => _connected;

    /// <summary>Where plain TCP decodes each message's body; ProcessEvents gives it back once the
    /// message is applied.</summary>
    public BodySlot Bodies { get; } = new();

    public bool IsFinished => _finished;

    /// <summary>
    /// Holds the pre-handshake limits until ConnectAsync replaces them with those the server
    /// announced.
    /// </summary>
    public ProtocolLimits Limits { get; private set; } = ProtocolLimits.PreHandshake;

    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>False when the queue is full; the connection is then closed as broken.</summary>
    public bool TrySend(OutFrame frame)
    {
        if (Push(frame))
        {
            return true;
        }

        // A refused frame never entered the queue, so nobody else will release it.
        frame.Release();

        if (_closeReason is not null)
        {
            // Closing already: the request is dropped as it would be after the close.
            return false;
        }

        Fail(DisconnectionReasons.ConnectionError, $"{ClientLogTexts.ConnectionError}: {_settings.MaxQueuedRequests} requests wait to be written; the link is considered dead");
        return false;
    }

    /// <summary>Says goodbye, lets queued requests go out first, then closes.</summary>
    public void Close()
    {
        // Only the first closer goes on; after a kill, a failure or an earlier Close this call
        // does nothing.
        if (Interlocked.CompareExchange(ref _closeReason, DisconnectionReasons.Manual, null) != null)
        {
            return;
        }

        var goodbye = new DataObject();
        goodbye.PutUtfString(Keys.Reason, DisconnectionReasons.Manual);
        // The goodbye must be pushed before CompleteSend, which refuses later frames. It lands
        // behind the requests already waiting, so they are written first.
        Push(new OutFrame(FrameCodec.Encode(MessageType.Disconnect, goodbye, 0)));
        CompleteSend(drop: false);
        // While still connecting there is no open send side to drain, so the attempt itself is
        // cancelled.
        if (!_connected)
        {
            _cts.Cancel();
        }
    }

    /// <summary>
    /// Ends the connection at once: queued requests are dropped, and the cancel and abort break off
    /// any read or write under way.
    /// </summary>
    public void Kill()
    {
        if (Interlocked.CompareExchange(ref _closeReason, DisconnectionReasons.Killed, null) != null)
        {
            return;
        }

        CompleteSend(drop: true);
        _cts.Cancel();
        _transport?.Abort();
    }

    private async Task RunAsync()
    {
        // On failure ConnectAsync has already cleaned up and posted OnConnectFailed, so
        // OnConnectionLost is not posted as well.
        if (!await ConnectAsync().ConfigureAwait(false))
        {
            return;
        }

        // Requests pushed during the attempt have been waiting; opening only now keeps them behind
        // the handshake, which ConnectAsync writes to the transport directly.
        OpenSend();
        await ReadLoopAsync().ConfigureAwait(false);
        _finished = true;
        _connected = false;
        // The cancel stops a write in progress and CompleteSend drops what is queued. Waiting for
        // _sent then makes sure DrainAsync no longer uses the transport when it is disposed.
        _cts.Cancel();
        CompleteSend(drop: true);
        await _sent.Task.ConfigureAwait(false);
        if (_closeReason == DisconnectionReasons.Killed)
        {
            _transport!.Abort();
        }

        try
        {
            await _transport!.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            // An aborted stream may refuse the final flush; the socket is gone either way.
        }
        var reason = _closeReason ?? DisconnectionReasons.Unknown;
        _client.Post(() => _client.OnConnectionLost(this, reason));
    }

    private async Task<bool> ConnectAsync()
    {
        // One deadline covers the connect, TLS, WebSocket upgrade and handshake together; Close
        // and Kill end it early through the linked token.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        timeout.CancelAfter(_settings.ConnectTimeout);
        Socket? socket = null;
        try
        {
            socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(_host, _port, timeout.Token).ConfigureAwait(false);
            Stream stream = new NetworkStream(socket, ownsSocket: false);
            if (_settings.UseTls)
            {
                var ssl = new SslStream(stream, leaveInnerStreamOpen: false, _settings.CertificateValidation);
                await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
                {
                    TargetHost = _settings.TlsTargetHost ?? _host,
                }, timeout.Token).ConfigureAwait(false);
                stream = ssl;
            }
            var remote = $"{_host}:{_port}";
            // Plain TCP goes straight to the socket; received messages wait in the event queue, so
            // each gets a body of its own, handed back for the next message once it is applied.
            _transport = _settings.UseWebSocket
                ? new WebSocketFrameTransport(await WebSocketUpgrade.ConnectAsync(stream, _host, _port, _settings.WebSocketPath, timeout.Token).ConfigureAwait(false), stream, socket, remote)
                : stream is NetworkStream ? new SocketFrameTransport(socket, System.Buffers.ReadOnlySequence<byte>.Empty, remote, reuseBody: false, Bodies)
                : new StreamFrameTransport(stream, socket, null, remote);

            var hello = new DataObject();
            hello.PutInt(Keys.Version, ProtocolLimits.Version);
            await _transport.WriteAsync(FrameCodec.Encode(MessageType.Handshake, hello, 0), timeout.Token).ConfigureAwait(false);
            await _transport.FlushAsync(timeout.Token).ConfigureAwait(false);
            // The server's limits are not known yet, so its first answer is read under the
            // pre-handshake ones.
            var answer = await _transport.ReadAsync(ProtocolLimits.PreHandshake, timeout.Token).ConfigureAwait(false)
                ?? throw new ProtocolException("the server closed the connection during the handshake");
            if (answer.Type == MessageType.Disconnect)
            {
                throw new ProtocolException($"the server refused the connection: {answer.Body.GetUtfString(Keys.Reason)}");
            }

            if (answer.Type != MessageType.Handshake)
            {
                throw new ProtocolException($"expected a handshake, got {answer.Type}");
            }

            Limits = new ProtocolLimits(
                Wire.Int(answer.Body, Keys.MaxMessage),
                Wire.Int(answer.Body, Keys.IdleSeconds),
                Wire.Int(answer.Body, Keys.CompressThreshold));
            // Zero or negative values would break the read loop: the idle time sets the sweep
            // period and the silence limit.
            if (Limits.MaxMessageBytes < ProtocolLimits.PreHandshakeMaxBytes || Limits.IdleSeconds < 1)
            {
                throw new ProtocolException("the server's handshake has impossible limits");
            }

            // Close or Kill may have come during the handshake; throwing leads to the failure path
            // instead of announcing a connection.
            if (_closeReason is not null)
            {
                throw new OperationCanceledException();
            }

            _connected = true;
            var limits = Limits;
            _client.Post(() => _client.OnConnected(this, limits));
            return true;
        }
        catch (Exception e)
        {
            _transport?.Abort();
            SocketAbort.Reset(socket);
            // The order matters: Close and Kill cancel the linked token too, so testing the
            // timeout first would report them as a missing answer.
            var error = _closeReason is not null ? "the attempt was cancelled"
                : timeout.IsCancellationRequested ? $"no answer within {_settings.ConnectTimeout.TotalSeconds:0.#} s"
                : e.Message;
            _finished = true;
            _client.Post(() => _client.OnConnectFailed(this, $"Could not connect to {_host}:{_port}: {error}"));
            return false;
        }
    }

    private async Task ReadLoopAsync()
    {
        // Both clocks start now; left at zero, the first sweep would take the machine's uptime for
        // silence.
        _lastReceive = _lastSend = Environment.TickCount64;
        var idleMs = Limits.IdleSeconds * 1000L;
        // Six checks per idle period, kept between 50 ms and 1 s: an idle time of 1 s gives 166
        // ms, one of 30 s gives 5000 ms, cut to 1000.
        var period = TimeSpan.FromMilliseconds(Math.Clamp(idleMs / 6, 50, 1000));
        using var sweep = new Timer(_ => Sweep(idleMs), null, period, period);
        try
        {
            while (true)
            {
                var message = await _transport!.ReadAsync(Limits, _cts.Token).ConfigureAwait(false);
                _lastReceive = Environment.TickCount64;
                if (message is null)
                {
                    // After a Close this changes nothing and logs nothing, because the reason is
                    // already set.
                    Fail(DisconnectionReasons.ReadError, $"{ClientLogTexts.ReadError}: the server closed the connection without a goodbye");
                    return;
                }
                var m = message.Value;
                switch (m.Type)
                {
                    // A ping has done its work by renewing _lastReceive above.
                    case MessageType.Ping:
                        break;
                    case MessageType.Disconnect:
                        // A goodbye whose reason is missing or not a string counts as Unknown.
                        var reason = m.Body.GetType(Keys.Reason) == DataType.UtfString ? m.Body.GetUtfString(Keys.Reason)! : DisconnectionReasons.Unknown;
                        // If this side closed first, its own reason is kept.
                        Interlocked.CompareExchange(ref _closeReason, reason, null);
                        return;
                    default:
                        _client.Post(this, m);
                        break;
                }
            }
        }
        catch (Exception e) when (_closeReason is null)
        {
            Fail(DisconnectionReasons.ReadError, $"{ClientLogTexts.ReadError}: {e.Message}");
        }
        catch (Exception)
        {
            // Closed on purpose (disconnect, kill, failed write, idle): the reason is already set.
        }
    }

    /// <summary>A few times per idle period: a silent server is given up, and a quiet client
    /// sends a keep-alive so the server does not give it up.</summary>
    private void Sweep(long idleMs)
    {
        var now = Environment.TickCount64;
        // With an idle time of 30 s, the server is given up after more than 30 s without a
        // message, while a ping goes out after more than 10 s without a flush.
        if (now - Interlocked.Read(ref _lastReceive) > idleMs)
        {
            Fail(DisconnectionReasons.Idle, $"{ClientLogTexts.ReadError}: the server sent nothing for {Limits.IdleSeconds} s");
        }
        else if (now - Interlocked.Read(ref _lastSend) > idleMs / 3 && _closeReason is null)
        {
            // The result is ignored: unlike in TrySend, a full queue does not close the connection
            // here.
            Push(new OutFrame(KeepAliveFrame));
        }
    }

    /// <summary>The first failure names the reason and logs; later ones are its consequences.</summary>
    private void Fail(string reason, string logText)
    {
        if (Interlocked.CompareExchange(ref _closeReason, reason, null) != null)
        {
            return;
        }

        _client.PostLog(LogLevel.Error, logText);
        // Cancelling and aborting wake the read loop and the writer, so RunAsync can go on to its
        // cleanup and report the loss.
        _cts.Cancel();
        _transport?.Abort();
    }
}
