using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Casino.Content;
using Felt;
using Felt.Networking;
using Hexcore;

/// <summary>The manifest stage: obtain the package's server manifest, check it, accept it or retry.</summary>
public partial class DownloadMng
{
    /// <summary>Suffix of a manifest just fetched, beside the local copy, until it is accepted.</summary>
    internal const string UnverifiedSuffix = ".unverified";

    /// <summary>
    /// The manifest stage of <paramref name="job"/>: the local copy when there is one and it may be
    /// used, else a manifest fetched from the server, up to the package's retries. A fetched
    /// manifest lands beside the copy and replaces it only once it is accepted, so a refused one
    /// (an older publication, another version, a broken one) leaves the copy and its finished flags
    /// as they were. Ends with the job's manifest accepted, or not when its retries are spent.
    /// </summary>
    private IEnumerator ManifestStage(DownloadMode job)
    {
        Log.Info("StartDownloadManifest: " + job.manifestPath);
        var serverUrl = ServerManifestUrl(job.packageName);
        var fetched = job.ManifestFile + UnverifiedSuffix;
        var fromServer = !File.Exists(job.ManifestFile);
        var signature = new StrongBox<byte[]?>();
        while (true)
        {
            if (fromServer)
            {
                yield return FetchManifest(job, serverUrl, fetched, signature);
            }

            if (Take(job, fromServer ? fetched : job.ManifestFile, fromServer ? signature : null))
            {
                job.manifestDownloaded = true;
                yield break;
            }

            if (job.retryCount >= MaxRetries)
            {
                yield break;
            }

            job.retryCount++;
            Log.Warning("Download manifest retry: " + job.manifestPath);
            fromServer = true;
        }
    }

    /// <summary>Downloads the server manifest to <paramref name="fetched"/>, and under a content key its detached signature into <paramref name="signature"/>.</summary>
    private IEnumerator FetchManifest(DownloadMode job, string serverUrl, string fetched, StrongBox<byte[]?> signature)
    {
        DeleteIfThere(fetched);
        signature.Value = null;
        var relative = job.manifestPath + ".manifest" + UnverifiedSuffix;
        yield return FetchEntry(job, serverUrl, relative, null, DownloadLimits.MaxManifestBytes);
        if (!ContentTrust.Current.IsRequired || !File.Exists(fetched))
        {
            yield break;
        }

        var signatureUrl = serverUrl + ContentTrust.SignatureSuffix;
        var signatureBody = new DownloadHandlerBuffer { maxBytes = DownloadLimits.MaxSignatureBytes };
        using (var request = new WebRequest(signatureUrl, WebRequest.MethodGet, signatureBody, null))
        {
            job.Track(request);
            DownloadLimits.ApplyRate(request);
            yield return request.SendWebRequest();
            job.Untrack(request);
            if (request.result == WebRequestResult.Success)
            {
                signature.Value = request.downloadHandler?.data;
            }
            else if (DownloadLimits.StoppedByLimit(request))
            {
                Log.Warning("Download signature refused: " + signatureUrl + " (" + request.error + ")");
            }
        }
    }

    /// <summary>
    /// Whether the manifest in <paramref name="file"/> is accepted for <paramref name="job"/>, and
    /// if so the job's. A fetched one (it comes with the <paramref name="signature"/> box, empty
    /// without a key) then replaces the copy, and is deleted when refused; the copy itself was
    /// checked when it was put in place, and first takes the flags its record holds.
    /// </summary>
    private bool Take(DownloadMode job, string file, StrongBox<byte[]?>? signature)
    {
        var fetched = signature is not null;
        try
        {
            if (File.Exists(file) && Accept(job, file, signature) is { } manifest)
            {
                if (fetched)
                {
                    job.Install(file, manifest);
                }
                else
                {
                    job.Resume(manifest);
                }

                return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Download manifest not usable: " + job.manifestPath + " (" + ex.Message + ")");
        }

        if (fetched)
        {
            DeleteIfThere(file);
        }

        return false;
    }

    /// <summary>The preference key of the highest publication number accepted for a package.</summary>
    internal string SequenceSaveName(string packageName) => "ManifestSequence_" + getUserDefaultSaveName(packageName);

    /// <summary>
    /// The manifest in <paramref name="file"/> as an accepted manifest for <paramref name="job"/>,
    /// or null when it may not be used. One read of the file serves the signature (of a fetched
    /// manifest under a content key) and the parse; what the outline refuses is never read whole.
    /// </summary>
    private DownloadManifestModel? Accept(DownloadMode job, string file, StrongBox<byte[]?>? signature)
    {
        using var bytes = ManifestBytes.Open(file, job.manifestPath);
        if (bytes is null)
        {
            return null;
        }

        var trust = ContentTrust.Current;
        if (signature is not null && trust.IsRequired && !trust.Accepts(bytes.Signed, signature.Value, out var why))
        {
            Log.Warning("Download manifest refused: " + job.manifestPath + " (" + why + ")");
            return null;
        }

        if (bytes.IsEmpty || bytes.Outline(job.manifestPath) is not { } outline)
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

        // A server that sends the same broken manifest again is answered without a second parse:
        // the parse of a long one is what costs the memory, and its verdict would be the same.
        if (job.UnreadableManifest is var (digest, fault) && SHA256.HashData(bytes.Json.Span).AsSpan().SequenceEqual(digest))
        {
            Log.Warning("Download manifest refused: " + job.manifestPath + " (" + fault + ")");
            return null;
        }

        DownloadManifestModel manifest;
        try
        {
            manifest = bytes.Parse();
        }
        catch (FormatException ex)
        {
            job.UnreadableManifest = (SHA256.HashData(bytes.Json.Span), ex.Message);
            Log.Warning("Download manifest refused: " + job.manifestPath + " (" + ex.Message + ")");
            return null;
        }

        if (manifest.assets is not { Count: > 0 })
        {
            Log.Warning("Download manifest refused: " + job.manifestPath + " (it lists no files)");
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

    private static void DeleteIfThere(string file)
    {
        if (File.Exists(file))
        {
            File.Delete(file);
        }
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
