namespace Felt.Networking;

/// <summary>The body a request sends.</summary>
public abstract class UploadHandler : IDisposable
{
    /// <summary>The bytes to send.</summary>
    public abstract byte[] data { get; }

    /// <summary>The body's media type; sent as Content-Type unless the request sets that header itself.</summary>
    public string? contentType { get; set; }

    /// <summary>From 0 to 1 while the body is sent.</summary>
    public float progress { get; internal set; }

    public void Dispose()
    {
        OnDispose();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDispose()
    {
    }
}
