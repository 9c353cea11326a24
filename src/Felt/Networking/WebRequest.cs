namespace Felt.Networking;

/// <summary>
/// One HTTP(S), file or package (jar:) request. Set it up, call <see cref="SendWebRequest"/> and
/// yield the operation from a task; the transfer runs on background threads and the request
/// completes on the main thread, at the start of a frame.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodPut = "PUT";
    public const string MethodHead = "HEAD";
    public const string MethodDelete = "DELETE";

    private static double _defaultStallTimeout = 60;

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Lock _gate = new();
    private string _url;
    private string _method;
    private DownloadHandler? _downloadHandler;
    private UploadHandler? _uploadHandler;
    private int _timeout;
    private double _stallTimeout = _defaultStallTimeout;
    private WebRequestAsyncOperation? _operation;
    private WebTransfer? _transfer;
    private bool _disposed;

    public WebRequest(string url, string method = MethodGet)
        : this(url, method, null, null)
    {
    }

    public WebRequest(string url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        _url = url;
        _method = method.ToUpperInvariant();
        _downloadHandler = downloadHandler;
        _uploadHandler = uploadHandler;
    }

    /// <summary>Seconds a transfer may go without receiving anything before it ends with "Request timeout" (60 unless changed).</summary>
    public static double DefaultStallTimeout
    {
        get => _defaultStallTimeout;
        set
        {
            if (!(value > 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The stall limit must be a positive number of seconds.");
            }

            _defaultStallTimeout = value;
        }
    }

    public string url
    {
        get => _url;
        set
        {
            ThrowIfSent();
            _url = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public string method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _method = value.ToUpperInvariant();
        }
    }

    public DownloadHandler? downloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    public UploadHandler? uploadHandler
    {
        get => _uploadHandler;
        set
        {
            ThrowIfSent();
            _uploadHandler = value;
        }
    }

    /// <summary>Seconds the whole transfer may take; 0 for no limit.</summary>
    public int timeout
    {
        get => _timeout;
        set
        {
            ThrowIfSent();
            _timeout = Math.Max(0, value);
        }
    }

    /// <summary>Seconds this transfer may go without receiving anything; starts as <see cref="DefaultStallTimeout"/>.</summary>
    public double stallTimeout
    {
        get => _stallTimeout;
        set
        {
            ThrowIfSent();
            if (!(value > 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The stall limit must be a positive number of seconds.");
            }

            _stallTimeout = value;
        }
    }

    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    public bool disposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>True until the request is sent.</summary>
    public bool isModifiable => _operation is null;

    public bool isDone => _operation?.isDone ?? false;

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, in the engine's usual words; null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status (200 for a local file that was read); 0 before an answer.</summary>
    public long responseCode => _transfer?.ResponseCode ?? 0;

    /// <summary>From 0 to 1; 0 while the body's length is not known, 1 once done.</summary>
    public float downloadProgress => isDone ? 1f : _transfer?.DownloadProgress ?? 0f;

    public ulong downloadedBytes => (ulong)(_transfer?.DownloadedBytes ?? 0);

    public float uploadProgress => isDone ? 1f : _transfer?.UploadProgress ?? 0f;

    public ulong uploadedBytes => (ulong)(_transfer?.UploadedBytes ?? 0);

    /// <summary>The server could not be reached, or the transfer broke off.</summary>
    public bool isNetworkError => result == WebRequestResult.ConnectionError;

    /// <summary>The server answered with an error status.</summary>
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    internal bool IsDisposed => _disposed;

    /// <summary>Signalled when the background part is over; tests and benchmarks wait on it between frames.</summary>
    internal WaitHandle? BackgroundFinished => _transfer?.Finished.WaitHandle;

    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer(), null);

    public static WebRequest Head(string url) => new(url, MethodHead, null, null);

    public static WebRequest Delete(string url) => new(url, MethodDelete, new DownloadHandlerBuffer(), null);

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new(url, MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(body) { contentType = contentType });

    /// <summary>Posts form text ("a=1&amp;b=2") as it is, as application/x-www-form-urlencoded.</summary>
    public static WebRequest Post(string url, string form) =>
        Post(url, form, "application/x-www-form-urlencoded");

    public static WebRequest Post(string url, string data, string contentType) =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(data ?? ""), contentType);

    /// <summary>Posts fields as an encoded form.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var form = string.Join('&', fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")));
        return Post(url, form);
    }

    public static WebRequest Put(string url, byte[] body) =>
        new(url, MethodPut, new DownloadHandlerBuffer(), new UploadHandlerRaw(body));

    public static string EscapeURL(string text) => Uri.EscapeDataString(text ?? "");

    public static string UnEscapeURL(string text) => Uri.UnescapeDataString(text ?? "");

    /// <summary>Sets a header to send; refused once sent, and for values that would break the header block.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny(":\r\n ") >= 0)
        {
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        }

        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException($"The value of header '{name}' may not contain line breaks.", nameof(value));
        }

        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>A header of the answer (names compare without case), or null.</summary>
    public string? GetResponseHeader(string name)
    {
        var headers = _transfer?.ResponseHeaders;
        return headers is not null && headers.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>The answer's headers, or null before it arrived.</summary>
    public Dictionary<string, string>? GetResponseHeaders()
    {
        var headers = _transfer?.ResponseHeaders;
        return headers is null ? null : new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Starts the transfer. Needs a running player; the request can be sent once.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
        {
            throw new InvalidOperationException("This web request was sent already; make a new one to send again.");
        }

        var player = Player.Current ?? throw new InvalidOperationException("Web requests need a running engine player.");
        var operation = new WebRequestAsyncOperation(this);
        var transfer = new WebTransfer(this, operation, player, new Dictionary<string, string>(_requestHeaders, StringComparer.OrdinalIgnoreCase));
        lock (_gate)
        {
            _operation = operation;
            _transfer = transfer;
        }

        transfer.Start();
        return operation;
    }

    /// <summary>Stops a running transfer; the request completes with "Request aborted".</summary>
    public void Abort() => _transfer?.Abort();

    /// <summary>Aborts a running transfer and frees the handlers. Safe to call more than once.</summary>
    public void Dispose()
    {
        WebTransfer? running;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            running = _transfer is { IsOver: false } t ? t : null;
        }

        if (running is not null)
        {
            // The transfer still writes into the handlers; it frees them itself when it stops.
            running.Abort();
            running.DisposeHandlersWhenFinished();
        }
        else
        {
            DisposeHandlers();
        }
    }

    internal static T HandlerOf<T>(WebRequest request)
        where T : DownloadHandler
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.downloadHandler as T
            ?? throw new InvalidOperationException($"This request does not download through a {typeof(T).Name}.");
    }

    internal void DisposeHandlers()
    {
        if (disposeDownloadHandlerOnDispose)
        {
            _downloadHandler?.Dispose();
        }

        if (disposeUploadHandlerOnDispose)
        {
            _uploadHandler?.Dispose();
        }
    }

    /// <summary>Publishes the outcome; runs on the main thread.</summary>
    internal void Conclude(WebRequestResult outcome, string? failure)
    {
        result = outcome;
        error = failure;
    }

    private void ThrowIfSent()
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException("A web request cannot be changed once it was sent.");
        }
    }
}
