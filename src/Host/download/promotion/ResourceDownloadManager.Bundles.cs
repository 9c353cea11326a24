using System.Collections;
using System.Globalization;
using Felt;
using Felt.Networking;
using Hexcore;

/// <summary>Whole bundles kept by URL through the engine's download cache.</summary>
public sealed partial class ResourceDownloadManager
{
    private const int CachedVersion = 1;

    /// <summary>The task that keeps the bundle at <paramref name="url"/>; it ends with an error when a transfer fails.</summary>
    public IEnumerator downloadAssetBundle(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return DownloadBundle(url);
    }

    /// <summary>The bundle kept for <paramref name="url"/>, or null.</summary>
    public AssetBundle? getAssetBundle(string url)
    {
        if (url is not null && dictAssetBundleRefs.TryGetValue(url, out var kept))
        {
            Log.Warning(Tag + "Get asset bundle: {0}", url);
            return kept.assetBundle;
        }

        Log.Warning(Tag + "Get asset bundle null: {0}", url);
        return null;
    }

    public void ClearDownloadCache()
    {
        Log.Warning(Tag + "Clear Download Cache");
        Caching.ClearCache();
    }

    private IEnumerator DownloadBundle(string url)
    {
        if (dictAssetBundleRefs.ContainsKey(url))
        {
            Log.Warning(Tag + "Already downloaded assetBundle: {0}", url);
            yield return null;
            yield break;
        }

        Log.Warning(Tag + "Download assetBundle start: {0}", url);
        using var first = Bounded(WebRequestAssetBundle.GetAssetBundle(url, CachedVersion, 0));
        yield return first.SendWebRequest();
        if (first.result != WebRequestResult.Success)
        {
            Log.Warning(Tag + "{0} download error: {1}", url, first.error);
            throw new InvalidOperationException("WWW download:" + first.error);
        }

        if (DownloadHandlerAssetBundle.GetContent(first) is { } bundle)
        {
            dictAssetBundleRefs[url] = new AssetBundleRef(url, CachedVersion, bundle);
            Log.Warning(Tag + "Add assetBundle: {0}", url);
            yield break;
        }

        Log.Warning(Tag + "Get assetBundle null: {0}", url);

        // The cache keeps whatever a successful answer held; what did not open as a bundle must not
        // be served again in place of the real one.
        Caching.ClearCachedVersion(url, CachedVersion);
        var retryUrl = url + "?nocache=" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        using var second = Bounded(WebRequestAssetBundle.GetAssetBundle(retryUrl, CachedVersion, 0));
        yield return second.SendWebRequest();
        if (second.result != WebRequestResult.Success)
        {
            Log.Warning(Tag + "{0} download 2 error: {1}", url, second.error);
            throw new InvalidOperationException("WWW 2 download:" + second.error);
        }

        if (DownloadHandlerAssetBundle.GetContent(second) is { } retried)
        {
            dictAssetBundleRefs[url] = new AssetBundleRef(url, CachedVersion, retried);
            Log.Warning(Tag + "Add assetBundle 2: {0}", url);
        }
        else
        {
            Log.Warning(Tag + "Get assetBundle 2 null: {0}", url);
        }
    }
}
