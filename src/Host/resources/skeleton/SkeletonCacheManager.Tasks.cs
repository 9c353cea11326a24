using System.Collections;
using Casino.Host;
using Felt;
using Felt.Networking;
using Felt.Spine;
using Hexcore;

public partial class SkeletonCacheManager
{
    /// <summary>Sets the counter to the number of paths and starts the batch preload.</summary>
    public void preloadDownloadSpineData(List<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        loadingDataCount = paths.Count;
        StartCoroutine(preloadDownloadSpineDataAct(paths));
    }

    /// <summary>The batch preload, not started: each path is counted down whether it loaded or not.</summary>
    public IEnumerator preloadDownloadSpineDataAct(List<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        foreach (var path in paths.ToList())
        {
            if (!hasCache(path))
            {
                var load = LoadDownloaded(path);
                while (load.MoveNext())
                {
                    yield return load.Current;
                }
            }

            loadingDataCount--;
        }
    }

    /// <summary>Queues the paths not yet cached and starts the queue unless it is running.</summary>
    public void slowLoadDownloadSpineData(List<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        foreach (var path in paths)
        {
            if (!hasCache(path))
            {
                slowLoadPaths.Add(path);
            }
        }

        if (!isSlowLoading)
        {
            StartCoroutine(slowLoadDownloadSpineDataAct());
        }
    }

    /// <summary>The background queue, not started: one path at a time until the queue is empty.</summary>
    public IEnumerator slowLoadDownloadSpineDataAct()
    {
        isSlowLoading = true;
        while (slowLoadPaths.Count > 0)
        {
            var path = slowLoadPaths[0];
            if (hasCache(path))
            {
                slowLoadPaths.RemoveAt(0);
                continue;
            }

            var load = LoadDownloaded(path);
            while (load.MoveNext())
            {
                yield return load.Current;
            }

            slowLoadPaths.RemoveAt(0);
        }

        isSlowLoading = false;
    }

    /// <summary>
    /// One path's three files through local requests and the image loader, then the build. A failed
    /// request, a missing picture or data the runtime refuses is logged and nothing is cached; the
    /// caller goes on with its next path either way.
    /// </summary>
    private IEnumerator LoadDownloaded(string path)
    {
        string folder;
        DownloadMng manager;
        try
        {
            manager = DownloadMng.getInstance() ?? throw new InvalidOperationException("The download manager is not running, so downloaded skeletons cannot be found.");
            folder = "file://" + manager.GetLocalPath() + "/";
        }
        catch (InvalidOperationException ex)
        {
            Log.Error(ex.Message + " (" + path + ")");
            yield break;
        }

        var atlasUrl = folder + path + ".atlas.txt";
        string? atlasText = null;
        using (var request = WebRequest.Get(atlasUrl))
        {
            yield return request.SendWebRequest();
            if (!string.IsNullOrEmpty(request.error))
            {
                Log.Warning(request.error + " " + atlasUrl);
                yield break;
            }

            atlasText = request.downloadHandler?.text;
        }

        Texture2D? texture = null;
        var answered = false;
        StartCoroutine(manager.LoadImage(path + ".png", t =>
        {
            texture = t;
            answered = true;
        }));
        while (!answered)
        {
            yield return null;
        }

        if (texture is null)
        {
            yield break;
        }

        texture.name = SpineBuild.LastComponent(path);
        var material = SpineBuild.NewMaterial();
        var jsonUrl = folder + path + ".json";
        string? json = null;
        using (var request = WebRequest.Get(jsonUrl))
        {
            yield return request.SendWebRequest();
            if (!string.IsNullOrEmpty(request.error))
            {
                Log.Warning(request.error + " " + jsonUrl);
                Felt.Object.Destroy(texture);
                yield break;
            }

            json = request.downloadHandler?.text;
        }

        Build(path, json, jsonUrl, atlasText, atlasUrl, texture, material);
    }

    private void Build(string path, string? json, string jsonUrl, string? atlasText, string atlasUrl, Texture2D texture, Material material)
    {
        // The other task may have cached the path while this one waited on its requests.
        if (hasCache(path))
        {
            Felt.Object.Destroy(texture);
            return;
        }

        try
        {
            m_pSkeletonDataDic.Add(path, SpineBuild.Build(json, jsonUrl, atlasText, atlasUrl, texture, material));
        }
        catch (Exception ex) when (ex is SpineDataException or ArgumentException or InvalidOperationException)
        {
            // Refused data never stops the batch or the queue: the path is left uncached and they go on.
            Log.Error("Skeleton not loaded: " + ex.Message);
            Felt.Object.Destroy(texture);
        }
    }
}
