using System.Collections;
using System.Globalization;
using System.Text;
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
        var limit = DownloadLimits.MaxManifestBytes;
        if (!trust.IsRequired)
        {
            yield return DownloadFile(serverUrl, manifestPath + ".manifest", null, limit);
            yield break;
        }

        var unverified = manifestPath + ".manifest" + UnverifiedSuffix;
        var unverifiedFile = GetLocalPath() + "/" + unverified;
        if (File.Exists(unverifiedFile))
        {
            File.Delete(unverifiedFile);
        }

        yield return DownloadFile(serverUrl, unverified, null, limit);
        if (!File.Exists(unverifiedFile))
        {
            yield break;
        }

        byte[]? signature = null;
        var signatureUrl = serverUrl + ContentTrust.SignatureSuffix;
        var signatureBody = new DownloadHandlerBuffer { maxBytes = DownloadLimits.MaxSignatureBytes };
        using (var request = new WebRequest(signatureUrl, WebRequest.MethodGet, signatureBody, null))
        {
            DownloadLimits.ApplyRate(request);
            yield return request.SendWebRequest();
            if (request.result == WebRequestResult.Success)
            {
                signature = request.downloadHandler?.data;
            }
            else if (DownloadLimits.StoppedByLimit(request))
            {
                Log.Warning("Download signature refused: " + signatureUrl + " (" + request.error + ")");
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
        if (!File.Exists(localFile) || Survey(localFile, job.manifestPath) is not { } outline)
        {
            return null;
        }

        // What a sound manifest's outline already refuses is refused unparsed: parsing is what
        // costs the memory, and every update meets one such (the copy of the version before).
        if (outline is { WellFormed: true, Entries: > 0 })
        {
            if (outline.Version is { } version && version != job.targetVersion)
            {
                LogVersionError(job, version);
                return null;
            }

            if (outline.PackageUrl is { } address && !IsRelativeAddress(address))
            {
                LogAddressRefused(job, address);
                return null;
            }
        }

        var text = ReadText(localFile);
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
            LogVersionError(job, manifest.version);
            return null;
        }

        if (!IsRelativeAddress(manifest.packageUrl))
        {
            LogAddressRefused(job, manifest.packageUrl);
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

    /// <summary>
    /// The text of a manifest file, or null (with a warning naming <paramref name="name"/>) when it
    /// is longer than a manifest may be or lists more files than one may.
    /// </summary>
    internal static string? ReadManifest(string file, string name) => Survey(file, name) is null ? null : ReadText(file);

    /// <summary>
    /// The outline of a manifest file, or null (with a warning naming <paramref name="name"/>) when
    /// it is longer than a manifest may be or lists more files than one may: both are refused
    /// before the text is read whole, since that and the parse are what cost the memory.
    /// </summary>
    internal static ManifestOutline? Survey(string file, string name)
    {
        var length = new FileInfo(file).Length;
        var most = DownloadLimits.MaxManifestBytes;
        if (length > most)
        {
            Log.Warning("Download manifest refused: " + name + " (it has " + length + " bytes, more than the " + most
                + " a manifest may have; setting " + DownloadLimits.ConfigSection + ".MaxManifestBytes)");
            return null;
        }

        var entries = DownloadLimits.MaxManifestEntries;
        ManifestOutline outline;
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
        {
            outline = ManifestOutline.Scan(stream, entries);
        }

        if (outline.Entries > entries)
        {
            Log.Warning("Download manifest refused: " + name + " (it lists more than " + entries
                + " files; setting " + DownloadLimits.ConfigSection + ".MaxManifestEntries)");
            return null;
        }

        return outline;
    }

    /// <summary>A manifest file's text (UTF-8, a byte order mark dropped), made as one string.</summary>
    internal static string ReadText(string file)
    {
        var bytes = File.ReadAllBytes(file);
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        var span = bytes.AsSpan();
        return Encoding.UTF8.GetString(span.StartsWith(bom) ? span[bom.Length..] : span);
    }

    private static void LogVersionError(DownloadMode job, string manifestVersion) =>
        Log.Warning("Download version error! local version: " + job.targetVersion + "server version: " + manifestVersion);

    private static void LogAddressRefused(DownloadMode job, string packageUrl) =>
        Log.Warning("Download manifest refused: " + job.manifestPath + " (its package address '" + packageUrl
            + "' must be a folder relative to the content server address)");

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
