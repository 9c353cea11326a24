namespace Felt.Networking;

/// <summary>Makes GET requests whose body is an image.</summary>
public static class WebRequestTexture
{
    public static WebRequest GetTexture(string url, bool nonReadable = false) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerTexture(!nonReadable), null);
}
