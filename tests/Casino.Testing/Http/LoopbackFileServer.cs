using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Host.Tests.Support;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 and a free port for download tests: it answers GET requests
/// from a folder on disk (the query is ignored, as a static file server does), from bytes or text
/// given in memory, or from <see cref="Intercept"/>; it records every request, can hold replies
/// until the test lets them through, and stops when disposed.
/// </summary>
/// <remarks>Paths given to it may start with a slash or not; they are kept without it.</remarks>
internal sealed class LoopbackFileServer : IDisposable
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
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>A reply chosen by a test: status code and body.</summary>
    public readonly record struct Reply(int Status, byte[] Body)
    {
        /// <summary>Writes the body instead of <see cref="Body"/>, as a hostile server would: slowly, endlessly, or lying about its length.</summary>
        public Func<Stream, CancellationToken, Task>? Writer { get; init; }

        /// <summary>The Content-Length announced for a <see cref="Writer"/>; null announces none (the body ends with the connection).</summary>
        public long? DeclaredLength { get; init; }

        /// <summary>Headers sent besides the status line, the length and "Connection: close".</summary>
        public IReadOnlyDictionary<string, string>? Headers { get; init; }
    }

    public string Root { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/", the address every served path is appended to.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>Looked at first for every request (path without query, no leading slash); null lets the files answer.</summary>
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

            _ = Answer(client);
        }
    }

    private async Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var target = (await reader.ReadLineAsync(_stop.Token))?.Split(' ')[1] ?? "/";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
            {
                // Headers are not needed.
            }

            var path = Uri.UnescapeDataString(Key(target.Split('?')[0]));
            _targets.Enqueue(target);
            _asked.Enqueue(path);
            if (HoldReplies)
            {
                await Gate(path).Task.WaitAsync(_stop.Token);
            }

            var reply = Intercept?.Invoke(path) ?? Find(path);
            var status = reply.Status switch
            {
                200 => "200 OK",
                404 => "404 Not Found",
                500 => "500 Internal Server Error",
                var other => other.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Status",
            };
            var head = new StringBuilder($"HTTP/1.1 {status}\r\n");
            var length = reply.Writer is null ? reply.Body.Length : reply.DeclaredLength;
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
