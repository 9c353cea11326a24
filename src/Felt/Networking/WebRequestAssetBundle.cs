namespace Felt.Networking;

/// <summary>Makes GET requests whose body is an asset bundle.</summary>
public static class WebRequestAssetBundle
{
    /// <summary>A request that always transfers the bundle.</summary>
    public static WebRequest GetAssetBundle(string url, uint crc = 0) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerAssetBundle(url, crc), null);

    /// <summary>A request served from the download cache when (url, version) is held there, and cached otherwise.</summary>
    public static WebRequest GetAssetBundle(string url, uint version, uint crc) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerAssetBundle(url, version, crc), null);
}
