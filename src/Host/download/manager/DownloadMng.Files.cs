using System.Collections;
using Casino.Content;
using Felt;
using Felt.Networking;
using Hexcore;

/// <summary>The single-file tasks: one file fetched into the manager's folder and, for a package entry, checked against its digests.</summary>
public partial class DownloadMng
{
    public IEnumerator DownloadItemAction(string url, AssetModel item)
    {
        ArgumentNullException.ThrowIfNull(item);
        yield return DownloadFile(url + item.path, item.path, item);
    }

    /// <summary>Fetches <paramref name="url"/> into the manager's folder at <paramref name="filePath"/>.</summary>
    public IEnumerator DownloadFile(string url, string filePath, AssetModel? item) => DownloadFile(url, filePath, item, null);

    /// <summary>
    /// GETs <paramref name="url"/> straight into the file at <paramref name="path"/>. With an entry
    /// the file must match its digests to count as finished for the package being worked on.
    /// </summary>
    public IEnumerator DownloadFileAction(string url, string path, AssetModel? item) => Transfer(downloadingMode, GetLocalPath(), url, path, item, null);

    /// <summary>As the public one, with at most <paramref name="limit"/> bytes for a file of no entry (a manifest); null for the file limit.</summary>
    internal IEnumerator DownloadFile(string url, string filePath, AssetModel? item, long? limit) =>
        Fetch(downloadingMode, downloadingMode?.LocalPath ?? GetLocalPath(), url, filePath, item, limit);

    /// <summary>
    /// Fetches a file of <paramref name="job"/> into its folder: an entry when <paramref name="item"/>
    /// is given (its check may go on after the task ends; the pass waits for it), its manifest otherwise.
    /// </summary>
    private IEnumerator FetchEntry(DownloadMode job, string url, string filePath, AssetModel? item, long? limit = null) =>
        Fetch(job, job.LocalPath, url, filePath, item, limit, checkAside: item is not null);

    private IEnumerator Fetch(DownloadMode? job, string folder, string url, string filePath, AssetModel? item, long? limit, bool checkAside = false)
    {
        Log.Info("DownloadFile: " + url);
        if (PackagePath.Normalize(filePath) is null)
        {
            Refuse(job, folder, filePath);
            yield break;
        }

        yield return Transfer(job, folder, url, folder + "/" + filePath, item, limit, checkAside);
    }

    /// <summary>
    /// The transfer itself, for <paramref name="job"/> when there is one: the job can stop it, and
    /// an entry's transfer is counted in the job for exactly as long as it runs. A manifest (no
    /// entry) changes no counter. With <paramref name="checkAside"/> a file whose digests are still
    /// being taken when its transfer ends is checked by a task of its own, so that the caller can
    /// start the next transfer at once.
    /// </summary>
    private IEnumerator Transfer(DownloadMode? job, string folder, string url, string path, AssetModel? item, long? limit, bool checkAside = false)
    {
        if (!Inside(folder, path, job is not null && folder == job.LocalPath ? job.RealFolder : null))
        {
            Refuse(job, folder, path);
            yield break;
        }

        if (FileHandler(path, item, limit) is not { } handler)
        {
            if (job is not null)
            {
                job.LastFailure = item!.path + " claims a size no package file may have";
            }

            yield break;
        }

        var counted = job is not null && item is not null;
        var request = new WebRequest(url, WebRequest.MethodGet, handler, null);
        var handedOver = false;
        job?.Track(request);
        try
        {
            if (counted)
            {
                job!.downloadingItemCount++;
            }

            try
            {
                DownloadLimits.ApplyRate(request);
                yield return request.SendWebRequest();
                while (!request.isDone)
                {
                    yield return null;
                }
            }
            finally
            {
                if (counted)
                {
                    job!.downloadingItemCount--;
                }
            }

            if (checkAside && counted && !handler.digestsDone)
            {
                handedOver = true;
                StartCoroutine(Check(job!, request, handler, url, path, item));
                yield break;
            }

            while (!handler.digestsDone)
            {
                yield return null;
            }

            Conclude(job, request, handler, url, path, item);
        }
        finally
        {
            if (!handedOver)
            {
                job?.Untrack(request);
                request.Dispose();
            }
        }
    }

