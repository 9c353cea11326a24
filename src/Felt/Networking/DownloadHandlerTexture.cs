namespace Felt.Networking;

/// <summary>Turns a PNG or JPEG body into a <see cref="Texture2D"/>, made on the main thread when the request completes.</summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    private readonly bool _readable;
    private Texture2D? _texture;

    public DownloadHandlerTexture(bool readable = true)
    {
        _readable = readable;
    }

    /// <summary>The decoded texture; null until the request succeeded.</summary>
    public Texture2D? texture => _texture;

    /// <summary>The texture of a finished request that used this handler.</summary>
    public static Texture2D? GetContent(WebRequest request) =>
        WebRequest.HandlerOf<DownloadHandlerTexture>(request).texture;

    internal override void CompleteOnMainThread(bool statusOk)
    {
        if (!statusOk)
        {
            return;
        }

        var bytes = ReceivedArray;
        var tex = new Texture2D(2, 2);
        bool loaded;
        try
        {
            loaded = tex.LoadImage(bytes, markNonReadable: !_readable);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Object.DestroyImmediate(tex);
            throw new DownloadHandlerException($"The downloaded image could not be decoded: {ex.Message}", ex);
        }

        if (!loaded)
        {
            Object.DestroyImmediate(tex);
            throw new DownloadHandlerException($"The downloaded data ({bytes.Length} bytes) is not a PNG or JPEG image.");
        }

        _texture = tex;
    }
}
