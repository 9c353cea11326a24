using System.Collections;
using Felt;

namespace Hexcore;

/// <summary>
/// An asset bundle by its relative path (lower-cased), after every bundle it depends on (from the
/// platform manifest), each shared and counted like any loader.
/// </summary>
public sealed class AssetBundleLoader : AbstractResourceLoader
{
    private static bool _hasPreloadAssetBundleManifest;
    private static AssetBundle? _mainAssetBundle;
    private static AssetBundleManifest? _assetBundleManifest;

    private readonly List<Felt.Object> _loadedAssets = new();
    private LoaderMode _loaderMode;
    private AssetBundleLoader[] _depLoaders = [];

    /// <summary>Raised with the path of every new bundle loader.</summary>
    public static event Action<string>? NewAssetBundleLoaderEvent;

    /// <summary>Raised with a loader whose bundle bytes could not be read.</summary>
    public static event Action<AssetBundleLoader>? AssetBundlerLoaderErrorEvent;

    public HxAssetBundleParser? BundleParser { get; private set; }

    public string RelativeResourceUrl { get; private set; } = "";

    public AssetBundle? Bundle => ResultObject as AssetBundle;

    /// <summary>The platform manifest, once <see cref="PreLoadManifest"/> has read it.</summary>
    internal static AssetBundleManifest? Manifest => _assetBundleManifest;

    public static AssetBundleLoader Load(string url, LoaderDelgate? callback = null, LoaderMode loaderMode = LoaderMode.Async)
    {
        // Before the shared table is touched, so a missing manifest leaves no half-made loader behind.
        PreLoadManifest();
        return AutoNew<AssetBundleLoader>(url.ToLowerInvariant(), callback, false, loaderMode);
    }

    /// <summary>
    /// Reads the platform manifest bundle ("Bundles/Android/Android" with the defaults) once per
    /// process; asserts that it and its manifest exist. A failed read is tried again next time.
    /// </summary>
    public static void PreLoadManifest()
    {
        if (_hasPreloadAssetBundleManifest)
        {
            return;
        }

        var path = HxResourceModule.BundlesPathRelative + HxResourceModule.BuildPlatformName;
        var bytesLoader = HotBytesLoader.Load(path, LoaderMode.Sync);
        var bytes = bytesLoader.Bytes;
        _mainAssetBundle = bytes is null ? null : AssetBundle.LoadFromMemory(bytes);
        var opened = _mainAssetBundle is not null;
        _assetBundleManifest = _mainAssetBundle?.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        if (_assetBundleManifest is null)
        {
            // Forget these bytes at once, so the next try reads the file again (a download may fix it).
            bytesLoader.ForceDispose();
            _mainAssetBundle?.Unload(true);
            _mainAssetBundle = null;
        }
        else
        {
            bytesLoader.Release();
        }

        Debuger.Assert(bytes is not null, "The platform manifest bundle '{0}' is missing.", path);
        Debuger.Assert(opened, "The platform manifest bundle '{0}' cannot be opened.", path);
        Debuger.Assert(_assetBundleManifest is not null, "The bundle '{0}' holds no AssetBundleManifest.", path);
        _hasPreloadAssetBundleManifest = true;
    }

    internal static void ResetStatics()
    {
        _hasPreloadAssetBundleManifest = false;
        _mainAssetBundle = null;
        _assetBundleManifest = null;
        NewAssetBundleLoaderEvent = null;
        AssetBundlerLoaderErrorEvent = null;
    }

    /// <summary>Remembers an asset taken out of this bundle; it is destroyed with the loader.</summary>
    public void PushLoadedAsset(Felt.Object getAsset)
    {
        if (getAsset is not null && !_loadedAssets.Contains(getAsset))
        {
            _loadedAssets.Add(getAsset);
        }
    }

    protected override void Init(string url, object?[] args)
    {
        PreLoadManifest();
        base.Init(url, args);
        _loaderMode = args.Length > 0 && args[0] is LoaderMode mode ? mode : LoaderMode.Async;
        NewAssetBundleLoaderEvent?.Invoke(url);
        RelativeResourceUrl = url;
        HxResourceModule.LogRequest("AssetBundle", url);
        StartTask(LoadAssetBundle(url));
    }

    protected override void DoDispose()
    {
        BundleParser?.Dispose(false);
        foreach (var dependency in _depLoaders)
        {
            dependency.Release();
        }

        _depLoaders = [];
        foreach (var asset in _loadedAssets)
        {
            Felt.Object.DestroyImmediate(asset);
        }

        _loadedAssets.Clear();
    }

    private IEnumerator LoadAssetBundle(string relativeUrl)
    {
        var dependencies = _assetBundleManifest!.GetAllDependencies(relativeUrl.ToLowerInvariant());
        _depLoaders = new AssetBundleLoader[dependencies.Length];
        for (var i = 0; i < dependencies.Length; i++)
        {
            _depLoaders[i] = Load(dependencies[i], null, _loaderMode);
        }

        foreach (var dependency in _depLoaders)
        {
            while (!dependency.IsCompleted)
            {
                yield return null;
            }
        }

        var bytesLoader = HotBytesLoader.Load(HxResourceModule.BundlesPathRelative + RelativeResourceUrl, _loaderMode);
        while (!bytesLoader.IsCompleted)
        {
            yield return null;
        }

        if (!bytesLoader.IsSuccess)
        {
            AssetBundlerLoaderErrorEvent?.Invoke(this);
            Log.Error("[AssetBundleLoader]Error Load Bytes AssetBundle: {0}", relativeUrl);
            bytesLoader.Release();
            OnFinish(null);
            yield break;
        }

        Progress = 0.5f;
        var bytes = bytesLoader.Bytes!;
        bytesLoader.Release();
        BundleParser = new HxAssetBundleParser(RelativeResourceUrl, bytes);
        while (true)
        {
            if (BundleParser.IsFinished)
            {
                Progress = 1;
                if (BundleParser.Bundle is null)
                {
                    Log.Error("[AssetBundleLoader]The bundle is null after opening: {0}", relativeUrl);
                }

                OnFinish(BundleParser.Bundle);
                yield break;
            }

            if (IsReadyDisposed)
            {
                OnFinish(null);
                yield break;
            }

            Progress = 0.5f + (BundleParser.Progress * 0.5f);
            yield return null;
        }
    }
}
