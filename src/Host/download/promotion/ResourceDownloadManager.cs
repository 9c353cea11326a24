using System.Collections;
using Casino.Host;
using Felt;
using Felt.Networking;
using Hexcore;

/// <summary>
/// Promotion bundles named by URL: the object template inside each is kept for the scripts, and a
/// copy of the bundle is stored in "Promotion/" under the persistent data folder so that the next
/// start reads it from disk. Whole bundles can also be kept by URL through the download cache.
/// </summary>
public sealed partial class ResourceDownloadManager : Behaviour
{
    private const string Tag = "[ResourceDownloadManager] ";

    private readonly Dictionary<string, AssetBundleRef> dictAssetBundleRefs = new(StringComparer.Ordinal);

    private readonly Dictionary<string, SceneObject> dictTemplates = new(StringComparer.Ordinal);

    // The bundle each template came from stays open while the template is held. An open bundle
    // blocks opening one of the same name, so it is closed (its objects kept) once nothing needs it.
    private readonly Dictionary<string, AssetBundle> _templateSources = new(StringComparer.Ordinal);

    public static ResourceDownloadManager? Instance
    {
        get => HostRun.Current.Downloads.Promotions;
        private set => HostRun.Current.Downloads.Promotions = value;
    }

    /// <summary>Puts the run's single instance on the first scene's persistent object.</summary>
    public static ResourceDownloadManager AddTo(SceneObject persistentObject)
    {
        ArgumentNullException.ThrowIfNull(persistentObject);
        return persistentObject.GetComponent<ResourceDownloadManager>() ?? persistentObject.AddComponent<ResourceDownloadManager>();
    }

    /// <summary>Makes the template of a promotion available: from the local copy when it opens, otherwise by downloading.</summary>
    public void StartDownloadResource(string url, string objectName)
    {
        ArgumentNullException.ThrowIfNull(url);
        Log.Warning(Tag + "Start Download Resource. url = " + url + "; objectName = " + objectName);
        if (dictTemplates.ContainsKey(url) || LocalCopyPath(objectName) is not { } local)
        {
            return;
        }

        if (File.Exists(local))
        {
            LoadFromFile(url, objectName);
        }

        if (!dictTemplates.ContainsKey(url))
        {
            // One transfer opens the bundle, the other stores its bytes for the next start.
            StartCoroutine(DownloadResource(url, objectName));
            StartCoroutine(SaveDownloadResource(url, objectName));
        }
    }

