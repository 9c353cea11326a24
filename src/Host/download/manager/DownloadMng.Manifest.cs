using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Casino.Content;
using Felt;
using Felt.Networking;
using Hexcore;

/// <summary>The manifest stage: obtain the package's server manifest, check it, accept it or retry.</summary>
public partial class DownloadMng
{
    /// <summary>Suffix of the not yet verified manifest, beside the local copy, while a content key is required.</summary>
    internal const string UnverifiedSuffix = ".unverified";

    /// <summary>The manifest task of the current package; returned without starting it.</summary>
    public IEnumerator DownloadManifest()
    {
        var job = downloadingMode;
        if (job is null)
        {
            yield break;
        }

        Log.Info("StartDownloadManifest: " + job.manifestPath);
        var serverUrl = ServerManifestUrl(job.packageName);
        var localFile = LocalManifestFile(job.manifestPath);
        if (!File.Exists(localFile))
        {
            yield return FetchManifest(serverUrl, job.manifestPath);
        }

        if (Accept(job, localFile) is { } manifest)
        {
            job.setManifest(manifest);
            job.manifestDownloaded = true;
            StartCoroutine(DownloadAction());
            yield break;
        }

        if (retryCount < 3)
        {
            retryCount++;
            Log.Warning("Download manifest retry: " + job.manifestPath);
            yield return FetchManifest(serverUrl, job.manifestPath);
            yield return DownloadManifest();
            yield break;
        }

        m_downloadingList.Remove(job.packageName);
        Log.Warning("Download manifest failed: " + job.manifestPath);
        addMessage(TempDownloadMessage.Failed);
        downloadingMode = null;
        saveDownloadingList();
        StartDownload();
    }

    /// <summary>
    /// Downloads the server manifest over the local copy. Under a content key it lands beside the
    /// copy first and replaces it only once its detached signature verifies, so every copy on disk
    /// was checked (or written by this manager from a checked one).
    /// </summary>
    private IEnumerator FetchManifest(string serverUrl, string manifestPath)
    {
        var trust = ContentTrust.Current;
        if (!trust.IsRequired)
        {
            yield return DownloadFile(serverUrl, manifestPath + ".manifest", null);
            yield break;
        }

        var unverified = manifestPath + ".manifest" + UnverifiedSuffix;
        var unverifiedFile = GetLocalPath() + "/" + unverified;
        if (File.Exists(unverifiedFile))
        {
            File.Delete(unverifiedFile);
        }

        yield return DownloadFile(serverUrl, unverified, null);
        if (!File.Exists(unverifiedFile))
        {
            yield break;
        }

        byte[]? signature = null;
        using (var request = WebRequest.Get(serverUrl + ContentTrust.SignatureSuffix))
        {
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success)
            {
                signature = request.downloadHandler?.data;
            }
        }

        if (trust.Accepts(File.ReadAllBytes(unverifiedFile), signature, out var why))
        {
            File.Move(unverifiedFile, LocalManifestFile(manifestPath), overwrite: true);
        }
        else
        {
            Log.Warning("Download manifest refused: " + manifestPath + " (" + why + ")");
            File.Delete(unverifiedFile);
        }
    }

    /// <summary>The preference key of the highest publication number accepted for a package.</summary>
    internal string SequenceSaveName(string packageName) => "ManifestSequence_" + getUserDefaultSaveName(packageName);

    /// <summary>The local copy as an accepted manifest for <paramref name="job"/>, or null when it may not be used.</summary>
    private DownloadManifestModel? Accept(DownloadMode job, string localFile)
    {
        if (!File.Exists(localFile))
        {
            return null;
        }

        var text = File.ReadAllText(localFile);
        if (text.Length == 0)
        {
            return null;
        }

        DownloadManifestModel manifest;
        try
        {
            manifest = DownloadManifestModel.FromJson(text);
        }
        catch (FormatException ex)
        {
            Log.Debug(ex.Message);
            return null;
        }

        if (manifest.assets is not { Count: > 0 })
        {
            return null;
        }

        if (manifest.version != job.targetVersion)
        {
            Log.Warning("Download version error! local version: " + manifest.version + "server version: " + job.targetVersion);
            return null;
        }

        if (!IsRelativeAddress(manifest.packageUrl))
        {
            Log.Warning("Download manifest refused: " + job.manifestPath + " (its package address '" + manifest.packageUrl
                + "' must be a folder relative to the content server address)");
            return null;
        }

        return IsNoRollback(job, manifest) ? manifest : null;
    }

    /// <summary>
    /// Under a content key, whether <paramref name="manifest"/> is no older than what was accepted
    /// for the package before, remembering its publication number when it is newer. A signature
    /// proves who published a manifest, not when: without this an old signed manifest, served
    /// again, would roll a package back. Without a key anyone can write any number, so none is
    /// kept: a forged high one would block every later update.
    /// </summary>
    private bool IsNoRollback(DownloadMode job, DownloadManifestModel manifest)
    {
        if (!ContentTrust.Current.IsRequired)
        {
            return true;
        }

        var key = SequenceSaveName(job.packageName);
        long? kept = long.TryParse(Preferences.GetString(key, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var saved) ? saved : null;
        if (kept is { } highest && (manifest.sequence is not { } offered || offered < highest))
        {
            // A manifest without a number predates numbering, so it is older than any numbered one.
            var what = manifest.sequence is null ? "a manifest without a publication number" : "publication " + Number(manifest.sequence.Value);
            Log.Warning("Download manifest refused: " + job.manifestPath + " (package " + job.packageName + " offers " + what
                + ", older than publication " + Number(highest) + " accepted before; publication " + Number(highest) + " is kept)");
            return false;
        }

        if (manifest.sequence is { } sequence && (kept is null || sequence > kept))
        {
            Preferences.SetString(key, sequence.ToString(CultureInfo.InvariantCulture));
        }

        return true;
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    // File addresses are the server address + packageUrl + path; anything else would send the
    // manager to another host or above the package folders.
    private static bool IsRelativeAddress(string packageUrl)
    {
        var p = packageUrl.Replace('\\', '/');
        return !p.StartsWith('/') && !SchemePattern().IsMatch(p) && !p.Split('/').Contains("..") && !p.Contains('\0');
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*:")]
    private static partial Regex SchemePattern();
}
