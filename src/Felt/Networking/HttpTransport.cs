using System.Net;

namespace Felt.Networking;

/// <summary>The one HTTP client every request shares, so connections are pooled and reused.</summary>
internal static class HttpTransport
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Inflating here would put bodies past every size limit (a few megabytes of gzip expand to
        // gigabytes); a request that wants a compressed answer asks for it and inflates it under its cap.
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),

        // A body cut off at its limit must not be read on just to keep the connection.
        MaxResponseDrainSize = 64 * 1024,
        MaxAutomaticRedirections = 32,
    })
    {
        // Each request keeps its own time limits.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static readonly Dictionary<int, string> Phrases = new()
    {
        [400] = "Bad Request",
        [401] = "Unauthorized",
        [402] = "Payment Required",
        [403] = "Forbidden",
        [404] = "Not Found",
        [405] = "Method Not Allowed",
        [406] = "Not Acceptable",
        [408] = "Request Timeout",
        [409] = "Conflict",
        [410] = "Gone",
        [411] = "Length Required",
        [412] = "Precondition Failed",
        [413] = "Payload Too Large",
        [414] = "URI Too Long",
        [415] = "Unsupported Media Type",
        [416] = "Range Not Satisfiable",
        [429] = "Too Many Requests",
        [500] = "Internal Server Error",
        [501] = "Not Implemented",
        [502] = "Bad Gateway",
        [503] = "Service Unavailable",
        [504] = "Gateway Timeout",
        [505] = "HTTP Version Not Supported",
    };

    /// <summary>The standard phrase of a status, so error texts do not depend on what a server chose to write.</summary>
    public static string ReasonPhrase(int code, string? sent) =>
        Phrases.TryGetValue(code, out var phrase) ? phrase : string.IsNullOrWhiteSpace(sent) ? "Unknown Error" : sent;
}