    /// <summary>The task that downloads the bundle and takes the template named <paramref name="objectName"/> out of it.</summary>
    public IEnumerator DownloadResource(string url, string objectName)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Download(url, objectName);
    }

    /// <summary>The template held for <paramref name="url"/>, or null.</summary>
    public SceneObject? GetDownloadTemplate(string url) =>
        url is not null && dictTemplates.TryGetValue(url, out var template) ? template : null;

    /// <summary>
    /// A live copy of the template held for <paramref name="url"/> under <paramref name="parent"/>, or
    /// null while there is none; the scripts cannot copy an engine object themselves.
    /// </summary>
    public SceneObject? InstantiateDownloadTemplate(string url, Transform? parent) =>
        GetDownloadTemplate(url) is { } template ? Instantiate(template, parent, false) : null;

    /// <summary>Forgets <paramref name="url"/>; a kept bundle is unloaded, a template itself is never destroyed.</summary>
    public void Unload(string url, bool allObjects)
    {
        ArgumentNullException.ThrowIfNull(url);
        dictTemplates.Remove(url);
        if (_templateSources.Remove(url, out var source))
        {
            source.Unload(false);
        }

        if (dictAssetBundleRefs.Remove(url, out var kept))
        {
            kept.assetBundle.Unload(allObjects);
        }
    }

    /// <summary>Opens the local copy and takes the template out of it; the bundle stays open while the template is held.</summary>
    internal void LoadFromFile(string url, string assetName)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (LocalCopyPath(assetName) is not { } local)
        {
            return;
        }

        var bundle = AssetBundle.LoadFromFile(local);
        if (bundle is not null)
        {
            Keep(url, bundle, assetName);
        }
    }

    /// <summary>The task that fetches the bundle's bytes and stores them as the local copy; only a successful answer is kept.</summary>
    internal IEnumerator SaveDownloadResource(string url, string assetName)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Save(url, assetName);
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private IEnumerator Download(string url, string objectName)
    {
        Log.Warning(Tag + "DownloadResource Begin: {0}", url);
        if (dictTemplates.ContainsKey(url))
        {
            Log.Warning(Tag + "Template already exists: {0}", url);
            yield return null;
            yield break;
        }

        if (LocalCopyPath(objectName) is null)
        {
            yield break;
        }

        using var request = Bounded(WebRequestAssetBundle.GetAssetBundle(url));
        yield return request.SendWebRequest();
        ReportLimit(url, request);
        var bundle = request.result == WebRequestResult.Success ? DownloadHandlerAssetBundle.GetContent(request) : null;
        if (bundle is not null)
        {
            Keep(url, bundle, objectName);
        }
    }

    private IEnumerator Save(string url, string assetName)
    {
        if (LocalCopyPath(assetName) is not { } local)
        {
            yield break;
        }

        using var request = Bounded(WebRequest.Get(url));
        yield return request.SendWebRequest();
        ReportLimit(url, request);
        var body = request.downloadHandler?.data;

        // An error page is not a bundle: keeping it would shadow the real one on every later start.
        if (request.result != WebRequestResult.Success || request.responseCode is < 200 or >= 300 || body is not { Length: > 0 })
        {
            yield break;
        }

        // The folder may be a link by now; what it leads to must still be inside the data folder.
        if (!DownloadMng.Inside(Application.persistentDataPath, local))
        {
            Log.Warning(Tag + "Refused to store " + url + ": " + local + " is not inside the persistent data folder.");
            yield break;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(local)!);

        // Written beside and moved over, so a reader never meets half a bundle; one name per
        // bundle, so what a killed run left is overwritten rather than added to.
        var temp = local + DownloadHandlerFile.PartialSuffix;
        try
        {
            File.WriteAllBytes(temp, body);
            File.Move(temp, local, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>A promotion request with the bundle limit and the rate floor of the settings.</summary>
    private static WebRequest Bounded(WebRequest request)
    {
        ((DownloadHandlerBuffer)request.downloadHandler!).maxBytes = DownloadLimits.MaxBundleBytes;
        DownloadLimits.ApplyRate(request);
        return request;
    }

    /// <summary>Names the limit a transfer ran into, so a refused bundle is not taken for a network fault.</summary>
    private static void ReportLimit(string url, WebRequest request)
    {
        if (request.result != WebRequestResult.Success && DownloadLimits.StoppedByLimit(request))
        {
            Log.Warning(Tag + "{0} refused: {1}", url, request.error);
        }
    }

    /// <summary>Stores the template named <paramref name="assetName"/> under <paramref name="url"/>; a bundle that gives none is closed again.</summary>
    private void Keep(string url, AssetBundle bundle, string assetName)
    {
        var template = dictTemplates.ContainsKey(url) ? null : bundle.LoadAsset<SceneObject>(assetName);
        if (template is null)
        {
            bundle.Unload(false);
            return;
        }

        Log.Warning(Tag + "Add template: {0}", url);
        dictTemplates[url] = template;
        _templateSources[url] = bundle;
    }

    /// <summary>
    /// The local copy of <paramref name="objectName"/>, or null (with a warning) when the name is not a
    /// plain file name: names come from scripts and servers and must not lead out of the folder.
    /// </summary>
    private static string? LocalCopyPath(string? objectName)
    {
        var plain = PackagePath.Normalize(objectName) is { } clean && clean == objectName && !clean.Contains('/');
        if (!plain)
        {
            Log.Warning(Tag + "Refused the object name '" + objectName + "': it must be a plain file name inside the Promotion folder.");
            return null;
        }

        return Application.persistentDataPath + "/Promotion/" + objectName;
    }
}
