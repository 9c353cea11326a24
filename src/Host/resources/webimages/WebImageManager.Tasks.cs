using System.Collections;
using System.Globalization;
using Felt;
using Felt.Lua;
using Felt.Networking;
using Felt.UI;
using Hexcore;

/// <summary>The tasks: a cached file loaded by a web request, or the URL downloaded, checked, written to the cache and shown.</summary>
public sealed partial class WebImageManager
{
    private IEnumerator LoadLocalForImage(string url, Image image, bool isNativeSize, float width, float height, bool fadeIn)
    {
        if (IsMissing(image))
        {
            yield break;
        }

        var fileUrl = WebImageCache.FileUrl(Cache.FileOf(url));
        Log.Info("getting local image:" + fileUrl);
        byte[]? bytes = null;
        yield return Fetch(fileUrl, (body, _) => bytes = body);
        if (WebImageCache.Decode(bytes, out var reason) is not { } texture)
        {
            Log.Warning("local image error:" + reason + " " + fileUrl);
            yield break;
        }

        var sprite = SetterSprite(texture);
        LoadTexture(image, sprite, isNativeSize, width, height, fadeIn);
        Remember(url, sprite);
    }

    private IEnumerator DownloadForImage(string url, Image image, bool isNativeSize, float width, float height, bool fadeIn)
    {
        Log.Info("downloading new image:" + WebImageHash.Of(url).ToString(CultureInfo.InvariantCulture));
        Texture2D? texture = null;
        yield return Download(url, loaded => texture = loaded, null);
        if (texture is null)
        {
            yield break;
        }

        if (IsMissing(image))
        {
            Destroy(texture);
            yield break;
        }

        var sprite = SetterSprite(texture);
        LoadTexture(image, sprite, isNativeSize, width, height, fadeIn);
        Remember(url, sprite);
    }

    private IEnumerator LoadLocalForRawImage(string url, RawImage? rawImage)
    {
        if (IsMissing(rawImage))
        {
            yield break;
        }

        byte[]? bytes = null;
        yield return Fetch(WebImageCache.FileUrl(Cache.FileOf(url)), (body, _) => bytes = body);
        if (WebImageCache.Decode(bytes, out _) is { } texture)
        {
            if (IsMissing(rawImage))
            {
                Destroy(texture);
                yield break;
            }

            LoadTexture(rawImage, texture);
        }
    }

    private IEnumerator DownloadForRawImage(string url, RawImage? rawImage)
    {
        Texture2D? texture = null;
        yield return Download(url, loaded => texture = loaded, null);
        if (texture is null)
        {
            yield break;
        }

        if (IsMissing(rawImage))
        {
            Destroy(texture);
            yield break;
        }

        LoadTexture(rawImage, texture);
    }

    private IEnumerator DownloadOnly(string url, LuaFunction? retFunc)
    {
        Texture2D? texture = null;
        string? failure = null;
        yield return Download(url, loaded => texture = loaded, error => failure = error);
        if (texture is null)
        {
            retFunc?.Call(url, failure ?? "");
            yield break;
        }

        Destroy(texture);
        retFunc?.Call(url);
    }

    /// <summary>
    /// Downloads a picture and writes it to the cache; <paramref name="done"/> gets the texture, or
    /// null when the download failed (then nothing is written and <paramref name="failed"/> hears why).
    /// </summary>
    private IEnumerator Download(string url, Action<Texture2D?> done, Action<string>? failed)
    {
        byte[]? bytes = null;
        string? error = null;
        yield return Fetch(url, (body, problem) =>
        {
            bytes = body;
            error = problem;
        });
        var reason = "";
        var texture = error is null ? WebImageCache.Decode(bytes, out reason) : null;
        if (texture is null)
        {
            var text = error ?? reason;
            Log.Warning("download image error:" + text);
            failed?.Invoke(text);
            done(null);
            yield break;
        }

        try
        {
            Cache.Write(url, texture.EncodeToPNG());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("download image error: the picture could not be written to {0}: {1}", Cache.FileOf(url), ex.Message);
        }

        done(texture);
    }

    private static IEnumerator Fetch(string url, Action<byte[]?, string?> done)
    {
        using var request = WebRequest.Get(url);
        if (request.downloadHandler is DownloadHandlerBuffer buffer)
        {
            buffer.maxBytes = WebImageCache.MaxBytes;
        }

        yield return request.SendWebRequest();
        if (string.IsNullOrEmpty(request.error))
        {
            done(request.downloadHandler?.data, null);
        }
        else
        {
            done(null, request.error);
        }
    }
}
