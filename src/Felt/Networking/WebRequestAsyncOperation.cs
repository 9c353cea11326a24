namespace Felt.Networking;

/// <summary>A running web request, as a task waits on it. It completes on the main thread.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }

    internal void SetProgress(float value) => ReportProgress(value);

    internal void Finish() => Complete();
}
