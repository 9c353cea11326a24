using Microsoft.AspNetCore.Http;

namespace Casino.Server.Content;

/// <summary>The one-line summary of a finished request: "GET /path 200 1234 bytes".</summary>
internal static class RequestLine
{
    public static string Format(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var bodyless = HttpMethods.IsHead(request.Method) || response.StatusCode == StatusCodes.Status304NotModified;
        var bytes = bodyless ? 0 : response.ContentLength ?? 0;

        // The escaped form keeps a decoded control character in the path from breaking the log line.
        var path = (request.PathBase + request.Path).ToUriComponent();
        return $"{request.Method} {path} {response.StatusCode} {bytes} bytes";
    }
}
