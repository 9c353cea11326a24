using System.Collections;
using Casino.Content;
using Felt;
using Felt.Networking;
using Hexcore;

/// <summary>The download pass over a package's needed files, and the single-file tasks it runs.</summary>
public partial class DownloadMng
{
    /// <summary>A pass over the files the current package still needs; returned without starting it.</summary>
    public IEnumerator DownloadAction()
    {
        var job = downloadingMode;
        if (job?.manifestModel is not { } manifest)
        {
            yield break;
        }

        Log.Info("StartDownload: " + job.packageName);
        downloadedCount = 0;
        var folderUrl = PackageServerUrl + manifest.packageUrl;
        foreach (var entry in job.needDowloadList.ToArray())
        {
            // A limit below one would never let a file through.
            while (downloadingItemCount >= Math.Max(1, maxDownloadingCount))
            {
                yield return null;
            }

            downloadingItemCount++;
            StartCoroutine(DownloadItemAction(folderUrl, entry));
        }

        while (downloadingItemCount > 0)
        {
            yield return null;
        }

        job.saveManifestFile(GetLocalPath(), false);
        job.checkNeedDownloadItem();
        if (job.needDownloadCout == 0)
        {
            m_downloadingList.Remove(job.packageName);
            Log.Info("Download success: " + job.packageName);
            Preferences.SetString(getUserDefaultSaveName(job.packageName), manifest.version);
            job.saveManifestFile(GetLocalPath(), true);
            addMessage(TempDownloadMessage.Completed);
            downloadingMode = null;
            StartDownload();
            saveDownloadingList();
            yield break;
        }

        if (retryCount > 2)
        {
            m_downloadingList.Remove(job.packageName);
            Log.Warning("Download failed: " + job.packageName);
            job.saveManifestFile(GetLocalPath(), false);
            addMessage(TempDownloadMessage.Failed);
            downloadingMode = null;
            saveDownloadingList();
            StartDownload();
            yield break;
        }

        retryCount++;
        Log.Warning("Download retry: " + job.packageName);
        yield return DownloadAction();
    }

    public IEnumerator DownloadItemAction(string url, AssetModel item)
    {
        ArgumentNullException.ThrowIfNull(item);
        yield return DownloadFile(url + item.path, item.path, item);
    }

    /// <summary>Fetches <paramref name="url"/> into the manager's folder at <paramref name="filePath"/>.</summary>
    public IEnumerator DownloadFile(string url, string filePath, AssetModel? item) => DownloadFile(url, filePath, item, null);

    /// <summary>
    /// GETs <paramref name="url"/> straight into the file at <paramref name="path"/>. With an entry
    /// the file must match its digests to count as finished; either way the entry's transfer slot
    /// is given back, also when saving the manifest fails, so the pass cannot wait forever.
    /// </summary>
    public IEnumerator DownloadFileAction(string url, string path, AssetModel? item) => DownloadFileAction(url, path, item, null);

    /// <summary>As the public one, with at most <paramref name="limit"/> bytes for a file of no entry (a manifest); null for the file limit.</summary>
    internal IEnumerator DownloadFile(string url, string filePath, AssetModel? item, long? limit)
    {
        Log.Info("DownloadFile: " + url);
        if (PackagePath.Normalize(filePath) is null)
        {
            Refuse(filePath, item);
            yield break;
        }

        yield return DownloadFileAction(url, GetLocalPath() + "/" + filePath, item, limit);
    }

    private IEnumerator DownloadFileAction(string url, string path, AssetModel? item, long? limit)
    {
        if (!Inside(GetLocalPath(), path))
        {
            Refuse(path, item);
            yield break;
        }

        if (FileHandler(path, item, limit) is not { } handler)
        {
            ReleaseSlot(item);
            yield break;
        }

        using var request = new WebRequest(url, WebRequest.MethodGet, handler, null);
        DownloadLimits.ApplyRate(request);
        yield return request.SendWebRequest();
        while (!request.isDone)
        {
            yield return null;
        }

        Conclude(request, url, path, item);
    }

    private void Conclude(WebRequest request, string url, string path, AssetModel? item)
    {
        try
        {
            if (!string.IsNullOrEmpty(request.error))
            {
                if (DownloadLimits.StoppedByLimit(request))
                {
                    Log.Warning("Download stopped: " + url + " (" + request.error + ")");
                }
                else
                {
                    Log.Debug(request.error + "\n" + url);
                }

                return;
            }

            if (item is null)
            {
                return;
            }

            if (Mismatch(path, item) is { } mismatch)
            {
                File.Delete(path);
                Log.Debug(mismatch + "\n" + url);
                return;
            }

            item.isCompleted = true;
            downloadedCount++;
            addMessage(TempDownloadMessage.Progress);
            downloadingMode?.saveManifestFile(GetLocalPath(), false);
        }
        finally
        {
            ReleaseSlot(item);
        }
    }

    /// <summary>
    /// The handler that writes <paramref name="path"/>, bounded by the entry's size when the
    /// manifest gives one and by the file limit otherwise; null (with a warning) for an entry whose
    /// size no download may have.
    /// </summary>
    private static DownloadHandlerFile? FileHandler(string path, AssetModel? item, long? limit)
    {
        var most = item is null ? limit ?? DownloadLimits.MaxFileBytes : DownloadLimits.MaxFileBytes;
        var handler = new DownloadHandlerFile(path) { maxBytes = most };
        if (item?.size is not { } size)
        {
            return handler;
        }

        if (size < 0 || size > most)
        {
            Log.Warning("Download refused: " + item.path + " claims " + size + " bytes; a package file may have from 0 to "
                + most + " bytes (setting " + DownloadLimits.ConfigSection + ".MaxFileBytes).");
            return null;
        }

        handler.expectedBytes = size;
        return handler;
    }

    /// <summary>What is wrong with the file at <paramref name="path"/> for <paramref name="item"/>, or null when it is the published file.</summary>
    private static string? Mismatch(string path, AssetModel item)
    {
        if (!File.Exists(path))
        {
            return "The downloaded file is missing: " + path;
        }

        var md5 = ContentDigest.Md5Hex(path);
        if (!string.Equals(md5, item.md5, StringComparison.OrdinalIgnoreCase))
        {
            return "MD5 mismatch for " + item.path + ": the manifest says " + item.md5 + ", the file has " + md5;
        }

        if (ContentTrust.Current.IsRequired && item.sha256 is not null)
        {
            var sha256 = ContentDigest.Sha256Hex(path);
            if (!string.Equals(sha256, item.sha256, StringComparison.OrdinalIgnoreCase))
            {
                return "SHA-256 mismatch for " + item.path + ": the manifest says " + item.sha256 + ", the file has " + sha256;
            }
        }

        return null;
    }

    private void Refuse(string path, AssetModel? item)
    {
        Log.Warning("Download refused: " + path + " would be written outside " + GetLocalPath()
            + "; the manifest or caller must name files inside the package folder.");
        ReleaseSlot(item);
    }

    // Only an entry's task holds a slot. One started by hand (not by a pass) gives back a slot it
    // never took; the count stays at zero.
    private void ReleaseSlot(AssetModel? item)
    {
        if (item is not null)
        {
            downloadingItemCount = Math.Max(0, downloadingItemCount - 1);
        }
    }
}
