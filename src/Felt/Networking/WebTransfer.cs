/*
 * Carries a request from its URL to its outcome away from the main thread. Start runs RunAsync on
 * the thread pool; TransferAsync picks HttpAsync or LocalAsync by scheme, and both feed
 * CopyBodyAsync, which checks lengths and passes chunks to the download handler. Abort, the
 * overall timeout, the stall clock and the rate watch end the work through one linked token, and
 * the catch blocks turn the cause into an error text. RunAsync then marks the transfer over and
 * posts Conclude, which finishes handler, request and operation on the main thread. Counters are
 * shared through Interlocked, ownership of the handlers through _gate.
 */
using System.Buffers;
using System.Diagnostics;
using System.IO.Compression;
using System.Net.Http.Headers;

namespace Felt.Networking;

/// <summary>
/// The background half of a request: opens the source, streams the body into the download
/// handler and hands the outcome to the main thread. Progress is read from any thread.
/// </summary>
internal sealed class WebTransfer
{
    /// <summary>
    /// The most one read takes, 131072 bytes; the rented buffer may be larger, so reads are cut to
    /// this size.
    /// </summary>
    private const int ChunkSize = 1 << 17;

    // What a request that inflates its answer asks for, strongest first.
    private const string InflatableEncodings = "br, gzip, deflate";

    private readonly WebRequest _request;
    private readonly WebRequestAsyncOperation _operation;
    private readonly Player _player;
    private readonly Dictionary<string, string> _headers;
    private readonly string _url;
    private readonly string _method;
    private readonly DownloadHandler? _download;
    private readonly byte[]? _upload;
    private readonly string? _uploadType;
    private readonly int _timeoutSeconds;
    private readonly TimeSpan _stallLimit;
    /// <summary>
    /// Null when the player has no policy; TryConfine then admits every path as given.
    /// </summary>
    private readonly LocalUrlPolicy? _localUrls;
    private readonly double _minimumRate;
    private readonly double _minimumRateWindow;
    private readonly bool _decompress;
    /// <summary>
    /// Three separate sources feed one linked token, so that TransferAsync can ask each of them
    /// afterwards which one ended the transfer.
    /// </summary>
    private readonly CancellationTokenSource _abort = new();
    private readonly CancellationTokenSource _stall = new();
    private readonly CancellationTokenSource _slow = new();
    /// <summary>
    /// Written by the rate timer before it cancels _slow and read by TransferAsync after it, hence
    /// volatile.
    /// </summary>
    private volatile string? _slowReason;
    /// <summary>
    /// Guards the pair _disposeHandlersWhenFinished and _over, which together decide who frees the
    /// handlers.
    /// </summary>
    private readonly Lock _gate = new();
    private bool _disposeHandlersWhenFinished;
    private bool _over;
    private long _responseCode;
    private long _downloaded;
    /// <summary>
    /// Stays -1 while the length of the body is unknown, which DownloadProgress reports as 0.
    /// </summary>
    private long _expected = -1;
    private long _uploaded;

    /// <summary>
    /// Takes the settings over while the request is being sent, so the background code works from
    /// these fields and returns to the request only to free its handlers and conclude.
    /// </summary>
    public WebTransfer(WebRequest request, WebRequestAsyncOperation operation, Player player, Dictionary<string, string> headers)
    {
        _request = request;
        _operation = operation;
        _player = player;
        _headers = headers;
        _url = request.url;
        _method = request.method;
        _download = request.downloadHandler;
        _upload = request.uploadHandler?.data;
        _uploadType = request.uploadHandler?.contentType;
        _timeoutSeconds = request.timeout;
        _stallLimit = TimeSpan.FromSeconds(request.stallTimeout);
        _localUrls = LocalUrlPolicy.Of(player);
        _minimumRate = request.minimumRate;
        _minimumRateWindow = request.minimumRateWindow;
        _decompress = request.decompress;
    }

    public ManualResetEventSlim Finished { get; } = new(false);

    /// <summary>True once the transfer stopped touching the handlers.</summary>
    public bool IsOver
    {
        get => Volatile.Read(ref _over);
        private set => Volatile.Write(ref _over, value);
    }

    public long ResponseCode => Interlocked.Read(ref _responseCode);

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    public long UploadedBytes => Interlocked.Read(ref _uploaded);