    /// <summary>Checks a transferred file of <paramref name="job"/> once its digests are taken; the pass waits for it.</summary>
    private IEnumerator Check(DownloadMode job, WebRequest request, DownloadHandlerFile handler, string url, string path, AssetModel? item)
    {
        job.Checking++;
        try
        {
            while (!handler.digestsDone)
            {
                yield return null;
            }

            Conclude(job, request, handler, url, path, item);
        }
        finally
        {
            job.Checking--;
            job.Untrack(request);
            request.Dispose();
        }
    }

    private void Conclude(DownloadMode? job, WebRequest request, DownloadHandlerFile handler, string url, string path, AssetModel? item)
    {
        job = item is null ? null : job;
        if (!string.IsNullOrEmpty(request.error))
        {
            var what = DownloadLimits.StoppedByLimit(request) ? "Download stopped: " : "Download file failed: ";
            Log.Warning(what + url + " (" + request.error + ")");
            if (job is not null)
            {
                job.LastFailure = url + ": " + request.error;
            }

            return;
        }

        if (item is null)
        {
            return;
        }

        if (Mismatch(handler, item) is { } mismatch)
        {
            File.Delete(path);
            Log.Warning("Download file refused: " + url + " (" + mismatch + "; the file was deleted)");
            if (job is not null)
            {
                job.LastFailure = mismatch;
            }

            return;
        }

        if (job is null)
        {
            item.isCompleted = true;
            return;
        }

        job.Finish(item);
        addMessage(TempDownloadMessage.Progress);
    }

    /// <summary>
    /// The handler that writes <paramref name="path"/>, taking the entry's digests as the body
    /// arrives, bounded by the entry's size when the manifest gives one and by the file limit
    /// otherwise; null (with a warning) for an entry whose size no download may have.
    /// </summary>
    private static DownloadHandlerFile? FileHandler(string path, AssetModel? item, long? limit)
    {
        var most = item is null ? limit ?? DownloadLimits.MaxFileBytes : DownloadLimits.MaxFileBytes;
        var handler = new DownloadHandlerFile(path)
        {
            maxBytes = most,
            computeMd5 = item is not null,
            computeSha256 = item?.sha256 is not null && ContentTrust.Current.IsRequired,
        };
        if (item?.size is not { } size)
        {
            return handler;
        }

        if (size < 0 || size > most)
        {
            Log.Warning("Download refused: " + item.path + " claims " + size + " bytes; a package file may have from 0 to "
                + most + " bytes (setting " + DownloadLimits.ConfigSection + ".MaxFileBytes).");
            handler.Dispose();
            return null;
        }

        handler.expectedBytes = size;
        return handler;
    }

    /// <summary>What is wrong with the file the handler wrote for <paramref name="item"/>, or null when it is the published file.</summary>
    private static string? Mismatch(DownloadHandlerFile handler, AssetModel item)
    {
        if (handler.md5 is not { } md5)
        {
            return "The downloaded file is missing: " + handler.path;
        }

        if (!string.Equals(md5, item.md5, StringComparison.OrdinalIgnoreCase))
        {
            return "MD5 mismatch for " + item.path + ": the manifest says " + item.md5 + ", the file has " + md5;
        }

        if (ContentTrust.Current.IsRequired && item.sha256 is not null && !string.Equals(handler.sha256, item.sha256, StringComparison.OrdinalIgnoreCase))
        {
            return "SHA-256 mismatch for " + item.path + ": the manifest says " + item.sha256 + ", the file has " + handler.sha256;
        }

        return null;
    }

    private static void Refuse(DownloadMode? job, string folder, string path)
    {
        Log.Warning("Download refused: " + path + " would be written outside " + folder
            + "; the manifest or caller must name files inside the package folder.");
        if (job is not null)
        {
            job.LastFailure = path + " lies outside the package folder";
        }
    }
}
