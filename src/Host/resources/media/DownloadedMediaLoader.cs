using System.Collections;
using System.Globalization;
using Felt;
using Felt.Networking;
using Hexcore;

/// <summary>
/// Reads one downloaded image or sound from a folder as a resumable task. The download managers
/// offer these to scripts under their own names; nothing here downloads a package.
/// </summary>
public static class DownloadedMediaLoader
{
    /// <summary>Loads the image <paramref name="url"/> below <paramref name="folder"/>; <paramref name="loadEnd"/> gets the texture, or null on failure.</summary>
    public static IEnumerator LoadImage(string folder, string url, Action<Texture2D?> loadEnd)
    {
        var address = string.Format(CultureInfo.InvariantCulture, "file://{0}/{1}", folder, url);
        Texture2D? loaded = null;
        var ok = false;
        yield return DownloadImage(address, (success, texture) =>
        {
            ok = success;
            loaded = texture;
        });
        if (ok)
        {
            loadEnd?.Invoke(loaded);
        }
        else
        {
            Log.Warning("load image failed: " + address);
            loadEnd?.Invoke(null);
        }
    }

    public static IEnumerator DownloadImage(string url, Action<bool, Texture2D?> downloadEnd)
    {
        using var request = WebRequestTexture.GetTexture(url);
        yield return request.SendWebRequest();
        if (string.IsNullOrEmpty(request.error))
        {
            downloadEnd?.Invoke(true, DownloadHandlerTexture.GetContent(request));
        }
        else
        {
            downloadEnd?.Invoke(false, null);
            Log.Debug(request.error);
        }
    }

    /// <summary>Loads the sound <paramref name="url"/> below <paramref name="savePath"/>; <paramref name="loadEnd"/> is called only when it loaded.</summary>
    public static IEnumerator LoadAudioClip(string savePath, string url, Action<AudioClip?> loadEnd)
    {
        var address = string.Format(CultureInfo.InvariantCulture, "file://{0}/{1}", savePath, url);
        var localPath = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", savePath, url);
        AudioClip? loaded = null;
        var ok = false;
        yield return DownloadAudioClip(address, localPath, (success, clip) =>
        {
            ok = success;
            loaded = clip;
        });
        if (ok)
        {
            loadEnd?.Invoke(loaded);
        }
    }

    public static IEnumerator DownloadAudioClip(string url, string localPath, Action<bool, AudioClip?> downloadEnd)
    {
        using var request = WebRequestMultimedia.GetAudioClip(url, AudioType.MPEG);
        yield return request.SendWebRequest();
        if (request.result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError || !string.IsNullOrEmpty(request.error))
        {
            downloadEnd?.Invoke(false, null);
            Log.Debug(request.error + "\n" + url);
        }
        else
        {
            downloadEnd?.Invoke(true, DownloadHandlerAudioClip.GetContent(request));
        }
    }
}
