/*
 * Loads an asset file through an AssetFileLoader and finishes with a single instantiated copy as
 * the result. Load passes false to AutoNew, where InstanceAssetLoader passes true to get a
 * separate loader per call. The file loader is held for as long as the copy lives; DoDispose gives
 * up both.
 */
using System.Collections;
using Felt;

namespace Hexcore;

/// <summary>One shared live copy of a template per path (windows are loaded this way).</summary>
public sealed class StaticAssetLoader : AbstractResourceLoader
{
    private AssetFileLoader? _assetFileLoader;

    /// <summary>
    /// Null until the copy is made, and still null after a failed load.
    /// </summary>
    public Felt.Object? TheAsset => ResultObject as Felt.Object;

    public override float Progress => _assetFileLoader?.Progress ?? 0f;

    public static StaticAssetLoader Load(string url, LoaderDelgate? callback = null, LoaderMode loaderMode = LoaderMode.Async) =>
        AutoNew<StaticAssetLoader>(url, callback, false, loaderMode);

    protected override void Init(string url, object?[] args)
    {
        base.Init(url, args);
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("StaticAssetLoader 空资源路径!");
        }

        var mode = args.Length > 0 && args[0] is LoaderMode m ? m : LoaderMode.Async;
        StartTask(CoLoad(url, mode));
    }

    protected override void DoDispose()
    {
        _assetFileLoader?.Release();
        _assetFileLoader = null;
        // A failed load left no copy, so there is nothing to destroy.
        if (TheAsset is { } copy)
        {
            Felt.Object.Destroy(copy);
        }
    }

    private IEnumerator CoLoad(string url, LoaderMode mode)
    {
        _assetFileLoader = AssetFileLoader.Load(url, null, mode);
        if (!_assetFileLoader.IsCompleted)
        {
            // Waiting on the loader itself resumes this task in the frame the loader completes.
            yield return _assetFileLoader;
        }

        // Callers get the copy, never the loaded template itself.
        OnFinish(_assetFileLoader.IsSuccess && _assetFileLoader.Asset is { } asset ? Felt.Object.Instantiate(asset) : null);
    }
}
