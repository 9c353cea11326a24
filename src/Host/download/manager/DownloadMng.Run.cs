using System.Collections;
using Felt;
using Hexcore;

/// <summary>
/// A job from start to end: one task that runs its manifest stage, then its passes over the files
/// it still needs, retrying in a loop, and one end path for every way a job ends.
/// </summary>
public partial class DownloadMng
{
    /// <summary>The retries one package may use, manifest and files together.</summary>
    private const int MaxRetries = 3;

    private enum JobEnd
    {
        /// <summary>Every file is there: the installed version and the local manifest are written.</summary>
        Completed,

        /// <summary>Files are still missing once the retries are spent.</summary>
        Failed,

        /// <summary>No manifest could be obtained or accepted once the retries are spent.</summary>
        ManifestFailed,

        /// <summary>Started again with its manifest accepted and nothing left to fetch: dropped without an event.</summary>
        NothingLeft,

        /// <summary>The manager went away: the transfers stop, the job stays in the saved list and resumes in a later run.</summary>
        Cancelled,
    }

    /// <summary>The task of the current package from its manifest stage; returned without starting it.</summary>
    public IEnumerator DownloadManifest() => downloadingMode is { } job ? Work(job, fetchManifest: true) : Empty();

    /// <summary>The task of the current package from a pass over the files it still needs; returned without starting it.</summary>
    public IEnumerator DownloadAction() => downloadingMode is { manifestModel: not null } job ? Work(job, fetchManifest: false) : Empty();

    /// <summary>Starts the first queued package unless one is being worked on.</summary>
    internal void StartDownload()
    {
        if (downloadingMode is not null || m_downloadingList.Count == 0)
        {
            return;
        }

        var job = m_downloadingList.GetAt(0).Value;
        downloadingMode = job;
        if (job.manifestDownloaded && job.needDownloadCout == 0)
        {
            End(job, JobEnd.NothingLeft);
            return;
        }

        job.retryCount = 0;
        StartCoroutine(Work(job, fetchManifest: !job.manifestDownloaded));
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    private IEnumerator Work(DownloadMode job, bool fetchManifest)
    {
        if (fetchManifest)
        {
            yield return ManifestStage(job);
            if (!job.manifestDownloaded)
            {
                End(job, JobEnd.ManifestFailed);
                yield break;
            }
        }

        while (true)
        {
            yield return Pass(job);
            job.checkNeedDownloadItem();
            if (job.needDownloadCout == 0)
            {
                End(job, JobEnd.Completed);
                yield break;
            }

            if (job.retryCount >= MaxRetries)
            {
                End(job, JobEnd.Failed);
                yield break;
            }

            job.retryCount++;
            Log.Warning("Download retry: " + job.packageName);
        }
    }

    /// <summary>
    /// One pass over the files <paramref name="job"/> still needs, in manifest order, with up to
    /// <see cref="maxDownloadingCount"/> in transfer. Each transfer slot is a task that takes the
    /// next file as soon as the transfer of its last one ended, so no frame passes between one file
    /// and the next; the last digests of a file are taken beside the next file's transfer. The pass
    /// ends once every file is transferred and checked.
    /// </summary>
    private IEnumerator Pass(DownloadMode job)
    {
        Log.Info("StartDownload: " + job.packageName);
        job.downloadedCount = 0;
        job.LastFailure = null;
        var folderUrl = PackageServerUrl + job.manifestModel!.packageUrl;
        var queue = new Queue<AssetModel>(job.needDowloadList);
        var slots = new List<Coroutine>();
        while (true)
        {
            slots.RemoveAll(s => s.isDone);

            // A limit below one would never let a file through; a limit raised mid-pass opens slots at once.
            while (queue.Count > 0 && slots.Count < Math.Max(1, maxDownloadingCount))
            {
                slots.Add(StartCoroutine(TransferSlot(job, folderUrl, queue)));
            }

            if (slots.Count == 0 && job.Checking == 0)
            {
                yield break;
            }

            yield return null;
        }
    }

    private IEnumerator TransferSlot(DownloadMode job, string folderUrl, Queue<AssetModel> queue)
    {
        // A limit lowered mid-pass closes slots as their files end.
        while (job.downloadingItemCount < Math.Max(1, maxDownloadingCount) && queue.TryDequeue(out var entry))
        {
            yield return FetchEntry(job, folderUrl + entry.path, entry.path, entry);
        }
    }

    /// <summary>
    /// The one place a job ends, whichever way, always in this order: its transfers stop, the
    /// manifest copy takes the finished flags, a completed package writes its local manifest and
    /// then its installed version, the end is logged, and (unless cancelled) the job leaves the
    /// list, its event is queued, the list is saved and the next package starts.
    /// </summary>
    private void End(DownloadMode job, JobEnd end)
    {
        job.Stop();
        try
        {
            job.Fold();
            if (end == JobEnd.Completed)
            {
                job.saveManifestFile(job.LocalPath, true);
                Preferences.SetString(getUserDefaultSaveName(job.packageName), job.manifestModel!.version);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            job.LastFailure = "its manifest could not be written: " + ex.Message;
            end = end == JobEnd.Completed ? JobEnd.Failed : end;
        }

        switch (end)
        {
            case JobEnd.Completed:
                Log.Info("Download success: " + job.packageName);
                break;
            case JobEnd.Failed:
                Log.Warning("Download failed: " + job.packageName + " (" + FailureCause(job) + ")");
                break;
            case JobEnd.ManifestFailed:
                Log.Warning("Download manifest failed: " + job.manifestPath + " (no manifest of version " + job.targetVersion
                    + " could be obtained and accepted in " + (MaxRetries + 1) + " attempts; the warnings before say why)");
                break;
            case JobEnd.Cancelled:
                Log.Info("Download stopped with its manager: " + job.packageName + "; a later run resumes it.");
                break;
        }

        if (end == JobEnd.Cancelled)
        {
            downloadingMode = null;
            return;
        }

        m_downloadingList.Remove(job.packageName);
        if (end != JobEnd.NothingLeft)
        {
            addMessage(end == JobEnd.Completed ? TempDownloadMessage.Completed : TempDownloadMessage.Failed);
        }

        downloadingMode = null;
        saveDownloadingList();
        StartDownload();
    }

    private static string FailureCause(DownloadMode job)
    {
        var total = job.manifestModel?.assets?.Count ?? 0;
        var missing = job.needDownloadCout;
        if (missing == 0)
        {
            return "every file arrived, but " + job.LastFailure;
        }

        var files = missing + " of " + total + " file" + (total == 1 ? "" : "s") + " still missing after " + MaxRetries + " retries";
        return job.LastFailure is { } last ? files + "; the last fault: " + last : files;
    }
}
