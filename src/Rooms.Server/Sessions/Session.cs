using System.IO.Pipelines;
using System.Net.Security;
using System.Net.Sockets;
using Rooms.Protocol;
using Rooms.Transport;

namespace Rooms.Server;

/// <summary>One connection: its task reads and dispatches frames one at a time (so a client's
/// requests are answered in order), its send queue is drained by whoever finds it free, and every way it can end
/// (goodbye, reset, malformed frame, idle, slow reader) goes through one close path that names
/// the reason, logs it and takes the user out of its zone.</summary>
internal sealed partial class Session
{
    private readonly RoomServer _server;
    private readonly Socket _socket;
    private readonly CancellationTokenSource _cts = new();
    private readonly CancellationTokenSource _killCts = new();
    private readonly RateLimiter _rate;
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private IFrameTransport? _transport;
    private volatile bool _saidGoodbye;
    private ProtocolLimits _limits = ProtocolLimits.PreHandshake;
    private int _queuedFrames;
    private long _queuedBytes;
    private string? _closeReason;
    private long _lastReceive;
    private long _lastSend;
    private volatile bool _open;

    private static readonly byte[] KeepAliveFrame = FrameCodec.Encode(MessageType.Ping, new DataObject(), 0);

    public Session(RoomServer server, Socket socket)
    {
        _server = server;
        _socket = socket;
        _socket.NoDelay = true;
        _rate = new RateLimiter(server.Settings.MessagesPerSecond, server.Settings.MessageBurst);
        RemoteEndPoint = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public string RemoteEndPoint { get; }

    public Task Completion => _done.Task;

    public ServerUser? User { get; private set; }

    private ServerSettings Settings => _server.Settings;

    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>Queues a frame; a reader too slow to keep the queue within bounds is dropped.</summary>
    public void Enqueue(byte[] frame)
    {
        if (_closeReason is not null)
        {
            return;
        }

        var frames = Interlocked.Increment(ref _queuedFrames);
        var bytes = Interlocked.Add(ref _queuedBytes, frame.Length);
        if (frames > Settings.MaxQueuedFrames || bytes > Settings.MaxQueuedBytes)
        {
            var reason = $"send queue overflow ({frames} frames, {bytes} bytes waiting): the client reads too slowly";
            if (_closeReason is null)
            {
                _server.Log(LogLevel.Warning, $"{Describe()}: reset, {reason}");
            }

            Kill(reason);
            return;
        }
        Push(frame);
    }

    /// <summary>Closes after a goodbye carrying the reason; frames queued before it still go out.</summary>
    public void Close(string reason)
    {
        if (Interlocked.CompareExchange(ref _closeReason, reason, null) is not null)
        {
            return;
        }

        _saidGoodbye = true;
        var goodbye = new DataObject();
        goodbye.PutUtfString(Keys.Reason, reason);
        Push(FrameCodec.Encode(MessageType.Disconnect, goodbye, 0));
        CompleteSend(drop: false);
        _cts.Cancel();
    }

    /// <summary>Resets the connection without a goodbye.</summary>
    public void Kill(string reason)
    {
        if (Interlocked.CompareExchange(ref _closeReason, reason, null) is not null)
        {
            return;
        }

        CompleteSend(drop: true);
        _cts.Cancel();
        _killCts.Cancel();
        _transport?.Abort();
        SocketAbort.Reset(_socket);
    }

    private async Task RunAsync()
    {
        var opened = false;
        try
        {
            if (await OpenAsync().ConfigureAwait(false))
            {
                opened = true;
                OpenSend();
                await ReadLoopAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            // Nothing a peer sends may take the server down; whatever slipped through ends this
            // connection only.
            _server.Log(LogLevel.Error, $"{Describe()}: unexpected {e.GetType().Name}: {e.Message}");
            Kill("internal error");
        }
        finally
        {
            await FinishAsync(opened).ConfigureAwait(false);
        }
    }

    private async Task<bool> OpenAsync()
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cts.Token);
        timeout.CancelAfter(Settings.HandshakeTimeout);
        try
        {
            Stream stream = new NetworkStream(_socket, ownsSocket: false);
            if (Settings.Certificate is { } certificate)
            {
                var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, timeout.Token).ConfigureAwait(false);
                stream = ssl;
            }
            var reader = PipeReader.Create(stream, new StreamPipeReaderOptions(leaveOpen: true, bufferSize: 4096));
            var first = await reader.ReadAtLeastAsync(4, timeout.Token).ConfigureAwait(false);
            if (Settings.AllowWebSocket && WebSocketUpgrade.LooksLikeHttp(first.Buffer))
            {
                reader.AdvanceTo(first.Buffer.Start);
                var ws = await WebSocketUpgrade.AcceptAsync(reader, stream, timeout.Token).ConfigureAwait(false);
                await reader.CompleteAsync().ConfigureAwait(false);
                _transport = new WebSocketFrameTransport(ws, stream, _socket, RemoteEndPoint);
            }
            else if (stream is NetworkStream)
            {
                // Plain TCP: what the sniff read goes to a transport that works the socket itself.
                _transport = new SocketFrameTransport(_socket, first.Buffer, RemoteEndPoint, reuseBody: true);
                reader.AdvanceTo(first.Buffer.End);
                await reader.CompleteAsync().ConfigureAwait(false);
            }
            else
            {
                reader.AdvanceTo(first.Buffer.Start);
                _transport = new StreamFrameTransport(stream, _socket, reader, RemoteEndPoint);
            }
            var hello = await _transport.ReadAsync(ProtocolLimits.PreHandshake, timeout.Token).ConfigureAwait(false);
            if (hello is null)
            {
                EndQuietly("closed before the handshake");
                return false;
            }
            if (hello.Value.Type != MessageType.Handshake)
            {
                throw new ProtocolException($"expected a handshake, got {hello.Value.Type}");
            }

            var version = Wire.Int(hello.Value.Body, Keys.Version);
            if (version != ProtocolLimits.Version)
            {
                await RefuseAsync($"unsupported protocol version {version}; this server speaks {ProtocolLimits.Version}", timeout.Token).ConfigureAwait(false);
                return false;
            }
            _limits = new ProtocolLimits(Settings.MaxMessageBytes, Math.Max(1, (int)Settings.IdleTimeout.TotalSeconds), Settings.CompressThreshold);
            var answer = new DataObject();
            answer.PutInt(Keys.Version, ProtocolLimits.Version);
            answer.PutInt(Keys.MaxMessage, _limits.MaxMessageBytes);
            answer.PutInt(Keys.IdleSeconds, _limits.IdleSeconds);
            answer.PutInt(Keys.CompressThreshold, _limits.CompressThreshold);
            await _transport.WriteAsync(FrameCodec.Encode(MessageType.Handshake, answer, 0), timeout.Token).ConfigureAwait(false);
            await _transport.FlushAsync(timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (ProtocolException e)
        {
            _server.CountProtocolError();
            var reason = $"protocol error: {e.Message}";
            _server.Log(LogLevel.Warning, $"{Describe()}: closed, {reason}");
            await RefuseAsync(reason, CancellationToken.None).ConfigureAwait(false);
            return false;
        }
        catch (Exception e) when (e is OperationCanceledException && !_cts.IsCancellationRequested)
        {
            EndQuietly($"no handshake within {Settings.HandshakeTimeout.TotalSeconds:0.#} s");
            return false;
        }
        catch (Exception e) when (e is IOException or SocketException or System.Security.Authentication.AuthenticationException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            EndQuietly($"failed before the handshake: {e.Message}");
            return false;
        }
    }

    /// <summary>A goodbye written straight to the transport, for connections that never reached
    /// the send queue.</summary>
    private async Task RefuseAsync(string reason, CancellationToken ct)
    {
        Interlocked.CompareExchange(ref _closeReason, reason, null);
        if (_transport is null)
        {
            return;
        }

        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            var goodbye = new DataObject();
            goodbye.PutUtfString(Keys.Reason, reason);
            await _transport.WriteAsync(FrameCodec.Encode(MessageType.Disconnect, goodbye, 0), timeout.Token).ConfigureAwait(false);
            await _transport.FlushAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or System.Net.WebSockets.WebSocketException)
        {
            // The peer is gone; the reason is logged all the same.
        }
    }

    /// <summary>Not worth a warning: port scanners and clients that give up early do this.</summary>
    private void EndQuietly(string reason) => Interlocked.CompareExchange(ref _closeReason, reason, null);

    private string Describe() => User is null ? RemoteEndPoint : $"{User} ({RemoteEndPoint})";
}
