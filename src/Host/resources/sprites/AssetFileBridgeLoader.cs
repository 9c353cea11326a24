using System.Collections;

namespace Hexcore;

/// <summary>
/// A loader whose asset comes through the shared asset-file loader: it holds that loader while it
/// lives, reports its progress, and finishes with what it loaded (<see cref="OnBridged"/> may look first).
/// </summary>
public abstract class AssetFileBridgeLoader : AbstractResourceLoader
{
    public AssetFileLoader? AssetFileBridge { get; private set; }

    public string Path { get; private set; } = "";

    public override float Progress => AssetFileBridge?.Progress ?? 0f;

    protected override void Init(string url, object?[] args)
    {
        base.Init(url, args);
        Path = url;
        StartTask(Bridge(url));
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        AssetFileBridge?.Release();
        AssetFileBridge = null;
    }

    /// <summary>Called once the asset-file loader has finished, before the loader finishes with its asset.</summary>
    protected virtual void OnBridged(AssetFileLoader bridge, string url)
    {
    }

    private IEnumerator Bridge(string url)
    {
        AssetFileBridge = AssetFileLoader.Load(url, null, LoaderMode.Async);
        if (!AssetFileBridge.IsCompleted)
        {
            // Waiting on the loader itself resumes this task in the frame the loader completes.
            yield return AssetFileBridge;
        }

        OnBridged(AssetFileBridge, url);
        OnFinish(AssetFileBridge.Asset);
    }
}
