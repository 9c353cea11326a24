using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Casino.Testing.Http;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 and a free port for transfer tests: it answers requests
/// from a folder on disk (the query is ignored, as a static file server does), from bytes or text
/// given in memory, from <see cref="Intercept"/>, or from <see cref="Handler"/>, which sees the whole
/// request; it records every request, can hold replies until the test lets them through, and
/// stops when disposed. Every answer closes its connection.
/// </summary>
/// <remarks>Paths given to it may start with a slash or not; they are kept without it.</remarks>
public sealed partial class LoopbackFileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, byte[]> _memory = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _asked = new();
    private readonly ConcurrentQueue<string> _targets = new();

    public LoopbackFileServer(string? root = null)
    {
        Root = root ?? Directory.CreateTempSubdirectory("loopback-root-").FullName;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;

        // On the thread pool: the player owns this thread's synchronization context, and the
        // server must not wait for frames to answer.
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>A reply chosen by a test: status code and body.</summary>
    public readonly record struct Reply(int Status, byte[] Body)
    {
        /// <summary>The reason phrase of the status line; null gives the usual one.</summary>
        public string? Reason { get; init; }

        /// <summary>Writes the body instead of <see cref="Body"/>, as a hostile server would: slowly, endlessly, or lying about its length.</summary>
        public Func<Stream, CancellationToken, Task>? Writer { get; init; }

        /// <summary>
        /// The Content-Length announced for a <see cref="Writer"/>, or instead of the length of <see cref="Body"/>
        /// (an answer to HEAD); null with a writer announces none (the body ends with the connection).
        /// </summary>
        public long? DeclaredLength { get; init; }

        /// <summary>Headers sent besides the status line, the length and "Connection: close".</summary>
        public IReadOnlyDictionary<string, string>? Headers { get; init; }

        public static Reply Text(int status, string text) => new(status, Encoding.UTF8.GetBytes(text));
    }

    public string Root { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/", the address every served path is appended to.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Looked at for every request <see cref="Handler"/> left (path without query, no leading slash); null lets the files answer.</summary>
    public Func<string, Reply?>? Intercept { get; set; }

    /// <summary>
    /// When set, every reply waits until <see cref="Release"/> lets its path through, so a test can
    /// keep transfers in flight for as long as it needs.
    /// </summary>
    public bool HoldReplies { get; set; }

    /// <summary>Paths asked for, in arrival order, without the leading slash and the query.</summary>
    public IReadOnlyList<string> Asked => _asked.ToArray();

    /// <summary>Request targets as they arrived ("/path?query"), query kept, in arrival order.</summary>
    public IReadOnlyList<string> Targets => _targets.ToArray();

    public string Url(string path) => BaseUrl + Key(path);

    public int Count(string path)
    {
        var key = Key(path);
        return _asked.Count(p => p == key);
    }

    public void ClearAsked()
    {
        _asked.Clear();
        _targets.Clear();
        _received.Clear();
    }

    public void Serve(string path, byte[] body) => _memory[Key(path)] = body;

    public void Serve(string path, string body) => Serve(path, Encoding.UTF8.GetBytes(body));

    /// <summary>Lets the held reply to <paramref name="path"/> go, now or as soon as it is asked for.</summary>
    public void Release(string path) => Gate(Key(path)).TrySetResult();

    /// <summary>Writes a file under <see cref="Root"/>, making its folders.</summary>
    public void WriteFile(string path, byte[] body)
    {
        var full = Path.Combine(Root, Key(path));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, body);
    }

    public void WriteFile(string path, string body) => WriteFile(path, Encoding.UTF8.GetBytes(body));

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var gate in _gates.Values)
        {
            gate.TrySetCanceled();
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A test may still hold a file open; the temporary folder is left to the system.
        }
    }

    private static string Key(string path) => path.TrimStart('/');

    private TaskCompletionSource Gate(string path) =>
        _gates.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request is null)
            {
                return;
            }

            var (target, path) = (request.Target, request.Path);
            _received.Enqueue(request);
            _targets.Enqueue(target);
            _asked.Enqueue(path);
            if (HoldReplies)
            {
                await Gate(path).Task.WaitAsync(_stop.Token);
            }

            var reply = Handler?.Invoke(request) ?? Intercept?.Invoke(path) ?? Find(path);
            var status = reply.Status switch
            {
                200 => "200 OK",
                404 => "404 Not Found",
                500 => "500 Internal Server Error",
                var other => other.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Status",
            };
            if (reply.Reason is not null)
            {
                status = reply.Status.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reply.Reason;
            }

            var head = new StringBuilder($"HTTP/1.1 {status}\r\n");
            var length = reply.DeclaredLength ?? (reply.Writer is null ? reply.Body.Length : null);
            if (length is not null)
            {
                head.Append(System.Globalization.CultureInfo.InvariantCulture, $"Content-Length: {length}\r\n");
            }

            foreach (var (name, value) in reply.Headers ?? new Dictionary<string, string>())
            {
                head.Append(name).Append(": ").Append(value).Append("\r\n");
            }

            head.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
            if (reply.Writer is not null)
            {
                await reply.Writer(stream, _stop.Token);
            }
            else
            {
                await stream.WriteAsync(reply.Body, _stop.Token);
            }

            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The server is stopping or the client went away.
        }
    }

    private Reply Find(string path)
    {
        if (_memory.TryGetValue(path, out var body))
        {
            return new Reply(200, body);
        }

        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, path));
        var inside = full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full) ? new Reply(200, File.ReadAllBytes(full)) : new Reply(404, Encoding.UTF8.GetBytes("not found"));
    }
}
