using System.Collections;
using Felt;

namespace Hexcore;

/// <summary>
/// An asset bundle by its relative path (lower-cased), after every bundle it depends on (from the
/// platform manifest), each shared and counted like any loader.
/// </summary>
public sealed class AssetBundleLoader : AbstractResourceLoader
{
    private readonly List<Felt.Object> _loadedAssets = new();
    private LoaderMode _loaderMode;
    private AssetBundleLoader[] _depLoaders = [];

    /// <summary>Raised with the path of every new bundle loader.</summary>
    public static event Action<string>? NewAssetBundleLoaderEvent
    {
        add => Loaders.NewAssetBundleLoader += value;
        remove => Loaders.NewAssetBundleLoader -= value;
    }

    /// <summary>Raised with a loader whose bundle bytes could not be read.</summary>
    public static event Action<AssetBundleLoader>? AssetBundlerLoaderErrorEvent
    {
        add => Loaders.AssetBundleLoaderError += value;
        remove => Loaders.AssetBundleLoaderError -= value;
    }

    public HxAssetBundleParser? BundleParser { get; private set; }

    public string RelativeResourceUrl { get; private set; } = "";

    public AssetBundle? Bundle => ResultObject as AssetBundle;

    /// <summary>The platform manifest, once <see cref="PreLoadManifest"/> has read it.</summary>
    internal static AssetBundleManifest? Manifest => Loaders.Manifest;

    public static AssetBundleLoader Load(string url, LoaderDelgate? callback = null, LoaderMode loaderMode = LoaderMode.Async)
    {
        // Before the shared table is touched, so a missing manifest leaves no half-made loader behind.
        PreLoadManifest();
        return AutoNew<AssetBundleLoader>(url.ToLowerInvariant(), callback, false, loaderMode);
    }

    /// <summary>
    /// Reads the platform manifest bundle ("Bundles/Android/Android" with the defaults) once per
    /// run; asserts that it and its manifest exist. A failed read is tried again next time.
    /// </summary>
    public static void PreLoadManifest()
    {
        var loaders = Loaders;
        if (loaders.HasPreloadedManifest)
        {
            return;
        }

        var path = ResourcePathResolver.BundlesPathRelative + PlatformNames.BuildPlatformName;
        var bytesLoader = HotBytesLoader.Load(path, LoaderMode.Sync);
        var bytes = bytesLoader.Bytes;
        loaders.MainBundle = bytes is null ? null : AssetBundle.LoadFromMemory(bytes);
        var opened = loaders.MainBundle is not null;
        loaders.Manifest = loaders.MainBundle?.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        if (loaders.Manifest is null)
        {
            // Forget these bytes at once, so the next try reads the file again (a download may fix it).
            bytesLoader.ForceDispose();
            loaders.MainBundle?.Unload(true);
            loaders.MainBundle = null;
        }
        else
        {
            bytesLoader.Release();
        }

        Debuger.Assert(bytes is not null, "The platform manifest bundle '{0}' is missing.", path);
        Debuger.Assert(opened, "The platform manifest bundle '{0}' cannot be opened.", path);
        Debuger.Assert(loaders.Manifest is not null, "The bundle '{0}' holds no AssetBundleManifest.", path);
        loaders.HasPreloadedManifest = true;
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
        Loaders.NewAssetBundleLoader?.Invoke(url);
        RelativeResourceUrl = url;
        LoadRequestLog.Request("AssetBundle", url);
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
        var dependencies = Loaders.Manifest!.GetAllDependencies(relativeUrl.ToLowerInvariant());
        _depLoaders = new AssetBundleLoader[dependencies.Length];
        for (var i = 0; i < dependencies.Length; i++)
        {
            _depLoaders[i] = Load(dependencies[i], null, _loaderMode);
        }

        foreach (var dependency in _depLoaders)
        {
            if (!dependency.IsCompleted)
            {
                // Waiting on the loader itself resumes this task in the frame the loader completes.
                yield return dependency;
            }
        }

        var bytesLoader = HotBytesLoader.Load(ResourcePathResolver.BundlesPathRelative + RelativeResourceUrl, _loaderMode);
        if (!bytesLoader.IsCompleted)
        {
            // Waiting on the loader itself resumes this task in the frame the loader completes.
            yield return bytesLoader;
        }

        if (!bytesLoader.IsSuccess)
        {
            Loaders.AssetBundleLoaderError?.Invoke(this);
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