    /// <summary>
    /// Replaced as a whole by a finished dictionary, never filled in place, so a reader on another
    /// thread sees either null or the complete set.
    /// </summary>
    public volatile IReadOnlyDictionary<string, string>? ResponseHeaders;

    public float DownloadProgress
    {
        get
        {
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Min(1f, (float)((double)DownloadedBytes / expected)) : 0f;
        }
    }

    /// <summary>
    /// No body, or an empty one, gives 0 and avoids dividing by zero. The cap at 1 matters if the
    /// body is written more than once, since the count only grows.
    /// </summary>
    public float UploadProgress => _upload is not { Length: > 0 } ? 0f : Math.Min(1f, (float)((double)UploadedBytes / _upload.Length));

    /// <summary>
    /// The task is not awaited by anyone, so RunAsync has to catch and report failures itself.
    /// </summary>
    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>
    /// Only signals. The request completes later, when the cancelled work has unwound through
    /// TransferAsync and Conclude has run.
    /// </summary>
    public void Abort()
    {
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already over.
        }
    }

    public void DisposeHandlersWhenFinished()
    {
        // The check and the flag share the lock in which RunAsync sets IsOver. Either RunAsync
        // finds the flag and frees the handlers, or this call finds the transfer over and does so;
        // without the lock both could miss it.
        lock (_gate)
        {
            if (!IsOver)
            {
                _disposeHandlersWhenFinished = true;
                return;
            }
        }

        _request.DisposeHandlers();
    }

    /// <summary>
    /// Each call moves the deadline to a full stall limit from now, so the token fires only after
    /// that long without a call.
    /// </summary>
    internal void ResetStall() => _stall.CancelAfter(_stallLimit);

    internal void CountUpload(int bytes) => Interlocked.Add(ref _uploaded, bytes);

    private async Task RunAsync()
    {
        WebRequestResult result;
        string? error;
        try
        {
            (result, error) = await TransferAsync().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Anything unforeseen still ends the request rather than leaving it running forever.
            result = WebRequestResult.ConnectionError;
            error = ex.Message;
            EngineLog.LogException(ex);
        }

        // An error status still counts as a delivered body here; only a broken, refused or
        // unusable transfer cancels the handler.
        if (result is not (WebRequestResult.Success or WebRequestResult.ProtocolError))
        {
            // Caught on its own, so a handler that fails to cancel cannot keep the outcome from
            // being posted below.
            try
            {
                _download?.Cancel();
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }

        bool disposeHandlers;
        // From here on a Dispose of the request frees the handlers itself; one that came earlier
        // has left the flag, which is read in the same step.
        lock (_gate)
        {
            IsOver = true;
            disposeHandlers = _disposeHandlersWhenFinished;
        }

        if (disposeHandlers)
        {
            _request.DisposeHandlers();
        }

        // TransferAsync is finished with both sources by now. A late look of the rate timer may
        // still reach _slow, which is why WatchRate catches ObjectDisposedException.
        _stall.Dispose();
        _slow.Dispose();
        _player.MainThread.Post(() => Conclude(result, error));

        // Signalled only once the outcome is queued, so a frame that waited on it finds the outcome.
        Finished.Set();
    }

    private void Conclude(WebRequestResult result, string? error)
    {
        // The last test covers both results as one pattern. A handler or request disposed in the
        // meantime skips the completion step, but the operation below still finishes, so a waiting
        // task is released.
        if (_download is not null && !_download.IsDisposed && !_request.IsDisposed
            && result is WebRequestResult.Success or WebRequestResult.ProtocolError)
        {
            try
            {
                _download.CompleteOnMainThread(result == WebRequestResult.Success);
            }
            catch (DownloadHandlerException ex)
            {
                // The bytes came in but the handler could not use them, so a success or an HTTP
                // error becomes a processing error with the handler's own message.
                result = WebRequestResult.DataProcessingError;
                error = ex.Message;
            }
        }

        // The handler gets an error text only for its own failure; connection and status errors
        // are found on the request.
        _download?.MarkDone(result == WebRequestResult.DataProcessingError ? error : null);
        // The outcome is stored before the operation finishes, so whoever resumes on the operation
        // already finds result and error set.
        _request.Conclude(result, error);
        _operation.Finish();
    }

    private async Task<(WebRequestResult, string?)> TransferAsync()
    {
        using var overall = new CancellationTokenSource();
        // With 0 the source is never armed, which leaves the transfer without an overall limit.
        if (_timeoutSeconds > 0)
        {
            overall.CancelAfter(TimeSpan.FromSeconds(_timeoutSeconds));
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, overall.Token, _stall.Token, _slow.Token);
        var token = linked.Token;
        // Set by the callback given to HttpAsync once headers are in; Describe uses it to tell a
        // failed connection from a broken answer.
        var receiving = false;
        try
        {
            // A bundle served from the cache ends here with status 200, before the URL is even
            // parsed and without response headers.
            if (_download is DownloadHandlerAssetBundle bundle && bundle.TryServeFromCache())
            {
                Interlocked.Exchange(ref _responseCode, 200);
                return (WebRequestResult.Success, null);
            }

            var scheme = SchemeOf(_url);
            switch (scheme)
            {
                case "http":
                case "https":
                    if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri))
                    {
                        return (WebRequestResult.ConnectionError, "Malformed URL");
                    }

                    return await HttpAsync(uri, token, () => receiving = true).ConfigureAwait(false);
                case "file":
                case "jar":
                    return await LocalAsync(scheme, token).ConfigureAwait(false);
                default:
                    return (WebRequestResult.ConnectionError, scheme.Length == 0 ? "Malformed URL" : "Unsupported protocol");
            }
        }
        catch (DownloadHandlerException ex)
        {
            // Caught ahead of the cancellation case, so a handler's refusal keeps its own message
            // even if the token fires at the same moment.
            return (WebRequestResult.DataProcessingError, ex.Message);
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Cancelled work may surface as several exception types, so the filter looks at the
            // token instead. An abort is named first, then a slow transfer; what remains is the
            // stall clock or the overall limit, and both read as a timeout.
            if (_abort.IsCancellationRequested)
            {
                return (WebRequestResult.ConnectionError, "Request aborted");
            }

            return _slow.IsCancellationRequested
                ? (WebRequestResult.ConnectionError, WebRequest.SlowTransferError + ": " + _slowReason)
                : (WebRequestResult.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException ex)
        {
            return (WebRequestResult.ConnectionError, Describe(ex, receiving));
        }
        catch (IOException)
        {
            return (WebRequestResult.ConnectionError, "Failed to receive data");
        }
    }

    private async Task<(WebRequestResult, string?)> HttpAsync(Uri uri, CancellationToken token, Action headersArrived)
    {
        using var message = new HttpRequestMessage(new HttpMethod(_method), uri);
        if (_upload is not null)
        {
            message.Content = new UploadContent(_upload, this);
        }

        foreach (var (name, value) in _headers)
        {
            // HttpClient keeps body headers apart from request headers and refuses, say, Expires
            // among the latter. Such names go to the content, and an empty body is made to carry
            // them when there is none.
            if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || !message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                // Removed first because adding would append to a value already there instead of
                // replacing it.
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        // A Content-Type set on the request wins over the upload handler's, since the loop above
        // has already placed it.
        if (message.Content is not null && _uploadType is not null && !_headers.ContainsKey("Content-Type"))
        {
            message.Content.Headers.TryAddWithoutValidation("Content-Type", _uploadType);
        }

        if (_decompress && !_headers.ContainsKey("Accept-Encoding"))
        {
            message.Headers.TryAddWithoutValidation("Accept-Encoding", InflatableEncodings);
        }

        // Starts the stall clock before connecting, so a server that never answers is caught too;
        // UploadContent restarts it while the body goes out.
        ResetStall();
        // Returns as soon as the headers are in, so the body is streamed through CopyBodyAsync and
        // its limits instead of being buffered whole first.
        using var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        headersArrived();
        var code = (int)response.StatusCode;
        Interlocked.Exchange(ref _responseCode, code);
        ResponseHeaders = CollectHeaders(response.Headers, response.Content.Headers);
        // Everything below 400 counts as success, so a 304 or a redirect that was not followed
        // does as well.
        var ok = code < 400;
        var wire = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var body = Inflating(wire, response.Content.Headers.ContentEncoding) ?? wire;
        await using (body.ConfigureAwait(false))
        {
            try
            {
                // Body differs from wire only when a decoder was put around it, so this comparison
                // doubles as the inflated flag and, in the catch below, marks InvalidDataException
                // as damaged compression.
                await CopyBodyAsync(body, response.Content.Headers.ContentLength, ok, token, inflated: body != wire).ConfigureAwait(false);
            }
            catch (InvalidDataException ex) when (body != wire)
            {
                throw new DownloadHandlerException("The compressed answer is damaged: " + ex.Message, ex);
            }
        }

        return ok
            ? (WebRequestResult.Success, null)
            : (WebRequestResult.ProtocolError, $"HTTP/1.1 {code} {HttpTransport.ReasonPhrase(code, response.ReasonPhrase)}");
    }

    private async Task<(WebRequestResult, string?)> LocalAsync(string scheme, CancellationToken token)
    {
        Stream source;
        long length;
        ZipArchive? archive = null;
        if (scheme == "file")
        {
            var path = LocalUrl.FilePath(_url);
            // On success path now holds the real path found by the policy, and the checks and the
            // open below must use that one.
            if (path is not null && !TryConfine(path, out path, out var refusal))
            {
                return Refuse(refusal);
            }

            if (path is null || !File.Exists(path))
            {
                return (WebRequestResult.ConnectionError, "Cannot connect to destination host");
            }

            try
            {
                // A buffer size of 1 turns off FileStream's own buffering, as CopyBodyAsync
                // already reads in large chunks.
                var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
                length = file.Length;
                source = file;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return (WebRequestResult.ConnectionError, "Cannot connect to destination host");
            }
        }
        else
        {
            if (!LocalUrl.TrySplitJar(_url, out var package, out var entryName, out var refusal)
                || !TryConfine(package, out package, out refusal))
            {
                return Refuse(refusal);
            }

            try
            {
                archive = ZipFile.OpenRead(package);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return (WebRequestResult.ConnectionError, "Cannot connect to destination host");
            }

            var entry = archive.GetEntry(entryName);
            // A name ending in a slash is a folder entry, which has no body to serve.
            if (entry is null || entryName.EndsWith('/'))
            {
                // Closed by hand because this return comes before the try whose finally closes the
                // archive.
                archive.Dispose();
                return (WebRequestResult.ConnectionError, "Cannot connect to destination host");
            }

            // This is the uncompressed size, the same measure as the bytes the opened entry
            // yields, so the length checks hold for packed entries.
            length = entry.Length;
            source = entry.Open();
        }

        try
        {
            Interlocked.Exchange(ref _responseCode, 200);
            ResponseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            await CopyBodyAsync(source, length, true, token).ConfigureAwait(false);
            return (WebRequestResult.Success, null);
        }
        catch (InvalidDataException)
        {
            // Damaged compressed data inside the package reads as a broken transfer, like an
            // IOException caught in TransferAsync.
            return (WebRequestResult.ConnectionError, "Failed to receive data");
        }
        finally
        {
            // The entry's stream reads from the archive, so it is closed first.
            await source.DisposeAsync().ConfigureAwait(false);
            archive?.Dispose();
        }
    }

    /// <summary>
    /// The path to open for a local path: its real path when the player's policy lets requests read
    /// it, so that the file read is the file judged; false with the refusal when it does not.
    /// </summary>
    private bool TryConfine(string path, out string opened, out string refusal)
    {
        opened = path;
        refusal = "";
        if (_localUrls is null)
        {
            return true;
        }

        if (_localUrls.Admit(path) is { } real)
        {
            opened = real;
            return true;
        }

        refusal = LocalUrlPolicy.Outside(_url);
        return false;
    }

    /// <summary>
    /// Logs the refusal with its URL and reports it as a connection error, with status 0 because no
    /// source was opened.
    /// </summary>
    private (WebRequestResult, string?) Refuse(string refusal)
    {
        EngineLog.LogWarning($"Web request refused: {refusal} ({_url})");
        return (WebRequestResult.ConnectionError, refusal);
    }

    /// <summary>
    /// Streams the body into the handler, never more of it than the handler's limit: a body
    /// announced longer is refused before a byte is read, and one that runs past the limit is cut
    /// off there (the connection is dropped with the response). A handler that knows the exact
    /// length also refuses a body that ends short of it. Error pages are only bounded, not measured.
    /// </summary>
    private async Task CopyBodyAsync(Stream body, long? length, bool ok, CancellationToken token, bool inflated = false)
    {
        // Without a handler nothing is kept, so nothing needs bounding but the time it takes.
        var limit = _download?.BodyLimit ?? long.MaxValue;
        // An exact length describes the wanted file, not an error page, so it applies to good
        // answers only.
        var exact = ok ? _download?.ExactLength : null;
        // With a limit of 1000 and an exact length of 800 the cap is 800, and a declared 900 is
        // refused as more than the 800 expected. Without an exact length the limit alone is the
        // cap.
        var cap = Math.Min(limit, exact ?? long.MaxValue);

        // The tighter bound is the one a refusal names.
        var capIsExact = exact <= limit;

        // A compressed body's declared length says nothing about what it inflates to, and the
        // answer to a HEAD declares the length of a body it does not have.
        var declared = inflated || _method == WebRequest.MethodHead ? null : length;
        // An unknown length is null and makes this comparison and the next one false, so such a
        // body is judged only while it is read.
        if (declared > cap)
        {
            throw new DownloadHandlerException(capIsExact
                ? $"The answer announces {declared} bytes, more than the {exact} expected; nothing was read"
                : $"The answer announces {declared} bytes, more than the {limit} allowed for it; nothing was read");
        }

        if (declared < exact)
        {
            throw new DownloadHandlerException($"The answer announces {declared} bytes, fewer than the {exact} expected; nothing was read");
        }

        // Falls back from the declared length to the expected one, then to -1, with which no
        // progress is reported.
        var progressOf = declared ?? exact ?? -1;
        Interlocked.Exchange(ref _expected, progressOf);
        // The declared length of an inflated body is its compressed size, so the handler is told
        // the exact length instead, or null.
        _download?.Begin(inflated ? exact : length, ok);
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        var floor = WatchRate();
        var total = 0L;
        try
        {
            while (true)
            {
                // Every read gets a full stall limit of its own, so a long body may take any time
                // as long as bytes keep coming.
                ResetStall();
                var n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                // Checked before the chunk is handed over, so the handler never gets a byte past
                // the cap: with a cap of 800 and 700 received, a chunk of 150 is dropped whole.
                if (total + n > cap)
                {
                    throw new DownloadHandlerException(capIsExact
                        ? $"The answer is longer than the {exact} bytes expected; the transfer was cut off"
                        : $"The answer passed the {limit} bytes allowed for it; the transfer was cut off");
                }

                total += n;
                // The buffer is reused by the next read and goes back to the pool afterwards, so
                // the handler has to consume or copy the bytes within this call.
                _download?.Receive(buffer.AsSpan(0, n));
                Interlocked.Add(ref _downloaded, n);
                if (progressOf > 0)
                {
                    _operation.SetProgress((float)Math.Min(1.0, (double)total / progressOf));
                }
            }
        }
        finally
        {
            // Ends the rate watch with the body on success and failure alike, though a look
            // already running may still finish.
            floor?.Dispose();
            ArrayPool<byte>.Shared.Return(buffer);
        }

        // Nothing can time the transfer out any more: the body is complete.
        _stall.CancelAfter(Timeout.InfiniteTimeSpan);
        // A cancellation that came in after the last read still ends the transfer as cancelled,
        // before the handler is told that the body is complete.
        token.ThrowIfCancellationRequested();
        // Catches a body that declared no length and stopped early; the check is false when no
        // exact length is known.
        if (total < exact)
        {
            throw new DownloadHandlerException($"The answer ended after {total} of the {exact} bytes expected");
        }

        _download?.EndTransfer(ok);
    }

    /// <summary>The decoder for a compressed answer the request asked to inflate; null to take the body as sent.</summary>
    private Stream? Inflating(Stream wire, ICollection<string> encodings)
    {
        // The identity coding means unchanged data, so an answer that names only that is taken as
        // sent.
        var coded = encodings.Where(e => !string.Equals(e, "identity", StringComparison.OrdinalIgnoreCase)).ToList();
        if (!_decompress || coded.Count == 0 || _download is null)
        {
            return null;
        }

        if (coded.Count > 1)
        {
            throw new DownloadHandlerException($"The answer is encoded as '{string.Join(", ", coded)}'; only one of {InflatableEncodings} is inflated");
        }

        // Compressed data is no longer than what it inflates to, give or take its framing.
        var limit = _download.BodyLimit;
        // Bounds the compressed bytes too, with room for framing: a limit of 1048576 allows
        // 1048576 + 16384 + 4096 = 1069056. Very large limits, such as long.MaxValue for none,
        // skip the sum because it would overflow.
        var counted = new CountingReadStream(wire, limit > long.MaxValue / 2 ? long.MaxValue : limit + (limit / 64) + 4096);
        // In HTTP, deflate means data in a zlib wrapper, hence ZLibStream and not DeflateStream.
        return coded[0].ToLowerInvariant() switch
        {
            "gzip" or "x-gzip" => new GZipStream(counted, CompressionMode.Decompress),
            "deflate" => new ZLibStream(counted, CompressionMode.Decompress),
            "br" => new BrotliStream(counted, CompressionMode.Decompress),
            var other => throw new DownloadHandlerException($"The answer is encoded as '{other}', which is not one of {InflatableEncodings}"),
        };
    }

    /// <summary>Starts judging the body against the request's minimum rate; null when it has none.</summary>
    private Timer? WatchRate()
    {
        if (!(_minimumRate > 0))
        {
            return null;
        }

        // The first window opens as the body starts, so connecting and waiting for headers do not
        // count. At 1024 bytes per second over 30 seconds, a look after exactly 30 seconds wants
        // 30720 bytes, and one after 31 wants 31744.
        var floor = new TransferRateFloor(_minimumRate, _minimumRateWindow, Seconds(), DownloadedBytes);

        // Looking four times a window ends a slow transfer at most a quarter window late.
        var period = TimeSpan.FromSeconds(Math.Max(0.01, _minimumRateWindow / 4));
        // A window of 30 seconds is looked at every 7.5; very short windows are looked at no more
        // often than every 10 milliseconds.
        return new Timer(
            _ =>
            {
                // Timer callbacks run on pool threads and may overlap, while Holds moves the
                // window's start, so looks are taken one at a time.
                lock (floor)
                {
                    if (_slow.IsCancellationRequested || floor.Holds(Seconds(), DownloadedBytes))
                    {
                        return;
                    }

                    // Stored before the cancel below, so that TransferAsync finds the reason when
                    // the token wakes it.
                    _slowReason = floor.Shortfall;
                }

                try
                {
                    // Done outside the lock because Cancel may run the continuations of the
                    // cancelled work right here.
                    _slow.Cancel();
                }
                catch (ObjectDisposedException)
                {
                    // The transfer ended meanwhile.
                }
            },
            null,
            period,
            period);
    }

    /// <summary>
    /// Stopwatch only moves forward, so setting the system clock cannot stretch or shorten a
    /// window.
    /// </summary>
    private static double Seconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>
    /// Merges both header groups into one table without parsing the values. Repeated headers are
    /// joined, so two values a and b read as "a, b"; a name in both groups keeps the content's
    /// value.
    /// </summary>
    private static Dictionary<string, string> CollectHeaders(HttpResponseHeaders headers, HttpContentHeaders content)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in headers.NonValidated)
        {
            all[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in content.NonValidated)
        {
            all[name] = string.Join(", ", values);
        }

        return all;
    }

    private static string SchemeOf(string url)
    {
        var colon = url.IndexOf(':');
        return colon <= 0 ? "" : url[..colon].ToLowerInvariant();
    }

    private static string Describe(HttpRequestException ex, bool receiving)
    {
        // Once headers have arrived the host was clearly reached, so the connection causes below
        // no longer apply.
        if (receiving)
        {
            return "Failed to receive data";
        }

        // The error kind is asked first; the inner socket error then picks out name lookup
        // failures that were not reported under that kind, and the rest reads as a failed
        // connection.
        return ex.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            _ when ex.InnerException is System.Net.Sockets.SocketException
            {
                SocketErrorCode: System.Net.Sockets.SocketError.HostNotFound or System.Net.Sockets.SocketError.NoData or System.Net.Sockets.SocketError.TryAgain,
            } => "Cannot resolve destination host",
            _ => "Cannot connect to destination host",
        };
    }
}
